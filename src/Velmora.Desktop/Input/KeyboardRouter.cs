using Microsoft.Xna.Framework.Input;
using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>
/// Hands key presses to the game's keyboard navigation: Tab and Shift+Tab, the arrows, Enter and Space, Escape as
/// the back key. While a text field has the focus, the keys that type or edit (Space, Enter, Left, Right) stay
/// with the field.
/// </summary>
public static class KeyboardRouter
{
    public static bool Route(KeyboardNavigator navigator, Node root, Keys key, bool shift)
    {
        var typing = TextEntryRouter.Focused(root) is not null;
        NavigationKey? action = key switch
        {
            Keys.Escape => NavigationKey.Back,
            Keys.Tab => shift ? NavigationKey.Previous : NavigationKey.Next,
            Keys.Up => NavigationKey.Up,
            Keys.Down => NavigationKey.Down,
            Keys.Left when !typing => NavigationKey.Left,
            Keys.Right when !typing => NavigationKey.Right,
            Keys.Enter or Keys.Space when !typing => NavigationKey.Activate,
            _ => null,
        };
        return action is { } a && navigator.Press(root, a);
    }
}
