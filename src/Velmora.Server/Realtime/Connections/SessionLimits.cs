using System.Globalization;
using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// The limits one connection runs under, with the clock they are measured on. A request past a rate is refused, and
/// the connection's next frame is not read before the rate allows one again: a flooder then costs the server a frame
/// now and then instead of a refusal for each of thousands a second.
/// </summary>
internal sealed class SessionLimits(RealtimeLimitOptions options, TimeProvider time)
{
    /// <summary>Events, remote calls and channel messages.</summary>
    private readonly RateBucket events = new(options.EventsPerSecond, options.EventBurst, time);

    /// <summary>Requests that name a room or a player the server may have to look up (and would otherwise keep).</summary>
    private readonly RateBucket lookups = new(options.LookupsPerSecond, options.LookupBurst, time);

    private TimeSpan pause;

    public TimeProvider Time => time;
    public TimeSpan AuthenticationTimeout { get; } = TimeSpan.FromSeconds(options.AuthenticationTimeoutSeconds);

    /// <summary>Null when one more event may go now, else its refusal.</summary>
    public Refusal? TakeEvent() => Take(events, TooManyEvents);

    /// <summary>Null when one more room or player may be looked up now, else its refusal.</summary>
    public Refusal? TakeLookup() => Take(lookups, TooManyLookups);

    /// <summary>How long to wait before reading the next frame; zero unless a rate was just passed.</summary>
    public TimeSpan TakePause()
    {
        var wait = pause;
        pause = TimeSpan.Zero;
        return wait;
    }

    private Refusal? Take(RateBucket bucket, Refusal refusal)
    {
        if (bucket.TryTake()) return null;
        pause = bucket.UntilNext();
        return refusal;
    }

    private Refusal TooManyEvents => new(RealtimeErrors.TooManyRequests,
        string.Create(CultureInfo.InvariantCulture, $"Too many events: a connection may send {options.EventsPerSecond} a second."));

    private Refusal TooManyLookups => new(RealtimeErrors.TooManyRequests,
        string.Create(CultureInfo.InvariantCulture, $"Too many rooms or players asked for: at most {options.LookupsPerSecond} a second."));
}
