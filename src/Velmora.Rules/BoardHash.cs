namespace Velmora.Rules;

/// <summary>
/// A fingerprint of everything the devices of a match must agree on at a turn change: where every pawn of every
/// seat stands and whether it is joined, how many pawns each seat has brought to the finish and whether its home
/// is open, whose turn it is, how far the bots have read their shared script, and the sixes rolled in a row. Two
/// devices that give different values at the same turn have gone their own ways. Allocates nothing.
/// </summary>
public static class BoardHash
{
    public static ulong Of(in BoardState board)
    {
        var hash = 14695981039346656037UL;
        for (var seat = 0; seat < board.SeatCount; seat++)
        {
            Mix(ref hash, board.FinishedPawns(seat));
            Mix(ref hash, board.CanEnterHome(seat) ? 1 : 0);
            for (var pawn = 0; pawn < 4; pawn++)
            {
                Mix(ref hash, board.Position(seat, pawn));
                var partner = board.PartnerOf(seat, pawn);
                Mix(ref hash, partner >= 0 ? seat * 8 + partner + 1 : 0);
            }
        }
        Mix(ref hash, board.CurrentSeat);
        Mix(ref hash, board.BotCounter);
        Mix(ref hash, board.SixesInARow);
        return hash;
    }

    /// <summary>The hash as the logs and the match harness print it.</summary>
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
