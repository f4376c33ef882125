using System.Data.Common;
using System.Globalization;
using Dapper;
using Velmora.Protocol.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// The match list of a player as the referee settled each match: one row per stake charged, with the place that was
/// paid (or the game's word that the player left or was taken out), the prize and the date. A match the player
/// lost, left or was removed from is there as a loss, since its stake was charged; a match that could not end says
/// its stake came back.
/// </summary>
public sealed class MatchHistory(Database database, TimeProvider time, ILogger<MatchHistory> log)
{
    public const string Left = "left";
    public const string TakenOut = "taken_out";
    public const string StakeBack = "stake_back";

    /// <summary>How long after its start the game's word on a match's outcome is still taken.</summary>
    private static readonly TimeSpan OutcomeWindow = TimeSpan.FromHours(6);

    public async Task<IReadOnlyList<TransactionData>> ListAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        var rows = (await connection.QueryAsync<MatchRow>(
            """
            SELECT s.match_id AS MatchId, s.stake AS Stake, s.prize AS Prize, s.place AS Place, s.outcome AS Outcome, s.charged_at AS ChargedAt,
                COALESCE(m.seats, '') AS Seats
            FROM match_stakes s LEFT JOIN refereed_matches m ON m.id = s.match_id
            WHERE s.player_id = @playerId ORDER BY s.charged_at DESC, s.match_id DESC LIMIT 200
            """,
            new { playerId })).ToList();
        // Computer players are named only while the operator discloses them.
        var disclosed = (await ServerSettings.ReadAsync(connection, null!, ServerSettings.BotDisclosure)).GetValueOrDefault(ServerSettings.BotDisclosure) == "1";
        return rows.Select((row, index) => Row(playerId, row, rows.Count - index, disclosed)).ToList();
    }

    /// <summary>The game's word on how its player's last match ended without a place: left, or taken out for missed turns.</summary>
    public async Task RecordOutcomeAsync(string playerId, string outcome, CancellationToken cancellationToken)
    {
        if (outcome is not (Left or TakenOut)) throw new BackendRequestException("outcome is left or taken_out");
        var now = time.Now();
        var marked = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            await LedgerSql.RequirePlayerAsync(connection, transaction, playerId);
            return await connection.ExecuteAsync(
                """
                UPDATE match_stakes SET outcome = @outcome WHERE player_id = @playerId AND match_id = (SELECT match_id FROM match_stakes
                    WHERE player_id = @playerId AND place IS NULL AND outcome IS NULL AND charged_at > @since ORDER BY charged_at DESC LIMIT 1)
                """,
                new { outcome, playerId, since = now - (long)OutcomeWindow.TotalMilliseconds }, transaction);
        }, cancellationToken);
        if (marked == 0) log.LogInformation("Match outcome {Outcome} of player {PlayerId} names no open match", outcome, playerId);
    }

    /// <summary>The referee's settlement of a match for one of its players, kept for the player's match list.</summary>
    public static Task SettledAsync(DbConnection connection, DbTransaction transaction, string matchId, string playerId, int? place, long prize, bool stakeBack) =>
        connection.ExecuteAsync(
            "UPDATE match_stakes SET place = @place, prize = @prize, outcome = COALESCE(@outcome, outcome) WHERE match_id = @matchId AND player_id = @playerId",
            new { matchId, playerId, place, prize = stakeBack ? 0 : prize, outcome = stakeBack ? StakeBack : null }, transaction);

    private static TransactionData Row(string playerId, MatchRow match, int number, bool disclosed)
    {
        var computers = disclosed
            ? match.Seats.Split(',').Count(seat => seat.StartsWith(Realtime.Rooms.Referee.MatchSeats.BotIdPrefix, StringComparison.Ordinal))
            : 0;
        var against = computers switch
        {
            0 => "",
            1 => " · against a Computer player",
            _ => " · with " + computers.ToString(CultureInfo.InvariantCulture) + " Computer players",
        };
        var prize = match.Prize ?? 0;
        var won = prize > 0;
        var stakeBack = match.Outcome == StakeBack;
        var how = match.Place switch
        {
            1 => "1st place",
            2 => "2nd place",
            3 => "3rd place",
            _ => match.Outcome switch { Left => "left", TakenOut => "taken out", StakeBack => "the match could not end, stake back", _ => "lost" },
        };
        return new TransactionData
        {
            Id = Num(number),
            Uid = playerId,
            TrxId = "M" + match.MatchId,
            Amount = Num(won ? prize : match.Stake),
            IsCredit = won || stakeBack ? "1" : "0",
            Status = won || stakeBack ? "1" : "0",
            RemainingBalance = "",
            Category = won ? TransactionCategory.GameWin : TransactionCategory.GameLost,
            Description = $"Stake {CoinText.Format(match.Stake)} BDT · {how} · prize {CoinText.Format(prize)} BDT{against}",
            Date = UnixTime.Format(match.ChargedAt),
        };
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private sealed class MatchRow
    {
        public string MatchId { get; set; } = "";
        public long Stake { get; set; }
        public long? Prize { get; set; }
        public long? Place { get; set; }
        public string? Outcome { get; set; }
        public long ChargedAt { get; set; }
        public string Seats { get; set; } = "";
    }
}
