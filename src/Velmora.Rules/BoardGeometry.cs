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
    public static int SquareOf(int seat, int seatCount, int position)
    {
        if (position < 0) return -1;
        var corner = CornerOf(seat, seatCount);
        if (position < TrackLength - 1) return (corner * CornerSpacing + position) % TrackLength;
        return TrackLength + corner * 6 + (position - (TrackLength - 1));
    }

    /// <summary>Start squares and stars never capture and never hold a joint.</summary>
    public static bool IsProtected(int square)
    {
        if (square < 0 || square >= TrackLength) return false;
        var m = square % CornerSpacing;
        return m == 0 || m == StarOffset;
    }
}
