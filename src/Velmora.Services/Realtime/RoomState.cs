using Velmora.Protocol.Realtime;

namespace Velmora.Services.Realtime;

/// <summary>The client's copy of its current room, kept current from the server's announcements.</summary>
public sealed class RoomState
{
    private readonly SortedDictionary<int, PlayerInfo> players = new();
    private readonly Dictionary<string, object?> properties;

    internal RoomState(RoomSnapshot snapshot)
    {
        Name = snapshot.Name;
        MaxPlayers = snapshot.MaxPlayers;
        IsOpen = snapshot.IsOpen;
        IsVisible = snapshot.IsVisible;
        PlayerTtlMs = snapshot.PlayerTtlMs;
        EmptyRoomTtlMs = snapshot.EmptyRoomTtlMs;
        MasterActor = snapshot.MasterActor;
        LocalActor = snapshot.LocalActor;
        // Copied so that Apply changes this dictionary and leaves the snapshot's own as it was.
        properties = new Dictionary<string, object?>(snapshot.Properties);
        foreach (var player in snapshot.Players) players[player.Actor] = player;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int PlayerTtlMs { get; }
    public int EmptyRoomTtlMs { get; }
    public int MasterActor { get; internal set; }
    public int LocalActor { get; }
    public bool IsLocalMaster => MasterActor == LocalActor;
    /// <summary>After a rejoin: how many of the events this seat missed the room no longer had; above 0, a whole catch-up is needed.</summary>
    public long MissedEvents { get; internal init; }
    // The receiving thread updates the room while callers read it, so reads hand out copies taken under this lock.
    private readonly object gate = new();

    /// <summary>Seated players, active and inactive, in actor order.</summary>
    public IReadOnlyList<PlayerInfo> Players { get { lock (gate) return players.Values.ToList(); } }
    public int PlayerCount { get { lock (gate) return players.Count; } }
    public IReadOnlyDictionary<string, object?> Properties { get { lock (gate) return new Dictionary<string, object?>(properties); } }

    internal void Seat(PlayerInfo player)
    {
        // Keyed by actor number, so a player who comes back replaces the old entry instead of
        // being counted twice.
        lock (gate) players[player.Actor] = player;
    }

    internal void Unseat(PlayerLeft left)
    {
        lock (gate)
        {
            // An inactive player keeps the seat and still counts: with three seated, one dropping
            // leaves PlayerCount at 3, one leaving for good makes it 2.
            if (left.IsInactive && players.TryGetValue(left.Actor, out var player)) players[left.Actor] = player with { IsInactive = true };
            else players.Remove(left.Actor);
        }
    }

    internal void Apply(RoomPropertiesChanged change)
    {
        lock (gate)
        {
            IsOpen = change.IsOpen;
            IsVisible = change.IsVisible;
            foreach (var (key, value) in change.Changed)
            {
                // Null means removal, and keys absent from the change keep their values: {a: 1, b:
                // 2} with the change {a: null} becomes {b: 2}.
                if (value is null) properties.Remove(key);
                else properties[key] = value;
            }
        }
    }
}
