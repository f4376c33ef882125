using Orleans.Concurrency;

namespace Velmora.Server.Realtime.Lobby;

/// <summary>A room as the lobby lists it. Created and Version order the updates of one room.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListingView(
    [property: Id(0)] string Name,
    [property: Id(1)] int PlayerCount,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool IsVisible,
    [property: Id(5)] Dictionary<string, object?> Properties,
    [property: Id(6)] DateTimeOffset Created,
    [property: Id(7)] long Version);

[GenerateSerializer, Immutable]
public sealed record LobbyStats([property: Id(0)] int PlayersOnline, [property: Id(1)] int Rooms);

/// <summary>A connection in the lobby: receives the changes of the room list, batched.</summary>
public interface ILobbyObserver : IGrainObserver
{
    [OneWay]
    Task OnRoomListChanged(List<RoomListingView> changed, List<string> removed);

    [OneWay]
    Task OnStats(LobbyStats stats);
}

/// <summary>The index of all rooms and the count of players online; one per cluster (key 0).</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>A room's listing changed. Rooms wait for this, so that a room is findable once its creator is in it.</summary>
    Task Publish(RoomListingView listing);

    Task Remove(string name, DateTimeOffset created, long version);

    /// <summary>Whether a room of this name exists, listed in the lobby or not.</summary>
    [ReadOnly]
    Task<bool> HasRoom(string name);

    /// <summary>Names of open, visible, not full rooms whose lobby properties match, oldest first.</summary>
    Task<List<string>> FindCandidates(Dictionary<string, object?> expected, int limit);

    /// <summary>Starts sending room-list changes to the observer; returns the visible rooms now.</summary>
    Task<List<RoomListingView>> Subscribe(Guid session, ILobbyObserver observer);

    Task Unsubscribe(Guid session);

    [OneWay]
    Task PlayerConnected(string userId);

    [OneWay]
    Task PlayerDisconnected(string userId);

    Task<LobbyStats> GetStats();

    /// <summary>This life of the lobby: another one means the lobby started again, empty, after its process died.</summary>
    [ReadOnly]
    Task<Guid> Life();
}
