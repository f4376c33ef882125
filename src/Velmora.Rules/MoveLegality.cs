using System.Numerics;

namespace Velmora.Rules;

/// <summary>
/// Whether a pawn may move a dice value, checked in a fixed order where the first check that decides wins. Reads
/// only the board; allocates nothing.
/// </summary>
public static class MoveLegality
{
    public static bool CanMove(in BoardState board, int seat, int pawn, int steps)
    {
        var p = seat * 4 + pawn;
        var position = board.position[p];
        // Off the board only a six brings a pawn out; nothing else is looked at, not even the start square.
        if (position < 0) return steps == 6;

        var inJoint = board.partner[p] >= 0;
        if (inJoint)
        {
            if (steps % 2 != 0) return false;
            steps /= 2;
        }

        const int length = BoardGeometry.PathLength;
        var destination = position + steps;
        var path = board.PathOf(seat);

        if (destination < length)
        {
            var there = (int)board.resting[path[destination]];
            if (BitOperations.PopCount((uint)there) == 2)
            {
                var first = board.Earliest(there);
                // A single pawn never lands on a joint; a joint may land on another seat's joint and take it.
                if (board.partner[first] >= 0) return inJoint && first >> 2 != seat;
            }
        }

        // A joint blocks the way for every pawn, its own seat's included; the destination counts.
        var last = Math.Min(destination, length - 1);
        for (var i = position + 1; i <= last; i++)
        {
            var there = (int)board.resting[path[i]];
            if ((there & (there - 1)) != 0 && board.partner[board.Earliest(there)] >= 0) return false;
        }

        if (position == length - 1) return false;
        if (destination > length - 1) return false; // the finish takes the exact value
        if (destination > length - 7 && board.HomeLocked(seat)) return false;
        return true;
    }

    /// <summary>The seat's pawns that may move the value, as a mask (bit = pawn).</summary>
    public static int Movable(in BoardState board, int seat, int steps)
    {
        var mask = 0;
        for (var pawn = 0; pawn < 4; pawn++)
        {
            var position = board.position[seat * 4 + pawn];
            // The quick answers first: a pawn off the board and one at the finish.
            if (position < 0 ? steps == 6 : position != BoardGeometry.FinishPosition && CanMove(board, seat, pawn, steps)) mask |= 1 << pawn;
        }
        return mask;
    }

    /// <summary>
    /// The pawn that moves without asking for a set of movable pawns: the only one, or one joint (its follower,
    /// as the joint moves as one); −1 when the seat chooses.
    /// </summary>
    public static int ForcedPawn(in BoardState board, int seat, int mask)
    {
        var count = System.Numerics.BitOperations.PopCount((uint)mask);
        if (count == 0) return -1;
        var last = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)mask);
        if (count == 1) return last;
        if (count == 2 && board.InJoint(seat, last))
            return board.LeadsJoint(seat, last) ? board.PartnerOf(seat, last) : last;
        return -1;
    }
}
