using System.Text;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Server.Tests.Realtime;

[Collection(RealtimeCollection.Name)]
public sealed class RelayAndProtocolTests(SharedRealtimeServer shared)
{
    private RealtimeCluster Cluster => shared.Cluster;

    private static string UniqueName() => "relay|0|" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task Events_under_load_keep_each_senders_order_and_never_reach_the_sender()
    {
        const int perSender = 400;
        var clients = new List<RealtimeClient>();
        var inboxes = new List<Inbox<RoomEvent>>();
        try
        {
            var name = UniqueName();
            for (var i = 0; i < 4; i++)
            {
                var client = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
                var inbox = new Inbox<RoomEvent>();
                client.EventReceived += inbox.Add;
                clients.Add(client);
                inboxes.Add(inbox);
                if (i == 0) await client.CreateRoomAsync(new RoomOptions { Name = name, MaxPlayers = 4 });
                else await client.JoinRoomAsync(name);
            }

            var sends = clients.Select((client, i) => Task.Run(async () =>
            {
                var acks = new List<Task>();
                for (var n = 0; n < perSender; n++) acks.Add(client.RaiseEvent(50, $"{n};{i}"));
                await Task.WhenAll(acks);
            }));
            await Task.WhenAll(sends);

            for (var i = 0; i < 4; i++)
            {
                await inboxes[i].HasCount(3 * perSender, $"client {i} has every other sender's events");
                var mine = clients[i].LocalActorNumber;
                Assert.DoesNotContain(inboxes[i].Items, e => e.SenderActor == mine);
                foreach (var sender in inboxes[i].Items.GroupBy(e => e.SenderActor))
                    Assert.Equal(Enumerable.Range(0, perSender), sender.Select(e => int.Parse(((string)e.Content!).Split(';')[0], System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task Remote_calls_and_events_arrive_in_send_order_with_their_payloads()
    {
        await using var a = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await using var b = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        var arrivals = new Inbox<string>();
        b.EventReceived += e => arrivals.Add($"event {e.Code} {e.Content ?? "none"} from {e.SenderActor}");
        b.RemoteCallReceived += (name, first, second, sender) => arrivals.Add($"call {name} {first} {second} from {sender}");
        var room = UniqueName();
        await a.CreateRoomAsync(new RoomOptions { Name = room, MaxPlayers = 2 });
        await b.JoinRoomAsync(room);

        _ = a.RaiseEvent(172, 1);
        _ = a.RemoteCall("ForcedPwanYellowUpdate", 0, -1);
        _ = a.RemoteCall("ForcedPwanRedUpdate", 3, 56);
        await a.RaiseEvent(198, null);
        await arrivals.HasCount(4, "everything arrives");
        Assert.Equal(new[]
        {
            "event 172 1 from 1",
            "call ForcedPwanYellowUpdate 0 -1 from 1",
            "call ForcedPwanRedUpdate 3 56 from 1",
            "event 198 none from 1",
        }, arrivals.Items);
    }

    [Fact]
    public async Task Event_codes_above_199_are_refused_and_relay_nothing()
    {
        await using var a = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        await using var b = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        var events = new Inbox<RoomEvent>();
        b.EventReceived += events.Add;
        var room = UniqueName();
        await a.CreateRoomAsync(new RoomOptions { Name = room, MaxPlayers = 2 });
        await b.JoinRoomAsync(room);

        foreach (var code in new byte[] { 200, 255 })
        {
            var refused = await Assert.ThrowsAsync<RealtimeException>(() => a.RaiseEvent(code, 1));
            Assert.Equal(RealtimeErrors.EventCodeOutOfRange, refused.Error);
        }
        var tooLong = await Assert.ThrowsAsync<RealtimeException>(() => a.RaiseEvent(175, new string('x', RealtimeLimits.MaxTextLength + 1)));
        Assert.Equal(RealtimeErrors.InvalidArgument, tooLong.Error);
        await a.RaiseEvent(199, "last");
        await events.HasCount(1, "the valid event arrives");
        Assert.Equal(new RoomEvent(199, "last", 1), events.Items.Single());
    }

    [Fact]
    public async Task Frames_that_are_not_the_protocol_get_a_clear_error_and_the_connection_stays()
    {
        var player = await Cluster.NewPlayerAsync();
        await using var link = await ProtocolLink.ConnectAsync(Cluster.Address, "/realtime");
        var notices = new Inbox<ServerMessage>();
        link.Received += notices.Add;

        var early = await Assert.ThrowsAsync<RealtimeException>(() => link.RequestAsync(new GetStats()));
        Assert.Equal(RealtimeErrors.NotAuthenticated, early.Error);
        var wrong = await Assert.ThrowsAsync<RealtimeException>(() => link.RequestAsync(new Authenticate { UserId = player.AccountId, Token = "not-the-token" }));
        Assert.Equal(RealtimeErrors.AuthenticationFailed, wrong.Error);
        var missing = await Assert.ThrowsAsync<RealtimeException>(() => link.RequestAsync(new Authenticate { UserId = player.AccountId }));
        Assert.Equal(RealtimeErrors.AuthenticationFailed, missing.Error);
        await link.RequestAsync(new Authenticate { UserId = player.AccountId, Token = player.Token });

        link.SendRaw("this is not json"u8.ToArray());
        link.SendRaw("""{"op":"teleport","id":77}"""u8.ToArray());
        link.SendRaw("""{"op":"raiseEvent","seq":1,"code":50,"content":{"nested":true}}"""u8.ToArray());
        link.SendRaw("""{"op":"raiseEvent","seq":1,"code":50,"content":1.5}"""u8.ToArray());
        link.SendRaw(Encoding.UTF8.GetBytes("{\"op\":\"getStats\",\"pad\":\"" + new string('x', RealtimeLimits.MaxFrameBytes) + "\"}"));
        await notices.HasCount(4, "an error for each unreadable frame");
        var errors = notices.Items.OfType<ErrorNotice>().Select(n => n.Error).ToList();
        Assert.Equal([RealtimeErrors.BadFrame, RealtimeErrors.BadFrame, RealtimeErrors.BadFrame, RealtimeErrors.FrameTooLarge], errors);
        Assert.All(notices.Items.OfType<ErrorNotice>(), n => Assert.False(string.IsNullOrWhiteSpace(n.Message)));

        // The frame with an id was answered as a request; the connection still serves.
        var stats = await link.RequestAsync(new GetStats());
        Assert.True(stats.Stats!.PlayersOnline >= 1);
        var again = await Assert.ThrowsAsync<RealtimeException>(() => link.RequestAsync(new Authenticate { UserId = player.AccountId, Token = player.Token }));
        Assert.Equal(RealtimeErrors.AlreadyAuthenticated, again.Error);
        Assert.True(link.IsOpen);
    }

    [Fact]
    public async Task Players_online_counts_connected_accounts()
    {
        await using var probe = await Cluster.ConnectAsync(await Cluster.NewPlayerAsync());
        // A connection is counted by a one-way note to the lobby, which may land after the connection's first request.
        await Eventually.True(() => probe.GetStatsAsync().GetAwaiter().GetResult().PlayersOnline >= 1, "the probe counted");
        var before = (await probe.GetStatsAsync()).PlayersOnline;
        var player = await Cluster.NewPlayerAsync();
        var first = await Cluster.ConnectAsync(player);
        // The same account again takes the first connection's place: still one player.
        var sameAccountAgain = await Cluster.ConnectAsync(player);
        await Eventually.True(() => probe.GetStatsAsync().GetAwaiter().GetResult().PlayersOnline == before + 1, "one more player online");
        await first.DisposeAsync();
        await sameAccountAgain.DisposeAsync();
        await Eventually.True(() => probe.GetStatsAsync().GetAwaiter().GetResult().PlayersOnline == before, "back to the count before");
    }

    [Fact]
    public async Task A_wrong_token_is_refused_at_connection()
    {
        var player = await Cluster.NewPlayerAsync();
        var other = await Cluster.NewPlayerAsync();
        var refused = await Assert.ThrowsAsync<RealtimeException>(() => RealtimeClient.ConnectAsync(Cluster.Address, player.AccountId, other.Token));
        Assert.Equal(RealtimeErrors.AuthenticationFailed, refused.Error);
        var chatRefused = await Assert.ThrowsAsync<RealtimeException>(() => Velmora.Services.Chat.ChatClient.ConnectAsync(Cluster.Address, player.AccountId, ""));
        Assert.Equal(RealtimeErrors.AuthenticationFailed, chatRefused.Error);
    }

    [Fact]
    public async Task Frames_with_members_left_out_take_their_defaults_and_invalid_ones_get_a_clear_error()
    {
        var player = await Cluster.NewPlayerAsync();
        await using var realtime = await Support.RawSocket.ConnectAsync(Cluster.Address);
        await using var chat = await Support.RawSocket.ConnectAsync(Cluster.Address, "/chat");
        foreach (var socket in new[] { realtime, chat })
        {
            await socket.SendAsync(new Authenticate { Id = 1, UserId = player.AccountId, Token = player.Token });
            Assert.True((await socket.ReplyAsync()).Ok);
        }

        var name = UniqueName();
        await realtime.SendAsync("""{"op":"createRoom","id":2,"room":{"name":"NAME"}}""".Replace("NAME", name, StringComparison.Ordinal));
        var created = await realtime.ReplyAsync();
        Assert.True(created.Ok, created.Message);
        Assert.Equal((4, true, true), (created.Room!.MaxPlayers, created.Room.IsOpen, created.Room.IsVisible));
        await realtime.SendAsync("""{"op":"leaveRoom","id":3}""");
        Assert.True((await realtime.ReplyAsync()).Ok);

        foreach (var (socket, frame) in new[]
        {
            (realtime, """{"op":"createRoom","id":4,"room":{"name":"x","lobbyProperties":[null]}}"""),
            (realtime, """{"op":"joinRoom","id":4,"name":null}"""),
            (chat, """{"op":"subscribe","id":4,"channels":[null]}"""),
            (chat, """{"op":"subscribe","id":4}"""),
            (chat, """{"op":"addFriends","id":4,"userIds":[null]}"""),
            (chat, """{"op":"privateMessage","id":4,"text":"hello"}"""),
        })
        {
            await socket.SendAsync(frame);
            var refused = await socket.ReplyAsync();
            Assert.False(refused.Ok, frame);
            Assert.True(refused.Error == RealtimeErrors.InvalidArgument, $"{frame}: {refused.Error} {refused.Message}");
        }
    }
}
