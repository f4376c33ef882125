namespace Velmora.Server.Accounts;

/// <summary>
/// Counts password attempts by user name and locks password sign-in of a name for a while after too many that
/// failed, so that guessing costs hours instead of seconds. An attempt counts before its password is checked, so
/// guesses sent at once cannot slip past the count; a right password clears it. Unknown names count like known
/// ones, so the lock tells nobody which names exist. Kept in memory: a restart forgives, which is fine for a
/// limit measured in minutes.
/// </summary>
public sealed class PasswordLockout(AccountLimitOptions limits, TimeProvider time)
{
    private const int MaxTracked = 100_000;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly object gate = new();

    private TimeSpan LockTime => TimeSpan.FromMinutes(limits.LockMinutes);

    /// <summary>Counts an attempt for the name; the time it stays locked when it may not be tried now, else zero.</summary>
    public TimeSpan TryAttempt(string nameKey)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            if (entries.TryGetValue(nameKey, out var entry) && entry.LockedUntil is { } until)
            {
                if (until > now) return until - now;
                entries.Remove(nameKey); // the lock ran out: a fresh count
                entry = null;
            }
            if (entry is null || now - entry.LastAttempt > LockTime)
            {
                if (entries.Count >= MaxTracked) Prune(now);
                entry = new Entry();
                entries[nameKey] = entry;
            }
            entry.Attempts++;
            entry.LastAttempt = now;
            if (entry.Attempts <= limits.WrongPasswordsBeforeLock) return TimeSpan.Zero;
            entry.LockedUntil = now + LockTime;
            return LockTime;
        }
    }

    public void RightPassword(string nameKey)
    {
        lock (gate) entries.Remove(nameKey);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, entry) in entries.ToList())
            if (now - entry.LastAttempt > LockTime && (entry.LockedUntil is null || entry.LockedUntil <= now)) entries.Remove(key);
        // Still full: a flood of made-up names. Forget the oldest half rather than grow without end.
        if (entries.Count >= MaxTracked)
            foreach (var key in entries.OrderBy(e => e.Value.LastAttempt).Take(entries.Count / 2).Select(e => e.Key).ToList()) entries.Remove(key);
    }

    private sealed class Entry
    {
        public int Attempts;
        public DateTimeOffset LastAttempt;
        public DateTimeOffset? LockedUntil;
    }
}
