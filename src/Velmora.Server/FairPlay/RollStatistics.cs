using Dapper;
using Velmora.Protocol.Backend;
using Velmora.Rules;
using Velmora.Server.Backend;
using Velmora.Server.Data;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.FairPlay;

/// <summary>
/// A player's own rolls over their last refereed matches, as the referee drew and stored them, beside what the
/// dice rules predict for as many rolls: the counts of each face, sixes straight after a six (the rules allow
/// none) and the longest run without a six (the rules force one before the ninth roll).
/// </summary>
public sealed class RollStatistics(Database database)
{
    public const int MatchesShown = 20;

    // The rules' long-run shares of the faces; a match's first rolls lean slightly less to six, which a match of
    // fifty rolls already averages out.
    private static readonly double[] Predicted = DiceOdds.Shares(50);

    public async Task<RollStatisticsAnswer> ForPlayerAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        var matches = (await connection.QueryAsync<StoredMatch>(
            """
            SELECT m.seats AS Seats, m.commands AS Commands FROM refereed_matches m JOIN match_stakes s ON s.match_id = m.id
            WHERE s.player_id = @playerId ORDER BY m.started_at DESC LIMIT @limit
            """, new { playerId, limit = (long)MatchesShown })).ToList();
        return Count(playerId, matches.Select(m => (m.Seats, m.Commands)));
    }

    /// <summary>The statistics of the rolls of <paramref name="playerId"/>'s seat in each stored match (seats and commands as stored).</summary>
    public static RollStatisticsAnswer Count(string playerId, IEnumerable<(string Seats, string Commands)> matches)
    {
        var counts = new long[6];
        long sixAfterSix = 0, matchCount = 0;
        var longestWithoutSix = 0;
        foreach (var (seats, commands) in matches)
        {
            var seat = Array.IndexOf(seats.Split(','), playerId);
            if (seat < 0) continue;
            matchCount++;
            var previous = 0;
            var withoutSix = 0;
            foreach (var logged in MatchLog.Parse(commands))
            {
                if (logged.Command.Kind != Realtime.Rooms.Referee.CommandKind.Roll || logged.Command.Seat != seat || logged.Command.Value is < 1 or > 6) continue;
                var value = logged.Command.Value;
                counts[value - 1]++;
                if (previous == 6 && value == 6) sixAfterSix++;
                withoutSix = value == 6 ? 0 : withoutSix + 1;
                longestWithoutSix = Math.Max(longestWithoutSix, withoutSix);
                previous = value;
            }
        }
        var rolls = counts.Sum();
        return new RollStatisticsAnswer
        {
            Matches = matchCount,
            Rolls = rolls,
            Counts = counts,
            Expected = Predicted.Select(p => Math.Round(p * rolls, 1)).ToArray(),
            SixAfterSix = sixAfterSix,
            LongestWithoutSix = longestWithoutSix,
            LongestWithoutSixAllowed = DiceOdds.LongestRunWithoutSix,
        };
    }

    private sealed class StoredMatch
    {
        public string Seats { get; set; } = "";
        public string Commands { get; set; } = "";
    }
}
