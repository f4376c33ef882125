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
        var now = time.GetTimestamp();
        tokens = Math.Min(burst, tokens + time.GetElapsedTime(lastRefill, now).TotalSeconds * perSecond);
        lastRefill = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
