namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// A token bucket on the server's clock: <see cref="TryTake"/> succeeds while the connection stays within a rate
/// and a burst. One per connection and kind of request; a connection handles one frame at a time, so no lock.
/// </summary>
internal sealed class RateBucket(double perSecond, int burst, TimeProvider time)
{
    private double tokens = burst;
    private long lastRefill = time.GetTimestamp();

    public double PerSecond => perSecond;

    public bool TryTake()
    {
        Refill();
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    /// <summary>
    /// How long until the next <see cref="TryTake"/> can succeed, in whole milliseconds rounded up: timers count in
    /// milliseconds, and one that fires a fraction early would meet an empty bucket again.
    /// </summary>
    public TimeSpan UntilNext()
    {
        Refill();
        return tokens >= 1 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Ceiling((1 - tokens) / perSecond * 1000) + 1);
    }

    private void Refill()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(burst, tokens + time.GetElapsedTime(lastRefill, now).TotalSeconds * perSecond);
        lastRefill = now;
    }
}
