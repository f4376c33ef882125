using System.Numerics;

namespace Velmora.Engine;

public sealed class Tween
{
    internal Tween(Vector2 from, Vector2 to, double start, double duration, Action<Vector2>? onUpdate, Action? onComplete)
    {
        From = from; To = to; Start = start; Duration = duration; OnUpdate = onUpdate; OnComplete = onComplete;
    }

    public Vector2 From { get; }
    public Vector2 To { get; }
    public double Start { get; }
    public double Duration { get; }
    public double End => Start + Duration;
    internal Action<Vector2>? OnUpdate { get; }
    internal Action? OnComplete { get; }
    public bool IsRunning { get; internal set; } = true;

    public Vector2 ValueAt(double now)
    {
        if (Duration <= 0) return To;
        var t = (float)Math.Clamp((now - Start) / Duration, 0, 1);
        return Vector2.Lerp(From, To, t);
    }
}

/// <summary>Linear tweens of a 2D value with per-frame and completion callbacks.</summary>
public sealed class Tweens
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> buffer = new();

    public int Count => running.Count;

    internal FrameErrors Errors { get; set; } = new();

    /// <summary>
    /// Nothing draws the values (a headless run): a tween's per-frame callback runs only once, with its end
    /// value, just before its completion. End times and completions are unchanged.
    /// </summary>
    public bool EndValuesOnly { get; set; }

    public Tween Start(Vector2 from, Vector2 to, double now, double duration, Action<Vector2>? onUpdate, Action? onComplete)
    {
        var tween = new Tween(from, to, now, duration, onUpdate, onComplete);
        running.Add(tween);
        return tween;
    }

    public void Cancel(Tween? tween)
    {
        if (tween is null) return;
        tween.IsRunning = false;
        running.Remove(tween);
    }

    /// <summary>When the first running tween ends, positive infinity when none runs.</summary>
    public double NextEndTime
    {
        get
        {
            var next = double.PositiveInfinity;
            for (var i = 0; i < running.Count; i++)
                if (running[i].End < next) next = running[i].End;
            return next;
        }
    }

    public void Update(double now)
    {
        if (running.Count == 0) return;
        // With end values only, a frame before every end has nothing to run: skip copying the list.
        if (EndValuesOnly && NextEndTime > now) return;
        buffer.Clear();
        for (var i = 0; i < running.Count; i++) buffer.Add(running[i]);
        foreach (var tween in buffer)
        {
            if (!tween.IsRunning) continue;
            try
            {
                if (now < tween.End)
                {
                    if (now >= tween.Start && !EndValuesOnly) tween.OnUpdate?.Invoke(tween.ValueAt(now));
                    continue;
                }
                tween.OnUpdate?.Invoke(tween.ValueAt(now));
                tween.IsRunning = false;
                running.Remove(tween);
                tween.OnComplete?.Invoke();
            }
            catch (Exception error) when (Errors.Handle(error))
            {
                Cancel(tween);
            }
        }
    }
}
