using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Services.Realtime;

/// <summary>
/// The client of the realtime room service: lobby, rooms, events, remote calls, and reconnecting to the seat
/// after a lost connection. Plain async code: events are raised on the connection's receiving thread, in the order
/// the server sent them, so a game wraps them onto its own loop. Events are numbered per room and kept until the
/// server acknowledges them, so after a rejoin the ones the room never applied are sent again, in order.
/// </summary>
public sealed class RealtimeClient : IAsyncDisposable
{
    private readonly object gate = new();
    private readonly List<Uri> servers; // the one in use first, then the other processes of its cluster
    private readonly string token;
    private readonly List<(long Seq, ClientMessage Message, TaskCompletionSource Acked)> unacknowledged = new();
    private readonly Dictionary<string, RoomListing> roomList = new(StringComparer.Ordinal);
    private ProtocolLink link;
    private RoomState? room;
    private string? lastRoomName;
    private long lastSeq;
    private bool inLobby;
    private ServerStats stats = new();
    private ProtocolLink? reconnecting; // closed on purpose by a reconnect: not reported as a disconnection
    private long received; // the room's events and calls received since entering it, for a rejoin to go on from
    private bool linkHoldsSeat; // false while a rejoin is under way: events wait for it instead of going to a link outside the room

    private RealtimeClient(Uri server, string userId, string token, ProtocolLink link)
    {
        servers = [server];
        this.token = token;
        UserId = userId;
        this.link = link;
        rateResends = new RateResends(gate, ResendRefused);
        Attach(link);
    }

    private readonly RateResends rateResends;

    /// <summary>Sends the events refused for the rate again, in the order they were first sent (called under the lock).</summary>
    private void ResendRefused(IReadOnlyCollection<long> seqs)
    {
        if (!linkHoldsSeat || !link.IsOpen) return; // a rejoin sends every unacknowledged one again anyway
        foreach (var entry in unacknowledged.Where(u => seqs.Contains(u.Seq)).OrderBy(u => u.Seq))
        {
            try { link.Send(entry.Message); }
            catch (RealtimeException) { return; }
        }
    }

    public string UserId { get; }
    /// <summary>The address in use, first, and the other processes of the cluster, tried in turn by a reconnect.</summary>
    public IReadOnlyList<Uri> Servers { get { lock (gate) return servers.ToList(); } }

    /// <summary>Learns other addresses of the cluster (from the server, or a setting): a reconnect tries them when the one in use is gone.</summary>
    public void KnowServers(IEnumerable<Uri> addresses)
    {
        lock (gate)
            foreach (var address in addresses)
                if (!servers.Contains(address)) servers.Add(address);
    }
    public bool IsConnected => link.IsOpen;
    public bool InLobby { get { lock (gate) return inLobby && link.IsOpen; } }
    public RoomState? Room { get { lock (gate) return room; } }
    public bool InRoom => Room is not null;
    public int LocalActorNumber => Room?.LocalActor ?? 0;
    public IReadOnlyList<RoomListing> RoomList { get { lock (gate) return roomList.Values.ToList(); } }
    /// <summary>Players online and rooms, as the lobby last reported them (every few seconds while in the lobby).</summary>
    public ServerStats Stats { get { lock (gate) return stats; } }

    public event Action<RoomEvent>? EventReceived;
    /// <summary>Name, first and second argument, sender's actor number.</summary>
    public event Action<string, int, int, int>? RemoteCallReceived;
    /// <summary>Another player took a seat, or (true) came back to its seat.</summary>
    public event Action<PlayerInfo, bool>? PlayerJoined;
    /// <summary>Another player left, or (inactive) dropped and keeps its seat for the room's time-to-live.</summary>
    public event Action<PlayerLeft>? PlayerLeft;
    public event Action<int>? MasterClientChanged;
    public event Action<RoomPropertiesChanged>? RoomPropertiesChanged;
    public event Action<IReadOnlyList<RoomListing>>? RoomListUpdated;
    public event Action<ServerStats>? StatsUpdated;
    /// <summary>The server ended this client's place in the room (reason code).</summary>
    public event Action<string>? LeftRoom;
    /// <summary>A notice the server sent without being asked: its error code and its message for the player.</summary>
    public event Action<string, string>? Noticed;
    public event Action<Exception?>? Disconnected;

    /// <summary>Connects and authenticates with the account id and the account service's realtime token.</summary>
    public static async Task<RealtimeClient> ConnectAsync(Uri server, string userId, string token, CancellationToken cancellation = default)
    {
        var link = await OpenAsync(server, userId, token, cancellation);
        return new RealtimeClient(server, userId, token, link);
    }

    private static async Task<ProtocolLink> OpenAsync(Uri server, string userId, string token, CancellationToken cancellation)
    {
        var link = await ProtocolLink.ConnectAsync(server, "/realtime", cancellation);
        try
        {
            await link.RequestAsync(new Authenticate { UserId = userId, Token = token }, cancellation);
            return link;
        }
        catch
        {
            await link.DisposeAsync();
            throw;
        }
    }

    private static readonly HttpClient ClusterHttp = new() { Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>
    /// Asks the server in use for the web addresses of its cluster's live processes ("/health/detail") and keeps
    /// them for a reconnect. A server that does not say (or cannot be asked) leaves the list as it is.
    /// </summary>
    public async Task LearnClusterAsync(CancellationToken cancellation = default)
    {
        Uri current;
        lock (gate) current = servers[0];
        try
        {
            using var detail = System.Text.Json.JsonDocument.Parse(await ClusterHttp.GetStringAsync(new Uri(current, "health/detail"), cancellation));
            if (!detail.RootElement.TryGetProperty("servers", out var list) || list.ValueKind != System.Text.Json.JsonValueKind.Array) return;
            KnowServers(list.EnumerateArray()
                .Select(a => Uri.TryCreate(a.GetString(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri : null)
                .OfType<Uri>().Take(64));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException)
        {
            // An older or a single server: nothing to learn.
        }
    }

    /// <summary>The address in use, or else the next one that answers; the one that answered is used from then on.</summary>
    private async Task<ProtocolLink> OpenAnyAsync(CancellationToken cancellation)
    {
        var addresses = Servers;
        Exception? last = null;
        foreach (var address in addresses)
        {
            try
            {
                var opened = await OpenAsync(address, UserId, token, cancellation);
                lock (gate)
                {
                    servers.Remove(address);
                    servers.Insert(0, address);
                }
                return opened;
            }
            catch (Exception e) when (e is not OperationCanceledException && addresses.Count > 1 && (e is RealtimeException or System.Net.WebSockets.WebSocketException or HttpRequestException or IOException))
            {
                last = e;
            }
        }
        throw last ?? new RealtimeException(RealtimeErrors.NotInRoom, "No server of the cluster answers.");
    }

    public async Task JoinLobbyAsync(CancellationToken cancellation = default)
    {
        await link.RequestAsync(new JoinLobby(), cancellation);
        lock (gate) inLobby = true;
    }

    public async Task LeaveLobbyAsync(CancellationToken cancellation = default)
    {
        await link.RequestAsync(new LeaveLobby(), cancellation);
        lock (gate) inLobby = false;
    }

    public Task<RoomState> CreateRoomAsync(RoomOptions options, CancellationToken cancellation = default) =>
        EnterAsync(new CreateRoom { Room = options }, cancellation);

    public Task<RoomState> JoinRoomAsync(string name, CancellationToken cancellation = default) =>
        EnterAsync(new JoinRoom { Name = name }, cancellation);

    /// <summary>A room by name as the lobby would list it, without entering it; fails with "RoomNotFound" when there is none.</summary>
    public async Task<RoomListing> FindRoomAsync(string name, CancellationToken cancellation = default) =>
        (await link.RequestAsync(new FindRoom { Name = name }, cancellation)).Listing!;

    /// <summary>Joins the oldest open room whose lobby properties include all expected ones; "NoMatch" when there is none.</summary>
    public Task<RoomState> JoinRandomRoomAsync(IReadOnlyDictionary<string, object?> expected, CancellationToken cancellation = default) =>
        EnterAsync(new JoinRandomRoom { Expected = new Dictionary<string, object?>(expected) }, cancellation);

    /// <summary>Takes back this player's seat in a room by name, for example after the program was restarted.</summary>
    public Task<RoomState> RejoinRoomAsync(string name, CancellationToken cancellation = default) =>
        EnterAsync(new RejoinRoom { Name = name }, cancellation);

    private async Task<RoomState> EnterAsync(ClientMessage request, CancellationToken cancellation)
    {
        long before;
        lock (gate) before = received;
        var reply = await link.RequestAsync(request, cancellation);
        var state = new RoomState(reply.Room!) { MissedEvents = reply.Missed ?? 0 };
        lock (gate)
        {
            room = state;
            inLobby = false;
            lastRoomName = state.Name;
            lastSeq = reply.LastSeq ?? 0; // a rejoined seat goes on numbering after its last applied event
            received = CountAfterEntering(reply.Received ?? 0, before);
            linkHoldsSeat = true;
            FailUnacknowledged("the room was changed");
        }
        return state;
    }

    public async Task LeaveRoomAsync(CancellationToken cancellation = default)
    {
        await link.RequestAsync(new LeaveRoom(), cancellation);
        lock (gate)
        {
            room = null;
            lastRoomName = null;
        }
    }

    public Task SetRoomOpenAsync(bool isOpen, CancellationToken cancellation = default) =>
        link.RequestAsync(new SetRoomFlags { IsOpen = isOpen }, cancellation);

    public Task SetRoomVisibleAsync(bool isVisible, CancellationToken cancellation = default) =>
        link.RequestAsync(new SetRoomFlags { IsVisible = isVisible }, cancellation);

    /// <summary>Sets room properties (int or string values; null removes one); every player is told.</summary>
    public Task SetRoomPropertiesAsync(IReadOnlyDictionary<string, object?> properties, CancellationToken cancellation = default) =>
        link.RequestAsync(new SetRoomProperties { Properties = new Dictionary<string, object?>(properties) }, cancellation);

    public async Task<ServerStats> GetStatsAsync(CancellationToken cancellation = default)
    {
        var fresh = (await link.RequestAsync(new GetStats(), cancellation)).Stats!;
        lock (gate) stats = fresh;
        return fresh;
    }

    /// <summary>
    /// Sends an event to every other player of the room (payload null, an int or a string). Returns at once; the
    /// task completes when the server relayed it and fails with the server's refusal.
    /// </summary>
    public Task RaiseEvent(byte code, object? content)
    {
        if (content is not (null or int or string)) throw new ArgumentException("An event carries nothing, an int or a string.", nameof(content));
        return Enqueue(seq => new RaiseEvent { Seq = seq, Code = code, Content = content });
    }

    /// <summary>Calls a named handler on every other player of the room, in order with the events.</summary>
    public Task RemoteCall(string name, int first, int second) =>
        Enqueue(seq => new SendRemoteCall { Seq = seq, Name = name, First = first, Second = second });

    private Task Enqueue(Func<long, ClientMessage> make)
    {
        lock (gate)
        {
            if (room is null) return Task.FromException(new RealtimeException(RealtimeErrors.NotInRoom, "Join a room first."));
            var seq = ++lastSeq;
            var message = make(seq);
            var acked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            unacknowledged.Add((seq, message, acked));
            try
            {
                if (linkHoldsSeat && link.IsOpen) link.Send(message);
            }
            catch (RealtimeException)
            {
                // the connection just went; the event waits for the rejoin
            }
            return acked.Task;
        }
    }

    /// <summary>
    /// After a lost connection: connects again and takes the same seat in the last room, within the room's player
    /// time-to-live. Events the room had not applied are sent again, in order.
    /// </summary>
    public async Task<RoomState> ReconnectAndRejoinAsync(CancellationToken cancellation = default)
    {
        string name;
        lock (gate) name = lastRoomName ?? throw new RealtimeException(RealtimeErrors.NotInRoom, "There is no room to go back to.");
        var old = link;
        lock (gate) reconnecting = old;
        old.Abort();
        lock (gate) linkHoldsSeat = false;
        var fresh = await OpenAnyAsync(cancellation);
        // The room stays known meanwhile: what the game sends now waits with the others for the rejoin.
        lock (gate) link = fresh;
        Attach(fresh);
        await old.DisposeAsync();
        Reply reply;
        long got;
        lock (gate) got = received;
        try
        {
            reply = await fresh.RequestAsync(new RejoinRoom { Name = name, Received = got }, cancellation);
        }
        catch (RealtimeException e) when (e.Error is RealtimeErrors.RoomNotFound or RealtimeErrors.NotRejoinable)
        {
            lock (gate)
            {
                lastRoomName = null;
                room = null;
                FailUnacknowledged("the seat in the room is gone");
            }
            throw;
        }
        var state = new RoomState(reply.Room!) { MissedEvents = reply.Missed ?? 0 };
        lock (gate)
        {
            room = state;
            var applied = reply.LastSeq ?? 0;
            foreach (var entry in unacknowledged.Where(u => u.Seq <= applied)) entry.Acked.TrySetResult();
            unacknowledged.RemoveAll(u => u.Seq <= applied);
            lastSeq = Math.Max(lastSeq, applied);
            if (reply.Received is { } from) received = CountAfterEntering(from, got);
            linkHoldsSeat = true;
            foreach (var entry in unacknowledged) fresh.Send(entry.Message);
        }
        return state;
    }

    /// <summary>
    /// The count of the room's events and calls received, once the room's answer says it had sent
    /// <paramref name="sentBefore"/> of them before its answer: the ones that follow the answer may have been counted
    /// on the receiving thread before the answer's awaiter runs, and must not be counted away, or the next rejoin
    /// asks for them again and gets them twice.
    /// </summary>
    private long CountAfterEntering(long sentBefore, long countedAtRequest) => sentBefore + (received - countedAtRequest);

    /// <summary>Drops the connection at once, as a lost network would; the seat stays for the room's time-to-live.</summary>
    public void SimulateConnectionLoss() => link.Abort();

    private void Attach(ProtocolLink target)
    {
        target.Received += message => OnReceived(target, message);
        target.Closed += failure =>
        {
            bool current;
            lock (gate) current = target == link && target != reconnecting;
            if (current) Disconnected?.Invoke(failure);
        };
    }

    private void OnReceived(ProtocolLink source, ServerMessage message)
    {
        if (source != link) return;
        switch (message)
        {
            case Ack ack:
                OnAck(ack);
                break;
            case EventReceived e:
                lock (gate) received++;
                EventReceived?.Invoke(new RoomEvent((byte)e.Code, e.Content, e.Sender));
                break;
            case RemoteCallReceived c:
                lock (gate) received++;
                RemoteCallReceived?.Invoke(c.Name, c.First, c.Second, c.Sender);
                break;
            case Protocol.Realtime.PlayerJoined j:
                lock (gate) room?.Seat(j.Player);
                PlayerJoined?.Invoke(j.Player, j.Rejoined);
                break;
            case Protocol.Realtime.PlayerLeft l:
                lock (gate) room?.Unseat(l);
                PlayerLeft?.Invoke(l);
                break;
            case MasterChanged m:
                lock (gate) { if (room is not null) room.MasterActor = m.MasterActor; }
                MasterClientChanged?.Invoke(m.MasterActor);
                break;
            case Protocol.Realtime.RoomPropertiesChanged p:
                lock (gate) room?.Apply(p);
                RoomPropertiesChanged?.Invoke(p);
                break;
            case RoomListChanged list:
                OnRoomList(list);
                break;
            case StatsChanged s:
                lock (gate) stats = s.Stats;
                StatsUpdated?.Invoke(s.Stats);
                break;
            case RoomLeft left:
                lock (gate) room = null;
                LeftRoom?.Invoke(left.Reason);
                break;
            case ErrorNotice { Error: RealtimeErrors.SignedInElsewhere }:
                SignedInElsewhere = true;
                break;
            case ErrorNotice notice:
                Noticed?.Invoke(notice.Error, notice.Message);
                break;
        }
    }

    /// <summary>The server closed this connection because the same account connected again elsewhere.</summary>
    public bool SignedInElsewhere { get; private set; }

    private void OnAck(Ack ack)
    {
        (long Seq, ClientMessage Message, TaskCompletionSource Acked) entry;
        lock (gate)
        {
            var index = unacknowledged.FindIndex(u => u.Seq == ack.Seq);
            if (index < 0) return;
            if (ack is { Error: RealtimeErrors.TooManyRequests, RetryAfterMs: { } wait })
            {
                // Refused for the rate, not for what it says: it goes again after the wait the server named.
                rateResends.Refused(ack.Seq, wait);
                return;
            }
            entry = unacknowledged[index];
            unacknowledged.RemoveAt(index);
        }
        if (ack.Error is null) entry.Acked.TrySetResult();
        else entry.Acked.TrySetException(new RealtimeException(ack.Error, ack.Message ?? "The event was refused."));
    }

    private void OnRoomList(RoomListChanged list)
    {
        IReadOnlyList<RoomListing> rooms;
        lock (gate)
        {
            if (list.Full) roomList.Clear();
            foreach (var name in list.Removed) roomList.Remove(name);
            foreach (var listing in list.Rooms) roomList[listing.Name] = listing;
            rooms = roomList.Values.ToList();
        }
        RoomListUpdated?.Invoke(rooms);
    }

    private void FailUnacknowledged(string why)
    {
        foreach (var entry in unacknowledged)
            entry.Acked.TrySetException(new RealtimeException(RealtimeErrors.NotInRoom, $"The event was not sent: {why}."));
        unacknowledged.Clear();
    }

    public ValueTask DisposeAsync() => link.DisposeAsync();
}
