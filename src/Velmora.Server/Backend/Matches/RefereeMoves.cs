using System.Data.Common;
using Dapper;

namespace Velmora.Server.Backend.Matches;

/// <summary>
/// The stakes and prizes a referee moved, which the game applies on its own (the stake at the match's start, the
/// prize when it shows the place). Each is kept as an amount already handed out, without a poll key, so that a
/// report crossing it is read as an answer on its way. The game's own report of that stake or prize
/// (<c>update-games-played</c>, <c>update-games-win</c>, <c>update-games-second</c>) says it is in the game's
/// balance; until then it is not, and a balance report sent meanwhile lacks it.
/// </summary>
internal static class RefereeMoves
{
    // What tells these rows from the polls' amounts: handed out the moment they were made, with no poll key.
    private const string Unapplied = "claim_key IS NULL AND reoffer_of IS NULL AND claimed_at = created_at AND settled_at IS NULL AND lost_at IS NULL";

    public static async Task HandOutAsync(DbConnection connection, DbTransaction transaction, string playerId, string kind, long amount, long transactionId, long now)
    {
        // A stake the game reported taking before this charge is in its balance already: the charge is applied as it is made.
        var reportedEarly = kind == AdjustmentKind.Debit && await connection.ExecuteAsync(
            """
            DELETE FROM early_stake_reports WHERE id = (
                SELECT id FROM early_stake_reports WHERE player_id = @playerId AND amount = @amount AND reported_at > @young ORDER BY id LIMIT 1)
            """, new { playerId, amount, young = now - (long)EarlyReportWindow.TotalMilliseconds }, transaction) > 0;
        await connection.ExecuteAsync(
            "INSERT INTO pending_adjustments (player_id, kind, amount, transaction_id, created_at, claimed_at, settled_at) VALUES (@playerId, @kind, @amount, @transactionId, @now, @now, @settled)",
            new { playerId, kind, amount, transactionId, now, settled = reportedEarly ? now : (long?)null }, transaction);
    }

    /// <summary>How long before the referee's charge a game's report of that stake may come.</summary>
    public static readonly TimeSpan EarlyReportWindow = TimeSpan.FromSeconds(35);

    /// <summary>
    /// The game reports a stake that the referee has not charged yet (the room's master charges itself as it opens the
    /// match): kept, so that the charge to come counts as applied and an older charge of the same amount is not taken for it.
    /// </summary>
    public static async Task<bool> StakeAppliedAsync(DbConnection connection, DbTransaction transaction, string playerId, long amount, long now)
    {
        if (await AppliedAsync(connection, transaction, playerId, AdjustmentKind.Debit, amount, now)) return true;
        await connection.ExecuteAsync("INSERT INTO early_stake_reports (player_id, amount, reported_at) VALUES (@playerId, @amount, @now)",
            new { playerId, amount, now }, transaction);
        return false;
    }

    /// <summary>
    /// The game reports a stake or prize it applied: the oldest one of that kind and amount not yet in its balance
    /// now is. False when there is none: the report came before the referee moved it.
    /// </summary>
    public static async Task<bool> AppliedAsync(DbConnection connection, DbTransaction transaction, string playerId, string kind, long amount, long now)
    {
        if (amount <= 0) return true;
        return await connection.ExecuteAsync(
            $"""
            UPDATE pending_adjustments SET settled_at = @now WHERE id = (
                SELECT id FROM pending_adjustments WHERE player_id = @playerId AND kind = @kind AND amount = @amount AND {Unapplied} ORDER BY id LIMIT 1)
            """, new { now, playerId, kind, amount }, transaction) > 0;
    }

    /// <summary>
    /// What the referee moved in the last <paramref name="within"/> that the game has not reported applying yet:
    /// the amount a balance report sent meanwhile lacks (positive for a prize, negative for a stake).
    /// </summary>
    public static Task<long> NotYetAppliedAsync(DbConnection connection, DbTransaction transaction, string playerId, long now, TimeSpan within) =>
        connection.ExecuteScalarAsync<long>(
            $"""
            SELECT COALESCE(SUM(CASE WHEN kind = @credit THEN amount ELSE -amount END), 0) FROM pending_adjustments
            WHERE player_id = @playerId AND {Unapplied} AND claimed_at > @young
            """, new { playerId, credit = AdjustmentKind.Credit, young = now - (long)within.TotalMilliseconds }, transaction);
}
