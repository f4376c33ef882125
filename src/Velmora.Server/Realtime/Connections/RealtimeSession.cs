using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime.Lobby;
using Velmora.Server.Realtime.Rooms;
using Velmora.Server.Shared;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// One realtime connection: lobby, rooms, events and remote calls. Requests are handled one at a time, so a
/// sender's events reach its room in the order sent.
/// </summary>
internal sealed class RealtimeSession(FrameSocket socket, IRealtimeTokens tokens, IGrainFactory grains, LocalRoomLinks localLinks, SiloAddress silo,
    SessionLimits limits, SessionAdmission admission, ILogger logger, IStakeGate? stakes = null, LobbyKeeper? keeper = null)
    : ProtocolSession(socket, tokens, limits, admission, logger), ILobbyObserver
{
    private const int RandomJoinCandidates = 20;
    private const int RelayAttempts = 3;
    /// <summary>
    /// A room whose process died is unreachable until the cluster calls that process dead and the room comes back
    /// elsewhere (a few seconds): an event is offered again meanwhile, paced, for this long.
    /// </summary>
    private static readonly TimeSpan RelayRetryFor = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan RelayRetryPause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan ReferenceGrace = TimeSpan.FromSeconds(30);

    private readonly object gate = new();
    private RoomLink? room;
    private ILobbyObserver? lobbyReference;
    private bool lobbyOpen;
    private readonly List<ServerMessage> lobbyBeforeOpen = new();

    private ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(0);

    protected override Task OnAuthenticatedAsync() => Lobby.PlayerConnected(UserId!);

    protected override async Task<ServerMessage?> HandleAsync(ClientMessage message) => message switch
    {
        JoinLobby m => await JoinLobbyAsync(m),
        LeaveLobby m => await LeaveLobbyAsync(m),
        CreateRoom m => await CreateRoomAsync(m),
        JoinRoom m => await JoinRoomAsync(m),
        FindRoom m => await FindRoomAsync(m),
        RejoinRoom m => await RejoinRoomAsync(m),
        JoinRandomRoom m => await JoinRandomAsync(m),
        LeaveRoom m => await LeaveRoomAsync(m),
        SetRoomFlags m => await InRoomAsync(m.Id, r => r.Grain!.SetFlags(r.Actor, r.Token, m.IsOpen, m.IsVisible)),
        SetRoomProperties m => RequestChecks.Properties(m.Properties) is { } bad
            ? Fail(m.Id, bad.Error, bad.Message)
            : await InRoomAsync(m.Id, r => r.Grain!.SetProperties(r.Actor, r.Token, m.Properties)),
        RaiseEvent m => await RelayAsync(m.Seq, RequestChecks.Event(m) ?? EventRate(m.Seq),
            r => r.Grain!.RaiseEvent(r.Actor, r.Token, m.Seq, (byte)m.Code, m.Content)),
        SendRemoteCall m => await RelayAsync(m.Seq, RequestChecks.RemoteCall(m) ?? EventRate(m.Seq),
            r => r.Grain!.RemoteCall(r.Actor, r.Token, m.Seq, m.Name, m.First, m.Second)),
        GetStats m => await StatsAsync(m),
        _ => Fail(message.Id, RealtimeErrors.BadFrame, "The realtime service does not take this request."),
    };

    // The first event refused for the rate and not yet sent again: the ones after it wait behind it, so that the
    // room relays them in the order sent.
    private long? heldFrom;

    private Refusal? EventRate(long seq)
    {
        if (heldFrom is { } held && seq > held) return Limits.HeldBehindRefused();
        if (Limits.TakeEvent() is { } refused)
        {
            heldFrom = Math.Min(heldFrom ?? seq, seq);
            return refused;
        }
        if (heldFrom == seq) heldFrom = null;
        return null;
    }

    private Refusal? LookupRate() => Limits.TakeLookup();

    protected override async Task OnClosedAsync()
    {
        var current = TakeRoom();
        try
        {
            if (current is not null) await current.Grain!.Drop(current.Actor, current.Token);
            keeper?.OutOfLobby(SessionId);
            if (lobbyReference is not null) await Lobby.Unsubscribe(SessionId);
        }
        finally
        {
            ReleaseRoom(current);
            await Lobby.PlayerDisconnected(UserId!);
        }
    }

    private async Task<ServerMessage?> JoinLobbyAsync(JoinLobby m)
    {
        if (CurrentRoom is not null) return Fail(m.Id, RealtimeErrors.AlreadyInRoom, "A player in a room is not in the lobby.");
        lock (gate)
        {
            lobbyOpen = false;
            lobbyBeforeOpen.Clear();
        }
        lobbyReference ??= grains.CreateObjectReference<ILobbyObserver>(this);
        var rooms = await Lobby.Subscribe(SessionId, lobbyReference);
        var stats = await Lobby.GetStats();
        Socket.Send(new RoomListChanged { Full = true, Rooms = rooms.Select(Wire.Listing).ToList() });
        Socket.Send(new StatsChanged { Stats = new ServerStats { PlayersOnline = stats.PlayersOnline, Rooms = stats.Rooms } });
        Socket.Send(Ok(m.Id));
        lock (gate)
        {
            lobbyOpen = true;
            foreach (var change in lobbyBeforeOpen) Socket.Send(change);
            lobbyBeforeOpen.Clear();
        }
        keeper?.InLobby(SessionId, SubscribeAgainAsync);
        return null;
    }

    /// <summary>The lobby started again, empty: this connection subscribes again and gets the whole current list.</summary>
    private async Task SubscribeAgainAsync()
    {
        if (lobbyReference is not { } reference) return;
        var rooms = await Lobby.Subscribe(SessionId, reference);
        lock (gate)
        {
            if (lobbyReference is null || !lobbyOpen) return;
            Socket.Send(new RoomListChanged { Full = true, Rooms = rooms.Select(Wire.Listing).ToList() });
        }
    }

    private async Task<ServerMessage> LeaveLobbyAsync(LeaveLobby m)
    {
        await StopLobbyAsync();
        return Ok(m.Id);
    }

    private async Task StopLobbyAsync()
    {
        if (lobbyReference is null) return;
        keeper?.OutOfLobby(SessionId);
        await Lobby.Unsubscribe(SessionId);
        var reference = lobbyReference;
        lock (gate)
        {
            lobbyReference = null;
            lobbyOpen = false;
        }
        _ = Task.Delay(ReferenceGrace).ContinueWith(_ => grains.DeleteObjectReference<ILobbyObserver>(reference), TaskScheduler.Default);
    }

    public Task OnRoomListChanged(List<RoomListingView> changed, List<string> removed) =>
        ToLobby(new RoomListChanged { Rooms = changed.Select(Wire.Listing).ToList(), Removed = removed });

    public Task OnStats(LobbyStats stats) =>
        ToLobby(new StatsChanged { Stats = new ServerStats { PlayersOnline = stats.PlayersOnline, Rooms = stats.Rooms } });

    private Task ToLobby(ServerMessage message)
    {
        lock (gate)
        {
            if (lobbyReference is null) return Task.CompletedTask;
            if (lobbyOpen) Socket.Send(message);
            else lobbyBeforeOpen.Add(message);
        }
        return Task.CompletedTask;
    }

    /// <summary>A room whose match key names a stake takes only a player whose safeguards allow it; null when allowed.</summary>
    private async Task<ServerMessage?> StakeRefusalAsync(int id, IReadOnlyDictionary<string, object?>? properties)
    {
        if (stakes is null || properties is null || !Rooms.Referee.MatchReferees.TryMatchKey(properties, out var key) || key.Stake <= 0) return null;
        return await stakes.RefusalAsync(UserId!, key.Stake) is { } refusal ? Fail(id, RealtimeErrors.StakeRefused, refusal) : null;
    }

    private async Task<ServerMessage?> CreateRoomAsync(CreateRoom m)
    {
        if ((RequestChecks.Room(m.Room) ?? LookupRate()) is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        if (await StakeRefusalAsync(m.Id, m.Room.Properties) is { } refused) return refused;
        var name = m.Room.Name.Length > 0 ? m.Room.Name : Guid.NewGuid().ToString("N");
        var definition = new RoomSpec(name, m.Room.MaxPlayers, m.Room.IsVisible, m.Room.IsOpen, m.Room.PlayerTtlMs,
            m.Room.EmptyRoomTtlMs, m.Room.Properties, m.Room.LobbyProperties.Distinct().ToList());
        return await EnterAsync(m.Id, name, (grain, observer) => grain.Create(definition, UserId!, observer));
    }

    private Task<ServerMessage?> JoinRoomAsync(JoinRoom m) =>
        (RequestChecks.RoomName(m.Name, allowEmpty: false) ?? LookupRate()) is { } bad
            ? Task.FromResult<ServerMessage?>(Fail(m.Id, bad.Error, bad.Message))
            : EnterExistingAsync(m.Id, m.Name, (grain, observer) => grain.Join(UserId!, observer));

    private async Task<ServerMessage> FindRoomAsync(FindRoom m)
    {
        if ((RequestChecks.RoomName(m.Name, allowEmpty: false) ?? LookupRate()) is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        var listing = await grains.GetGrain<IRoomGrain>(m.Name).Describe();
        return listing is null
            ? Fail(m.Id, RealtimeErrors.RoomNotFound, ErrorTexts.For(RealtimeErrors.RoomNotFound))
            : new Reply { Id = m.Id, Ok = true, Listing = Wire.Listing(listing) };
    }

    // A rejoin goes to the room itself, not by the lobby's list: a room taken up after its process died, or one
    // whose match was settled meanwhile, may not be listed (the lobby may have been on that process too). A room
    // woken for a name that holds nothing goes again at once.
    private Task<ServerMessage?> RejoinRoomAsync(RejoinRoom m) =>
        (RequestChecks.RoomName(m.Name, allowEmpty: false) ?? LookupRate()) is { } bad
            ? Task.FromResult<ServerMessage?>(Fail(m.Id, bad.Error, bad.Message))
            : EnterAsync(m.Id, m.Name, (grain, observer) => grain.Rejoin(UserId!, observer, m.Received));

    /// <summary>
    /// Enters a room by a name the client gave. The lobby knows every room, so a name nobody created is answered
    /// there, without waking a room for it: a stream of made-up names costs no memory.
    /// </summary>
    private async Task<ServerMessage?> EnterExistingAsync(int id, string name, Func<IRoomGrain, RoomConnection, Task<JoinResult>> join)
    {
        if (CurrentRoom is not null) return Fail(id, RealtimeErrors.AlreadyInRoom, ErrorTexts.For(RealtimeErrors.AlreadyInRoom));
        if (!await Lobby.HasRoom(name)) return Fail(id, RealtimeErrors.RoomNotFound, ErrorTexts.For(RealtimeErrors.RoomNotFound));
        return await EnterAsync(id, name, join);
    }

    private async Task<ServerMessage?> JoinRandomAsync(JoinRandomRoom m)
    {
        if (RequestChecks.Properties(m.Expected) is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        if (CurrentRoom is not null) return Fail(m.Id, RealtimeErrors.AlreadyInRoom, ErrorTexts.For(RealtimeErrors.AlreadyInRoom));
        if (await StakeRefusalAsync(m.Id, m.Expected) is { } refused) return refused;
        foreach (var name in await Lobby.FindCandidates(m.Expected, RandomJoinCandidates))
        {
            var answer = await EnterAsync(m.Id, name, (grain, observer) => grain.JoinIfMatching(UserId!, observer, m.Expected));
            if (answer is null) return null;
        }
        return Fail(m.Id, RealtimeErrors.NoMatch, ErrorTexts.For(RealtimeErrors.NoMatch));
    }

    /// <summary>Enters a room through one of the room grain's joins; answers the client itself on success.</summary>
    private async Task<ServerMessage?> EnterAsync(int id, string name, Func<IRoomGrain, RoomConnection, Task<JoinResult>> join)
    {
        if (CurrentRoom is not null) return Fail(id, RealtimeErrors.AlreadyInRoom, ErrorTexts.For(RealtimeErrors.AlreadyInRoom));
        var link = new RoomLink(name, Socket.Send, OnSeatTakenOver, Limits.Time) { Grain = grains.GetGrain<IRoomGrain>(name) };
        link.Reference = grains.CreateObjectReference<IRoomObserver>(link);
        localLinks.Add(link.Id, link);
        JoinResult result;
        try
        {
            result = await WhileRoomComesBack(() => join(link.Grain, new RoomConnection(link.Id, silo, link.Reference)));
        }
        catch
        {
            ReleaseRoom(link);
            throw;
        }
        if (result.Error is not null)
        {
            ReleaseRoom(link);
            return Fail(id, result.Error, result.Message ?? ErrorTexts.For(result.Error));
        }
        link.Actor = result.Actor;
        link.Token = result.MemberToken;
        lock (gate) room = link;
        await StopLobbyAsync();
        Socket.Send(new Reply
        {
            Id = id, Ok = true, Room = Wire.Room(result.Room!, result.Actor), LastSeq = result.LastSeq, Received = result.Received,
            Missed = result.Missed > 0 ? result.Missed : null,
        });
        link.Open();
        return null;
    }

    private async Task<ServerMessage> LeaveRoomAsync(LeaveRoom m)
    {
        var current = TakeRoom();
        if (current is null) return Fail(m.Id, RealtimeErrors.NotInRoom, ErrorTexts.For(RealtimeErrors.NotInRoom));
        await current.Grain!.Leave(current.Actor, current.Token);
        ReleaseRoom(current);
        return Ok(m.Id);
    }

    private async Task<ServerMessage> InRoomAsync(int id, Func<RoomLink, Task<string?>> change)
    {
        var current = CurrentRoom;
        if (current is null) return Fail(id, RealtimeErrors.NotInRoom, ErrorTexts.For(RealtimeErrors.NotInRoom));
        var error = await change(current);
        return error is null ? Ok(id) : Fail(id, error, ErrorTexts.For(error));
    }

    /// <summary>
    /// Hands an event or remote call to the room. A call that timed out may or may not have been applied, so it is
    /// sent again with the same sequence number, which the room applies at most once.
    /// </summary>
    private async Task<ServerMessage> RelayAsync(long seq, Refusal? refusal, Func<RoomLink, Task<string?>> relay)
    {
        if (refusal is { } bad)
            return new Ack { Seq = seq, Error = bad.Error, Message = bad.Message, RetryAfterMs = bad.RetryAfter is { } wait ? (long)Math.Ceiling(wait.TotalMilliseconds) : null };
        var current = CurrentRoom;
        if (current is null) return new Ack { Seq = seq, Error = RealtimeErrors.NotInRoom, Message = ErrorTexts.For(RealtimeErrors.NotInRoom) };
        var started = Limits.Time.GetTimestamp();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var error = await relay(current);
                return error is null ? new Ack { Seq = seq } : new Ack { Seq = seq, Error = error, Message = ErrorTexts.For(error) };
            }
            catch (Exception e) when (e is TimeoutException && attempt < RelayAttempts
                                      || e is SiloUnavailableException or OrleansMessageRejectionException && Limits.Time.GetElapsedTime(started) < RelayRetryFor)
            {
                Logger.LogWarning("relaying event {Seq} of {User} failed ({Reason}); trying again", seq, UserId, e.GetType().Name);
                if (e is not TimeoutException) await Task.Delay(RelayRetryPause, Limits.Time);
            }
        }
    }

    /// <summary>A call to a room whose process died, offered again until the room is back elsewhere (see <see cref="RelayRetryFor"/>).</summary>
    private async Task<T> WhileRoomComesBack<T>(Func<Task<T>> call)
    {
        var started = Limits.Time.GetTimestamp();
        while (true)
        {
            try
            {
                return await call();
            }
            catch (Exception e) when (e is SiloUnavailableException or OrleansMessageRejectionException && Limits.Time.GetElapsedTime(started) < RelayRetryFor)
            {
                Logger.LogWarning("a room of {User} is out of reach ({Reason}); trying again", UserId, e.GetType().Name);
                await Task.Delay(RelayRetryPause, Limits.Time);
            }
        }
    }

    private async Task<ServerMessage> StatsAsync(GetStats m)
    {
        var stats = await Lobby.GetStats();
        return new Reply { Id = m.Id, Ok = true, Stats = new ServerStats { PlayersOnline = stats.PlayersOnline, Rooms = stats.Rooms } };
    }

    private RoomLink? CurrentRoom
    {
        get { lock (gate) return room; }
    }

    private RoomLink? TakeRoom()
    {
        lock (gate)
        {
            var current = room;
            room = null;
            return current;
        }
    }

    private void OnSeatTakenOver(RoomLink link)
    {
        lock (gate)
        {
            if (room == link) room = null;
        }
        ReleaseRoom(link);
    }

    /// <summary>
    /// Stops forwarding the room's pushes. The reference itself lives on a little: the room may still be sending
    /// to it (two players dropping at once), and a push to a deleted reference is reported as an error.
    /// </summary>
    private void ReleaseRoom(RoomLink? link)
    {
        if (link?.Reference is not { } reference) return;
        link.Close();
        localLinks.Remove(link.Id);
        link.Reference = null;
        _ = Task.Delay(ReferenceGrace).ContinueWith(_ => grains.DeleteObjectReference<IRoomObserver>(reference), TaskScheduler.Default);
    }
}
