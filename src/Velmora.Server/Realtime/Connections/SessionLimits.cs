using System.Globalization;
using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// The limits one connection runs under, with the clock they are measured on. A request past a rate is refused, and
/// the connection's next frame is not read before the rate allows one again: a flooder then costs the server a frame
/// now and then instead of a refusal for each of thousands a second.
/// </summary>
internal sealed class SessionLimits(RealtimeLimitOptions options, TimeProvider time) : IDisposable
{
    /// <summary>Events, remote calls and channel messages.</summary>
    private readonly RateBucket events = new(options.EventsPerSecond, options.EventBurst, time);

    /// <summary>Requests that name a room or a player the server may have to look up (and would otherwise keep).</summary>
    private readonly RateBucket lookups = new(options.LookupsPerSecond, options.LookupBurst, time);

    // When the next frame may be read, fixed at the refusal: before its answer goes out, whatever the clock does next.
    private long? resumeAt;

    public TimeProvider Time => time;
    public TimeSpan AuthenticationTimeout { get; } = TimeSpan.FromSeconds(options.AuthenticationTimeoutSeconds);

    /// <summary>Cancelled when the connection has had its time to authenticate, counted from its opening.</summary>
    public CancellationTokenSource AuthenticationDeadline { get; } = new(TimeSpan.FromSeconds(options.AuthenticationTimeoutSeconds), time);

    public void Dispose() => AuthenticationDeadline.Dispose();

    /// <summary>The connection authenticated in time: its deadline will not be needed.</summary>
    public void EndAuthenticationDeadline()
    {
        AuthenticationDeadline.Dispose();
    }

    /// <summary>Null when one more event may go now, else its refusal.</summary>
    public Refusal? TakeEvent() => Take(events, TooManyEvents);

    /// <summary>Null when one more room or player may be looked up now, else its refusal.</summary>
    public Refusal? TakeLookup() => Take(lookups, TooManyLookups);

    /// <summary>How long to wait before reading the next frame; zero unless a rate was just passed.</summary>
    public TimeSpan TakePause()
    {
        if (resumeAt is not { } resume) return TimeSpan.Zero;
        resumeAt = null;
        var now = time.GetTimestamp();
        return now < resume ? time.GetElapsedTime(now, resume) : TimeSpan.Zero;
    }

    /// <summary>
    /// The refusal of an event held behind an earlier one that was refused for the rate: relaying it first would
    /// put it before that one, which its sender sends again after the wait.
    /// </summary>
    public Refusal HeldBehindRefused() => TooManyEvents with { RetryAfter = events.UntilNext() };

    private Refusal? Take(RateBucket bucket, Refusal refusal)
    {
        if (bucket.TryTake()) return null;
        var wait = bucket.UntilNext();
        resumeAt = time.GetTimestamp() + (long)(wait.TotalSeconds * time.TimestampFrequency);
        return refusal with { RetryAfter = wait };
    }

    private Refusal TooManyEvents => new(RealtimeErrors.TooManyRequests,
        string.Create(CultureInfo.InvariantCulture, $"Too many events: a connection may send {options.EventsPerSecond} a second."));

    private Refusal TooManyLookups => new(RealtimeErrors.TooManyRequests,
        string.Create(CultureInfo.InvariantCulture, $"Too many rooms or players asked for: at most {options.LookupsPerSecond} a second."));
}
