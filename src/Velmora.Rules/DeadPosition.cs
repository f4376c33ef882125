namespace Velmora.Rules;

/// <summary>
/// A board that can never end: where entering a home needs a capture first, every pawn still playing can end up
/// waiting at a locked home entrance with nothing left to capture, and no dice value moves anything.
/// </summary>
public static class DeadPosition
{
    /// <summary>
    /// True when some seat still playing has its home locked and no seat still playing may move any pawn for any
    /// value from 1 to 6. A seat that has left or taken a place plays no more turns, so its pawns do not count.
    /// </summary>
    public static bool IsDead(in BoardState board)
    {
        if (!board.HomeLocks || !AnyLockClosed(board)) return false;
        // A pawn off the board comes out on a six: the common case, found without trying every value.
        for (var seat = 0; seat < board.SeatCount; seat++)
            if (board.IsPlaying(seat))
                for (var pawn = 0; pawn < 4; pawn++)
                    if (board.Position(seat, pawn) < 0) return false;
        for (var seat = 0; seat < board.SeatCount; seat++)
        {
            if (!board.IsPlaying(seat)) continue;
            for (var steps = 1; steps <= 6; steps++)
                if (MoveLegality.Movable(board, seat, steps) != 0) return false;
        }
        return true;
    }

    /// <summary>Opens every seat's home, as a capture opens the capturing seat's.</summary>
    public static void OpenEveryHome(ref BoardState board)
    {
        for (var seat = 0; seat < board.SeatCount; seat++) board.OpenHome(seat);
    }

    private static bool AnyLockClosed(in BoardState board)
    {
        for (var seat = 0; seat < board.SeatCount; seat++)
            if (!board.CanEnterHome(seat) && board.IsPlaying(seat)) return true;
        return false;
    }
}
