using System.Data.Common;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>Statements the ledger classes share.</summary>
internal static class LedgerSql
{
    public static async Task<PlayerRow> RequirePlayerAsync(DbConnection connection, DbTransaction? transaction, string playerId) =>
        await connection.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerRow.Columns} FROM players WHERE id = @playerId", new { playerId }, transaction)
        ?? throw BackendRequestException.UnknownPlayer();

    /// <summary>
    /// Takes the player's row lock for the rest of the transaction, so that two requests about one player that read
    /// and then write (equal match reports from two devices, guesses of a code) run one after the other on
    /// PostgreSQL too; SQLite already runs one writer at a time.
    /// </summary>
    public static async Task LockPlayerAsync(DbConnection connection, DbTransaction transaction, string playerId)
    {
        if (await connection.ExecuteAsync("UPDATE players SET updated_at = updated_at WHERE id = @playerId", new { playerId }, transaction) == 0)
            throw BackendRequestException.UnknownPlayer();
    }

    public static async Task<long> InsertTransactionAsync(DbConnection connection, DbTransaction transaction, string playerId,
        long amount, bool isCredit, int status, long remainingBalance, string category, string description, long now, string? trxId = null) =>
        await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO transactions (player_id, trx_id, amount, is_credit, status, remaining_balance, category, description, created_at)
            VALUES (@playerId, @trxId, @amount, @isCredit, @status, @remainingBalance, @category, @description, @now)
            RETURNING id
            """,
            new
            {
                playerId, trxId = trxId ?? Secrets.NewTransactionReference(), amount, isCredit = isCredit ? 1 : 0, status,
                remainingBalance, category, description, now,
            }, transaction);

    public static async Task SetCoinsAsync(DbConnection connection, DbTransaction transaction, string playerId, long coins, long now) =>
        await connection.ExecuteAsync("UPDATE players SET avl_coins = @coins, updated_at = @now WHERE id = @playerId",
            new { playerId, coins, now }, transaction);
}
