using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A running hash of every drawing call of a frame, taken without drawing: two frames with the same signature
/// put the same pixels on screen, so the second need not be drawn. The hash is also kept after each call, so that
/// the calls a frame begins with unchanged since the frame before can be told (<see cref="StablePrefix"/>).
/// </summary>
internal sealed class FrameSignature
{
    private const ulong Prime = 1099511628211;
    private const ulong Basis = 14695981039346656037;

    // The hash after each call, and whether the frame could be cut there (no clip open).
    private List<(ulong Hash, bool Cut)> ends = new();
    private List<(ulong Hash, bool Cut)> previousEnds = new();

    public ulong Value { get; private set; } = Basis;

    /// <summary>Drawing calls in the frame.</summary>
    public int Calls => ends.Count;

    /// <summary>Starts a new frame; the one before is kept to compare with.</summary>
    public void Reset()
    {
        (ends, previousEnds) = (previousEnds, ends);
        ends.Clear();
        Value = Basis;
    }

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

    /// <summary>A drawing call ends; <paramref name="cut"/>: the frame could be split here (no clip is open).</summary>
    public void EndCall(bool cut) => ends.Add((Value, cut));

    /// <summary>The hash of the frame's first <paramref name="calls"/> calls.</summary>
    public ulong HashOfFirst(int calls) => calls == 0 ? Basis : ends[calls - 1].Hash;

    /// <summary>The most calls this frame begins with, as the frame before began, ending where it can be cut.</summary>
    public int StablePrefix()
    {
        var stable = 0;
        var n = Math.Min(ends.Count, previousEnds.Count);
        // Each hash covers all calls before it: the first one that differs ends the common part.
        for (var i = 0; i < n && ends[i].Hash == previousEnds[i].Hash; i++)
            if (ends[i].Cut) stable = i + 1;
        return stable;
    }
}
