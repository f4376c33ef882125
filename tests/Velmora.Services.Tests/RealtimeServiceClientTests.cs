using Microsoft.Extensions.DependencyInjection;
using RealtimeErrors = Velmora.Protocol.Realtime.RealtimeErrors;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Services.Rooms;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>Two headless game clients in one room of the real realtime service, through the game's realtime client.</summary>
[Collection(ServerCollection.Name)]
public sealed class RealtimeServiceClientTests(ServerFixture fixture)
{
    private static RoomOptions MatchRoom(string key, int playerTtl = 350_000) => new()
    {
        MaxPlayers = 2,
        PlayerTtl = playerTtl,
        EmptyRoomTtl = 1000,
        CustomRoomProperties = new Dictionary<string, object> { ["m"] = key, ["pc"] = 100 },
        CustomRoomPropertiesForLobby = ["m"],
    };

    private static async Task<(TestClient Master, TestClient Guest)> PairInRoom(ServerFixture fixture, RoomOptions options)
    {
        var master = new TestClient(fixture.Address);
        var guest = new TestClient(fixture.Address);
        await master.ConnectRealtime();
        await guest.ConnectRealtime();
        var name = "r" + Guid.NewGuid().ToString("N")[..10];
        var created = false;
        master.Realtime.CreatedRoom += () => created = true;
        master.Realtime.CreateRoom(name, options);
        await master.Until(() => master.Realtime.InRoom, "the created room");
        Assert.True(created);
        guest.Realtime.JoinRoom(name);
        await guest.Until(() => guest.Realtime.InRoom, "the joined room");
        await master.Until(() => master.Realtime.Players.Count == 2, "the second player");
        return (master, guest);
    }

    [Fact]
    public async Task Match_events_pass_between_two_clients_in_send_order_with_their_payload_forms()
    {
        var (master, guest) = await PairInRoom(fixture, MatchRoom("k" + Guid.NewGuid().ToString("N")));
        await using var _ = master;
        await using var __ = guest;
        Assert.True(master.Realtime.IsMasterClient);
        Assert.False(guest.Realtime.IsMasterClient);
        Assert.Equal([1, 2], guest.Realtime.Players.Select(p => p.ActorNumber));
        Assert.Equal(guest.Realtime.NickName, guest.Realtime.Players.Single(p => p.IsLocal).NickName);
        Assert.Equal(100, guest.Realtime.CurrentRoom!.CustomProperties["pc"]);

        var received = new List<(RoomEvent Event, bool InFrame)>();
        guest.Realtime.EventReceived += e => received.Add((e, guest.InFrame));
        var masterId = master.Realtime.NickName;
        master.Realtime.Raise(RoomEvents.SceneReady());
        master.Realtime.Raise(RoomEvents.DiceRolled(new DiceRoll(6, 0)));
        master.Realtime.Raise(RoomEvents.PawnMoved(new PawnMove(2, 0, 6)));
        master.Realtime.Raise(RoomEvents.TurnFinished(0));
        master.Realtime.Raise(RoomEvents.PlayerFinished(masterId));
        await Task.WhenAll(Pump(master, () => received.Count == 5), guest.Until(() => received.Count == 5, "five events"));

        Assert.All(received, r => Assert.True(r.InFrame));
        Assert.All(received, r => Assert.Equal(master.Realtime.LocalActorNumber, r.Event.SenderActor));
        Assert.Equal(new object?[] { 0, "6;0", "2;0;6", 0, masterId }, received.Select(r => r.Event.Content));
        Assert.Equal(new byte[] { 179, 50, 51, 172, 178 }, received.Select(r => r.Event.Code));
        Assert.True(RoomEvents.TryPawnMove(received[2].Event.Content, out var move));
        Assert.Equal(new PawnMove(2, 0, 6), move);

        // Events never echo back to the sender.
        var echoed = 0;
        master.Realtime.EventReceived += _ => echoed++;
        for (var i = 0; i < 10; i++) master.Frame();
        Assert.Equal(0, echoed);
    }

    [Fact]
    public async Task Remote_calls_reach_the_other_device_with_both_integers()
    {
        var (master, guest) = await PairInRoom(fixture, MatchRoom("k" + Guid.NewGuid().ToString("N")));
        await using var _ = master;
        await using var __ = guest;
        var calls = new List<(string, int, int)>();
        guest.Realtime.RemoteCallReceived += (name, first, second) => calls.Add((name, first, second));
        for (var i = 0; i < 4; i++) master.Realtime.RemoteCall("ForcedPwanYellowUpdate", i, i * 10 - 1);
        await Task.WhenAll(Pump(master, () => calls.Count == 4), guest.Until(() => calls.Count == 4, "four calls"));
        Assert.Equal([("ForcedPwanYellowUpdate", 0, -1), ("ForcedPwanYellowUpdate", 1, 9), ("ForcedPwanYellowUpdate", 2, 19), ("ForcedPwanYellowUpdate", 3, 29)], calls);
    }

    [Fact]
    public async Task A_dropped_player_goes_inactive_then_rejoins_its_seat_and_its_waiting_events_follow()
    {
        var (master, guest) = await PairInRoom(fixture, MatchRoom("k" + Guid.NewGuid().ToString("N")));
        await using var _ = master;
        await using var __ = guest;
        var guestActor = guest.Realtime.LocalActorNumber;
        var causes = new List<DisconnectCause>();
        guest.Realtime.Disconnected += causes.Add;
        var left = new List<RealtimePlayer>();
        var entered = new List<RealtimePlayer>();
        master.Realtime.PlayerLeftRoom += left.Add;
        master.Realtime.PlayerEnteredRoom += entered.Add;

        Assert.False(guest.Realtime.ReconnectAndRejoin()); // nothing to do while connected
        ((RealtimeServiceClient)guest.Realtime).ApplicationPaused(true);
        guest.Realtime.BackgroundTimeout = 17;
        // the pause began with the default time-out; a new pause takes the new one
        ((RealtimeServiceClient)guest.Realtime).ApplicationPaused(false);
        ((RealtimeServiceClient)guest.Realtime).ApplicationPaused(true);
        guest.Loop.Advance(16.5);
        Assert.True(guest.Realtime.IsConnected);
        await guest.Until(() => causes.Count == 1, "the background time-out");
        Assert.Equal(DisconnectCause.ClientTimeout, causes[0]);
        Assert.Equal(ClientState.Disconnected, guest.Realtime.State);
        Assert.False(guest.Realtime.InRoom);
        ((RealtimeServiceClient)guest.Realtime).ApplicationPaused(false);

        await master.Until(() => master.Realtime.Players.Any(p => p.ActorNumber == guestActor && p.IsInactive), "the guest inactive");
        Assert.True(left.Single().IsInactive);

        // The move made while offline waits and is sent after the rejoin.
        var received = new List<object?>();
        master.Realtime.EventReceived += e => received.Add(e.Content);
        // Raised on the client itself: the game sends only inside a room, but the client queues what it is given.
        var move = RoomEvents.PawnMoved(new PawnMove(1, 1, 3));
        guest.Realtime.RaiseEvent(move.Code, move.Content);
        var joined = false;
        guest.Realtime.JoinedRoom += () => joined = true;
        // Asked on every frame, as the match watch does: one attempt at a time.
        await guest.Until(() => { guest.Realtime.ReconnectAndRejoin(); return guest.Realtime.InRoom; }, "the rejoin");
        Assert.True(joined);
        Assert.Equal(guestActor, guest.Realtime.LocalActorNumber);
        await master.Until(() => received.Count == 1 && master.Realtime.Players.All(p => !p.IsInactive), "the guest back with its move");
        Assert.Equal("1;1;3", received[0]);
        Assert.Equal(guestActor, entered.Last().ActorNumber);
        Assert.Single(causes);
    }

    [Fact]
    public async Task A_seat_that_is_gone_fails_the_rejoin_and_leaves_the_client_on_the_master_server()
    {
        // A private room keeps no seat for a dropped player.
        var (master, guest) = await PairInRoom(fixture, MatchRoom("k" + Guid.NewGuid().ToString("N"), playerTtl: 0));
        await using var _ = master;
        await using var __ = guest;
        var realtime = (RealtimeServiceClient)guest.Realtime;
        realtime.BackgroundTimeout = 0;
        realtime.ApplicationPaused(true);
        await guest.Until(() => realtime.State == ClientState.Disconnected, "the drop");
        realtime.ApplicationPaused(false);
        await master.Until(() => master.Realtime.Players.Count == 1, "the guest gone");

        RealtimeFailure? failure = null;
        var masters = 0;
        realtime.JoinRoomFailed += f => failure = f;
        realtime.ConnectedToMaster += () => masters++;
        Assert.True(realtime.ReconnectAndRejoin());
        await guest.Until(() => failure is not null && masters == 1, "the failed rejoin");
        Assert.Equal(RealtimeFailureCodes.JoinFailedWithRejoinerNotFound, failure!.ReturnCode);
        Assert.True(realtime.IsConnectedToMaster);
        Assert.False(realtime.ReconnectAndRejoin());
    }

    [Fact]
    public async Task Random_join_matches_the_key_and_a_missing_room_fails_with_its_code()
    {
        var key = "k" + Guid.NewGuid().ToString("N");
        await using var lonely = new TestClient(fixture.Address);
        await lonely.ConnectRealtime();
        RealtimeFailure? failure = null;
        lonely.Realtime.JoinRandomFailed += f => failure = f;
        lonely.Realtime.JoinRandomRoom(new Dictionary<string, object> { ["m"] = key });
        await lonely.Until(() => failure is not null, "the random-join failure");
        Assert.Equal(RealtimeFailureCodes.NoRandomMatchFound, failure!.ReturnCode);
        Assert.True(lonely.Realtime.IsConnectedToMaster);

        lonely.Realtime.CreateRoom("r" + Guid.NewGuid().ToString("N")[..10], MatchRoom(key));
        await lonely.Until(() => lonely.Realtime.InRoom, "the room");

        await using var seeker = new TestClient(fixture.Address);
        await seeker.ConnectRealtime();
        seeker.Realtime.JoinRandomRoom(new Dictionary<string, object> { ["m"] = key });
        await seeker.Until(() => seeker.Realtime.InRoom, "the random join");
        Assert.Equal(lonely.Realtime.CurrentRoom!.Name, seeker.Realtime.CurrentRoom!.Name);

        failure = null;
        seeker.Realtime.JoinRoomFailed += f => failure = f;
        var leftRoom = false;
        seeker.Realtime.LeftRoom += () => leftRoom = true;
        seeker.Realtime.LeaveRoom();
        await seeker.Until(() => leftRoom && seeker.Realtime.IsConnectedToMaster, "leaving");
        Assert.False(seeker.Realtime.ReconnectAndRejoin()); // a room left on purpose is not rejoined
        seeker.Realtime.JoinRoom("no-such-room-" + Guid.NewGuid().ToString("N")[..8]);
        await seeker.Until(() => failure is not null, "the join failure");
        Assert.Equal(RealtimeFailureCodes.GameDoesNotExist, failure!.ReturnCode);
    }

    [Fact]
    public async Task The_lobby_lists_rooms_and_a_bad_token_is_refused()
    {
        await using var watcher = new TestClient(fixture.Address);
        await watcher.ConnectRealtime();
        watcher.Realtime.JoinLobby();
        await watcher.Until(() => watcher.Realtime.InLobby, "the lobby");

        await using var host = new TestClient(fixture.Address);
        await host.ConnectRealtime();
        var name = "r" + Guid.NewGuid().ToString("N")[..10];
        host.Realtime.CreateRoom(name, MatchRoom("k" + Guid.NewGuid().ToString("N")));
        await Task.WhenAll(Pump(host, () => watcher.Realtime.RoomList.Any(r => r.Name == name)),
            watcher.Until(() => watcher.Realtime.RoomList.Any(r => r.Name == name), "the listed room"));
        var listed = watcher.Realtime.RoomList.Single(r => r.Name == name);
        Assert.Equal((1, 2, true), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));

        await using var stranger = new TestClient(fixture.Address);
        var login = await stranger.GuestLogin();
        DisconnectCause? cause = null;
        stranger.Realtime.Disconnected += c => cause = c;
        stranger.Realtime.Connect(new RealtimeConnectOptions("app", "1.4", "eu", login.Value!.PlayFabId, "not-a-token"));
        await stranger.Until(() => cause is not null, "the refusal");
        Assert.Equal(DisconnectCause.InvalidAuthentication, cause);
        Assert.Equal(ClientState.Disconnected, stranger.Realtime.State);
    }

    [Fact]
    public async Task Outside_a_room_a_lost_connection_comes_back_by_itself_but_a_deliberate_disconnect_stays()
    {
        await using var client = new TestClient(fixture.Address);
        await client.ConnectRealtime();
        var realtime = (RealtimeServiceClient)client.Realtime;
        var masters = 0;
        realtime.ConnectedToMaster += () => masters++;
        realtime.BackgroundTimeout = 0;
        realtime.ApplicationPaused(true);
        await client.Until(() => realtime.State == ClientState.Disconnected, "the drop");
        client.Loop.Advance(5);
        Assert.Equal(ClientState.Disconnected, realtime.State); // nothing is made again in the background
        realtime.ApplicationPaused(false);
        await client.Until(() => masters == 1 && realtime.IsConnectedToMaster, "the new connection");

        var causes = new List<DisconnectCause>();
        realtime.Disconnected += causes.Add;
        realtime.Disconnect();
        await client.Until(() => causes.Count == 1, "the disconnect");
        Assert.Equal(DisconnectCause.DisconnectByClient, causes[0]);
        client.Loop.Advance(40);
        for (var i = 0; i < 20; i++) client.Frame();
        Assert.Equal((ClientState.Disconnected, 1), (realtime.State, masters));
    }

    /// <summary>Keeps a second client's loop running while the test waits on another.</summary>
    private static async Task Pump(TestClient client, Func<bool> until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!until() && DateTime.UtcNow < deadline)
        {
            client.Frame();
            await Task.Delay(2);
        }
    }

    [Fact]
    public async Task A_staked_match_that_one_seat_cannot_pay_for_reaches_each_game_as_a_notice_of_the_room_in_its_frame()
    {
        await using var master = new TestClient(fixture.Address);
        await using var guest = new TestClient(fixture.Address);
        var masterId = await master.ConnectRealtime();
        var guestId = await guest.ConnectRealtime();
        // The master can pay the stake; the guest, of age but without coins, cannot.
        await fixture.Server.Services.GetRequiredService<Velmora.Server.Operator.OperatorService>().CreditAsync(masterId, 100, "test");
        Assert.Equal("100", (await master.Get(master.Requests.GetUserPurchasedCoinsValue(masterId))).Value);
        foreach (var (client, id) in new[] { (master, masterId), (guest, guestId) })
            Assert.Equal("True", (await client.Get(client.Requests.ConfirmAge(id, "BD"))).Value);
        // Each client's loop runs on the thread that pumps it: the two may add at once.
        var notices = new System.Collections.Concurrent.ConcurrentQueue<(TestClient To, string Error, string Message, bool InFrame)>();
        master.Realtime.RoomNoticed += (error, message) => notices.Enqueue((master, error, message, master.InFrame));
        guest.Realtime.RoomNoticed += (error, message) => notices.Enqueue((guest, error, message, guest.InFrame));
        var name = "short" + Guid.NewGuid().ToString("N")[..8];
        master.Realtime.CreateRoom(name, MatchRoom("ClassicTwoPlayer100n"));
        await master.Until(() => master.Realtime.InRoom, "the created room");
        guest.Realtime.JoinRoom(name);
        await guest.Until(() => guest.Realtime.InRoom, "the joined room");
        await master.Until(() => master.Realtime.Players.Count == 2, "the second player");

        master.Realtime.Raise(RoomEvents.StartRandomMatch());
        await Task.WhenAll(Pump(master, () => notices.Count == 2), guest.Until(() => notices.Count == 2, "both notices"));
        Assert.All(notices, n => Assert.True(n.InFrame));
        var toGuest = Assert.Single(notices, n => n.To == guest);
        Assert.Equal(RealtimeErrors.StakeRefused, toGuest.Error);
        Assert.Equal("Your balance of 0 BDT no longer covers the stake of 100 BDT. The match is called off: nothing was charged.", toGuest.Message);
        var toMaster = Assert.Single(notices, n => n.To == master);
        Assert.Equal(RealtimeErrors.MatchCalledOff, toMaster.Error);
        Assert.EndsWith("could not pay the stake of 100 BDT, so the match is called off: your stake is returned.", toMaster.Message);
    }
}
