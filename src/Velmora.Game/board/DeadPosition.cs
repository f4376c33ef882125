using Velmora.Game.Session;

namespace Velmora.Game.Board;

/// <summary>
/// A board that can never end: where entering a home needs a capture first, every pawn still playing can end up
/// waiting at a locked home entrance with nothing left to capture, and no dice value moves anything. Read from the
/// board alone, so every device of a match finds the same; allocates nothing and marks no pawn.
/// </summary>
public static class DeadPosition
{
    /// <summary>
    /// True when some seat still playing has its home locked and no seat still playing may move any pawn for any
    /// value from 1 to 6. A seat that has left or taken a place plays no more turns, so its pawns do not count.
    /// </summary>
    /// <param name="homeLocks">entering a home needs a capture first in this match</param>
    public static bool IsDead(List<PlayerObject> seats, bool homeLocks)
    {
        // Without a closed lock there is nothing to open; this also keeps the common case to one pass over the seats.
        if (!homeLocks || !AnyLockClosed(seats)) return false;
        for (var s = 0; s < seats.Count; s++)
        {
            var seat = seats[s];
            if (!IsPlaying(seat)) continue;
            var locked = !seat.canEnterHome;
            var pawns = seat.pawns;
            for (var p = 0; p < pawns.Count; p++)
                for (var steps = 1; steps <= 6; steps++)
                    if (MoveRules.CanMove(pawns[p], steps, locked)) return false;
        }
        return true;
    }

    /// <summary>Opens every seat's home lock, as a capture opens the capturing seat's.</summary>
    public static void OpenEveryLock(List<PlayerObject> seats)
    {
        for (var s = 0; s < seats.Count; s++)
        {
            seats[s].canEnterHome = true;
            seats[s].homeLockObjects?.SetActive(false);
        }
    }

    private static bool AnyLockClosed(List<PlayerObject> seats)
    {
        for (var s = 0; s < seats.Count; s++)
            if (!seats[s].canEnterHome && IsPlaying(seats[s])) return true;
        return false;
    }

    private static bool IsPlaying(PlayerObject seat) => seat.AvatarObject?.Active != false;
}
