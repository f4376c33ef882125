using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// A fingerprint of everything the devices of a match must agree on at a turn change: where every pawn of every
/// seat stands and whether it is joined, how many pawns each seat has brought to the finish and whether its home
/// lock is open,
/// whose turn it is, how far the bots have read their shared script, and the sixes rolled in a row. Two devices
/// that print different values at the same turn have gone their own ways. Reads only the board; allocates nothing.
/// </summary>
public static class BoardHash
{
    public static ulong Of(IReadOnlyList<PlayerObject> seats, int currentSeat, int botCounter, int sixesInARow)
    {
        var hash = 14695981039346656037UL;
        for (var s = 0; s < seats.Count; s++)
        {
            var seat = seats[s];
            // Finished pawns are counted from the board: a seat's own counter is kept only where its turns are played.
            Mix(ref hash, FinishedPawns(seat));
            Mix(ref hash, seat.canEnterHome ? 1 : 0);
            var pawns = seat.pawns;
            for (var p = 0; p < pawns.Count; p++)
            {
                var pawn = pawns[p];
                Mix(ref hash, pawn.currentPosition);
                Mix(ref hash, pawn.pawnInJoint is { } partner ? partner.playerIndex * 8 + partner.index + 1 : 0);
            }
        }
        Mix(ref hash, currentSeat);
        Mix(ref hash, botCounter);
        Mix(ref hash, sixesInARow);
        return hash;
    }

    /// <summary>The seat's pawns that stand on the last square of their path.</summary>
    public static int FinishedPawns(PlayerObject seat)
    {
        var count = 0;
        foreach (var pawn in seat.pawns)
            if (pawn.path.Count > 0 && pawn.currentPosition == pawn.path.Count - 1) count++;
        return count;
    }

    /// <summary>What the hash is made of, in words, for finding where two devices went apart.</summary>
    public static string Describe(IReadOnlyList<PlayerObject> seats, int currentSeat, int botCounter, int sixesInARow)
    {
        var text = new System.Text.StringBuilder();
        for (var s = 0; s < seats.Count; s++)
        {
            var seat = seats[s];
            text.Append("seat ").Append(s).Append(" finished ").Append(FinishedPawns(seat)).Append(seat.canEnterHome ? " open" : " locked").Append(" pawns");
            foreach (var pawn in seat.pawns)
            {
                text.Append(' ').Append(pawn.currentPosition);
                if (pawn.pawnInJoint is { } partner) text.Append('+').Append(partner.playerIndex).Append('.').Append(partner.index);
            }
            text.Append("; ");
        }
        return text.Append("turn of ").Append(currentSeat).Append(", bot cursor ").Append(botCounter).Append(", sixes ").Append(sixesInARow).ToString();
    }

    /// <summary>The hash as the log and the match harness print it.</summary>
    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static void Mix(ref ulong hash, int value)
    {
        unchecked
        {
            for (var i = 0; i < 4; i++)
            {
                hash ^= (byte)(value >> (8 * i));
                hash *= 1099511628211UL;
            }
        }
    }
}
