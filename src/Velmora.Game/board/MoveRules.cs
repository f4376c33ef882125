namespace Velmora.Game.Board;

/// <summary>
/// Whether a pawn may move a dice value, checked in a fixed order where the first check that decides wins. Reads
/// only the board; allocates nothing.
/// </summary>
public static class MoveRules
{
    /// <param name="homeLocked">the pawn's seat may not yet enter its home stretch (it has not captured yet in a
    /// mode that asks for a capture first)</param>
    public static bool CanMove(LudoPawnController pawn, int steps, bool homeLocked)
    {
        // Off the board only a six brings a pawn out; nothing else is looked at, not even the start square.
        if (pawn.currentPosition < 0) return steps == 6;

        var inJoint = pawn.pawnInJoint is not null;
        if (inJoint)
        {
            if (steps % 2 != 0) return false;
            steps /= 2;
        }

        var path = pawn.path;
        var length = path.Count;
        var position = pawn.currentPosition;
        var destination = position + steps;

        if (destination < length)
        {
            var resting = path[destination].pawns;
            if (resting.Count == 2 && resting[0].pawnInJoint is not null)
                // A single pawn never lands on a joint; a joint may land on another seat's joint and take it.
                return inJoint && resting[0].playerIndex != pawn.playerIndex;
        }

        // A joint blocks the way for every pawn, its own seat's included; the destination counts.
        for (var i = 1; i <= steps && position + i < length; i++)
        {
            var resting = path[position + i].pawns;
            if (resting.Count >= 2 && resting[0].pawnInJoint is not null) return false;
        }

        if (position == length - 1) return false;
        if (destination > length - 1) return false; // the finish takes the exact value
        if (destination > length - 7 && homeLocked) return false;
        return true;
    }
}
