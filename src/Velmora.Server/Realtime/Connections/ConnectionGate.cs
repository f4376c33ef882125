using System.Net;
using Velmora.Server.Shared;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// Counts the open WebSocket connections, overall, by client network and those not yet signed in, and admits a
/// new one only within every cap: idle sockets from many addresses of one network add up, and those that never
/// sign in get only a share of the whole, so the rest stays for players (the server, its health check included,
/// keeps answering).
/// </summary>
public sealed class ConnectionGate(RealtimeLimitOptions limits)
{
    private readonly Dictionary<IPAddress, int> byNetwork = new();
    private readonly object gate = new();
    private int total;
    private int unauthenticated;

    public int Open => Volatile.Read(ref total);
    public int Unauthenticated => Volatile.Read(ref unauthenticated);

    private int MaxUnauthenticated => Math.Max(1, (int)(limits.MaxConnections * Math.Clamp(limits.UnauthenticatedShare, 0, 1)));

    /// <summary>A connection's place, held until it is disposed; it counts as signed in from <see cref="Authenticated"/> on.</summary>
    public sealed class Place(ConnectionGate gate, IPAddress network) : IDisposable
    {
        private bool signedIn;
        private bool released;

        public void Authenticated()
        {
            lock (gate.gate)
            {
                if (signedIn || released) return;
                signedIn = true;
                gate.unauthenticated--;
            }
        }

        public void Dispose()
        {
            lock (gate.gate)
            {
                if (released) return;
                released = true;
                gate.total--;
                if (!signedIn) gate.unauthenticated--;
                var left = gate.byNetwork.GetValueOrDefault(network) - 1;
                if (left > 0) gate.byNetwork[network] = left;
                else gate.byNetwork.Remove(network);
            }
        }
    }

    /// <summary>Takes a place for a connection from this address, or says why there is none.</summary>
    public Place? TryAdmit(IPAddress address, out string? refusal)
    {
        var network = ClientNetwork.Of(address, limits.Ipv4Prefix, limits.Ipv6Prefix);
        lock (gate)
        {
            refusal = null;
            if (total >= limits.MaxConnections)
                refusal = $"The server holds its most connections ({limits.MaxConnections}); try again shortly.";
            else if (unauthenticated >= MaxUnauthenticated)
                refusal = "The server holds its most connections that have not signed in; try again shortly.";
            else if (byNetwork.GetValueOrDefault(network) >= limits.MaxConnectionsPerNetwork)
                refusal = $"This network holds its most connections ({limits.MaxConnectionsPerNetwork}); close some first.";
            if (refusal is not null) return null;
            byNetwork[network] = byNetwork.GetValueOrDefault(network) + 1;
            total++;
            unauthenticated++;
            return new Place(this, network);
        }
    }
}
