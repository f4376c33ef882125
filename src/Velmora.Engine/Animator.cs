namespace Velmora.Engine;

/// <summary>
/// Named animation states of one screen object. Playing a state runs it for its length (looping states run
/// until another is played); an end callback runs when a non-looping state completes.
/// </summary>
public sealed class Animator
{
    // A handful of states at most: a look-up by name compares the few names, most often by reference.
    private readonly List<(string Name, double Length, bool Loop)> states = new(2);
    private readonly MainLoop loop;
    private Action? onEnd;
    // The playing state's end, kept so that a frame needs no look-up; null while nothing ends.
    private double? end;

    public Animator(MainLoop loop, Node target)
    {
        this.loop = loop;
        Target = target;
        loop.Animators.Add(this);
    }

    public Node Target { get; }
    public string? State { get; private set; }
    public double StartedAt { get; private set; }
    public bool IsPlaying { get; private set; }

    public Animator AddState(string name, double length, bool loops = false)
    {
        var i = IndexOf(name);
        if (i >= 0) states[i] = (name, length, loops);
        else states.Add((name, length, loops));
        return this;
    }

    public bool HasState(string name) => IndexOf(name) >= 0;

    private int IndexOf(string name)
    {
        for (var i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name)) return i;
        return -1;
    }

    public void Play(string name, Action? whenDone = null)
    {
        var i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"unknown animation state '{name}'", nameof(name));
        var (_, length, loops) = states[i];
        State = name;
        StartedAt = loop.Time;
        IsPlaying = true;
        onEnd = whenDone;
        SetEnd(loops ? null : StartedAt + length);
    }

    public void Stop()
    {
        IsPlaying = false;
        onEnd = null;
        SetEnd(null);
    }

    // The loop looks at its animators only while one of them has an end to reach.
    private void SetEnd(double? value)
    {
        if (end is null && value is not null && !detached) loop.AnimationsEnding++;
        else if (end is not null && value is null && !detached) loop.AnimationsEnding--;
        end = value;
        if (value is { } due && !detached && due < loop.AnimationsDueAt) loop.AnimationsDueAt = due;
    }

    private bool detached;

    /// <summary>0 to 1 through the current state; looping states wrap.</summary>
    public double NormalizedTime
    {
        get
        {
            if (State is null) return 0;
            var (_, length, loops) = states[IndexOf(State)];
            if (length <= 0) return 1;
            var t = (loop.Time - StartedAt) / length;
            return loops ? t - Math.Floor(t) : Math.Min(1, t);
        }
    }

    internal double NextEndTime => IsPlaying && end is { } due ? due : double.PositiveInfinity;

    internal void Update(double now)
    {
        if (!IsPlaying || end is not { } due || now < due) return;
        IsPlaying = false;
        SetEnd(null);
        var done = onEnd;
        onEnd = null;
        try { done?.Invoke(); }
        catch (Exception error) when (loop.Errors.Handle(error)) { }
    }

    public void Detach()
    {
        if (!loop.Animators.Remove(this)) return;
        if (end is not null) loop.AnimationsEnding--;
        detached = true;
    }
}
