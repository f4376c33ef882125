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

    public static Task HandOutAsync(DbConnection connection, DbTransaction transaction, string playerId, string kind, long amount, long transactionId, long now) =>
        connection.ExecuteAsync(
            "INSERT INTO pending_adjustments (player_id, kind, amount, transaction_id, created_at, claimed_at) VALUES (@playerId, @kind, @amount, @transactionId, @now, @now)",
            new { playerId, kind, amount, transactionId, now }, transaction);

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
