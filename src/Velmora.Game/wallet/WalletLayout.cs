using Velmora.Engine;
using Velmora.Game.Session;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Wallet;

/// <summary>The parts every wallet screen has: its background, the way back, its title and the balance.</summary>
internal static class WalletLayout
{
    public const float CentreX = 270;
    public static readonly Color Segment = new(52, 60, 104);
    private static readonly Color ChosenInk = new(40, 30, 0);

    public sealed record Frame(Node Root, ButtonNode BackButton, TextNode Title, TextNode Balance);

    /// <summary>A full-canvas screen, hidden until opened: background, back button top left, title, balance top right.</summary>
    public static Frame Screen(Node parent, string name, string title)
    {
        var root = Layer(parent, name);
        Place(root, new ImageNode("Background") { Color = Background, BlocksPointer = true }, CentreX, 480, 540, 960);
        var back = GameConfigurationScreen.BuildBackButton(root);
        var heading = Text(root, "TitleText", title, CentreX, 56, 240, 40, 28, Color.White, bold: true);
        var balance = BalancePill(root, 447, 56);
        root.SetActive(false);
        return new Frame(root, back, heading, balance);
    }

    /// <summary>The balance in a gold pill, as the menu shows it.</summary>
    public static TextNode BalancePill(Node parent, float x, float y)
    {
        var pill = Place(parent, new ImageNode("BalancePill", "panel") { Color = Gold }, x, y, 150, 40);
        return Text(pill, "Balance", "", 75, 21, 140, 40, 18, ChosenInk, bold: true);
    }

    /// <summary>A choice among a few (a tab, a service): gold with dark ink when chosen, plain otherwise.</summary>
    public static ButtonNode Choice(Node parent, string name, string label, float x, float y, float width, float height = 50)
    {
        var button = Button(parent, name, label, x, y, width, height, Segment, 18);
        Paint(button, false);
        return button;
    }

    public static void Paint(ButtonNode choice, bool chosen)
    {
        choice.Color = chosen ? Gold : Segment;
        if (choice.Find<TextNode>("Label") is { } label) label.Color = chosen ? ChosenInk : Color.White;
    }

    /// <summary>A labelled text field on the dark screen; label and field share a group, shown or hidden together.</summary>
    public static InputFieldNode Field(Node parent, string name, string label, string placeholder, float y,
        InputContent content = InputContent.Standard, int limit = 0)
    {
        var group = Layer(parent, name + "Group");
        GameConfigurationScreen.Label(group, name + "Label", label, y);
        return Place(group, new InputFieldNode(name) { Placeholder = placeholder, Content = content, CharacterLimit = limit, FontSize = 20 },
            CentreX, y + 34, 468, 48);
    }

    public const string WholeTakaText = "Whole taka only: no decimal point";

    /// <summary>
    /// An amount of whole taka. A decimal point or comma stays in the field as typed, and a notice beside the label
    /// says that only whole taka are taken, until it is gone.
    /// </summary>
    public static InputFieldNode AmountField(Node parent, string name, string label, float y)
    {
        var field = Field(parent, name, label, "Whole taka, such as 500", y, InputContent.WholeAmount, 9);
        var hint = Text(field.Parent!, "WholeTakaHint", WholeTakaText, CentreX + 60, y, 348, 20, 14, new Color(255, 150, 130), bold: true, align: TextAlign.Right);
        hint.SetActive(false);
        field.ValueChanged += text => hint.SetActive(HasFraction(text));
        return field;
    }

    public static bool HasFraction(string text) => text.Contains('.') || text.Contains(',');

    /// <summary>Shows or hides a field made by <see cref="Field"/> with its label.</summary>
    public static void ShowField(InputFieldNode field, bool shown) => field.Parent!.SetActive(shown);

    /// <summary>Opens a screen over everything else.</summary>
    public static void Open(Node root)
    {
        root.SetActive(true);
        root.SetAsLastSibling();
    }
}
