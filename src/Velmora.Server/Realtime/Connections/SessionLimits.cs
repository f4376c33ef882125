using System.Globalization;
using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Connections;

/// <summary>The limits one connection runs under, with the clock they are measured on.</summary>
internal sealed class SessionLimits(RealtimeLimitOptions options, TimeProvider time)
{
    public TimeProvider Time => time;
    public TimeSpan AuthenticationTimeout { get; } = TimeSpan.FromSeconds(options.AuthenticationTimeoutSeconds);

    /// <summary>Events, remote calls and channel messages.</summary>
    public RateBucket Events { get; } = new(options.EventsPerSecond, options.EventBurst, time);

    /// <summary>Requests that name a room or a player the server may have to look up (and would otherwise keep).</summary>
    public RateBucket Lookups { get; } = new(options.LookupsPerSecond, options.LookupBurst, time);

    public Refusal TooManyEvents => new(RealtimeErrors.TooManyRequests,
        string.Create(CultureInfo.InvariantCulture, $"Too many events: a connection may send {options.EventsPerSecond} a second."));

    public Refusal TooManyLookups => new(RealtimeErrors.TooManyRequests,
        string.Create(CultureInfo.InvariantCulture, $"Too many rooms or players asked for: at most {options.LookupsPerSecond} a second."));
}
