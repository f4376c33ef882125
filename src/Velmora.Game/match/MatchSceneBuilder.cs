using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Match;

/// <summary>The components of a built match scene.</summary>
public sealed record MatchScene(BoardView Board, MatchScreen Screen, LudoGameController Turn, GameGUIController Match, TurnHashLog Hashes)
{
    /// <summary>
    /// Build sets this and FriendRequest on the scene it returns; they are null only in a
    /// MatchScene constructed without them.
    /// </summary>
    public PlayFabAddFriend? SmallMenu { get; init; }
    public PhotonChatListener2? FriendRequest { get; init; }
}

/// <summary>
/// Builds the match scene on the 540 x 960 canvas: the board with its pawns and dice, and around it the four
/// screen positions (avatar, turn clock, chat bubble), the missed-turn dots, the prize bar, the buttons and the
/// result window, then connects the turn and match controllers.
/// </summary>
public static class MatchSceneBuilder
{
    /// <summary>
    /// The avatar (64) sits on a white rim 8 larger (72), and the clock ring is 84, so 4 units of
    /// rim and then 6 of ring show around it. Change one size only together with the others.
    /// </summary>
    public const float AvatarSize = 64;
    public const float RingSize = 84;
    public const double BubbleSeconds = 3.0;

    /// <summary>Avatar centres by screen position, beside each position's dice.</summary>
    public static readonly Vector2[] AvatarPositions = [new(140, 785), new(140, 175), new(400, 175), new(400, 785)];

    /// <param name="lively">adds the window's cosmetic motion (rolling faces, pulsing pawns); the simulator leaves it out</param>
    /// <param name="settlement">the money of a match played for a stake; a practice match has none</param>
    public static MatchScene Build(BoardContext board, Node root, string localPlayerId, MatchExits? exits = null,
        IAccountService? account = null, bool lively = false, MatchSettlement? settlement = null)
    {
        var loop = board.Loop;
        root.Add(new ImageNode("Background") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize, Color = new Color(28, 34, 66) });

        // Each device draws its own board rotation, so the local player's corner is at the bottom left.
        var rotation = board.Random.Range(0, 4);
        var view = LudoBoardView.Build(board, root, rotation);

        var positions = new List<MatchPosition>(4);
        for (var p = 0; p < 4; p++) positions.Add(BuildPosition(loop, root, p, view, board, SeatLayout.ColorAt(p, rotation)));

        // The prize bar: three cells, each a small caption over its amount ("Stake" / "100 BDT", "1st" / "180 BDT").
        var prizeBar = root.Add(new ImageNode("PrizeTopBar", "panel") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 28), Size = new Vector2(340, 44), Color = new Color(20, 24, 48) });
        var (_, stakeText) = PrizeCell(prizeBar, "Stake", "Stake", -112, new Color(200, 205, 225));
        var (firstPrizeObject, firstPrize) = PrizeCell(prizeBar, "FirstPrize", "1st", 0, new Color(255, 200, 40));
        var (secondPrizeObject, secondPrize) = PrizeCell(prizeBar, "SecondPrize", "2nd", 112, new Color(200, 205, 225));

        var status = root.Add(new TextNode("Status", "") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 72), Size = new Vector2(400, 36), FontSize = 26, Bold = true });

        var dots = new List<Node>();
        var dotsNode = root.Add(new Node("MissedTurns") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(140, 866), Size = new Vector2(80, 20) });
        for (var i = 0; i < GameGUIController.AllowedMissedTurns; i++)
            dots.Add(dotsNode.Add(new ImageNode("Dot" + Num(i), "dot") { AnchoredPosition = new Vector2((i - 1) * 20, 0), Size = new Vector2(12, 12), Color = new Color(255, 90, 90) }));

        var leave = root.Add(new ButtonNode("LeaveButton", "button") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(52, 28), Size = new Vector2(84, 40), Color = new Color(70, 80, 130) });
        leave.Add(new TextNode("Label", "Leave") { Size = new Vector2(84, 40), FontSize = 18 });
        root.OnBack = leave.Click;

        var tipButton = root.Add(new ButtonNode("TIPButton", "button") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(488, 28), Size = new Vector2(84, 40), Color = new Color(70, 80, 130) });
        tipButton.Add(new TextNode("Label", "Tips") { Size = new Vector2(84, 40), FontSize = 18 });
        tipButton.SetActive(false);
        var tip = root.Add(new ImageNode("TIP", "panel") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 480), Size = new Vector2(420, 140), Color = new Color(20, 24, 48, 235) });
        tip.Add(new TextNode("Text", "You have finished. The others play on.") { Size = new Vector2(400, 120), FontSize = 20 });
        tip.SetActive(false);

        var chatButton = root.Add(new ButtonNode("ChatButton", "button") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 915), Size = new Vector2(110, 44), Color = new Color(70, 80, 130) });
        var chatLabel = chatButton.Add(new TextNode("Label", "CHAT") { Size = new Vector2(110, 44), FontSize = 20, Bold = true });
        var chatWindow = root.Add(new ImageNode("ChatWindow", "panel") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, SeatLayout.LocalRowTop - 10 - 225), Size = new Vector2(470, 450), Color = new Color(20, 24, 48, 240), BlocksPointer = true });
        chatWindow.SetActive(false);
        var dropdown = root.Add(new Node("Dropdown") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(52, 110), Size = new Vector2(84, 80) });
        dropdown.SetActive(false);
        var addedFriend = root.Add(new ImageNode("AddedFriendWindow", "panel") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 480), Size = new Vector2(360, 140), Color = new Color(20, 24, 48, 240) });
        addedFriend.Add(new TextNode("Text", "Friend added") { Size = new Vector2(340, 60), FontSize = 22 });
        addedFriend.SetActive(false);

        var (meReconnecting, waitingMe) = WaitPanel(root, "MeReconningObject");
        var (otherConnecting, waitingOther) = WaitPanel(root, "OtherConnectingObject");
        var (roomGone, roomGoneText, roomGoneButton) = RoomGonePanel(root);
        var slider = otherConnecting.Add(new ImageNode("WaitingSlider", "panel") { AnchoredPosition = new Vector2(0, 40), Size = new Vector2(300, 10), Color = new Color(80, 220, 120) });

        var playerInfo = new PlayerInfoWindow(root);
        var finishWindow = new GameFinishWindowController(root, localPlayerId)
        {
            MarksSeat = seat => Session.BotDisclosure.MarksSeat(board.Settings, board.Manager, seat),
        };
        finishWindow.ShareButton.Clicked += new ResultShare(board.Phone, board.Manager, finishWindow.ShareButton).Share;

        var screen = new MatchScreen
        {
            Positions = positions,
            PrizeTopBar = prizeBar,
            firstPrizeObject = firstPrizeObject,
            SecondPrizeObject = secondPrizeObject,
            firstPrizeText = firstPrize,
            secondPrizeText = secondPrize,
            StakeText = stakeText,
            TIPButtonObject = tipButton,
            TIPObject = tip,
            dropdownBtn = dropdown,
            ChatWindow = chatWindow,
            ChatButtonText = chatLabel,
            addedFriendWindow = addedFriend,
            StatusText = status,
            missedChanceDots = dots,
            GameFinishWindow = finishWindow,
            PlayerInfoWindow = playerInfo,
            MeReconningObject = meReconnecting,
            WaitingMeText = waitingMe,
            OtherConnectingObject = otherConnecting,
            WaitingOtherText = waitingOther,
            WaitingSlider = slider,
            RoomGoneObject = roomGone,
            RoomGoneText = roomGoneText,
            RoomGoneButton = roomGoneButton,
        };

        var pawnsByPosition = new List<IReadOnlyList<LudoPawnController>>(4);
        var dice = new List<GameDiceController>(4);
        for (var p = 0; p < 4; p++)
        {
            pawnsByPosition.Add(view.PawnsAtPosition(p));
            dice.Add(view.Dice(p));
        }
        var turn = new LudoGameController(board, dice, pawnsByPosition);
        var match = new GameGUIController(board, screen, turn, localPlayerId, rotation, exits, account, settlement);
        _ = new CalledOffMatch(root, board, match, settlement);
        view.Connect(turn, match);
        var inbox = new RemoteTurnInbox(board, match, turn);
        match.sync = new ReconnectManager(board, view.PawnsAtPosition(0), view.PawnsAtPosition(2))
        {
            // A board taken back after a restart has nothing of its own to keep: it takes every position.
            WaitsForCatchUp = () => match.Connection.AwaitingCatchUp,
            CanForce = () => match.Connection.AwaitingCatchUp || inbox.Held == 0 && !turn.BoardBusy && !turn.AwaitingRoomRoll && (!board.Manager.isMyTurn || turn.AwaitsFirstRoll),
        };
        match.sync.PositionsTaken += () => match.Connection.AwaitingCatchUp = false;

        var leaveConfirmation = new LeaveConfirmation(root, board.Manager, match);
        leave.Clicked += leaveConfirmation.Ask;
        root.OnClose = leaveConfirmation.AskBeforeClosing;
        tipButton.Clicked += match.TIPButton;
        chatButton.Clicked += match.ShowHideChatWindow;
        playerInfo.AddFriendButton.Clicked += match.AddFriendButtonClick;
        var log = loop.LoggerFactory.CreateLogger(nameof(PlayFabAddFriend));
        var friendRequest = new PhotonChatListener2(loop, root, account, match.ShowAddedFriend, loop.LoggerFactory.CreateLogger(nameof(PhotonChatListener2)));
        match.FriendRequestReceived += (id, name) => friendRequest.showInvitationDialog(name, id);
        var smallMenu = new PlayFabAddFriend(root, board, account, match.ShowAddedFriend, leaveConfirmation.Ask, log);
        CheckIfPlayerIsFriend.Check(board, smallMenu, account, log);
        leaveConfirmation.Window.SetAsLastSibling();
        addedFriend.SetAsLastSibling();
        if (lively) _ = new MatchLiveliness(loop, view, screen);
        meReconnecting.SetAsLastSibling();
        otherConnecting.SetAsLastSibling();
        finishWindow.Window.SetAsLastSibling();
        roomGone.SetAsLastSibling();
        match.GoneNotice = new MatchGoneNotice(board, match, roomGone, roomGoneText, roomGoneButton, loop.LoggerFactory.CreateLogger(nameof(MatchGoneNotice)));
        var hashes = new TurnHashLog(match, board.Runner, loop.LoggerFactory.CreateLogger(nameof(TurnHashLog)));
        return new MatchScene(view, screen, turn, match, hashes) { SmallMenu = smallMenu, FriendRequest = friendRequest };
    }

    private static (Node Panel, TextNode Text) WaitPanel(Node root, string name)
    {
        // Both waiting panels share this spot in the middle of the canvas and start hidden with
        // empty text; the caller gets the text node back to write the countdown into.
        var panel = root.Add(new ImageNode(name, "panel") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 480), Size = new Vector2(380, 120), Color = new Color(20, 24, 48, 240) });
        var text = panel.Add(new TextNode("Text", "") { AnchoredPosition = new Vector2(0, -10), Size = new Vector2(360, 50), FontSize = 24, Bold = true });
        panel.SetActive(false);
        return (panel, text);
    }

    private static (Node Panel, TextNode Text, ButtonNode Button) RoomGonePanel(Node root)
    {
        var panel = root.Add(new ImageNode("RoomGoneObject", "panel") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 480), Size = new Vector2(460, 250), Color = new Color(20, 24, 48, 245), BlocksPointer = true });
        var text = panel.Add(new TextNode("Text", "") { AnchoredPosition = new Vector2(0, -35), Size = new Vector2(420, 150), FontSize = 21 });
        var button = panel.Add(new ButtonNode("MenuButton", "button") { AnchoredPosition = new Vector2(0, 80), Size = new Vector2(200, 50), Color = new Color(70, 80, 130) });
        button.Add(new TextNode("Label", MatchGoneNotice.ButtonText) { Size = new Vector2(200, 50), FontSize = 20, Bold = true });
        panel.SetActive(false);
        return (panel, text, button);
    }

    private static (Node Cell, TextNode Amount) PrizeCell(Node bar, string name, string caption, float x, Color color)
    {
        var cell = bar.Add(new Node(name) { AnchoredPosition = new Vector2(x, 0), Size = new Vector2(110, 44) });
        cell.Add(new TextNode("Caption", caption) { AnchoredPosition = new Vector2(0, -11), Size = new Vector2(110, 18), FontSize = 14, Color = color });
        // Stands at 0 until MatchSettlement.ShowPrizes writes the real amount through the returned
        // node. Smaller y is higher up, so the caption at -11 is above it.
        var amount = cell.Add(new TextNode("Amount", "0") { AnchoredPosition = new Vector2(0, 9), Size = new Vector2(110, 24), FontSize = 19, Bold = true });
        return (cell, amount);
    }

    /// <param name="colour">the colour of the pawns at this position, which the avatar wears too</param>
    private static MatchPosition BuildPosition(MainLoop loop, Node root, int p, BoardView view, BoardContext board, Color colour)
    {
        var centre = AvatarPositions[p];
        var top = p is 1 or 2;
        var main = root.Add(new Node("Player" + Num(p)) { Anchor = Vector2.Zero, AnchoredPosition = centre, Size = new Vector2(RingSize) });

        var timerObject = main.Add(new Node("Timer") { Size = new Vector2(RingSize) });
        var ring = timerObject.Add(new ImageNode("Ring", "ring") { Size = new Vector2(RingSize), Color = new Color(80, 220, 120) });
        var clock = new UpdatePlayerTimer(loop, timerObject, ring, myTimer: p == 0, () => board.Manager.playerTime);
        clock.Hide();

        main.Add(new ImageNode("Rim", "circle") { Size = new Vector2(AvatarSize + 8), Color = Color.White });
        var avatar = main.Add(new ImageNode("Avatar", "avatar") { Size = new Vector2(AvatarSize), Color = colour.Lighter(0.3f) });
        main.Add(new ImageNode("Colour", "dot") { AnchoredPosition = new Vector2(25, 25), Size = new Vector2(18), Color = colour });
        var avatarButton = main.Add(new ButtonNode("AvatarButton") { Size = new Vector2(AvatarSize), Color = Color.Transparent });
        var plate = main.Add(new ImageNode("Plate", "panel") { AnchoredPosition = new Vector2(0, top ? -58 : 58), Size = new Vector2(130, 28), Color = new Color(255, 255, 255, 235) });
        var name = plate.Add(new TextNode("Name", "") { Size = new Vector2(120, 28), FontSize = 16, Bold = true, Color = new Color(34, 40, 70) });
        var crown = main.Add(new ImageNode("Crown", "crown") { AnchoredPosition = new Vector2(0, -44), Size = new Vector2(34, 26), Color = new Color(255, 200, 40) });
        crown.SetActive(false);
        var badge = main.Add(new ImageNode("Place", "circle") { AnchoredPosition = new Vector2(28, 28), Size = new Vector2(30, 30), Color = new Color(255, 193, 7) });
        var badgeText = badge.Add(new TextNode("Number", "") { Size = new Vector2(30, 30), FontSize = 18, Bold = true, Color = new Color(30, 30, 30) });
        badge.SetActive(false);
        var computerTag = main.Add(new ImageNode("ComputerTag", "panel") { AnchoredPosition = new Vector2(0, 30), Size = new Vector2(84, 20), Color = new Color(30, 34, 52, 235) });
        computerTag.Add(new TextNode("Text", Session.BotDisclosure.Tag) { Size = new Vector2(80, 18), FontSize = 13, Bold = true, Color = Color.White });
        computerTag.SetActive(false);
        var left = main.Add(new ImageNode("Left", "panel") { Size = new Vector2(AvatarSize + 10, 28), Color = new Color(0, 0, 0, 190) });
        left.Add(new TextNode("Text", "Left") { Size = new Vector2(AvatarSize, 26), FontSize = 18 });
        left.SetActive(false);

        var bubble = main.Add(new ImageNode("ChatBubble", "panel") { AnchoredPosition = new Vector2(p < 2 ? 70 : -70, top ? 70 : -70), Size = new Vector2(160, 56), Color = new Color(255, 255, 255) });
        var bubbleText = bubble.Add(new TextNode("Text", "") { Size = new Vector2(150, 48), FontSize = 18, Color = new Color(30, 30, 30) });
        var bubbleImage = bubble.Add(new ImageNode("Image", App.StaticGameVariablesController.emoji[0]) { Size = new Vector2(48, 48) });
        bubble.SetActive(false);
        var bubbleAnimator = new Animator(loop, bubble).AddState(GameGUIController.MessageBubbleAnimation, BubbleSeconds);

        return new MatchPosition
        {
            Avatar = new PlayerAvatarController(loop, main, name, avatar, left, crown, badge, badgeText) { NamePlate = plate, ComputerTag = computerTag },
            Timer = clock,
            AvatarButton = avatarButton,
            ChatBubble = bubble,
            ChatBubbleText = bubbleText,
            ChatBubbleImage = bubbleImage,
            ChatBubbleAnimator = bubbleAnimator,
            Dice = view.Dice(p),
            Pawns = view.PawnsAtPosition(p),
            HomeLock = view.HomeLockAtPosition(p),
        };
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
