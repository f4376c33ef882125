using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>The game's notion of time, in seconds since an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>A clock that only moves when told to: tests and the simulator use it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }

    public void SetTime(double now)
    {
        if (now < Now) throw new ArgumentOutOfRangeException(nameof(now), "time does not run backwards");
        Now = now;
    }
}

/// <summary>Another clock run faster (or slower) by a factor: a whole match played through the window in less time.</summary>
public sealed class ScaledClock(IClock inner, double factor) : IClock
{
    public double Now => inner.Now * factor;
}

/// <summary>Real elapsed time, for the window.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}
