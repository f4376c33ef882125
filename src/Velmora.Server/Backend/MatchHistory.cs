using System.Globalization;
using Dapper;
using Velmora.Protocol.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// The match list of a player as the ledger saw each match: one row per stake charged, with the place that was
/// paid (or the game's word that the player left or was taken out), the prize and the date. A match the player
/// lost, left or was removed from is there as a loss, since its stake was charged.
/// </summary>
public sealed class MatchHistory(Database database, TimeProvider time, ILogger<MatchHistory> log)
{
    public const string Left = "left";
    public const string TakenOut = "taken_out";

    public async Task<IReadOnlyList<TransactionData>> ListAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        var rows = await connection.QueryAsync<MatchRow>(
            "SELECT id AS Id, stake AS Stake, prize AS Prize, place AS Place, outcome AS Outcome, charged_at AS ChargedAt FROM charged_matches WHERE player_id = @playerId ORDER BY id DESC LIMIT 200",
            new { playerId });
        return rows.Select(row => Row(playerId, row)).ToList();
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
                UPDATE charged_matches SET outcome = @outcome WHERE id = (SELECT id FROM charged_matches
                    WHERE player_id = @playerId AND place IS NULL AND outcome IS NULL AND charged_at > @since ORDER BY id DESC LIMIT 1)
                """,
                new { outcome, playerId, since = now - (long)PlayerLedger.MatchPrizeWindow.TotalMilliseconds }, transaction);
        }, cancellationToken);
        if (marked == 0) log.LogInformation("Match outcome {Outcome} of player {PlayerId} names no open match", outcome, playerId);
    }

    private static TransactionData Row(string playerId, MatchRow match)
    {
        var prize = match.Prize ?? 0;
        var won = prize > 0;
        var how = match.Place switch
        {
            1 => "1st place",
            2 => "2nd place",
            _ => match.Outcome switch { Left => "left", TakenOut => "taken out", _ => "lost" },
        };
        return new TransactionData
        {
            Id = Num(match.Id),
            Uid = playerId,
            TrxId = "M" + Num(match.Id),
            Amount = Num(won ? prize : match.Stake),
            IsCredit = won ? "1" : "0",
            Status = won ? "1" : "0",
            RemainingBalance = "",
            Category = won ? TransactionCategory.GameWin : TransactionCategory.GameLost,
            Description = $"Stake {CoinText.Format(match.Stake)} BDT · {how} · prize {CoinText.Format(prize)} BDT",
            Date = UnixTime.Format(match.ChargedAt),
        };
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private sealed class MatchRow
    {
        public long Id { get; set; }
        public long Stake { get; set; }
        public long? Prize { get; set; }
        public long? Place { get; set; }
        public string? Outcome { get; set; }
        public long ChargedAt { get; set; }
    }
}
