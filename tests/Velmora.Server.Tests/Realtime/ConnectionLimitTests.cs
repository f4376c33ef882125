using System.Globalization;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Orleans.Runtime;
using Velmora.Game.Services;
using Velmora.Protocol.Accounts;
using Velmora.Protocol.Realtime;
using Velmora.Server.Tests.Support;
using Velmora.Services.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Server.Tests.Realtime;

/// <summary>The realtime door under hostile use: idle sockets, slow readers, floods and made-up names.</summary>
public sealed class ConnectionLimitTests
{
    /// <summary>
    /// Turns short limit names into configuration entries, such as ("EventBurst", 30) into
    /// "Realtime:EventBurst" = "30". The invariant culture keeps number formatting independent of
    /// the machine's locale.
    /// </summary>
    private static Dictionary<string, string?> Limits(params (string Key, double Value)[] limits) =>
        limits.ToDictionary(l => "Realtime:" + l.Key, l => (string?)l.Value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Creates a guest over HTTP, then trades its session ticket for the realtime token that the
    /// sockets authenticate with.
    /// </summary>
    private static async Task<SignedInPlayer> NewPlayerAsync(TestServer server)
    {
        var guest = await server.NewGuestAsync();
        var (_, token) = await server.PostAccountAsync<RealtimeTokenResult>(AccountPaths.GetRealtimeToken, new RealtimeTokenRequest("velmora-realtime"), guest.SessionTicket);
        return new SignedInPlayer(guest.AccountId, token!.Token);
    }

    /// <summary>
    /// Sends the authentication frame by hand and requires an accepted reply. It uses frame id 1,
    /// so callers number their own frames from 2 upwards.
    /// </summary>
    private static async Task<RawSocket> AuthenticatedAsync(TestServer server, SignedInPlayer player, string path = "/realtime")
    {
        var socket = await RawSocket.ConnectAsync(server.Server.BaseAddress, path);
        await socket.SendAsync(new Authenticate { Id = 1, UserId = player.AccountId, Token = player.Token });
        Assert.True((await socket.ReplyAsync()).Ok);
        return socket;
    }

    [Fact]
    public async Task A_connection_that_authenticated_in_time_outlives_the_deadline()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        await using var socket = await AuthenticatedAsync(server, await NewPlayerAsync(server));
        clock.Advance(TimeSpan.FromSeconds(30));
        await socket.SendAsync(new GetStats { Id = 2 });
        var stats = await socket.ReplyAsync();
        Assert.True(stats.Ok);
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, socket.State);
    }

    [Theory]
    [InlineData(100, 3)] // the cap of all connections
    [InlineData(3, 100)] // the cap of one network
    public async Task Connections_past_a_cap_are_refused_idle_ones_end_at_the_deadline_and_health_answers(int perAddress, int overall)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock,
            configuration: Limits(("MaxConnections", overall), ("MaxConnectionsPerNetwork", perAddress), ("UnauthenticatedShare", 1)));
        var idle = new List<RawSocket>();
        for (var i = 0; i < 3; i++) idle.Add(await RawSocket.ConnectAsync(server.Server.BaseAddress, i % 2 == 0 ? "/realtime" : "/chat"));

        var refused = await Assert.ThrowsAsync<RawSocket.RefusedException>(() => RawSocket.ConnectAsync(server.Server.BaseAddress));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
        Assert.Equal("ok", await server.Http.GetStringAsync("health"));

        clock.Advance(TimeSpan.FromSeconds(9));
        var player = await NewPlayerAsync(server);
        Assert.All(idle, s => Assert.Equal(System.Net.WebSockets.WebSocketState.Open, s.State));
        clock.Advance(TimeSpan.FromSeconds(2));
        foreach (var socket in idle) Assert.Null(await socket.ReceiveAsync());

        await Eventually.True(() => server.Server.Services.GetRequiredService<Velmora.Server.Realtime.Connections.ConnectionGate>().Open == 0, "every place is free again");
        await using var client = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, player.AccountId, player.Token);
        Assert.Equal(1, (await client.CreateRoomAsync(new RoomOptions { Name = "after-the-idle-ones" })).LocalActor);
        foreach (var socket in idle) await socket.DisposeAsync();
    }

    [Fact]
    public async Task Idle_sockets_from_many_addresses_count_by_network_and_leave_signed_in_players_connected()
    {
        await using var server = await TestServer.StartAsync(configuration: Limits(("MaxConnections", 100), ("MaxConnectionsPerNetwork", 10), ("UnauthenticatedShare", 0.3)));
        var gate = server.Server.Services.GetRequiredService<Velmora.Server.Realtime.Connections.ConnectionGate>();
        var player = await NewPlayerAsync(server);
        await using var signedIn = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, player.AccountId, player.Token);
        await signedIn.CreateRoomAsync(new RoomOptions { Name = "held|" + Guid.NewGuid().ToString("N")[..8], MaxPlayers = 2 });

        async Task<(List<RawSocket> Open, int Refused)> IdleAsync(IEnumerable<string> addresses)
        {
            var open = new List<RawSocket>();
            var refused = 0;
            foreach (var address in addresses)
            {
                try { open.Add(await RawSocket.ConnectAsync(server.Server.BaseAddress, from: IPAddress.Parse(address))); }
                catch (RawSocket.RefusedException e) when (e.Status == HttpStatusCode.ServiceUnavailable) { refused++; }
            }
            return (open, refused);
        }

        // 170 addresses of one /24 get that network's ten places between them.
        var (oneNetwork, refusedInIt) = await IdleAsync(Enumerable.Range(1, 170).Select(i => $"127.0.1.{i}"));
        Assert.Equal((10, 160), (oneNetwork.Count, refusedInIt));

        // A player on another network still gets in and signs in; signed in, it no longer counts as idle.
        var newcomer = await NewPlayerAsync(server);
        await using var arriving = await RawSocket.ConnectAsync(server.Server.BaseAddress, from: IPAddress.Parse("127.0.2.1"));
        await arriving.SendAsync(new Authenticate { Id = 1, UserId = newcomer.AccountId, Token = newcomer.Token });
        Assert.True((await arriving.ReplyAsync()).Ok);

        // Idle sockets from many networks fill only the share of those not signed in.
        var (manyNetworks, _) = await IdleAsync(Enumerable.Range(3, 10).SelectMany(n => Enumerable.Range(1, 5).Select(i => $"127.0.{n}.{i}")));
        Assert.Equal(30, gate.Unauthenticated);
        Assert.Equal(30 - 10, manyNetworks.Count);
        Assert.Equal(32, gate.Open);

        // The signed-in player was never touched: its room still relays.
        await signedIn.RaiseEvent(50, 1);
        Assert.Equal(1, (await signedIn.GetStatsAsync()).Rooms);
        foreach (var socket in oneNetwork.Concat(manyNetworks)) await socket.DisposeAsync();
    }

    [Fact]
    public async Task A_newer_connection_of_an_account_takes_over_and_the_older_one_is_told_and_closed()
    {
        await using var server = await TestServer.StartAsync();
        var player = await NewPlayerAsync(server);
        await using var older = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, player.AccountId, player.Token);
        var closed = new TaskCompletionSource();
        older.Disconnected += _ => closed.TrySetResult();
        var room = "takeover|" + Guid.NewGuid().ToString("N")[..8];
        await older.CreateRoomAsync(new RoomOptions { Name = room, MaxPlayers = 2, PlayerTtlMs = 60_000 });

        await using var newer = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, player.AccountId, player.Token);
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(older.SignedInElsewhere);
        // The newer connection takes the seat back, as a rejoin does.
        Assert.Equal(1, (await newer.RejoinRoomAsync(room)).LocalActor);
        var accounts = server.Server.Services.GetRequiredService<Velmora.Server.Realtime.Connections.AccountConnections>();
        await Eventually.True(() => accounts.Count == 1, "one connection is held for the account");
    }

    [Fact]
    public async Task A_member_that_stops_reading_is_closed_and_logged_while_the_room_loses_nothing()
    {
        const int events = 1500;
        var log = new CollectingLogger();
        // The queue bound of 256 KiB is small enough for an unread backlog to pass it, and the
        // event rates are set high enough that the limiter does not interfere.
        await using var server = await TestServer.StartAsync(logTo: log,
            configuration: Limits(("MaxQueuedBytes", 256 * 1024), ("EventsPerSecond", 1e6), ("EventBurst", 1_000_000)));
        var room = "slow|" + Guid.NewGuid().ToString("N")[..8];
        var senderPlayer = await NewPlayerAsync(server);
        var readerPlayer = await NewPlayerAsync(server);
        await using var sender = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, senderPlayer.AccountId, senderPlayer.Token);
        await using var reader = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, readerPlayer.AccountId, readerPlayer.Token);
        var received = new Inbox<RoomEvent>();
        var left = new Inbox<PlayerLeft>();
        reader.EventReceived += received.Add;
        reader.PlayerLeft += left.Add;
        // The time to live of 60 seconds is what lets a dropped member's seat stay as inactive
        // instead of vanishing, as checked at the end.
        await sender.CreateRoomAsync(new RoomOptions { Name = room, MaxPlayers = 3, PlayerTtlMs = 60_000 });
        await reader.JoinRoomAsync(room);
        await using var slow = await AuthenticatedAsync(server, await NewPlayerAsync(server));
        await slow.SendAsync(new JoinRoom { Id = 2, Name = room });
        // The seat number is kept to recognise this member in the PlayerLeft events.
        var seat = (await slow.ReplyAsync()).Room!.LocalActor;

        // The slow member reads nothing from here on, while the room sends large events, paced by the member that
        // reads (a burst larger than the queue's bound would close any member, however fast).
        const int batch = 20;
        var text = new string('x', RealtimeLimits.MaxTextLength);
        for (var first = 0; first < events; first += batch)
        {
            // The first six characters are replaced by the event's number, so 42 starts with
            // "000042" and the text keeps its full allowed length.
            await Task.WhenAll(Enumerable.Range(first, batch).Select(i => sender.RaiseEvent(50, i.ToString("D6", CultureInfo.InvariantCulture) + text[6..])));
            // Waiting for each batch keeps the healthy reader's backlog to 20 events at most, so
            // it stays under the bound that the slow member exceeds.
            await received.HasCount(first + batch, "the reader keeps up", seconds: 30);
        }
        // Comparing the numbers in sequence catches lost, repeated and reordered events alike.
        Assert.Equal(Enumerable.Range(0, events), received.Items.Select(e => int.Parse(((string)e.Content!)[..6], CultureInfo.InvariantCulture)));
        await left.Has(l => l.Actor == seat && l.IsInactive, "the slow member's seat is dropped, kept for a rejoin");
        Assert.Contains(log.Lines, l => l.Contains("closing a connection that does not read its frames", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Events_past_the_rate_wait_and_go_again_after_the_wait_the_server_names_none_lost_none_out_of_order()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock, configuration: Limits(("EventsPerSecond", 10), ("EventBurst", 30)));
        var a = await NewPlayerAsync(server);
        var b = await NewPlayerAsync(server);
        await using var flooder = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, a.AccountId, a.Token);
        await using var other = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, b.AccountId, b.Token);
        var received = new Inbox<RoomEvent>();
        other.EventReceived += received.Add;
        var room = "flood|" + Guid.NewGuid().ToString("N")[..8];
        await flooder.CreateRoomAsync(new RoomOptions { Name = room, MaxPlayers = 2 });
        await other.JoinRoomAsync(room);

        var sent = Enumerable.Range(0, 40).Select(i => flooder.RaiseEvent(50, i)).ToList();
        await received.HasCount(30, "the events within the burst arrive");
        // The rest wait for the rate; other connections go on meanwhile.
        await other.RaiseEvent(51, 1);
        Assert.Equal(30, sent.Count(t => t.IsCompleted));
        Assert.DoesNotContain(sent, t => t.IsFaulted);

        // A second later the first refused one and all behind it go again, in order.
        clock.Advance(TimeSpan.FromSeconds(1));
        await Eventually.True(() => received.Items.Count(e => e.Code == 50) == 40 || WaitMore(clock), "the refused events arrive after the wait");
        await Task.WhenAll(sent);
        Assert.Equal(Enumerable.Range(0, 40), received.Items.Where(e => e.Code == 50).Select(e => (int)e.Content!));
    }

    // The client waits the named time on its own clock; the server's rate refills on the test's clock.
    private static bool WaitMore(FakeTimeProvider clock)
    {
        clock.Advance(TimeSpan.FromMilliseconds(200));
        return false;
    }

    [Fact]
    public async Task Made_up_rooms_and_players_leave_nothing_behind_and_are_asked_for_at_a_bounded_rate()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var log = new CollectingLogger();
        await using var server = await TestServer.StartAsync(time: clock, logTo: log, configuration: Limits(("LookupsPerSecond", 10), ("LookupBurst", 20)));
        var management = server.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        async Task<int> Activations(string type) =>
            (await management.GetSimpleGrainStatistics()).Where(g => g.GrainType.Contains(type, StringComparison.Ordinal)).Sum(g => g.ActivationCount);

        var room = await AuthenticatedAsync(server, await NewPlayerAsync(server));
        var chat = await AuthenticatedAsync(server, await NewPlayerAsync(server), "/chat");
        log.InformationLines.Clear();
        var roomErrors = new List<string?>();
        var chatErrors = new List<string?>();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 21; i++)
            {
                await room.SendAsync(new JoinRoom { Id = 10 + i, Name = "made-up-" + Guid.NewGuid().ToString("N") });
                roomErrors.Add((await room.ReplyAsync()).Error);
                await chat.SendAsync(new SendPrivateMessage { Id = 10 + i, Target = "nobody" + Guid.NewGuid().ToString("N")[..20], Text = "hi" });
                chatErrors.Add((await chat.ReplyAsync()).Error);
            }
            clock.Advance(TimeSpan.FromSeconds(2));
        }

        foreach (var errors in new[] { roomErrors, chatErrors })
        {
            Assert.Equal(3 * 1, errors.Count(e => e == RealtimeErrors.TooManyRequests));
            Assert.Equal(3 * 20, errors.Count(e => e != RealtimeErrors.TooManyRequests));
        }
        Assert.All(roomErrors.Where(e => e != RealtimeErrors.TooManyRequests), e => Assert.Equal(RealtimeErrors.RoomNotFound, e));
        Assert.All(chatErrors.Where(e => e != RealtimeErrors.TooManyRequests), e => Assert.Null(e));
        // Misses are debug lines; so are the framework's own lines about placing each grain.
        Assert.DoesNotContain(log.InformationLines, l => l.Contains("made-up", StringComparison.Ordinal) || l.Contains("nobody", StringComparison.Ordinal)
            || l.Contains("Orleans.Placement", StringComparison.Ordinal));
        // The lobby answers for rooms nobody made: not one room was woken for them.
        Assert.Equal(0, await Activations("RoomGrain"));
        // The sender's own presence stays while it is connected; none for the made-up ids.
        await Eventually.True(() => Activations("PresenceGrain").GetAwaiter().GetResult() == 1, "only the sender's presence is kept");
        await room.DisposeAsync();
        await chat.DisposeAsync();
    }
}
