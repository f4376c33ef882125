using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A running hash of every drawing call of a frame, taken without drawing: two frames with the same signature
/// put the same pixels on screen, so the second need not be drawn.
/// </summary>
internal sealed class FrameSignature
{
    private const ulong Prime = 1099511628211;
    private const ulong Basis = 14695981039346656037;

    public ulong Value { get; private set; } = Basis;

    public void Reset() => Value = Basis;

    public void Add(int value) => Value = (Value ^ (uint)value) * Prime;

    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(Color color) => Add(color.R | color.G << 8 | color.B << 16 | color.A << 24);

    public void Add(Box box)
    {
        Add(box.X);
        Add(box.Y);
        Add(box.W);
        Add(box.H);
    }

    public void Add(string? text) => Add(text is null ? 0 : string.GetHashCode(text, StringComparison.Ordinal));
}
