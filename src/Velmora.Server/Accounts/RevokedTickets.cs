using System.Collections.Concurrent;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>
/// Tickets of this process revoked within the last few minutes, by hash. A check that remembers tickets asks here
/// on every use, so that a revoked ticket is refused at once and not only when its remembered answer runs out.
/// A ticket is marked here before its row goes, so that no check can remember it again in between.
/// </summary>
public sealed class RevokedTickets(TimeProvider time)
{
    /// <summary>Longer than any check remembers a ticket.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromMinutes(5);

    private readonly ConcurrentDictionary<string, long> revoked = new(StringComparer.Ordinal);

    public void Add(string ticketHash)
    {
        var now = time.Now();
        if (revoked.Count > 10_000) Forget(now);
        revoked[ticketHash] = now + (long)Kept.TotalMilliseconds;
    }

    public bool Contains(string ticketHash) => revoked.TryGetValue(ticketHash, out var until) && until > time.Now();

    private void Forget(long now)
    {
        foreach (var (hash, until) in revoked)
            if (until <= now) revoked.TryRemove(hash, out _);
    }
}
