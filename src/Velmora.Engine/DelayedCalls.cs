namespace Velmora.Engine;

/// <summary>
/// Calls that run once after a delay, or repeatedly, named per owner so that they can be cancelled or
/// asked about by name. Due calls run in order of due time, then in the order they were made.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public object Owner;
        public string Name;
        public Action Action;
        public double Due;
        public double Rate; // 0: run once
    }

    /// <summary>A call due within this many seconds of now is due: repeated sums of a rate such as 0.2 drift by a few ulps.</summary>
    private const double Tolerance = 1e-9;

    // Pending calls, latest due first: the next call to run is the last, and running it moves no other.
    // A frame runs a handful of calls among a handful pending; a sorted array beats a heap at that size, and
    // entries held by value make scheduling allocate nothing.
    private Entry[] pending = new Entry[16];
    private int count;

    public int Count => count;

    internal FrameErrors Errors { get; set; } = new();

    public void Invoke(object owner, string name, double now, double delay, Action action) =>
        Insert(new Entry { Owner = owner, Name = name, Action = action, Due = now + Math.Max(0, delay) });

    public void InvokeRepeating(object owner, string name, double now, double delay, double rate, Action action)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        Insert(new Entry { Owner = owner, Name = name, Action = action, Due = now + Math.Max(0, delay), Rate = rate });
    }

    public void Cancel(object owner, string? name = null)
    {
        for (var i = count - 1; i >= 0; i--)
            if (Matches(in pending[i], owner, name)) RemoveAt(i);
    }

    public bool IsPending(object owner, string? name = null)
    {
        for (var i = 0; i < count; i++)
            if (Matches(in pending[i], owner, name)) return true;
        return false;
    }

    private static bool Matches(in Entry e, object owner, string? name) =>
        ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name);

    /// <summary>When the next call is due; positive infinity when none is pending.</summary>
    public double NextDueTime => count > 0 ? pending[count - 1].Due : double.PositiveInfinity;

    /// <summary>Runs every call due at <paramref name="now"/>, including calls that become due while running.</summary>
    public void RunDue(double now)
    {
        while (count > 0 && pending[count - 1].Due <= now + Tolerance)
        {
            var e = pending[--count];
            pending[count] = default;
            if (e.Rate > 0)
            {
                // At most one run per frame: after a long stall (a machine waking from sleep) a poll runs once
                // and keeps its rhythm, instead of firing every missed period at once.
                e.Due += e.Rate;
                if (e.Due <= now + Tolerance) e.Due += (Math.Floor((now + Tolerance - e.Due) / e.Rate) + 1) * e.Rate;
                Insert(e);
            }
            try { e.Action(); }
            catch (Exception error) when (Errors.Handle(error)) { }
        }
    }

    // A new entry runs after every entry due at the same time, so it goes before them in this latest-first array.
    private void Insert(in Entry e)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (pending[mid].Due > e.Due) lo = mid + 1;
            else hi = mid;
        }
        if (count == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        if (lo < count) Array.Copy(pending, lo, pending, lo + 1, count - lo);
        pending[lo] = e;
        count++;
    }

    private void RemoveAt(int i)
    {
        count--;
        if (i < count) Array.Copy(pending, i + 1, pending, i, count - i);
        pending[count] = default;
    }
}
