using Microsoft.Xna.Framework.Input;

namespace Velmora.Desktop.Input;

/// <summary>The number keys 1 to 6 held down on the keyboard, read once per frame.</summary>
internal sealed class HeldKeys
{
    private static readonly Keys[] Row = [Keys.D1, Keys.D2, Keys.D3, Keys.D4, Keys.D5, Keys.D6];
    private static readonly Keys[] Pad = [Keys.NumPad1, Keys.NumPad2, Keys.NumPad3, Keys.NumPad4, Keys.NumPad5, Keys.NumPad6];
    private readonly bool[] held = new bool[7];

    public void Update(KeyboardState state)
    {
        for (var n = 1; n <= 6; n++) held[n] = state.IsKeyDown(Row[n - 1]) || state.IsKeyDown(Pad[n - 1]);
    }

    public bool IsNumberHeld(int number) => number is >= 1 and <= 6 && held[number];
}
