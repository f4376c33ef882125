using System.Net;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// Counts the open WebSocket connections, overall and by client address, and admits a new one only within both
/// caps, so that idle sockets cannot take the process's file handles and memory (the rest of the server, its
/// health check included, keeps answering).
/// </summary>
public sealed class ConnectionGate(RealtimeLimitOptions limits)
{
    private readonly Dictionary<IPAddress, int> byAddress = new();
    private readonly object gate = new();
    private int total;

    public int Open => Volatile.Read(ref total);

    /// <summary>Takes a place for a connection from this address; null when one is free, else why not.</summary>
    public string? TryAdmit(IPAddress address)
    {
        lock (gate)
        {
            if (total >= limits.MaxConnections)
                return $"The server holds its most connections ({limits.MaxConnections}); try again shortly.";
            var fromAddress = byAddress.GetValueOrDefault(address);
            if (fromAddress >= limits.MaxConnectionsPerAddress)
                return $"This address holds its most connections ({limits.MaxConnectionsPerAddress}); close some first.";
            byAddress[address] = fromAddress + 1;
            total++;
            return null;
        }
    }

    public void Release(IPAddress address)
    {
        lock (gate)
        {
            total--;
            var left = byAddress.GetValueOrDefault(address) - 1;
            if (left > 0) byAddress[address] = left;
            else byAddress.Remove(address);
        }
    }
}
