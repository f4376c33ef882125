/*
 * Starts a two-silo cluster with one player on each silo and takes them through a shared room, a
 * rejoin by way of the other silo, the online count and a private message. Pushes arrive in their
 * own time, so the checks wait with Inbox.Has and Eventually.True instead of asserting at once.
 */
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Server.Tests.Realtime;

public sealed class TwoSiloTests
{
    [Fact]
    public async Task Two_silos_in_one_cluster_share_one_room_lobby_and_presence()
    {
        await using var cluster = await RealtimeCluster.StartAsync(silos: 2);
        var alice = await cluster.NewPlayerAsync();
        var bob = await cluster.NewPlayerAsync();
        await using var a = await cluster.ConnectAsync(alice, server: 0);
        await using var b = await cluster.ConnectAsync(bob, server: 1);
        var toA = new Inbox<RoomEvent>();
        var toB = new Inbox<RoomEvent>();
        // The handlers are attached before any event is raised, so none can arrive unseen.
        a.EventReceived += toA.Add;
        b.EventReceived += toB.Add;

        // The 60 s seat time outlasts Bob's reconnection. The property "m" is also listed for the
        // lobby, as the random join below picks the room by it.
        await a.CreateRoomAsync(new RoomOptions { Name = "shared|100|abcde", MaxPlayers = 2, PlayerTtlMs = 60_000, Properties = new() { ["m"] = "QuickTwoPlayer100q" }, LobbyProperties = ["m"] });
        var joined = await b.JoinRandomRoomAsync(new Dictionary<string, object?> { ["m"] = "QuickTwoPlayer100q" });
        Assert.Equal("shared|100|abcde", joined.Name);
        Assert.Equal(2, joined.LocalActor);

        await a.RaiseEvent(50, "3;0");
        await b.RaiseEvent(51, "1;1;3");
        await toB.Has(e => e == new RoomEvent(50, "3;0", 1), "silo 1's player gets the event from silo 0");
        await toA.Has(e => e == new RoomEvent(51, "1;1;3", 2), "silo 0's player gets the event from silo 1");

        // Bob drops on one silo and rejoins through the other, keeping his seat.
        b.SimulateConnectionLoss();
        // Alice must see actor 2 inactive first, so that the rejoin takes up a dropped seat and
        // not a live one.
        await Eventually.True(() => a.Room!.Players.Any(p => p is { Actor: 2, IsInactive: true }), "bob is inactive");
        await using var bElsewhere = await cluster.ConnectAsync(bob, server: 0);
        var seat = await bElsewhere.RejoinRoomAsync("shared|100|abcde");
        Assert.Equal(2, seat.LocalActor);

        await Eventually.True(() => (a.GetStatsAsync().GetAwaiter().GetResult()).PlayersOnline >= 2, "both players count as online");

        // The servers are swapped against the first connections, but the two players are still on
        // different silos, so the message has to cross.
        await using var chatA = await cluster.ConnectChatAsync(alice, server: 1);
        await using var chatB = await cluster.ConnectChatAsync(bob, server: 0);
        var messages = new Inbox<(string, string)>();
        chatB.PrivateMessageReceived += (s, t) => messages.Add((s, t));
        Assert.True(await chatA.SendPrivateMessageAsync(bob.AccountId, "hi"));
        await messages.Has(m => m == (alice.AccountId, "hi"), "a private message crosses silos");
    }
}
