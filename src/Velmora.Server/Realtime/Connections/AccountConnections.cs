namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// The one realtime and one chat connection each account holds in this process: a newer connection of the same
/// kind takes over, as a rejoin does, and the older one is told so and closed.
/// </summary>
internal sealed class AccountConnections
{
    private readonly Dictionary<(SessionKind Kind, string UserId), ProtocolSession> holders = new();
    private readonly object gate = new();

    /// <summary>Makes <paramref name="session"/> the account's connection of its kind; returns the one it replaces.</summary>
    public ProtocolSession? Claim(SessionKind kind, string userId, ProtocolSession session)
    {
        lock (gate)
        {
            holders.TryGetValue((kind, userId), out var previous);
            holders[(kind, userId)] = session;
            return previous == session ? null : previous;
        }
    }

    public void Release(SessionKind kind, string userId, ProtocolSession session)
    {
        lock (gate)
        {
            if (holders.TryGetValue((kind, userId), out var holder) && holder == session) holders.Remove((kind, userId));
        }
    }

    public int Count
    {
        get { lock (gate) return holders.Count; }
    }
}

/// <summary>What a connection was admitted with: its place in the connection caps and the account register.</summary>
internal sealed record SessionAdmission(ConnectionGate.Place Place, AccountConnections Accounts, SessionKind Kind);
