using Dapper;
using Velmora.Protocol.Realtime;
using Velmora.Server.Data;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.Backend.Matches;

/// <summary>The refereed matches as the operator and the players read them back.</summary>
public sealed class MatchReview(Database database, IServiceProvider services)
{
    public sealed record StoredMatch(string Id, string Room, string MatchKey, int SeatCount, long Stake, IReadOnlyList<string> Seats, string BotScript,
        int BotValue, int FirstSeat, long StartedAt, string Commands, int CommandCount, IReadOnlyList<int> FinishingOrder, string? Ending, string? Payouts, long? EndedAt,
        string? EndingReason = null)
    {
        public MatchSetup? Setup => Velmora.Protocol.Realtime.MatchKey.TryParse(MatchKey, out var key)
            ? new MatchSetup(Id, Room, key, Seats, BotScript, BotValue, FirstSeat, DateTimeOffset.FromUnixTimeMilliseconds(StartedAt))
            : null;
        public IReadOnlyList<LoggedCommand> Log => MatchLog.Parse(Commands);
    }

    private const string Columns = """
        id AS Id, room AS Room, match_key AS MatchKey, seat_count AS SeatCount, stake AS Stake, seats AS SeatText, bot_script AS BotScript,
        bot_value AS BotValue, first_seat AS FirstSeat, started_at AS StartedAt, commands AS Commands, command_count AS CommandCount,
        finishing_order AS OrderText, ending AS Ending, payouts AS Payouts, ended_at AS EndedAt, ending_reason AS EndingReason
        """;

    /// <summary>The newest matches first; <paramref name="unfinishedOnly"/>: those settled without an end by the rules.</summary>
    public async Task<IReadOnlyList<StoredMatch>> RecentAsync(int limit, bool unfinishedOnly = false, string? playerId = null, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var filter = unfinishedOnly ? "ending IS NOT NULL AND ending <> 'Finished'" : "1 = 1";
        if (playerId is not null) filter += " AND id IN (SELECT match_id FROM match_stakes WHERE player_id = @playerId)";
        var rows = await connection.QueryAsync<Row>($"SELECT {Columns} FROM refereed_matches WHERE {filter} ORDER BY started_at DESC LIMIT @limit",
            new { limit = (long)limit, playerId });
        return rows.Select(r => r.ToStored()).ToList();
    }

    /// <summary>A match as the operator's list gives it.</summary>
    public sealed record Listed(string Id, string Room, string MatchKey, IReadOnlyList<string> Seats, string? Ending, string? Payouts, int CommandCount);

    public sealed record Summary(long Matches, long SettledWithoutAnEnd, long Open);

    /// <summary>How many matches were refereed, how many were settled without an end by the rules, and how many are open.</summary>
    public async Task<Summary> SummaryAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.QuerySingleAsync<Summary>(
            """
            SELECT COUNT(*) AS Matches,
                COALESCE(SUM(CASE WHEN ending IS NOT NULL AND ending <> 'Finished' THEN 1 ELSE 0 END), 0) AS SettledWithoutAnEnd,
                COALESCE(SUM(CASE WHEN ending IS NULL THEN 1 ELSE 0 END), 0) AS Open
            FROM refereed_matches
            """);
    }

    public async Task<StoredMatch?> FindAsync(string id, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<Row>($"SELECT {Columns} FROM refereed_matches WHERE id = @id", new { id });
        return row?.ToStored();
    }

    /// <summary>A match whose process died: taken up by another (from where, when) or settled without its end.</summary>
    public sealed record AfterProcessDied(string Id, string Room, long StartedAt, string? TakenUpFrom, long? TakenUpAt, string Host, string? Ending, string? Payouts);

    /// <summary>The newest matches taken up on another process or settled because their process stopped.</summary>
    public async Task<IReadOnlyList<AfterProcessDied>> AfterProcessDiedAsync(int limit, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return (await connection.QueryAsync<AfterProcessDied>(
            """
            SELECT id AS Id, room AS Room, started_at AS StartedAt, taken_up_from AS TakenUpFrom, taken_up_at AS TakenUpAt, host AS Host,
                ending AS Ending, payouts AS Payouts
            FROM refereed_matches WHERE taken_up_at IS NOT NULL OR ending = 'ServerStopped' ORDER BY started_at DESC LIMIT @limit
            """, new { limit = (long)limit })).ToList();
    }

    /// <summary>Runs the stored commands through the rules again; null when this server has no rules to run them.</summary>
    public ReplayOutcome? Replay(StoredMatch match)
    {
        if (services.GetService<IMatchJudges>() is not { } judges || match.Setup is not { } setup) return null;
        return MatchReplay.Check(judges, setup, match.Log, match.FinishingOrder);
    }

    /// <summary>One seat's dice in a match: its rolls and how many were sixes.</summary>
    public sealed record SeatDice(int Seat, bool Mine, bool Bot, int Rolls, int Sixes);

    public sealed record MatchDice(string MatchId, long StartedAt, string MatchKey, IReadOnlyList<SeatDice> Seats);

    /// <summary>
    /// The dice of a player's last matches, every seat's, from the stored commands run through the rules again (the
    /// bots' rolls included, which the rules play in between). A figure only the server has: no device sees it all.
    /// </summary>
    public async Task<IReadOnlyList<MatchDice>> DiceOfPlayerAsync(string playerId, int count, CancellationToken cancellationToken = default)
    {
        if (services.GetService<IMatchJudges>() is not { } judges) return [];
        var list = new List<MatchDice>();
        foreach (var match in await RecentAsync(count, playerId: playerId, cancellationToken: cancellationToken))
        {
            if (match.Setup is not { } setup) continue;
            var judge = judges.Start(setup);
            foreach (var logged in match.Log) judge.Apply(logged.Command);
            list.Add(new MatchDice(match.Id, match.StartedAt, match.MatchKey, Enumerable.Range(0, setup.SeatCount)
                .Select(s => new SeatDice(s, setup.SeatIds[s] == playerId, setup.IsBot(s), judge.DiceOf(s).Rolls, judge.DiceOf(s).Sixes)).ToList()));
        }
        return list;
    }

    private sealed class Row
    {
        public string Id { get; set; } = "";
        public string Room { get; set; } = "";
        public string MatchKey { get; set; } = "";
        public long SeatCount { get; set; }
        public long Stake { get; set; }
        public string SeatText { get; set; } = "";
        public string BotScript { get; set; } = "";
        public long BotValue { get; set; }
        public long FirstSeat { get; set; }
        public long StartedAt { get; set; }
        public string Commands { get; set; } = "";
        public long CommandCount { get; set; }
        public string OrderText { get; set; } = "";
        public string? Ending { get; set; }
        public string? Payouts { get; set; }
        public long? EndedAt { get; set; }
        public string? EndingReason { get; set; }

        public StoredMatch ToStored() => new(Id, Room, MatchKey, (int)SeatCount, Stake, SeatText.Split(','), BotScript, (int)BotValue, (int)FirstSeat, StartedAt,
            Commands, (int)CommandCount, OrderText.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList(), Ending, Payouts, EndedAt, EndingReason);
    }
}
