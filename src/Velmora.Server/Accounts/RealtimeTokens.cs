/*
 * Issues random tokens that a client shows when it opens a realtime or chat connection, and checks
 * them against the realtime_tokens table. IssueAsync clears the account's expired rows and inserts
 * the new hash in one transaction; IsValidAsync hashes the shown token and compares the owner of
 * the unexpired row. Both read the same clock in milliseconds, so expires_at values stay
 * comparable.
 */
using Dapper;
using Velmora.Server.Data;
using Velmora.Server.Shared;

namespace Velmora.Server.Accounts;

/// <summary>
/// Tokens for the realtime and chat services: random, issued to one account after sign-in, stored only as a
/// hash, and checked on every realtime and chat connection.
/// </summary>
public sealed class RealtimeTokens(Database database, TimeProvider time) : IRealtimeTokens
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(7);

    public async Task<string> IssueAsync(string accountId, CancellationToken cancellationToken = default)
    {
        var token = Secrets.NewToken();
        var now = time.Now();
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            // Only expired rows go, so earlier unexpired tokens keep working beside the new one.
            await connection.ExecuteAsync("DELETE FROM realtime_tokens WHERE account_id = @accountId AND expires_at <= @now",
                new { accountId, now }, transaction);
            await connection.ExecuteAsync(
                "INSERT INTO realtime_tokens (token_hash, account_id, expires_at) VALUES (@hash, @accountId, @expires)",
                new { hash = Secrets.Hash(token), accountId, expires = now + (long)Lifetime.TotalMilliseconds }, transaction);
            return 0;
        }, cancellationToken);
        return token;
    }

    public async Task<bool> IsValidAsync(string accountId, string token, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(accountId) || string.IsNullOrEmpty(token) || token.Length > 200) return false;
        await using var connection = await database.OpenAsync(cancellationToken);
        var owner = await connection.QuerySingleOrDefaultAsync<string?>(
            "SELECT account_id FROM realtime_tokens WHERE token_hash = @hash AND expires_at > @now",
            new { hash = Secrets.Hash(token), now = time.Now() });
        // An unknown or expired token gives null, which cannot equal the non-empty accountId.
        return owner == accountId;
    }
}
