using Microsoft.Xna.Framework.Input;
using Velmora.Game.Board;

namespace Velmora.Desktop.Input;

/// <summary>Feeds the number keys 1 to 6 (top row or keypad) and the catch-up key N held on the keyboard to the game, once per frame.</summary>
internal static class HeldKeys
{
    private static readonly Keys[] Row = [Keys.D1, Keys.D2, Keys.D3, Keys.D4, Keys.D5, Keys.D6];
    private static readonly Keys[] Pad = [Keys.NumPad1, Keys.NumPad2, Keys.NumPad3, Keys.NumPad4, Keys.NumPad5, Keys.NumPad6];

    public static void Feed(KeyboardState state, HeldNumberKeys keys)
    {
        for (var n = 1; n <= 6; n++) keys.Set(n, state.IsKeyDown(Row[n - 1]) || state.IsKeyDown(Pad[n - 1]));
        keys.CatchUpHeld = state.IsKeyDown(Keys.N);
    }
}
