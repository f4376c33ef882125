namespace Velmora.Server.Realtime;

/// <summary>
/// The limits of the realtime and chat doors (configuration section "Realtime", beside the cluster settings). The
/// defaults serve players on the open network; the load and simulation tools, which connect thousands of clients
/// from one address, raise them for the server they start.
/// </summary>
public sealed class RealtimeLimitOptions
{
    /// <summary>WebSocket connections (realtime and chat together) the server holds at once.</summary>
    public int MaxConnections { get; set; } = 10_000;
    /// <summary>
    /// Connections from one client network (see the prefixes), however many addresses it uses; a player's game
    /// holds two (realtime and chat), and players behind one carrier's address share it.
    /// </summary>
    public int MaxConnectionsPerNetwork { get; set; } = 256;
    /// <summary>The network of an IPv4 address: its first this many bits.</summary>
    public int Ipv4Prefix { get; set; } = 24;
    /// <summary>The network of an IPv6 address: its first this many bits.</summary>
    public int Ipv6Prefix { get; set; } = 64;
    /// <summary>The part of <see cref="MaxConnections"/> that connections not yet signed in may hold together.</summary>
    public double UnauthenticatedShare { get; set; } = 0.2;
    /// <summary>A connection that has not authenticated this long after it opened is closed.</summary>
    public double AuthenticationTimeoutSeconds { get; set; } = 10;
    /// <summary>Frames waiting for a client that reads too slowly; more closes the connection.</summary>
    public int MaxQueuedFrames { get; set; } = 4_096;
    /// <summary>Bytes waiting for a client that reads too slowly; more closes the connection.</summary>
    public int MaxQueuedBytes { get; set; } = 1024 * 1024;
    /// <summary>Events and remote calls (and chat channel messages) one connection may send each second, on average.</summary>
    public double EventsPerSecond { get; set; } = 50;
    /// <summary>How many events above the average a connection may send at once (a catch-up after a reconnect).</summary>
    public int EventBurst { get; set; } = 200;
    /// <summary>Rooms joined or created by name, and private messages, one connection may ask for each second.</summary>
    public double LookupsPerSecond { get; set; } = 10;
    public int LookupBurst { get; set; } = 20;
    /// <summary>Rooms, lobbies and presences whose place in the cluster a silo remembers; more are looked up again.</summary>
    public int MaxCachedGrainLocations { get; set; } = 20_000;
}
