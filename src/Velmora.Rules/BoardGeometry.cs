using System.Runtime.CompilerServices;

namespace Velmora.Rules;

/// <summary>
/// The shape of the board as the rules see it. Each seat's path holds 51 squares of the shared 52-square track from
/// its start square, then five home squares and the finish, which only that seat walks. Squares are numbered
/// relative to the first corner's start: the track 0..51, then each corner's six private squares.
/// </summary>
public static class BoardGeometry
{
    public const int TrackLength = 52;
    public const int PathLength = 57;
    public const int FinishPosition = PathLength - 1;
    /// <summary>The first position of the home stretch: a move ending here or later needs an open home.</summary>
    public const int HomeStretch = PathLength - 6;
    public const int PawnsPerSeat = 4;
    public const int MaxSeats = 4;
    public const int Squares = TrackLength + MaxSeats * 6;
    /// <summary>Corners lie this many track squares apart.</summary>
    public const int CornerSpacing = 13;
    /// <summary>A star, a protected square, lies this many squares after each start square.</summary>
    public const int StarOffset = 8;

    /// <summary>The corner a seat plays from, counted from the first seat's: two seats sit on a diagonal.</summary>
    public static int CornerOf(int seat, int seatCount) => seatCount == 2 ? seat * 2 : seat;

    /// <summary>The square under a path position of a seat; -1 off the board.</summary>
    public static int SquareOf(int seat, int seatCount, int position) => SquareAt(CornerOf(seat, seatCount), position);

    /// <summary>The square under a path position from a corner; -1 off the board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SquareAt(int corner, int position) => position < 0 ? -1 : squares[corner * PathLength + position];

    /// <summary>The squares of the path from a corner, position by position.</summary>
    public static ReadOnlySpan<sbyte> PathOfCorner(int corner) => squares.AsSpan(corner * PathLength, PathLength);

    /// <summary>The squares of a seat's path, position by position.</summary>
    public static ReadOnlySpan<sbyte> PathSquares(int seat, int seatCount) =>
        squares.AsSpan(CornerOf(seat, seatCount) * PathLength, PathLength);

    /// <summary>The path positions on a protected square (bit = position): the same from every corner, as corners
    /// lie a whole number of star spacings apart.</summary>
    internal const ulong ProtectedPositions = 1UL << 0 | 1UL << 8 | 1UL << 13 | 1UL << 21 | 1UL << 26 | 1UL << 34 | 1UL << 39 | 1UL << 47;

    /// <summary>Whether a path position lies on a protected square.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsProtectedPosition(int position) => ((ProtectedPositions >> position) & 1) != 0 && position >= 0;

    /// <summary>Start squares and stars never capture and never hold a joint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsProtected(int square) => (uint)square < TrackLength && protectedSquares[square];

    /// <summary>The path position of a square from a corner; -1 where that corner's path does not pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int PositionAt(int corner, int square) => positions[corner * Squares + square];

    // Looked up rather than worked out: the rules ask on every step of every move they check.
    private static readonly sbyte[] squares = BuildSquares();
    private static readonly sbyte[] positions = BuildPositions();
    private static readonly bool[] protectedSquares = BuildProtected();

    private static sbyte[] BuildSquares()
    {
        var table = new sbyte[MaxSeats * PathLength];
        for (var corner = 0; corner < MaxSeats; corner++)
            for (var position = 0; position < PathLength; position++)
                table[corner * PathLength + position] = (sbyte)(position < TrackLength - 1
                    ? (corner * CornerSpacing + position) % TrackLength
                    : TrackLength + corner * 6 + (position - (TrackLength - 1)));
        return table;
    }

    private static sbyte[] BuildPositions()
    {
        var table = new sbyte[MaxSeats * Squares];
        Array.Fill(table, (sbyte)-1);
        for (var corner = 0; corner < MaxSeats; corner++)
            for (var position = 0; position < PathLength; position++)
                table[corner * Squares + squares[corner * PathLength + position]] = (sbyte)position;
        return table;
    }

    private static bool[] BuildProtected()
    {
        var table = new bool[TrackLength];
        for (var q = 0; q < TrackLength; q++) table[q] = q % CornerSpacing is 0 or StarOffset;
        return table;
    }
}
