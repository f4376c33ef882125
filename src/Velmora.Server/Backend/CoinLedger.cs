using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Velmora.Server.Backend;

/// <summary>
/// The balance each player should have by the server's own records: credits and debits handed out by the polls,
/// withdrawals accepted, stakes charged, prizes of charged matches, shop purchases and wheel rewards. Every balance
/// the game reports is compared with it inside the same transaction as the report. A claim is settled or offered
/// again only by what the report says of it (<see cref="ClaimsReport"/>): one the game names as lost is offered
/// again, once per loss, however many there are. Any other difference is kept as a discrepancy and logged; the
/// game's flow never changes because of it.
/// </summary>
public sealed class CoinLedger(ILogger<CoinLedger> log, PendingWatch? watch = null)
{
    /// <summary>
    /// After this long a poll answer has reached the game or never will (the game gives a request 30 s). Until
    /// then a report without the claim may just have been sent before the answer arrived.
    /// </summary>
    public static readonly TimeSpan ClaimAnswerDeadline = TimeSpan.FromSeconds(35);

    public enum Outcome { Agrees, AnswersOnTheirWay, Discrepancy }

    public static Task<long> BalanceAsync(DbConnection connection, DbTransaction transaction, string playerId) =>
        connection.ExecuteScalarAsync<long>("SELECT ledger_coins FROM players WHERE id = @playerId", new { playerId }, transaction);

    public static Task AddAsync(DbConnection connection, DbTransaction transaction, string playerId, long delta) =>
        connection.ExecuteAsync("UPDATE players SET ledger_coins = ledger_coins + @delta WHERE id = @playerId", new { playerId, delta }, transaction);

    /// <summary>
    /// Counts a movement the server accepted (a purchase, a wheel reward) and compares the balance the game
    /// reported with it. Call it inside the report's transaction after <see cref="LedgerSql.LockPlayerAsync"/>.
    /// </summary>
    public async Task CountAsync(DbConnection connection, DbTransaction transaction, string playerId, long delta, int reported,
        string script, string request, long now)
    {
        await AddAsync(connection, transaction, playerId, delta);
        await LedgerSql.SetCoinsAsync(connection, transaction, playerId, reported, now);
        await CompareAsync(connection, transaction, playerId, reported, script, request, now);
    }

    /// <summary>
    /// Compares the balance the game reported with the ledger's, after the claims the report names as applied are
    /// settled and those it names as lost are offered again. Call it inside the report's transaction after
    /// <see cref="LedgerSql.LockPlayerAsync"/>, once the report's own movement is in the ledger.
    /// </summary>
    public async Task<Outcome> CompareAsync(DbConnection connection, DbTransaction transaction, string playerId, long reported,
        string script, string request, long now)
    {
        var claims = ClaimsReport.From(request);
        foreach (var key in claims.Applied)
            await connection.ExecuteAsync(
                """
                UPDATE pending_adjustments SET settled_at = @now
                WHERE player_id = @playerId AND claim_key = @key AND claimed_at IS NOT NULL AND settled_at IS NULL AND lost_at IS NULL
                """, new { now, playerId, key }, transaction);
        var named = new List<OpenClaim>();
        foreach (var key in claims.Lost)
        {
            var lost = await connection.QuerySingleOrDefaultAsync<OpenClaim>(
                $"""
                SELECT {OpenClaim.Columns} FROM pending_adjustments
                WHERE player_id = @playerId AND claim_key = @key AND claimed_at IS NOT NULL AND settled_at IS NULL AND lost_at IS NULL
                """, new { playerId, key }, transaction);
            if (lost is not null) named.Add(lost);
        }
        // Coins never move on the game's word alone: a credit named lost comes again only while the balance the
        // same report carries is short of the ledger by it (a game that had applied it shows it in its balance).
        // A debit named lost is the player's loss, never a gain: it comes again as named.
        var shortBy = await BalanceAsync(connection, transaction, playerId) - reported;
        // A match's stake or prize that the referee moved moments ago may not be in the game's balance yet.
        var refereeMoving = await Matches.RefereeMoves.NotYetAppliedAsync(connection, transaction, playerId, now, ClaimAnswerDeadline);
        foreach (var lost in named.OrderBy(c => c.Effect))
        {
            if (lost.Effect > 0 && shortBy < lost.Effect && shortBy - refereeMoving < lost.Effect)
            {
                log.LogWarning("Player {PlayerId}'s game names {Kind} #{Id} of {Amount} as lost, but its balance shows it: it is not offered again",
                    playerId, lost.Kind, lost.Id, lost.Amount);
                continue;
            }
            await ReofferAsync(connection, transaction, playerId, lost, now);
            shortBy -= lost.Effect;
        }

        var ledger = await BalanceAsync(connection, transaction, playerId);
        var open = (await connection.QueryAsync<OpenClaim>(
            $"""
            SELECT {OpenClaim.Columns} FROM pending_adjustments
            WHERE player_id = @playerId AND claimed_at IS NOT NULL AND settled_at IS NULL AND lost_at IS NULL
            """, new { playerId }, transaction)).ToList();
        if (ledger == reported)
        {
            await SettleAsync(connection, transaction, open, now);
            return Outcome.Agrees;
        }
        // A report sent before a poll's answer arrived does not count it yet: a later report tells.
        if (open.Any(c => !c.Overdue(now))) return Outcome.AnswersOnTheirWay;
        await KeepDiscrepancyAsync(connection, transaction, playerId, reported, ledger, script, request, now);
        return Outcome.Discrepancy;
    }

    private static async Task SettleAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<OpenClaim> claims, long now)
    {
        foreach (var claim in claims)
            await connection.ExecuteAsync("UPDATE pending_adjustments SET settled_at = @now WHERE id = @id", new { now, id = claim.Id }, transaction);
    }

    private async Task ReofferAsync(DbConnection connection, DbTransaction transaction, string playerId, OpenClaim claim, long now)
    {
        watch?.Noticed(playerId);
        await connection.ExecuteAsync("UPDATE pending_adjustments SET lost_at = @now WHERE id = @id", new { now, id = claim.Id }, transaction);
        // The game never applied it: the ledger forgets it until the new offer is handed out.
        await AddAsync(connection, transaction, playerId, -claim.Effect);
        await connection.ExecuteAsync(
            """
            INSERT INTO pending_adjustments (player_id, kind, amount, transaction_id, created_at, reoffer_of)
            SELECT player_id, kind, amount, transaction_id, @now, id FROM pending_adjustments WHERE id = @id
            """, new { now, id = claim.Id }, transaction);
        log.LogWarning("The answer to {Kind} #{Id} of {Amount} never reached player {PlayerId}, its game says: it is offered again", claim.Kind, claim.Id, claim.Amount, playerId);
    }

    private async Task KeepDiscrepancyAsync(DbConnection connection, DbTransaction transaction, string playerId, long reported, long ledger,
        string script, string request, long now)
    {
        // A balance that is off stays off in every later report: one row per difference, counted.
        var latest = await connection.QuerySingleOrDefaultAsync<LatestDiscrepancy>(
            "SELECT id AS Id, reported - ledger AS Difference FROM ledger_discrepancies WHERE player_id = @playerId ORDER BY id DESC LIMIT 1",
            new { playerId }, transaction);
        if (latest is not null && latest.Difference == reported - ledger)
        {
            await connection.ExecuteAsync("UPDATE ledger_discrepancies SET times = times + 1, last_seen_at = @now WHERE id = @id",
                new { now, id = latest.Id }, transaction);
            return;
        }
        await connection.ExecuteAsync(
            """
            INSERT INTO ledger_discrepancies (player_id, script, request, reported, ledger, times, first_seen_at, last_seen_at)
            VALUES (@playerId, @script, @request, @reported, @ledger, 1, @now, @now)
            """, new { playerId, script, request, reported, ledger, now }, transaction);
        log.LogWarning("Ledger discrepancy for player {PlayerId}: {Script} reported {Reported} where the ledger explains {Ledger}",
            playerId, script, reported.ToString(CultureInfo.InvariantCulture), ledger.ToString(CultureInfo.InvariantCulture));
    }

    internal sealed class OpenClaim
    {
        public const string Columns = "id AS Id, kind AS Kind, amount AS Amount, claimed_at AS ClaimedAt, reoffer_of AS ReofferOf";

        public long Id { get; set; }
        public string Kind { get; set; } = "";
        public long Amount { get; set; }
        public long ClaimedAt { get; set; }
        public long? ReofferOf { get; set; }

        /// <summary>Its answer has reached the game by now or never will.</summary>
        public bool Overdue(long now) => ClaimedAt + (long)ClaimAnswerDeadline.TotalMilliseconds <= now;

        /// <summary>What applying the claim does to the game's balance.</summary>
        public long Effect => Kind == AdjustmentKind.Credit ? Amount : -Amount;
    }

    private sealed class LatestDiscrepancy
    {
        public long Id { get; set; }
        public long Difference { get; set; }
    }
}
