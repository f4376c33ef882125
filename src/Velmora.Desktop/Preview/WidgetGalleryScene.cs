/*
 * Builds a single scene that shows the engine's widgets side by side in fixed states, for checking
 * how they are drawn. Register makes the scene known under Name, and loading it is left to the
 * caller. Build places everything by hand through Add, which sets anchor and pivot from the parent
 * and the optional pivot argument; the list's rows are the exception and are placed by the list
 * itself.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Preview;

/// <summary>
/// Every kind of screen object in its states, as the window draws them: a sign-in style dialog with fields
/// (filled, password, empty with placeholder), switches, a check box, a drop-down, buttons (normal and
/// disabled), a scrolling list, a progress bar and the icons. The screens of the game are built from these.
/// </summary>
public static class WidgetGalleryScene
{
    public const string Name = "WidgetGallery";

    public static void Register(MainLoop loop) => loop.Scenes.Register(Name, scene => Build(scene.Root));

    /// <summary>
    /// Expects a root without a parent. Add recognises the top level by that, and under any other
    /// node the positions below would count from the centre.
    /// </summary>
    public static void Build(Node root)
    {
        Add(root, new ImageNode("Background") { Color = new Color(24, 32, 60) }, new Vector2(270, 480), SceneManager.CanvasSize);
        Add(root, new TextNode("Title", "Widgets") { FontSize = 34, Bold = true }, new Vector2(270, 42), new Vector2(500, 44));

        var dialog = Add(root, new ImageNode("Dialog", "panel") { BlocksPointer = true }, new Vector2(270, 300), new Vector2(480, 440));
        // Passing a zero pivot makes positions inside the dialog offsets from its corner, so this
        // heading starts 40 across and 36 down.
        Add(dialog, new TextNode("Heading", "Sign in") { FontSize = 26, Bold = true, Color = Ink, Align = TextAlign.Left }, new Vector2(40, 36), new Vector2(400, 36), Vector2.Zero);
        var user = Add(dialog, new InputFieldNode("UserName") { Placeholder = "User name", FontSize = 20 }, new Vector2(30, 70), new Vector2(420, 50), Vector2.Zero);
        user.Text = "rahim_1990";
        var password = Add(dialog, new InputFieldNode("Password") { Placeholder = "Password", Content = InputContent.Password, FontSize = 20 }, new Vector2(30, 132), new Vector2(420, 50), Vector2.Zero);
        password.Text = "secret12";
        // One field has the focus, so that the focused and unfocused looks can be compared.
        password.Focused = true;
        Add(dialog, new InputFieldNode("Email") { Placeholder = "E-mail (optional)", FontSize = 20 }, new Vector2(30, 194), new Vector2(420, 50), Vector2.Zero);

        Add(dialog, new ToggleNode("Remember") { IsOn = true }, new Vector2(30, 262), new Vector2(56, 32), Vector2.Zero);
        Add(dialog, new TextNode("RememberLabel", "Remember me") { FontSize = 18, Color = Ink, Align = TextAlign.Left }, new Vector2(96, 262), new Vector2(160, 32), Vector2.Zero);
        Add(dialog, new ToggleNode("Sound"), new Vector2(250, 262), new Vector2(56, 32), Vector2.Zero);
        Add(dialog, new TextNode("SoundLabel", "Sound") { FontSize = 18, Color = Ink, Align = TextAlign.Left }, new Vector2(316, 262), new Vector2(100, 32), Vector2.Zero);
        // The check box is the same ToggleNode as the switches. Its square size, 28 by 28 instead
        // of 56 by 32, is all that is set differently.
        Add(dialog, new ToggleNode("Terms") { IsOn = true }, new Vector2(30, 308), new Vector2(28, 28), Vector2.Zero);
        Add(dialog, new TextNode("TermsLabel", "I accept the terms and the privacy policy") { FontSize = 16, Color = Ink, Align = TextAlign.Left }, new Vector2(68, 308), new Vector2(380, 28), Vector2.Zero);

        var signIn = Add(dialog, new ButtonNode("SignIn", "button") { Color = new Color(46, 184, 92) }, new Vector2(30, 360), new Vector2(200, 54), Vector2.Zero);
        // Without a pivot a nested node is centred on its parent, so position zero and the
        // button's own size make the label cover the button.
        Add(signIn, new TextNode("Label", "SIGN IN") { FontSize = 20, Bold = true }, Vector2.Zero, new Vector2(200, 54));
        var guest = Add(dialog, new ButtonNode("Guest", "button") { Color = new Color(52, 120, 246) }, new Vector2(250, 360), new Vector2(200, 54), Vector2.Zero);
        Add(guest, new TextNode("Label", "PLAY AS GUEST") { FontSize = 18, Bold = true }, Vector2.Zero, new Vector2(200, 54));

        var stake = Add(root, new DropdownNode("Stake"), new Vector2(150, 566), new Vector2(240, 46));
        // The options are filled in before Value picks one of them.
        stake.Options.AddRange(["10 BDT", "50 BDT", "100 BDT", "500 BDT"]);
        stake.Value = 1;
        stake.Expanded = true;
        var disabled = Add(root, new ButtonNode("Withdraw", "button") { Color = new Color(240, 160, 20), Interactable = false }, new Vector2(400, 566), new Vector2(200, 50));
        Add(disabled, new TextNode("Label", "WITHDRAW") { FontSize = 18, Bold = true }, Vector2.Zero, new Vector2(200, 50));

        var bar = Add(root, new ImageNode("ProgressTrack", "panel") { Color = new Color(255, 255, 255, 60) }, new Vector2(400, 630), new Vector2(200, 16));
        // Has the same size and centre as its track, so 0.62 fills about 124 of the 200 units.
        Add(bar, new ImageNode("Progress", "panel") { Color = new Color(80, 220, 120), FillAmount = 0.62f }, Vector2.Zero, new Vector2(200, 16));

        var list = Add(root, new ScrollListNode("Transactions") { Spacing = 8 }, new Vector2(270, 820), new Vector2(480, 220));
        // Eight rows of 56 with gaps of 8 need 504 units in a list 220 high, so there is something
        // to scroll.
        for (var i = 0; i < 8; i++)
        {
            // Rows go straight into Content with a size but no position, because Layout places
            // them.
            var row = list.Content.Add(new ImageNode("Row" + Num(i), "panel") { Size = new Vector2(460, 56) });
            row.Add(new TextNode("What", i % 2 == 0 ? "Deposit" : "Match won") { AnchoredPosition = new Vector2(-100, 0), Size = new Vector2(220, 40), FontSize = 18, Color = Ink, Align = TextAlign.Left });
            row.Add(new TextNode("Amount", "+" + Num(50 * (i + 1)) + " BDT") { AnchoredPosition = new Vector2(120, 0), Size = new Vector2(180, 40), FontSize = 18, Bold = true, Color = new Color(30, 150, 70), Align = TextAlign.Right });
        }
        list.Layout();
        // Comes after Layout, once the rows have their places. 30 is less than a row's height, so
        // the list is seen stopped partway through a row.
        list.ScrollBy(30);

        string[] icons = ["crown", "lock", "star", "pawn_multiple"];
        // Centres lie 50 apart from 310 to 460. A fifth icon would land at 510, on top of the ring
        // at 508.
        for (var i = 0; i < icons.Length; i++)
            Add(root, new ImageNode("Icon" + Num(i), icons[i]) { Color = icons[i] == "star" ? new Color(255, 200, 40) : icons[i] == "pawn_multiple" ? new Color(0, 86, 255) : Color.White },
                new Vector2(310 + i * 50, 680), new Vector2(42));
        // Filled around the circle instead of along a line: 0.4 is 144 of 360 degrees.
        Add(root, new ImageNode("Ring", "ring") { Color = new Color(80, 220, 120), Radial = true, FillAmount = 0.4f }, new Vector2(508, 680), new Vector2(44));
    }

    private static readonly Color Ink = new(34, 38, 52);

    /// <summary>
    /// The position is measured in one of three ways. Directly under the root it counts from the
    /// root's corner to the node's pivot, by default its centre: the title at (270, 42), 500 by 44,
    /// spans 20 to 520 across. Deeper down, a given pivot counts from the parent's corner, and none
    /// counts from the parent's centre.
    /// </summary>
    private static T Add<T>(Node parent, T node, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Node
    {
        node.Anchor = parent.Parent is null ? Vector2.Zero : pivot is null ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
        node.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        node.AnchoredPosition = position;
        node.Size = size;
        return parent.Add(node);
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the machine's language
    /// settings.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
