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
        public bool Cancelled;
    }

    /// <summary>A call due within this many seconds of now is due: repeated sums of a rate such as 0.2 drift by a few ulps.</summary>
    private const double Tolerance = 1e-9;

    private readonly PriorityQueue<Entry, (double Due, long Order)> queue = new();
    private readonly List<Entry> live = new();
    // Entries of calls that have run or were dropped from the queue, reused so that scheduling allocates nothing.
    private readonly Stack<Entry> spare = new();
    private long order;

    public int Count => live.Count;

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
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var e = live[i];
            if (!Matches(e, owner, name)) continue;
            e.Cancelled = true;
            live.RemoveAt(i);
        }
    }

    public bool IsPending(object owner, string? name = null)
    {
        foreach (var e in live)
            if (Matches(e, owner, name)) return true;
        return false;
    }

    private static bool Matches(Entry e, object owner, string? name) =>
        ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name);

    public double? NextDue
    {
        get
        {
            while (queue.TryPeek(out var e, out _) && e.Cancelled) Recycle(queue.Dequeue());
            return queue.TryPeek(out var next, out _) ? next.Due : null;
        }
    }

    /// <summary>Runs every call due at <paramref name="now"/>, including calls that become due while running.</summary>
    public void RunDue(double now)
    {
        while (queue.TryPeek(out var e, out var key) && key.Due <= now + Tolerance)
        {
            queue.Dequeue();
            if (e.Cancelled)
            {
                Recycle(e);
                continue;
            }
            if (e.Rate > 0)
            {
                // At most one run per frame: after a long stall (a machine waking from sleep) a poll runs once
                // and keeps its rhythm, instead of firing every missed period at once.
                e.Due += e.Rate;
                if (e.Due <= now + Tolerance) e.Due += (Math.Floor((now + Tolerance - e.Due) / e.Rate) + 1) * e.Rate;
                queue.Enqueue(e, (e.Due, order++));
            }
            else
            {
                e.Cancelled = true;
                live.Remove(e);
            }
            var action = e.Action;
            // A call that has run once is out of the queue and the list: nothing refers to its entry any more.
            if (e.Rate == 0) Recycle(e);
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
        e.Cancelled = false;
        live.Add(e);
        queue.Enqueue(e, (e.Due, order++));
    }

    private void Recycle(Entry e)
    {
        e.Owner = null!;
        e.Action = null!;
        e.Name = "";
        spare.Push(e);
    }
}
