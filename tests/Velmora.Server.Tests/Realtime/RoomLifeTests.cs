using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;
using PlayerLeft = Velmora.Protocol.Realtime.PlayerLeft;
using RoomPropertiesChanged = Velmora.Protocol.Realtime.RoomPropertiesChanged;

namespace Velmora.Server.Tests.Realtime;

[Collection(RealtimeCollection.Name)]
public sealed class RoomLifeTests(SharedRealtimeServer shared)
{
    private RealtimeCluster Cluster => shared.Cluster;

    private static RoomOptions Room(string name, int maxPlayers = 2, int playerTtlMs = 60_000, int emptyRoomTtlMs = 0) => new()
    {
        Name = name,
        MaxPlayers = maxPlayers,
        PlayerTtlMs = playerTtlMs,
        EmptyRoomTtlMs = emptyRoomTtlMs,
        Properties = new() { ["m"] = "ClassicTwoPlayer100n", ["fp"] = 1 },
        LobbyProperties = ["m", "v"],
    };

    private static string UniqueName(string prefix) => prefix + "|100|" + Guid.NewGuid().ToString("N")[..5];

    [Fact]
    public async Task Two_clients_play_out_a_rooms_whole_life()
    {
        var alice = await Cluster.NewPlayerAsync();
        var bob = await Cluster.NewPlayerAsync();
        await using var a = await Cluster.ConnectAsync(alice);
        await using var b = await Cluster.ConnectAsync(bob);
        var aEvents = new Inbox<RoomEvent>();
        var bEvents = new Inbox<RoomEvent>();
        var aJoins = new Inbox<(PlayerInfo Player, bool Rejoined)>();
        var aLefts = new Inbox<PlayerLeft>();
        var bMasters = new Inbox<int>();
        a.EventReceived += aEvents.Add;
        b.EventReceived += bEvents.Add;
        a.PlayerJoined += (p, rejoined) => aJoins.Add((p, rejoined));
        a.PlayerLeft += aLefts.Add;
        b.MasterClientChanged += bMasters.Add;

        var name = UniqueName("alice");
        var created = await a.CreateRoomAsync(Room(name));
        Assert.Equal(1, created.LocalActor);
        Assert.True(created.IsLocalMaster);

        var joined = await b.JoinRoomAsync(name);
        Assert.Equal(2, joined.LocalActor);
        Assert.Equal(1, joined.MasterActor);
        Assert.Equal("ClassicTwoPlayer100n", joined.Properties["m"]);
        Assert.Equal(1, joined.Properties["fp"]);
        await aJoins.Has(j => j.Player.UserId == bob.AccountId && !j.Rejoined, "alice sees bob join");

        // The match's own events pass its referee (RefereeRelayTests); chat and the like are relayed as they are.
        await a.RaiseEvent(174, null);
        await b.RaiseEvent(176, "6;1");
        await a.RaiseEvent(192, 0);
        await bEvents.HasCount(2, "bob gets alice's events");
        await aEvents.HasCount(1, "alice gets bob's event");
        Assert.Equal([new RoomEvent(174, null, 1), new RoomEvent(192, 0, 1)], bEvents.Items);
        Assert.Equal([new RoomEvent(176, "6;1", 2)], aEvents.Items);

        // Bob's network goes: his seat stays, alice is told he is inactive; events he raises meanwhile wait.
        b.SimulateConnectionLoss();
        await aLefts.Has(l => l.Actor == 2 && l.IsInactive, "alice sees bob go inactive");
        var whileAway = b.RaiseEvent(175, "0;1;6");
        var rejoined = await b.ReconnectAndRejoinAsync();
        Assert.Equal(2, rejoined.LocalActor);
        await aJoins.Has(j => j.Player.Actor == 2 && j.Rejoined, "alice sees bob come back");
        await whileAway;
        await aEvents.Has(e => e.Code == 175 && (string?)e.Content == "0;1;6", "bob's event raised while away arrives");

        // The master leaves: bob, the lowest active actor, is master now, and told so.
        await a.LeaveRoomAsync();
        await bMasters.Has(m => m == 2, "bob is told he is master");
        Assert.True(b.Room!.IsLocalMaster);
        Assert.Equal([2], b.Room.Players.Select(p => p.Actor));
        await b.LeaveRoomAsync();
        Assert.False(b.InRoom);

        var gone = await Assert.ThrowsAsync<RealtimeException>(() => a.JoinRoomAsync(name));
        Assert.Equal(RealtimeErrors.RoomNotFound, gone.Error);
    }

    [Fact]
    public async Task Full_closed_missing_and_taken_rooms_fail_each_with_its_own_code()
    {
        var players = new List<SignedInPlayer>();
        for (var i = 0; i < 3; i++) players.Add(await Cluster.NewPlayerAsync());
        await using var owner = await Cluster.ConnectAsync(players[0]);
        await using var second = await Cluster.ConnectAsync(players[1]);
        await using var third = await Cluster.ConnectAsync(players[2]);

        var full = UniqueName("full");
        await owner.CreateRoomAsync(Room(full, maxPlayers: 2));
        await second.JoinRoomAsync(full);
        await AssertFails(RealtimeErrors.RoomFull, () => third.JoinRoomAsync(full));
        await AssertFails(RealtimeErrors.RoomNameTaken, () => third.CreateRoomAsync(Room(full)));

        var closed = UniqueName("closed");
        await using var fourth = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await fourth.CreateRoomAsync(Room(closed, maxPlayers: 4));
        await fourth.SetRoomOpenAsync(false);
        await AssertFails(RealtimeErrors.RoomClosed, () => third.JoinRoomAsync(closed));

        await AssertFails(RealtimeErrors.RoomNotFound, () => third.JoinRoomAsync(UniqueName("missing")));
        await AssertFails(RealtimeErrors.NameTooLong, () => third.JoinRoomAsync(new string('x', RealtimeLimits.MaxRoomNameLength + 1)));
        await AssertFails(RealtimeErrors.NameTooLong, () => third.CreateRoomAsync(Room(new string('x', RealtimeLimits.MaxRoomNameLength + 1))));
        await AssertFails(RealtimeErrors.AlreadyInRoom, () => second.CreateRoomAsync(Room(UniqueName("second"))));
        Assert.False(third.InRoom);

        // The failures changed nothing: the full room still has its two players, and the closed one opens again.
        Assert.Equal(2, owner.Room!.PlayerCount);
        await fourth.SetRoomOpenAsync(true);
        var entered = await third.JoinRoomAsync(closed);
        Assert.Equal(2, entered.LocalActor);
    }

    [Fact]
    public async Task Random_join_takes_the_oldest_open_matching_room_and_reports_no_match()
    {
        var key = "ClassicFourPlayer" + Random.Shared.Next(1_000_000) + "n";
        var expected = new Dictionary<string, object?> { ["m"] = key };
        var creators = new List<RealtimeClient>();
        try
        {
            await using var seeker = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
            var none = await Assert.ThrowsAsync<RealtimeException>(() => seeker.JoinRandomRoomAsync(expected));
            Assert.Equal(RealtimeErrors.NoMatch, none.Error);
            Assert.Equal("No open room matches the expected properties.", none.Message);

            async Task<string> Create(Action<RoomOptions>? change = null, bool closeAfter = false, bool hide = false)
            {
                var client = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
                creators.Add(client);
                var options = Room(UniqueName("r"), maxPlayers: 4) with { Properties = new() { ["m"] = key, ["bt"] = "1,2;2.0,2.1" } };
                change?.Invoke(options);
                var room = await client.CreateRoomAsync(options);
                if (closeAfter) await client.SetRoomOpenAsync(false);
                if (hide) await client.SetRoomVisibleAsync(false);
                return room.Name;
            }

            await Create(closeAfter: true);
            await Create(hide: true);
            await Create(o => o.LobbyProperties.Clear());             // "m" not shown in the lobby: not matched
            await Create(o => o.Properties["m"] = key + "q");
            var oldest = await Create();
            await Create();

            var found = await seeker.JoinRandomRoomAsync(expected);
            Assert.Equal(oldest, found.Name);
            Assert.Equal("1,2;2.0,2.1", found.Properties["bt"]);
        }
        finally
        {
            foreach (var client in creators) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task What_the_others_send_while_a_seat_is_away_reaches_it_after_its_rejoin_in_order()
    {
        await using var host = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await using var third = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await using var dropper = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        var lefts = new Inbox<PlayerLeft>();
        var got = new Inbox<RoomEvent>();
        var calls = new Inbox<(string Name, int First)>();
        host.PlayerLeft += lefts.Add;
        dropper.EventReceived += got.Add;
        dropper.RemoteCallReceived += (n, first, _, _) => calls.Add((n, first));
        var name = UniqueName("away");
        await host.CreateRoomAsync(Room(name, maxPlayers: 3));
        await third.JoinRoomAsync(name);
        await dropper.JoinRoomAsync(name);

        dropper.SimulateConnectionLoss();
        await lefts.Has(l => l.Actor == 3 && l.IsInactive, "the dropper goes inactive");
        await host.RaiseEvent(50, "6;0");
        await third.RaiseEvent(175, "hello;x");
        await host.RemoteCall("ForcedPwanYellowUpdate", 1, 5);
        await host.RaiseEvent(172, 0);
        Assert.Empty(got.Items);

        await dropper.ReconnectAndRejoinAsync();
        await got.HasCount(3, "the events sent while away arrive");
        await calls.HasCount(1, "the remote call sent while away arrives");
        Assert.Equal([new RoomEvent(50, "6;0", 1), new RoomEvent(175, "hello;x", 2), new RoomEvent(172, 0, 1)], got.Items);

        // Kept once: a second outage brings only what was sent during it.
        dropper.SimulateConnectionLoss();
        await lefts.Has(l => l.Actor == 3 && l.IsInactive && lefts.Items.Count(x => x.IsInactive) == 2, "the dropper goes inactive again");
        await host.RaiseEvent(172, 1);
        await dropper.ReconnectAndRejoinAsync();
        await got.HasCount(4, "the one event sent during the second outage arrives");
        Assert.Equal(new RoomEvent(172, 1, 1), got.Items[^1]);
    }

    [Fact]
    public async Task A_rejoin_past_the_kept_events_is_told_what_it_lost_and_gets_no_broken_tail()
    {
        await using var host = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await using var dropper = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        var got = new Inbox<RoomEvent>();
        dropper.EventReceived += got.Add;
        var lefts = new Inbox<PlayerLeft>();
        host.PlayerLeft += lefts.Add;
        var name = UniqueName("gap");
        await host.CreateRoomAsync(Room(name));
        await dropper.JoinRoomAsync(name);
        for (var i = 0; i < 113; i++) await host.RaiseEvent(50, i);
        await got.HasCount(113, "the first events arrive");

        dropper.SimulateConnectionLoss();
        await lefts.Has(l => l.IsInactive, "the dropper goes inactive");
        const int away = Velmora.Server.Realtime.Rooms.RoomMember.MaxKept + 500;
        for (var first = 0; first < away; first += 500)
            await Task.WhenAll(Enumerable.Range(first, Math.Min(500, away - first)).Select(i => host.RaiseEvent(51, i)));

        var back = await dropper.ReconnectAndRejoinAsync();
        Assert.Equal(500, back.MissedEvents);
        await host.RaiseEvent(52, "after");
        await got.Has(e => e.Code == 52, "events after the rejoin arrive");
        // None of the kept tail was replayed: the client catches up on the whole match instead.
        Assert.Equal(114, got.Items.Count);

        // A short outage is still replayed from what the room kept.
        dropper.SimulateConnectionLoss();
        await lefts.Has(l => l.IsInactive && lefts.Items.Count(x => x.IsInactive) == 2, "the dropper goes inactive again");
        await host.RaiseEvent(53, 1);
        Assert.Equal(0, (await dropper.ReconnectAndRejoinAsync()).MissedEvents);
        await got.Has(e => e.Code == 53, "the event sent during the short outage arrives");
    }

    [Fact]
    public async Task A_dropped_player_keeps_the_seat_only_within_the_rooms_time_to_live()
    {
        await using var host = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        var guest = await Cluster.NewPlayerAsync();
        await using var dropper = await Cluster.ConnectAsync(guest);
        var lefts = new Inbox<PlayerLeft>();
        host.PlayerLeft += lefts.Add;
        var name = UniqueName("ttl");
        await host.CreateRoomAsync(Room(name, maxPlayers: 2, playerTtlMs: 300));
        await dropper.JoinRoomAsync(name);

        dropper.SimulateConnectionLoss();
        await lefts.Has(l => l.Actor == 2 && l.IsInactive, "the dropped player goes inactive");
        await lefts.Has(l => l.Actor == 2 && !l.IsInactive, "the seat ends with the time-to-live");
        Assert.Equal([1], host.Room!.Players.Select(p => p.Actor));
        var late = await Assert.ThrowsAsync<RealtimeException>(() => dropper.ReconnectAndRejoinAsync());
        Assert.Equal(RealtimeErrors.NotRejoinable, late.Error);

        // Actor numbers are never reused: the next player is actor 3.
        await using var next = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        Assert.Equal(3, (await next.JoinRoomAsync(name)).LocalActor);
    }

    [Fact]
    public async Task A_room_without_player_time_to_live_lets_a_dropped_player_go_at_once()
    {
        await using var host = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await using var guest = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        var lefts = new Inbox<PlayerLeft>();
        host.PlayerLeft += lefts.Add;
        var code = Random.Shared.Next(10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..4];
        await host.CreateRoomAsync(Room(code, maxPlayers: 4, playerTtlMs: 0) with { IsVisible = false });
        await guest.JoinRoomAsync(code);
        guest.SimulateConnectionLoss();
        await lefts.Has(l => l.Actor == 2, "the dropped player leaves");
        Assert.False(lefts.Items.Single().IsInactive);
    }

    [Fact]
    public async Task The_lobby_lists_rooms_as_they_change_and_drops_an_empty_room_after_its_time_to_live()
    {
        await using var watcher = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await using var client = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        var name = UniqueName("empty");
        await watcher.JoinLobbyAsync();
        Assert.True(watcher.InLobby);
        Assert.True(watcher.Stats.PlayersOnline >= 2);             // the lobby reports players online on joining

        await client.CreateRoomAsync(Room(name, maxPlayers: 4, emptyRoomTtlMs: 300));
        await Eventually.True(() => watcher.RoomList.Any(r => r is { PlayerCount: 1, MaxPlayers: 4, IsOpen: true, IsVisible: true } && r.Name == name), "the lobby lists the room");
        var listed = watcher.RoomList.Single(r => r.Name == name);
        Assert.Equal(new[] { "m" }, listed.Properties.Keys);       // only lobby properties that have a value

        await client.SetRoomOpenAsync(false);
        await Eventually.True(() => watcher.RoomList.Any(r => r.Name == name && !r.IsOpen), "the lobby shows the room closed");
        await client.LeaveRoomAsync();
        await Eventually.True(() => watcher.RoomList.All(r => r.Name != name), "the empty room leaves the lobby");
        var gone = await Assert.ThrowsAsync<RealtimeException>(() => client.JoinRoomAsync(name));
        Assert.Equal(RealtimeErrors.RoomNotFound, gone.Error);

        // A player entering a room leaves the lobby; hidden rooms are never listed.
        var hidden = UniqueName("hidden");
        await watcher.CreateRoomAsync(Room(hidden) with { IsVisible = false });
        Assert.False(watcher.InLobby);
        await client.JoinLobbyAsync();
        Assert.DoesNotContain(client.RoomList, r => r.Name == hidden);
    }

    [Fact]
    public async Task Master_passes_to_the_lowest_active_actor()
    {
        var clients = new List<RealtimeClient>();
        try
        {
            for (var i = 0; i < 4; i++) clients.Add(await Cluster.ConnectAsync(await Cluster.NewPlayerAsync()));
            var masters = new Inbox<int>();
            clients[3].MasterClientChanged += masters.Add;
            var name = UniqueName("master");
            await clients[0].CreateRoomAsync(Room(name, maxPlayers: 4));
            for (var i = 1; i < 4; i++) await clients[i].JoinRoomAsync(name);

            clients[1].SimulateConnectionLoss();                      // actor 2 inactive: passed over
            await Eventually.True(() => clients[3].Room!.Players.Any(p => p is { Actor: 2, IsInactive: true }), "actor 2 is inactive");
            await clients[0].LeaveRoomAsync();
            await masters.Has(m => m == 3, "actor 3 becomes master");
            await Eventually.True(() => clients[2].Room!.IsLocalMaster, "actor 3 knows it is master");

            clients[2].SimulateConnectionLoss();                      // the master drops: master moves on to actor 4
            await masters.Has(m => m == 4, "actor 4 becomes master");
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task Room_property_changes_are_announced_to_every_player()
    {
        await using var a = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await using var b = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        var changes = new Inbox<RoomPropertiesChanged>();
        b.RoomPropertiesChanged += changes.Add;
        var name = UniqueName("props");
        await a.CreateRoomAsync(Room(name));
        await b.JoinRoomAsync(name);

        await a.SetRoomPropertiesAsync(new Dictionary<string, object?> { ["pc"] = 500, ["fp"] = null });
        await a.SetRoomVisibleAsync(false);
        await changes.HasCount(2, "both changes reach the other player");
        Assert.Equal(500, b.Room!.Properties["pc"]);
        Assert.False(b.Room.Properties.ContainsKey("fp"));
        Assert.False(b.Room.IsVisible);
        Assert.True(b.Room.IsOpen);
    }

    private static async Task AssertFails(string error, Func<Task> action)
    {
        var refused = await Assert.ThrowsAsync<RealtimeException>(action);
        Assert.Equal(error, refused.Error);
        Assert.False(string.IsNullOrWhiteSpace(refused.Message));
    }
}
