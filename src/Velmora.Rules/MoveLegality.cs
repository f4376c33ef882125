using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Rules;

/// <summary>
/// Whether a pawn may move a dice value, checked in a fixed order where the first check that decides wins. Reads
/// only the board; allocates nothing. The joints that block a seat's way are read as one mask over its path
/// positions (kept by the board as pawns come and go), so a move is checked without walking its squares.
/// </summary>
public static class MoveLegality
{
    /// <param name="steps">the dice value, 1 to 6; a move of no steps or fewer is never legal</param>
    public static bool CanMove(in BoardState board, int seat, int pawn, int steps) =>
        steps >= 1 && CanMove(board, seat, pawn, steps, board.BlockedPath(board.corner[seat]), board.HomeLocked(seat));

    /// <summary>The seat's pawns that may move the value, as a mask (bit = pawn).</summary>
    public static int Movable(in BoardState board, int seat, int steps)
    {
        if (steps < 1) return 0;
        var blocked = board.BlockedPath(board.corner[seat]);
        var locked = board.HomeLocked(seat);
        var mask = 0;
        for (var pawn = 0; pawn < 4; pawn++)
            if (CanMove(board, seat, pawn, steps, blocked, locked)) mask |= 1 << pawn;
        return mask;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CanMove(in BoardState board, int seat, int pawn, int steps, ulong blocked, bool locked)
    {
        var p = seat * 4 + pawn;
        var position = (int)board.position[p];
        // Off the board only a six brings a pawn out; nothing else is looked at, not even the start square.
        if (position < 0) return steps == 6;
        if (position == BoardGeometry.FinishPosition) return false;

        var inJoint = ((board.joined >> p) & 1) != 0;
        if (inJoint)
        {
            if ((steps & 1) != 0) return false;
            steps >>= 1;
        }
        var destination = position + steps;
        if (destination > BoardGeometry.FinishPosition) return false; // the finish takes the exact value

        // A joint blocks the way for every pawn, its own seat's included; the destination counts.
        var inTheWay = (blocked >> (position + 1)) & ((1UL << steps) - 1);
        if (inTheWay != 0)
        {
            // A single pawn never lands on a joint; a joint may land on another seat's joint and take it, whatever
            // stands between.
            if ((inTheWay >> (steps - 1)) == 0) return false;
            var there = (int)board.resting[BoardGeometry.SquareAt(board.corner[seat], destination)];
            if (BitOperations.PopCount((uint)there) != 2) return false;
            return inJoint && board.Earliest(there) >> 2 != seat;
        }
        return destination < BoardGeometry.HomeStretch || !locked;
    }

    /// <summary>
    /// The pawn that moves without asking for a set of movable pawns: the only one, or one joint (its follower,
    /// as the joint moves as one); −1 when the seat chooses.
    /// </summary>
    public static int ForcedPawn(in BoardState board, int seat, int mask)
    {
        var count = BitOperations.PopCount((uint)mask);
        if (count == 0) return -1;
        var last = 31 - BitOperations.LeadingZeroCount((uint)mask);
        if (count == 1) return last;
        if (count == 2 && board.InJoint(seat, last))
            return board.LeadsJoint(seat, last) ? board.PartnerOf(seat, last) : last;
        return -1;
    }
}
