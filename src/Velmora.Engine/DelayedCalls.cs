namespace Velmora.Engine;

/// <summary>
/// Calls that run once after a delay, or repeatedly, named per owner so that they can be cancelled or
/// asked about by name. Due calls run in order of due time, then in the order they were made.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public object Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public double Rate; // 0: run once
    }

    /// <summary>A call due within this many seconds of now is due: repeated sums of a rate such as 0.2 drift by a few ulps.</summary>
    private const double Tolerance = 1e-9;

    // Pending calls, latest due first: the next call to run is the last, and running it removes nothing else.
    // A frame runs a handful of calls among a handful pending; a sorted list beats a heap at that size.
    private readonly List<Entry> pending = new();
    // Entries of calls that have run or were cancelled, reused so that scheduling allocates nothing.
    private readonly Stack<Entry> spare = new();

    public int Count => pending.Count;

    internal FrameErrors Errors { get; set; } = new();

    public void Invoke(object owner, string name, double now, double delay, Action action) =>
        Add(owner, name, action, now + Math.Max(0, delay), 0);

    public void InvokeRepeating(object owner, string name, double now, double delay, double rate, Action action)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        Add(owner, name, action, now + Math.Max(0, delay), rate);
    }

    public void Cancel(object owner, string? name = null)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var e = pending[i];
            if (!Matches(e, owner, name)) continue;
            pending.RemoveAt(i);
            Recycle(e);
        }
    }

    public bool IsPending(object owner, string? name = null)
    {
        foreach (var e in pending)
            if (Matches(e, owner, name)) return true;
        return false;
    }

    private static bool Matches(Entry e, object owner, string? name) =>
        ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name);

    public double? NextDue => pending.Count > 0 ? pending[^1].Due : null;

    /// <summary>When the next call is due; positive infinity when none is pending.</summary>
    public double NextDueTime => pending.Count > 0 ? pending[^1].Due : double.PositiveInfinity;

    /// <summary>Runs every call due at <paramref name="now"/>, including calls that become due while running.</summary>
    public void RunDue(double now)
    {
        while (pending.Count > 0)
        {
            var last = pending.Count - 1;
            var e = pending[last];
            if (e.Due > now + Tolerance) return;
            pending.RemoveAt(last);
            var action = e.Action;
            if (e.Rate > 0)
            {
                // At most one run per frame: after a long stall (a machine waking from sleep) a poll runs once
                // and keeps its rhythm, instead of firing every missed period at once.
                e.Due += e.Rate;
                if (e.Due <= now + Tolerance) e.Due += (Math.Floor((now + Tolerance - e.Due) / e.Rate) + 1) * e.Rate;
                Insert(e);
            }
            else
            {
                // A call that has run once is in no list any more: nothing refers to its entry.
                Recycle(e);
            }
            try { action(); }
            catch (Exception error) when (Errors.Handle(error)) { }
        }
    }

    private void Add(object owner, string name, Action action, double due, double rate)
    {
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Due = due;
        e.Rate = rate;
        Insert(e);
    }

    // A new entry runs after every entry due at the same time, so it goes before them in this latest-first list.
    private void Insert(Entry e)
    {
        int lo = 0, hi = pending.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (pending[mid].Due > e.Due) lo = mid + 1;
            else hi = mid;
        }
        pending.Insert(lo, e);
    }

    private void Recycle(Entry e)
    {
        e.Owner = null!;
        e.Action = null!;
        e.Name = "";
        spare.Push(e);
    }
}
