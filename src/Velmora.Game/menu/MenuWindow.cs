/*
 * Provides the shared frame for the menu's pop-up windows. Build creates the layer, backdrop, card
 * and close button hidden, and the private constructor ties the close button and the back key to
 * Hide. Show activates the layer directly, while Hide goes through the transition controller;
 * content is added to Card with Text, Button and Place.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// A window of the menu: a dimmed backdrop that keeps taps from the menu, a white card with a title and a close
/// button. It opens and closes with its transition, and the back key closes it.
/// </summary>
public sealed class MenuWindow
{
    public const float Width = 480;

    private MenuWindow(Node root, ImageNode card, ButtonNode close, WindowTransitionController transition)
    {
        Root = root;
        Card = card;
        CloseButton = close;
        Transition = transition;
        // Both ways of closing go through Hide, so neither skips the transition.
        close.Clicked += Hide;
        root.OnBack = Hide;
    }

    public Node Root { get; }
    public ImageNode Card { get; }
    public ButtonNode CloseButton { get; }
    public WindowTransitionController Transition { get; }
    public bool IsShown => Root.ActiveSelf;

    public static MenuWindow Build(MainLoop loop, Node parent, string name, string title, float height)
    {
        var root = SignInLook.Layer(parent, name);
        // Covers the whole canvas and is added before the card, so it stops taps around the card
        // without covering it.
        SignInLook.Place(root, new ImageNode("Backdrop") { Color = new Color(6, 8, 20, 170), BlocksPointer = true },
            SceneManager.CanvasSize.X / 2, SceneManager.CanvasSize.Y / 2, SceneManager.CanvasSize.X, SceneManager.CanvasSize.Y);
        // The card blocks the pointer too, and its children are placed in its own coordinates,
        // from 0 to Width across.
        var card = SignInLook.Place(root, new ImageNode("Card", "panel") { Color = Color.White, BlocksPointer = true },
            SceneManager.CanvasSize.X / 2, SceneManager.CanvasSize.Y / 2, Width, height);
        SignInLook.Text(card, "Title", title, Width / 2, 42, Width - 110, 40, 26, SignInLook.Ink, bold: true);
        var close = SignInLook.Place(card, new ButtonNode("Close", "circle") { Color = new Color(238, 240, 245) }, Width - 36, 38, 40, 40);
        SignInLook.Place(close, new TextNode("Label", "×") { FontSize = 28, Bold = true, Color = SignInLook.MutedInk }, 20, 18, 40, 40);
        // Windows are built along with the menu, so each must start inactive until Show is called.
        root.SetActive(false);
        return new MenuWindow(root, card, close, new WindowTransitionController(loop, root, card));
    }

    /// <summary>Opens the window over everything else.</summary>
    public void Show()
    {
        // Moving the layer to last among its siblings puts it above windows built or shown
        // earlier; calling this on an open window only raises it.
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }

    public void Hide() => Transition.HideScreen();

    /// <summary>
    /// Centred across the card with a width of 480 - 60 = 420, leaving 30 on each side; y is the
    /// text's centre.
    /// </summary>
    public TextNode Text(string name, string text, float y, float height, float size, Color color, bool bold = false,
        TextAlign align = TextAlign.Center) =>
        SignInLook.Text(Card, name, text, Width / 2, y, Width - 60, height, size, color, bold, align);

    public ButtonNode Button(string name, string label, float x, float y, float width, Color color, float height = 56, float fontSize = 20) =>
        SignInLook.Button(Card, name, label, x, y, width, height, color, fontSize);

    /// <summary>Places a node on the card by its centre.</summary>
    public T Place<T>(T node, float x, float y, float width, float height) where T : Node => SignInLook.Place(Card, node, x, y, width, height);

    public static Vector2 CardSize(MenuWindow window) => window.Card.Size;
}
