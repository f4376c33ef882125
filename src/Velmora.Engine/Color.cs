/*
 * An immutable RGBA colour, one byte per channel, whose methods return changed copies.
 */
namespace Velmora.Engine;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Bits above the low 24 are dropped, so alpha comes only from the parameter.
    /// </summary>
    public static Color FromHex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>This colour moved <paramref name="amount"/> (0 to 1) of the way towards white.</summary>
    public Color Lighter(float amount)
    {
        var t = Math.Clamp(amount, 0f, 1f);
        // The cast drops the fraction: channel 100 with t 0.5 gives 177.5, stored as 177.
        byte Towards(byte channel) => (byte)(channel + (255 - channel) * t);
        return new Color(Towards(R), Towards(G), Towards(B), A);
    }
}
