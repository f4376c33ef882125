using System.Collections.Concurrent;
using Velmora.Server.Realtime.Rooms;

namespace Velmora.Server.Realtime.Lobby;

/// <summary>
/// Brings the lobby back whole when it comes back empty: the lobby's index of rooms and its list of connections in
/// the lobby live in one grain of the cluster, on one process, and start empty elsewhere when that process dies.
/// Every process asks the lobby, every few seconds, which life it is in; when that changed, the process publishes
/// each of its rooms again and subscribes each of its connections in the lobby again, which then get the whole
/// current list of rooms.
/// </summary>
public sealed class LobbyKeeper(IGrainFactory grains, ILogger<LobbyKeeper> log, TimeSpan? every = null) : BackgroundService
{
    public static readonly TimeSpan DefaultEvery = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<string, byte> rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Guid, Func<Task>> subscribers = new();
    private Guid? lifeSeen;

    /// <summary>A room of this process that the lobby lists.</summary>
    public void RoomListed(string name) => rooms.TryAdd(name, 0);

    public void RoomGone(string name) => rooms.TryRemove(name, out _);

    /// <summary>A connection of this process in the lobby, and how it subscribes again.</summary>
    public void InLobby(Guid session, Func<Task> subscribeAgain) => subscribers[session] = subscribeAgain;

    public void OutOfLobby(Guid session) => subscribers.TryRemove(session, out _);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every ?? DefaultEvery, stoppingToken);
                await CheckAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The lobby's process may be the one that just died: asked again at the next round.
                log.LogDebug(e, "The lobby could not be asked which life it is in");
            }
        }
    }

    /// <summary>Asks the lobby once; on a new life, fills it again from this process.</summary>
    public async Task CheckAsync()
    {
        var life = await grains.GetGrain<ILobbyGrain>(0).Life();
        var before = lifeSeen;
        lifeSeen = life;
        if (before is null || before == life) return;
        log.LogWarning("The lobby came back empty: this process lists its {Rooms} rooms and subscribes its {Connections} connections in the lobby again",
            rooms.Count, subscribers.Count);
        foreach (var name in rooms.Keys)
        {
            try { await grains.GetGrain<IRoomGrain>(name).PublishListingAgain(); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogDebug(e, "room {Room} could not be listed again", name); }
        }
        foreach (var subscribe in subscribers.Values)
        {
            try { await subscribe(); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogDebug(e, "a connection could not join the lobby again"); }
        }
    }
}
