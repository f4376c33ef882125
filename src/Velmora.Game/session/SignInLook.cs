using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Session;

/// <summary>Colours and builders shared by the sign-in scene's screens and dialogs, so that they look alike.</summary>
internal static class SignInLook
{
    public static readonly Color Background = new(22, 27, 58);
    public static readonly Color Ink = new(34, 38, 52);
    public static readonly Color MutedInk = new(110, 116, 134);
    public static readonly Color LightInk = new(196, 204, 232);
    public static readonly Color Gold = new(255, 193, 7);
    public static readonly Color Green = new(40, 180, 90);
    public static readonly Color Blue = new(0, 112, 240);
    public static readonly Color FacebookBlue = new(24, 119, 242);
    public static readonly Color Error = new(214, 48, 64);
    public static readonly Color OnDarkError = new(255, 120, 130);
    public static readonly Color Link = new(0, 102, 220);

    /// <summary>Places a node by its centre, in the coordinates of its parent's top left corner.</summary>
    public static T Place<T>(Node parent, T node, float x, float y, float width, float height) where T : Node
    {
        // The zero anchor measures from the parent's corner and the half pivot makes the position
        // the centre: x 270 with width 540 covers 0 to 540.
        node.Anchor = Vector2.Zero;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.AnchoredPosition = new Vector2(x, y);
        node.Size = new Vector2(width, height);
        return parent.Add(node);
    }

    /// <summary>A full-canvas group that shows or hides a whole screen.</summary>
    public static Node Layer(Node parent, string name)
    {
        // The pivot is the corner here, not the centre as in Place, so children placed in a layer
        // use canvas coordinates directly.
        var layer = new Node(name) { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = SceneManager.CanvasSize };
        return parent.Add(layer);
    }

    public static TextNode Text(Node parent, string name, string text, float x, float y, float width, float height,
        float size, Color color, bool bold = false, TextAlign align = TextAlign.Center) =>
        Place(parent, new TextNode(name, text) { FontSize = size, Color = color, Bold = bold, Align = align }, x, y, width, height);

    public static ButtonNode Button(Node parent, string name, string label, float x, float y, float width, float height, Color color,
        float fontSize = 22)
    {
        var button = Place(parent, new ButtonNode(name, "button") { Color = color }, x, y, width, height);
        // The label is centred in the button's own coordinates, and 24 less width leaves 12 free
        // on each side. Its name must stay "Label", since LabelOf looks it up.
        Place(button, new TextNode("Label", label) { FontSize = fontSize, Bold = true, Color = Color.White }, width / 2, height / 2, width - 24, height);
        return button;
    }

    /// <summary>A text that reacts to clicks, drawn without a button body.</summary>
    public static ButtonNode LinkButton(Node parent, string name, string label, float x, float y, float width, Color color, float fontSize = 18)
    {
        // The height is fixed at 36, hence the label's centre at 18.
        var link = Place(parent, new ButtonNode(name) { Color = Color.Transparent }, x, y, width, 36);
        Place(link, new TextNode("Label", label) { FontSize = fontSize, Bold = true, Color = color }, width / 2, 18, width, 36);
        return link;
    }

    /// <summary>
    /// Works for buttons from both Button and LinkButton, as both name their text child "Label"; a
    /// button without one gives an empty string.
    /// </summary>
    public static string LabelOf(ButtonNode button) => button.Find<TextNode>("Label")?.Text ?? "";
}

/// <summary>
/// Builds one dialog: a dimmed backdrop that keeps taps from the screen behind, and a white card whose contents are
/// stacked from the top.
/// </summary>
internal sealed class DialogBuilder
{
    public const float Width = 468;
    private const float Inset = 34;
    private const float FieldHeight = 50;
    /// <summary>
    /// The y inside the card where the next element's top goes.
    /// </summary>
    private float cursor;

    public DialogBuilder(Node parent, string name, string title, float height, bool closable)
    {
        Root = SignInLook.Layer(parent, name);
        var backdrop = SignInLook.Place(Root, new ImageNode("Backdrop") { Color = new Color(6, 8, 20, 170), BlocksPointer = true },
            SceneManager.CanvasSize.X / 2, SceneManager.CanvasSize.Y / 2, SceneManager.CanvasSize.X, SceneManager.CanvasSize.Y);
        _ = backdrop;
        Card = SignInLook.Place(Root, new ImageNode("Card", "panel") { Color = Color.White, BlocksPointer = true },
            SceneManager.CanvasSize.X / 2, SceneManager.CanvasSize.Y / 2, Width, height);
        SignInLook.Text(Card, "Title", title, Width / 2, 46, Width - 110, 40, 27, SignInLook.Ink, bold: true);
        if (closable)
        {
            Close = SignInLook.Place(Card, new ButtonNode("Close", "circle") { Color = new Color(238, 240, 245) }, Width - 38, 40, 38, 38);
            SignInLook.Place(Close, new TextNode("Label", "×") { FontSize = 26, Bold = true, Color = SignInLook.MutedInk }, 19, 17, 38, 38);
            Root.OnBack = Close.Click;
            Root.IsDialog = true;
        }
        cursor = 84;
        Root.SetActive(false);
    }

    public Node Root { get; }
    public ImageNode Card { get; }
    public ButtonNode? Close { get; }
    /// <summary>
    /// 468 less an inset of 34 on both sides gives 400.
    /// </summary>
    private float ContentWidth => Width - 2 * Inset;

    public TextNode Paragraph(string name, string text, float height = 48, float size = 18, Color? color = null)
    {
        var node = SignInLook.Text(Card, name, text, Width / 2, cursor + height / 2, ContentWidth, height, size, color ?? SignInLook.MutedInk);
        // With the default height, a first paragraph is centred at 108, covers 84 to 132 and moves
        // the cursor to 138.
        cursor += height + 6;
        return node;
    }

    public InputFieldNode Field(string name, string label, string placeholder, InputContent content = InputContent.Standard,
        int limit = 0)
    {
        SignInLook.Text(Card, name + "Label", label, Width / 2, cursor + 10, ContentWidth, 20, 15, SignInLook.MutedInk, bold: true,
            align: TextAlign.Left);
        // The label takes 20 and a gap of 4. From a cursor of 84 the label covers 84 to 104, the
        // input 108 to 158, and the next element starts at 170.
        cursor += 24;
        var field = SignInLook.Place(Card, new InputFieldNode(name)
        {
            Placeholder = placeholder,
            Content = content,
            CharacterLimit = limit,
            FontSize = 20,
        }, Width / 2, cursor + FieldHeight / 2, ContentWidth, FieldHeight);
        cursor += FieldHeight + 12;
        return field;
    }

    /// <summary>A check box with its label, and a short field at the row's right end (its label above it).</summary>
    public (ToggleNode Check, InputFieldNode Field) CheckWithField(string name, string label, string fieldName, string fieldLabel, string fieldText, int fieldLimit)
    {
        const float fieldWidth = 84;
        SignInLook.Text(Card, fieldName + "Label", fieldLabel, Width - Inset - fieldWidth / 2, cursor + 10, fieldWidth + 20, 20, 13, SignInLook.MutedInk, bold: true);
        var row = cursor + 24 + FieldHeight / 2;
        var check = SignInLook.Place(Card, new ToggleNode(name) { IsOn = false, Color = SignInLook.Green }, Inset + 16, row, 32, 32);
        SignInLook.Text(Card, name + "Label", label, Inset + 40 + (ContentWidth - 40 - fieldWidth - 12) / 2, row, ContentWidth - 40 - fieldWidth - 12, 44, 15, SignInLook.Ink,
            align: TextAlign.Left);
        var field = SignInLook.Place(Card, new InputFieldNode(fieldName) { Text = fieldText, CharacterLimit = fieldLimit, FontSize = 20 },
            Width - Inset - fieldWidth / 2, row, fieldWidth, FieldHeight);
        cursor += 24 + FieldHeight + 12;
        return (check, field);
    }

    public TextNode Message(string name, Color color)
    {
        var text = SignInLook.Text(Card, name, "", Width / 2, cursor + 18, ContentWidth, 36, 16, color);
        // Starts hidden, but the cursor still moves on by 40, so showing the message later does
        // not shift what lies below it.
        text.SetActive(false);
        cursor += 40;
        return text;
    }

    public ButtonNode Button(string name, string label, Color color)
    {
        var button = SignInLook.Button(Card, name, label, Width / 2, cursor + 29, ContentWidth, 58, color);
        // 58 for the button and a gap of 12.
        cursor += 70;
        return button;
    }

    /// <param name="sharesRow">placed on the row of the next link (the two are never shown together)</param>
    public ButtonNode Link(string name, string label, bool sharesRow = false)
    {
        var link = SignInLook.LinkButton(Card, name, label, Width / 2, cursor + 18, ContentWidth, SignInLook.Link, 17);
        // Leaving the cursor in place puts whatever is stacked next on the same spot, so the flag
        // goes on the first link of the pair and the other must follow directly.
        if (!sharesRow) cursor += 38;
        return link;
    }

    /// <summary>Makes the card as tall as what was stacked in it.</summary>
    public void Fit()
    {
        // Replaces the height given to the constructor. One default paragraph and one button bring
        // the cursor from 84 to 208, so the card becomes 226 high.
        var height = cursor + 18;
        // The card's pivot is its centre, so it stays centred on the canvas at the new height,
        // while its contents keep their distance from its top edge.
        Card.Size = new Vector2(Width, height);
    }
}
