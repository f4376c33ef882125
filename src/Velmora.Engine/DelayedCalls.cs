namespace Velmora.Engine;

/// <summary>
/// Calls that run once after a delay, or repeatedly, named per owner so that they can be cancelled or
/// asked about by name. Due calls run in order of due time, then in the order they were made.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required object Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public double Rate; // 0: run once
        public bool Cancelled;
    }

    /// <summary>A call due within this many seconds of now is due: repeated sums of a rate such as 0.2 drift by a few ulps.</summary>
    private const double Tolerance = 1e-9;

    private readonly PriorityQueue<Entry, (double Due, long Order)> queue = new();
    private readonly List<Entry> live = new();
    private long order;

    public int Count => live.Count;

    internal FrameErrors Errors { get; set; } = new();

    public void Invoke(object owner, string name, double now, double delay, Action action) =>
        Add(new Entry { Owner = owner, Name = name, Action = action, Due = now + Math.Max(0, delay) });

    public void InvokeRepeating(object owner, string name, double now, double delay, double rate, Action action)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        Add(new Entry { Owner = owner, Name = name, Action = action, Due = now + Math.Max(0, delay), Rate = rate });
    }

    public void Cancel(object owner, string? name = null)
    {
        foreach (var e in live)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name))
                e.Cancelled = true;
        live.RemoveAll(e => e.Cancelled);
    }

    public bool IsPending(object owner, string? name = null) =>
        live.Exists(e => ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name));

    public double? NextDue
    {
        get
        {
            while (queue.TryPeek(out var e, out _) && e.Cancelled) queue.Dequeue();
            return queue.TryPeek(out var next, out _) ? next.Due : null;
        }
    }

    /// <summary>Runs every call due at <paramref name="now"/>, including calls that become due while running.</summary>
    public void RunDue(double now)
    {
        while (queue.TryPeek(out var e, out var key) && key.Due <= now + Tolerance)
        {
            queue.Dequeue();
            if (e.Cancelled) continue;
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
            try { e.Action(); }
            catch (Exception error) when (Errors.Handle(error)) { }
        }
    }

    private void Add(Entry e)
    {
        live.Add(e);
        queue.Enqueue(e, (e.Due, order++));
    }
}
