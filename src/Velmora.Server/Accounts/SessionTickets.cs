using System.Data.Common;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>
/// Session tickets handed out at sign-in and checked on every later call; stored only as a hash. An account keeps
/// at most <see cref="MaxLivePerAccount"/> live tickets (a new sign-in revokes the oldest), and signing out
/// revokes the ticket signed out with.
/// </summary>
public sealed class SessionTickets(Database database, TimeProvider time, RevokedTickets revoked)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    /// <summary>Enough for a player's few devices; every further sign-in ends the oldest session.</summary>
    public const int MaxLivePerAccount = 3;

    /// <summary>An account's live ticket: whose it is and when it runs out (Unix milliseconds).</summary>
    public sealed class Live
    {
        public string AccountId { get; set; } = "";
        public long ExpiresAt { get; set; }
        public string Hash { get; set; } = "";
    }

    public async Task<string> IssueAsync(DbConnection connection, DbTransaction transaction, string accountId)
    {
        var ticket = Secrets.NewToken();
        var now = time.Now();
        // One sign-in of an account at a time hands out its tickets: two at once would each revoke older tickets
        // the other revokes too, in their own order, and deadlock. SQLite writes one transaction at a time anyway.
        if (database.Dialect == SqlDialect.Postgres)
            await connection.ExecuteAsync("SELECT id FROM accounts WHERE id = @accountId FOR UPDATE", new { accountId }, transaction);
        await connection.ExecuteAsync("DELETE FROM session_tickets WHERE account_id = @accountId AND expires_at <= @now",
            new { accountId, now }, transaction);
        // Every ticket lives as long, so the soonest to expire are the oldest; two sign-ins in one millisecond
        // still expire one apart, so that the order stays plain.
        var live = (await connection.QueryAsync<Live>(
            "SELECT account_id AS AccountId, expires_at AS ExpiresAt, ticket_hash AS Hash FROM session_tickets WHERE account_id = @accountId ORDER BY expires_at DESC",
            new { accountId }, transaction)).ToList();
        foreach (var older in live.Skip(MaxLivePerAccount - 1))
        {
            revoked.Add(older.Hash);
            await connection.ExecuteAsync("DELETE FROM session_tickets WHERE ticket_hash = @hash", new { hash = older.Hash }, transaction);
        }
        var expires = Math.Max(now + (long)Lifetime.TotalMilliseconds, live.Count > 0 ? live[0].ExpiresAt + 1 : 0);
        await connection.ExecuteAsync(
            "INSERT INTO session_tickets (ticket_hash, account_id, expires_at) VALUES (@hash, @accountId, @expires)",
            new { hash = Secrets.Hash(ticket), accountId, expires }, transaction);
        return ticket;
    }

    /// <summary>The account the ticket belongs to, or null when it is unknown, revoked or expired.</summary>
    public async Task<string?> FindAccountAsync(string? ticket, CancellationToken cancellationToken = default) =>
        (await FindAsync(ticket, cancellationToken))?.AccountId;

    /// <summary>The live ticket, or null when it is unknown, revoked or expired.</summary>
    public async Task<Live?> FindAsync(string? ticket, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) return null;
        var hash = Secrets.Hash(ticket);
        if (revoked.Contains(hash)) return null;
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<Live>(
            "SELECT account_id AS AccountId, expires_at AS ExpiresAt FROM session_tickets WHERE ticket_hash = @hash AND expires_at > @now",
            new { hash, now = time.Now() });
    }

    /// <summary>Ends the session of this ticket: it is refused from now on, also where a check remembered it.</summary>
    public async Task RevokeAsync(string ticket, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) return;
        var hash = Secrets.Hash(ticket);
        revoked.Add(hash);
        await using var connection = await database.OpenAsync(cancellationToken);
        await connection.ExecuteAsync("DELETE FROM session_tickets WHERE ticket_hash = @hash", new { hash });
    }

    public bool IsRevoked(string ticketHash) => revoked.Contains(ticketHash);
}
