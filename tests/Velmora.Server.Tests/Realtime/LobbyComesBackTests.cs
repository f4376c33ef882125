using Orleans.Core.Internal;
using Velmora.Server.Realtime.Lobby;
using Velmora.Server.Tests.Support;
using Velmora.Services.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Server.Tests.Realtime;

/// <summary>The cluster's lobby lives on one process; when it starts again empty elsewhere, the processes fill it again.</summary>
public sealed class LobbyComesBackTests
{
    private static RoomOptions Room(string name) => new()
    {
        Name = name, MaxPlayers = 2, PlayerTtlMs = 60_000,
        Properties = new() { ["m"] = "lobby-" + name }, LobbyProperties = ["m"],
    };

    [Fact]
    public async Task A_lobby_that_starts_again_empty_lists_the_live_rooms_again_and_its_watchers_get_the_whole_list_and_what_changes_after()
    {
        await using var server = await TestServer.StartAsync(configuration: new Dictionary<string, string?> { ["Realtime:LobbyCheckSeconds"] = "0.2" });
        var address = server.Server.BaseAddress;
        async Task<RealtimeClient> Connect()
        {
            var player = await RealtimeCluster.NewPlayerAsync(address);
            return await RealtimeClient.ConnectAsync(address, player.AccountId, player.Token);
        }
        await using var host = await Connect();
        await using var watcher = await Connect();
        var before = "before" + Guid.NewGuid().ToString("N")[..6];
        await host.CreateRoomAsync(Room(before));
        await watcher.JoinLobbyAsync();
        await Eventually.True(() => watcher.RoomList.Any(r => r.Name == before), "the room is listed");

        // The lobby's process died: its grain starts again, empty, at the next call.
        var lobby = server.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<ILobbyGrain>(0);
        var life = await lobby.Life();
        await lobby.AsReference<IGrainManagementExtension>().DeactivateOnIdle();
        await Eventually.True(() => lobby.Life().GetAwaiter().GetResult() != life, "the lobby starts again", 10);

        await using var newcomer = await Connect();
        await Eventually.True(() =>
        {
            newcomer.JoinLobbyAsync().GetAwaiter().GetResult();
            return newcomer.RoomList.Any(r => r.Name == before);
        }, "a newcomer's lobby lists the room made before", 10);
        await using var seeker = await Connect();
        var joined = await seeker.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = "lobby-" + before });
        Assert.Equal(before, joined.Name);

        await using var later = await Connect();
        var after = "after" + Guid.NewGuid().ToString("N")[..6];
        await later.CreateRoomAsync(Room(after));
        await Eventually.True(() => watcher.RoomList.Any(r => r.Name == after), "the watcher, subscribed again, sees a room made after", 10);
        Assert.Contains(watcher.RoomList, r => r.Name == before);
    }
}
