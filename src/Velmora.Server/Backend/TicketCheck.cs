using System.Collections.Concurrent;
using Velmora.Server.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// The session-ticket check of the backend's player requests, remembered for a minute per ticket so that the
/// balance polls, five a second per open label, do not each look their ticket up. Only the ticket's hash is kept.
/// A remembered ticket still runs out when the ticket does, and one revoked is refused at once.
/// </summary>
public sealed class TicketCheck(SessionTickets tickets, TimeProvider time)
{
    public static readonly TimeSpan Remembered = TimeSpan.FromMinutes(1);
    public const int MaxRemembered = 100_000;

    private readonly ConcurrentDictionary<string, (string Account, long Until)> known = new(StringComparer.Ordinal);

    /// <summary>The account the ticket belongs to, or null when it is unknown, revoked or expired.</summary>
    public async Task<string?> FindAccountAsync(string? ticket, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) return null;
        var hash = Secrets.Hash(ticket);
        if (tickets.IsRevoked(hash))
        {
            known.TryRemove(hash, out _);
            return null;
        }
        var now = time.Now();
        if (known.TryGetValue(hash, out var entry) && entry.Until > now) return entry.Account;
        var live = await tickets.FindAsync(ticket, cancellationToken);
        if (live is null)
        {
            known.TryRemove(hash, out _);
            return null;
        }
        if (known.Count >= MaxRemembered) known.Clear();
        known[hash] = (live.AccountId, Math.Min(now + (long)Remembered.TotalMilliseconds, live.ExpiresAt));
        return live.AccountId;
    }
}
