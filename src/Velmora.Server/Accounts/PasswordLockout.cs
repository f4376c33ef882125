namespace Velmora.Server.Accounts;

/// <summary>
/// Counts wrong passwords by user name and locks password sign-in of a name for a while after too many in a row,
/// so that guessing costs hours instead of seconds. Unknown names count like known ones, so the lock tells nobody
/// which names exist. Kept in memory: a restart forgives, which is fine for a limit measured in minutes.
/// </summary>
public sealed class PasswordLockout(AccountLimitOptions limits, TimeProvider time)
{
    private const int MaxTracked = 100_000;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly object gate = new();

    private TimeSpan LockTime => TimeSpan.FromMinutes(limits.LockMinutes);

    /// <summary>How long the name stays locked; zero when it is not.</summary>
    public TimeSpan LockedFor(string nameKey)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(nameKey, out var entry) || entry.LockedUntil is not { } until) return TimeSpan.Zero;
            var left = until - time.GetUtcNow();
            if (left > TimeSpan.Zero) return left;
            entries.Remove(nameKey); // the lock ran out: a fresh count
            return TimeSpan.Zero;
        }
    }

    public void WrongPassword(string nameKey)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            if (!entries.TryGetValue(nameKey, out var entry) || now - entry.LastFailure > LockTime)
            {
                if (entries.Count >= MaxTracked) Prune(now);
                entry = new Entry();
                entries[nameKey] = entry;
            }
            entry.Failures++;
            entry.LastFailure = now;
            if (entry.Failures >= limits.WrongPasswordsBeforeLock) entry.LockedUntil = now + LockTime;
        }
    }

    public void RightPassword(string nameKey)
    {
        lock (gate) entries.Remove(nameKey);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, entry) in entries.ToList())
            if (now - entry.LastFailure > LockTime && (entry.LockedUntil is null || entry.LockedUntil <= now)) entries.Remove(key);
        // Still full: a flood of made-up names. Forget the oldest half rather than grow without end.
        if (entries.Count >= MaxTracked)
            foreach (var key in entries.OrderBy(e => e.Value.LastFailure).Take(entries.Count / 2).Select(e => e.Key).ToList()) entries.Remove(key);
    }

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset? LockedUntil;
    }
}
