using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Session;

/// <summary>
/// The matchmaking screen on the 540 x 960 canvas: the player's own avatar at the bottom, three opponent places
/// above it (slot 0 in the middle), the private code box, the start and cancel buttons, and the windows for a failed
/// join and for no players found. Built hidden, over the rest of the menu.
/// </summary>
public static class MatchmakingScreen
{
    public const string SearchingText = "Searching…";
    /// <summary>An empty seat of a private room: nobody is searched for, a friend comes by the code.</summary>
    public const string FreeSeatText = "Free seat";
    public const string FetchingText = "Fetching...";
    public const string LongWaitText = "Finding players is taking longer than usual. Please wait a little more.";
    public const string CouldNotJoinTitle = "Could not join";
    public const string NoPlayersTitle = "No players found";
    public const string NoPlayersText = "Nobody is free to play right now. Please try again in a moment.";
    private const float CentreX = 270;

    // Slot 0 faces the player; slots 1 and 2 sit either side of it in a four-player search.
    private static readonly (float X, float Y)[] SlotPlaces = [(270, 300), (105, 400), (435, 400)];

    /// <summary>
    /// Builds the screen into <paramref name="root"/> and registers its controller, its opener and the
    /// failed-to-find-players dialog in <paramref name="manager"/>.
    /// </summary>
    /// <param name="settings">the device's settings, where the operator's remote settings are kept</param>
    public static ControlAvatars Build(MainLoop loop, Node root, GameManager manager, SettingsStore? settings = null)
    {
        var canvas = Layer(root, "Matchmaking");
        Place(canvas, new ImageNode("Background") { Color = Background, BlocksPointer = true }, CentreX, 480, 540, 960);
        for (var ring = 0; ring < 4; ring++)
            Place(canvas, new ImageNode("Halo" + Num(ring), "circle") { Color = new Color(70, 110, 255, 12) },
                CentreX, 400, 260 + ring * 90, 260 + ring * 90);
        var title = Text(canvas, "Title", "Finding players", CentreX, 96, 480, 44, 32, Color.White, bold: true);
        var subtitle = Text(canvas, "Subtitle", "", CentreX, 140, 480, 28, 18, LightInk);
        var back = LinkButton(canvas, "BackButton", "‹ Back", 64, 40, 110, Gold, 18);

        var progress = new Node[GameManager.OpponentSlots];
        var frames = new Node[GameManager.OpponentSlots];
        var images = new ImageNode[GameManager.OpponentSlots];
        var names = new TextNode[GameManager.OpponentSlots];
        var invites = new ButtonNode[GameManager.OpponentSlots];
        for (var slot = 0; slot < GameManager.OpponentSlots; slot++)
        {
            var (x, y) = SlotPlaces[slot];
            var place = Place(canvas, new Node("Opponent" + Num(slot)), x, y, 150, 190);
            progress[slot] = Place(place, new Node("Searching"), 75, 75, 150, 150);
            Place(progress[slot], new ImageNode("Ring", "ring") { Color = new Color(255, 255, 255, 90) }, 75, 60, 112, 112);
            Text(progress[slot], "Label", SearchingText, 75, 136, 150, 24, 15, LightInk);
            frames[slot] = Place(place, new Node("Avatar"), 75, 75, 150, 170);
            Place(frames[slot], new ImageNode("Frame", "circle") { Color = Gold }, 75, 60, 120, 120);
            images[slot] = Place(frames[slot], new ImageNode("Picture", Avatars.Sprite), 75, 60, 108, 108);
            names[slot] = Text(frames[slot], "Name", "", 75, 140, 150, 26, 17, Color.White, bold: true);
            invites[slot] = Button(place, "Invite", "Invite", 75, 172, 110, 34, Blue, 15);
        }

        var own = Place(canvas, new Node("Own"), CentreX, 690, 200, 200);
        Place(own, new ImageNode("Frame", "circle") { Color = Green }, 100, 80, 150, 150);
        var ownAvatar = Place(own, new ImageNode("Picture", Avatars.Sprite), 100, 80, 136, 136);
        var ownName = Text(own, "Name", "", 100, 176, 220, 28, 20, Color.White, bold: true);
        var leftCoins = CoinPill(canvas, "LeftCoins", "STAKE", 90, 690);
        var rightCoins = CoinPill(canvas, "RightCoins", "WINNER GETS", 450, 690);
        var bubble = Place(canvas, new ImageNode("MessageBubble", "panel") { Color = Color.White }, CentreX, 178, 260, 40);
        Text(bubble, "Text", "", 130, 20, 244, 36, 16, Ink);
        bubble.SetActive(false);

        // Narrow enough to leave the side seats' Invite buttons beside it, not over it.
        var codeBox = Place(canvas, new ImageNode("RoomCode", "panel") { Color = new Color(255, 255, 255, 28) }, CentreX, 520, 200, 86);
        Text(codeBox, "Label", "ROOM CODE", 100, 20, 184, 18, 13, LightInk, bold: true);
        var codeText = Text(codeBox, "Code", FetchingText, 100, 54, 184, 44, 34, Gold, bold: true);

        // Two lines, kept clear of the own avatar's ring below.
        var longWait = Text(canvas, "LongWait", LongWaitText, CentreX, 548, 460, 48, 16, LightInk);
        longWait.SetActive(false);
        var cantPlay = Place(canvas, new ImageNode("CantPlayNow", "panel") { Color = new Color(214, 48, 64) }, CentreX, 600, 360, 56);
        Text(cantPlay, "Text", StaticStrings.cantPlayRightNow, 180, 28, 340, 50, 20, Color.White, bold: true);
        cantPlay.SetActive(false);

        var start = Button(canvas, "StartPrivate", "Start match", CentreX, 816, 320, 60, Green, 22);
        // Where a private room's start button stands: that room never takes computer players.
        var botNotice = Text(canvas, "BotNotice", "", CentreX, 820, 468, 24, 15, LightInk);
        botNotice.SetActive(false);
        var cancelRow = Place(canvas, new Node("Cancel"), CentreX, 896, 320, 60);
        var cancel = Button(cancelRow, "CancelButton", "Cancel", 160, 30, 320, 56, new Color(214, 48, 64), 22);
        canvas.OnBack = () =>
        {
            if (back.AcceptsPointer) back.Click();
            else cancel.Click();
        };

        var failed = new DialogBuilder(canvas, "FailedToJoin", CouldNotJoinTitle, 0, closable: false);
        var failedText = failed.Paragraph("Message", "", 60, 18, Ink);
        var failedOk = failed.Button("Ok", "OK", Blue);
        failed.Fit();

        var noPlayers = new DialogBuilder(root, "FailedToFindPlayers", NoPlayersTitle, 0, closable: false);
        noPlayers.Paragraph("Message", NoPlayersText, 60, 18, Ink);
        var backToMenu = noPlayers.Button("Close", "Back to menu", Blue);
        noPlayers.Fit();

        canvas.SetActive(false);

        var controller = new ControlAvatars(loop, manager)
        {
            matchPlayersCanvas = canvas,
            titleText = title,
            subtitleText = subtitle,
            OppoProgressBar = progress,
            OppoAvatar = frames,
            OppoAvatarImage = images,
            OppoName = names,
            InviteToJoinButtons = invites,
            CancelButton = cancelRow,
            cancelGameButton = cancel,
            startButtonPrivate = start,
            RoomIDObject = codeBox,
            RoomIDText = codeText,
            FailedToJoinRoomWindow = failed.Root,
            FailedToJoinRoomText = failedText,
            FailedToJoinRoomOk = failedOk,
            longTimeMessage = longWait,
            botNotice = botNotice,
            Settings = settings,
            cantPlayNowOppo = cantPlay,
            leftcoins = leftCoins,
            rightCoins = rightCoins,
            messageBubble = bubble,
        };
        controller.Connect();
        manager.controlAvatars = controller;
        manager.setMyData = new SetMyData(manager, controller, ownAvatar, ownName, canvas, back);
        back.Clicked += controller.cancelMatching;
        manager.dialogFailed = new DialogFailedToFindPlayers(manager, noPlayers.Root, backToMenu);
        return controller;
    }

    /// <summary>
    /// Returns only the pill, so code that fills in the amount must reach the text through the
    /// pill's children; take care when renaming or reordering them. The caption is centred 14 above
    /// the pill's top edge, outside its 40 high box.
    /// </summary>
    private static ImageNode CoinPill(Node parent, string name, string caption, float x, float y)
    {
        var pill = Place(parent, new ImageNode(name, "panel") { Color = Gold }, x, y, 140, 40);
        Text(pill, "Caption", caption, 70, -14, 140, 18, 12, new Color(196, 204, 232), bold: true);
        Text(pill, "Amount", "", 70, 20, 130, 36, 17, new Color(40, 30, 0), bold: true);
        return pill;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
