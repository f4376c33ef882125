using System.Data.Common;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>Session tickets handed out at sign-in and checked on every later call; stored only as a hash.</summary>
public sealed class SessionTickets(Database database, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    public async Task<string> IssueAsync(DbConnection connection, DbTransaction transaction, string accountId)
    {
        var ticket = Secrets.NewToken();
        var now = time.Now();
        await connection.ExecuteAsync("DELETE FROM session_tickets WHERE account_id = @accountId AND expires_at <= @now",
            new { accountId, now }, transaction);
        await connection.ExecuteAsync(
            "INSERT INTO session_tickets (ticket_hash, account_id, expires_at) VALUES (@hash, @accountId, @expires)",
            new { hash = Secrets.Hash(ticket), accountId, expires = now + (long)Lifetime.TotalMilliseconds }, transaction);
        return ticket;
    }

    /// <summary>The account the ticket belongs to, or null when it is unknown or expired.</summary>
    public async Task<string?> FindAccountAsync(string? ticket, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) return null;
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<string?>(
            "SELECT account_id FROM session_tickets WHERE ticket_hash = @hash AND expires_at > @now",
            new { hash = Secrets.Hash(ticket), now = time.Now() });
    }
}
