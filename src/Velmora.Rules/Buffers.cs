using System.Runtime.CompilerServices;

namespace Velmora.Rules;

// Fixed-size fields inside the board's value, so that a board is copied, compared and kept without a heap object.

[InlineArray(BoardGeometry.MaxSeats * BoardGeometry.PawnsPerSeat)]
internal struct PawnBytes
{
    private sbyte element;
}

[InlineArray(BoardGeometry.MaxSeats * BoardGeometry.PawnsPerSeat)]
internal struct PawnStamps
{
    private ushort element;
}

[InlineArray(BoardGeometry.MaxSeats)]
internal struct SeatBytes
{
    private byte element;
}

[InlineArray(BoardGeometry.Squares)]
internal struct SquareMasks
{
    private ushort element;
}

[InlineArray(BoardGeometry.MaxSeats)]
internal struct CornerMasks
{
    private ulong element;
}
