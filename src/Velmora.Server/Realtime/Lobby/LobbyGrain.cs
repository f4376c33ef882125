namespace Velmora.Server.Realtime.Lobby;

/// <summary>
/// The lobby: an index of every room, fed by the rooms themselves, that answers random joins and sends room-list
/// changes to the connections in the lobby, batched every tenth of a second. Also counts the players online.
/// </summary>
[KeepAlive]
internal sealed class LobbyGrain(TimeProvider time) : Grain, ILobbyGrain
{
    private static readonly TimeSpan BatchInterval = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan TombstoneAge = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan StatsInterval = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, RoomListingView> rooms = new(StringComparer.Ordinal);
    // Removed rooms are remembered for a while, so that a late update cannot bring one back.
    private readonly Dictionary<string, (DateTimeOffset Created, long Version, DateTimeOffset RemovedAt)> removed = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, ILobbyObserver> subscribers = new();
    private readonly Dictionary<string, int> connectionsByPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListingView> pendingChanged = new(StringComparer.Ordinal);
    private readonly HashSet<string> pendingRemoved = new(StringComparer.Ordinal);

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(SendBatch, new GrainTimerCreationOptions(BatchInterval, BatchInterval));
        this.RegisterGrainTimer(SendStats, new GrainTimerCreationOptions(StatsInterval, StatsInterval));
        return Task.CompletedTask;
    }

    public Task Publish(RoomListingView listing)
    {
        if (IsStale(listing.Name, listing.Created, listing.Version)) return Task.CompletedTask;
        removed.Remove(listing.Name);
        var wasListed = rooms.TryGetValue(listing.Name, out var previous) && previous.IsVisible;
        rooms[listing.Name] = listing;
        if (listing.IsVisible)
        {
            pendingChanged[listing.Name] = listing;
            pendingRemoved.Remove(listing.Name);
        }
        else if (wasListed)
        {
            MarkRemoved(listing.Name);
        }
        return Task.CompletedTask;
    }

    public Task Remove(string name, DateTimeOffset created, long version)
    {
        if (IsStale(name, created, version)) return Task.CompletedTask;
        removed[name] = (created, version, time.GetUtcNow());
        if (rooms.Remove(name, out var previous) && previous.IsVisible) MarkRemoved(name);
        return Task.CompletedTask;
    }

    public Task<bool> HasRoom(string name) => Task.FromResult(rooms.ContainsKey(name));

    public Task<List<string>> FindCandidates(Dictionary<string, object?> expected, int limit)
    {
        var names = rooms.Values
            .Where(r => r.IsVisible && r.IsOpen && r.PlayerCount < r.MaxPlayers && Matches(r, expected))
            .OrderBy(r => r.Created)
            .ThenBy(r => r.Name, StringComparer.Ordinal)
            .Take(limit)
            .Select(r => r.Name)
            .ToList();
        return Task.FromResult(names);
    }

    public Task<List<RoomListingView>> Subscribe(Guid session, ILobbyObserver observer)
    {
        subscribers[session] = observer;
        return Task.FromResult(VisibleRooms().ToList());
    }

    public Task Unsubscribe(Guid session)
    {
        subscribers.Remove(session);
        return Task.CompletedTask;
    }

    public Task PlayerConnected(string userId)
    {
        connectionsByPlayer[userId] = connectionsByPlayer.GetValueOrDefault(userId) + 1;
        return Task.CompletedTask;
    }

    public Task PlayerDisconnected(string userId)
    {
        var left = connectionsByPlayer.GetValueOrDefault(userId) - 1;
        if (left > 0) connectionsByPlayer[userId] = left;
        else connectionsByPlayer.Remove(userId);
        return Task.CompletedTask;
    }

    public Task<LobbyStats> GetStats() => Task.FromResult(Stats);

    private readonly Guid life = Guid.NewGuid();

    public Task<Guid> Life() => Task.FromResult(life);

    private LobbyStats Stats => new(connectionsByPlayer.Count, rooms.Count);

    private Task SendStats(CancellationToken cancellation)
    {
        var stats = Stats;
        foreach (var subscriber in subscribers.Values)
        {
            try
            {
                subscriber.OnStats(stats).Ignore();
            }
            catch (Exception)
            {
                // a connection that went away; it unsubscribes itself
            }
        }
        return Task.CompletedTask;
    }

    private IEnumerable<RoomListingView> VisibleRooms() =>
        rooms.Values.Where(r => r.IsVisible).OrderBy(r => r.Created).ThenBy(r => r.Name, StringComparer.Ordinal);

    private static bool Matches(RoomListingView room, Dictionary<string, object?> expected) =>
        expected.All(e => room.Properties.TryGetValue(e.Key, out var value) && Equals(value, e.Value));

    private bool IsStale(string name, DateTimeOffset created, long version)
    {
        if (rooms.TryGetValue(name, out var current) && (created, version).CompareTo((current.Created, current.Version)) <= 0)
            return true;
        return removed.TryGetValue(name, out var gone) && (created, version).CompareTo((gone.Created, gone.Version)) <= 0;
    }

    private void MarkRemoved(string name)
    {
        pendingChanged.Remove(name);
        pendingRemoved.Add(name);
    }

    private Task SendBatch(CancellationToken cancellation)
    {
        PruneTombstones();
        if (pendingChanged.Count == 0 && pendingRemoved.Count == 0) return Task.CompletedTask;
        var changed = pendingChanged.Values.OrderBy(r => r.Created).ToList();
        var gone = pendingRemoved.ToList();
        pendingChanged.Clear();
        pendingRemoved.Clear();
        foreach (var subscriber in subscribers.Values)
        {
            try
            {
                subscriber.OnRoomListChanged(changed, gone).Ignore();
            }
            catch (Exception)
            {
                // a connection that went away; it unsubscribes itself
            }
        }
        return Task.CompletedTask;
    }

    private void PruneTombstones()
    {
        if (removed.Count == 0) return;
        var cutoff = time.GetUtcNow() - TombstoneAge;
        foreach (var name in removed.Where(r => r.Value.RemovedAt < cutoff).Select(r => r.Key).ToList())
            removed.Remove(name);
    }
}
