using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Session;

/// <summary>The stake screen's screen objects: mode, game length, stake stepper, the stake rows and the way back.</summary>
public sealed class GameConfigurationScreen
{
    public const float CentreX = 270;
    // Opaque: the toggle's own switch is drawn under its face.
    private static readonly Color Segment = new(52, 60, 104);
    private static readonly Color ChosenInk = new(40, 30, 0);
    // The game length is chosen as the mode is: the choice gold, the other plain, never a warning red.
    public static readonly Color Selected = Gold;
    public static readonly Color Unselected = Segment;

    public required Node Root { get; init; }
    public required ButtonNode BackButton { get; init; }
    public required TextNode TitleText { get; init; }
    public required ToggleNode[] Toggles { get; init; }
    public required TextNode ModeDescription { get; init; }
    public required ButtonNode classicButtonImage { get; init; }
    public required ButtonNode quickButtonImage { get; init; }
    public required TextNode bidText { get; init; }
    public required ButtonNode MinusButton { get; init; }
    public required ButtonNode PlusButton { get; init; }
    public required TextNode WinnerWillGetText { get; init; }
    public required ButtonNode PlayButton { get; init; }
    public required TextNode PlaybtnText { get; init; }
    public required ButtonNode privateRoomJoin { get; init; }
    /// <summary>Says that computer players fill the seats nobody takes in time, when the operator discloses it.</summary>
    public required TextNode BotNotice { get; init; }
    public required ScrollListNode Content { get; init; }
    public required Node loadingGO { get; init; }
    /// <summary>The player's balance, top right, so that the stake is picked with it in view.</summary>
    public required TextNode Balance { get; init; }

    /// <param name="modeLabels">the labels of the mode toggles, in their order</param>
    public static GameConfigurationScreen Build(Node parent, IReadOnlyList<string> modeLabels)
    {
        var root = Layer(parent, "GameConfigurationScreen");
        Place(root, new ImageNode("Background") { Color = Background, BlocksPointer = true }, CentreX, 480, 540, 960);
        var back = BuildBackButton(root);
        var title = Text(root, "TitleText", "", CentreX, 56, 240, 40, 28, Color.White, bold: true);
        var balance = Wallet.WalletLayout.BalancePill(root, 447, 56);

        Label(root, "ModeLabel", "GAME MODE", 118);
        var toggles = new ToggleNode[modeLabels.Count];
        var segmentWidth = (468f - 16) / modeLabels.Count;
        for (var i = 0; i < modeLabels.Count; i++)
        {
            var x = 36 + segmentWidth / 2 + i * (segmentWidth + 8);
            toggles[i] = ModeToggle(root, "ModeToggle" + modeLabels[i], modeLabels[i], x, 160, segmentWidth, 56);
        }
        var description = Text(root, "ModeDescription", "", CentreX, 208, 468, 26, 15, LightInk);

        Label(root, "LengthLabel", "GAME LENGTH", 250);
        var classic = TempoButton(root, "ClassicButton", "Full · 4 pawns", 151);
        var quick = TempoButton(root, "QuickButton", "Short · 2 pawns", 389);

        Label(root, "StakeLabel", "STAKE", 350);
        var minus = StepButton(root, "MinusButton", "−", 100);
        var plus = StepButton(root, "PlusButton", "+", 440);
        var pill = Place(root, new ImageNode("BidPill", "panel") { Color = Gold }, CentreX, 398, 240, 64);
        var bid = Text(pill, "bidText", "", 120, 32, 220, 56, 30, new Color(40, 30, 0), bold: true);
        var winner = Text(root, "WinnerWillGetText", "", CentreX, 456, 468, 30, 19, Gold, bold: true);

        var play = Button(root, "PlayButton", "Play", CentreX, 516, 380, 64, Green, 26);
        var join = LinkButton(root, "privateRoomJoin", "Have a code? Join a friend's room", CentreX, 572, 420, Gold, 18);
        join.SetActive(false);
        var botNotice = Text(root, "BotNotice", "", CentreX, 572, 468, 24, 15, LightInk);
        botNotice.SetActive(false);

        Label(root, "AllStakesLabel", "ALL STAKES", 612);
        var list = Place(root, new ScrollListNode("Content") { Spacing = 8 }, CentreX, 786, 468, 320);
        var loading = Place(root, new Node("loadingGO"), CentreX, 700, 468, 60);
        Text(loading, "Label", "Loading stakes…", 234, 30, 468, 40, 19, LightInk);

        root.SetActive(false);
        return new GameConfigurationScreen
        {
            Root = root, BackButton = back, TitleText = title, Toggles = toggles, ModeDescription = description,
            classicButtonImage = classic, quickButtonImage = quick, bidText = bid, MinusButton = minus, PlusButton = plus,
            WinnerWillGetText = winner, PlayButton = play, PlaybtnText = play.Find<TextNode>("Label")!, privateRoomJoin = join, BotNotice = botNotice,
            Content = list, loadingGO = loading, Balance = balance,
        };
    }

    /// <summary>A tempo button in its state, painted as the mode toggles are: the chosen one gold with dark ink.</summary>
    public static void Paint(ButtonNode tempo, bool chosen)
    {
        tempo.Color = chosen ? Selected : Unselected;
        if (tempo.Find<TextNode>("Label") is { } label) label.Color = chosen ? ChosenInk : Color.White;
    }

    /// <summary>A mode toggle's face in its state.</summary>
    public static void Paint(ToggleNode toggle)
    {
        if (toggle.Find<ImageNode>("Face") is { } face) face.Color = toggle.IsOn ? Gold : Segment;
        if (toggle.Find<TextNode>("Label") is { } label) label.Color = toggle.IsOn ? ChosenInk : Color.White;
    }

    /// <summary>The visible way back to the menu, top left, shared by the menu's screens.</summary>
    internal static ButtonNode BuildBackButton(Node root)
    {
        var back = Place(root, new ButtonNode("BackButton", "button") { Color = new Color(255, 255, 255, 40) }, 62, 56, 100, 44);
        Place(back, new TextNode("Label", "‹ Back") { FontSize = 19, Bold = true, Color = Color.White }, 50, 22, 96, 44);
        root.OnBack = back.Click;
        return back;
    }

    internal static void Label(Node root, string name, string text, float y) =>
        Text(root, name, text, CentreX, y, 468, 20, 14, LightInk, bold: true, align: TextAlign.Left);

    // The toggle takes the taps over its whole face; its face and label, drawn over it, hide the switch it would show.
    private static ToggleNode ModeToggle(Node root, string name, string label, float x, float y, float width, float height)
    {
        var toggle = Place(root, new ToggleNode(name), x, y, width, height);
        Place(toggle, new ImageNode("Face", "button") { Color = Segment }, width / 2, height / 2, width, height);
        Place(toggle, new TextNode("Label", label) { FontSize = 20, Bold = true, Color = Color.White }, width / 2, height / 2, width - 12, height);
        return toggle;
    }

    private static ButtonNode TempoButton(Node root, string name, string label, float x) =>
        Button(root, name, label, x, 292, 230, 50, Unselected, 18);

    private static ButtonNode StepButton(Node root, string name, string label, float x)
    {
        var button = Place(root, new ButtonNode(name, "circle") { Color = Blue }, x, 398, 64, 64);
        Place(button, new TextNode("Label", label) { FontSize = 34, Bold = true, Color = Color.White }, 32, 30, 64, 64);
        return button;
    }
}
