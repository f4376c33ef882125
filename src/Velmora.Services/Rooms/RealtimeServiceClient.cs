using System.Collections;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;
using GameRoomOptions = Velmora.Game.Services.RoomOptions;
using WireRoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Services.Rooms;

/// <summary>
/// The game's realtime client on the realtime service. The connection's own work runs off the loop; everything the
/// game sees (state, room, players, callbacks) changes only on the main loop, in the order the server sent it.
/// Announcements that arrive while a join is being answered are held back until the room is known.
/// </summary>
public sealed class RealtimeServiceClient : IRealtimeClient, IAsyncDisposable
{
    /// <summary>How often the count of connected players is asked for while connected, in seconds.</summary>
    public const double StatsPeriod = 5;
    /// <summary>Least time between two reconnect attempts that failed, in seconds.</summary>
    public const double ReconnectPause = 1;

    private readonly MainLoop loop;
    private readonly Uri server;
    private readonly ILogger log;
    private RealtimeClient? client;
    private RealtimeConnectOptions? options;
    private LoopRoom? room;
    private string? lastRoomName;
    private bool inLobby;
    private bool lobbyWanted;
    private bool joinPending;
    private readonly List<Action> heldBack = new();
    private bool reconnecting;
    private double lastFailedReconnectAt = double.NegativeInfinity;
    private DisconnectCause? nextCause;
    private IReadOnlyList<RoomInfo> roomList = Array.Empty<RoomInfo>();
    private TaskHandle? statsTask;
    private TaskHandle? backgroundTask;
    private bool paused;
    private int connectAttempt;
    private bool disconnectedByClient;
    private TaskHandle? reconnectTask;

    /// <param name="server">The services server's address ("http://host:port/").</param>
    public RealtimeServiceClient(MainLoop loop, Uri server)
    {
        this.loop = loop;
        this.server = server;
        log = loop.LoggerFactory.CreateLogger<RealtimeServiceClient>();
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>Whether a connection is up; not while a reconnect is still being made.</summary>
    public bool IsConnected => !reconnecting && State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Disconnecting);
    public bool IsConnectedToMaster => State is ClientState.ConnectedToMaster or ClientState.JoiningLobby or ClientState.JoinedLobby;
    public bool InLobby => inLobby && State == ClientState.JoinedLobby;
    public bool InRoom => room is not null && State == ClientState.Joined;
    public int LocalActorNumber => room?.LocalActor ?? 0;
    public string NickName => options?.UserId ?? "";
    public double BackgroundTimeout { get; set; } = 60;
    public IReadOnlyList<RoomInfo> RoomList => roomList;
    public int CountOfPlayers { get; private set; }
    public RoomInfo? CurrentRoom => InRoom ? room!.Info : null;
    public IReadOnlyList<RealtimePlayer> Players => InRoom ? room!.Players : Array.Empty<RealtimePlayer>();
    public bool IsMasterClient => InRoom && room!.MasterActor == room.LocalActor;
    public bool AwaitingRejoin => lastRoomName is not null && room is null && State is ClientState.Disconnected or ClientState.Joining;
    /// <summary>The room the client would rejoin after a lost connection, null when there is none.</summary>
    public string? LastRoomName => lastRoomName;

    public event Action<RoomEvent>? EventReceived;
    public event Action<string, int, int>? RemoteCallReceived;
    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<ClientState>? StateChanged;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<RealtimeFailure>? CreateRoomFailed;
    public event Action<RealtimeFailure>? JoinRoomFailed;
    public event Action<RealtimeFailure>? JoinRandomFailed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<RealtimePlayer>? PlayerEnteredRoom;
    public event Action<RealtimePlayer>? PlayerLeftRoom;
    public event Action<RealtimePlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;

    // Connection

    public void Connect(RealtimeConnectOptions connectOptions)
    {
        if (State != ClientState.Disconnected)
        {
            log.LogWarning("Connect ignored: the realtime client is {State}", State);
            return;
        }
        options = connectOptions;
        disconnectedByClient = false;
        SetState(ClientState.Connecting);
        var attempt = ++connectAttempt;
        loop.Deliver(RealtimeClient.ConnectAsync(server, connectOptions.UserId, connectOptions.Token), connected => OnConnected(connected, attempt), error =>
        {
            if (attempt != connectAttempt || State != ClientState.Connecting) return;
            log.LogWarning("Realtime connection failed: {Error}", error.Message);
            SetState(ClientState.Disconnected);
            Disconnected?.Invoke(error is RealtimeException { Error: RealtimeErrors.AuthenticationFailed or RealtimeErrors.NotAuthenticated }
                ? DisconnectCause.InvalidAuthentication
                : DisconnectCause.ExceptionOnConnect);
        });
    }

    private void OnConnected(RealtimeClient connected, int attempt)
    {
        if (attempt != connectAttempt || State != ClientState.Connecting)
        {
            // Disconnect was asked for while the connection was being made.
            _ = connected.DisposeAsync().AsTask();
            return;
        }
        var old = client;
        client = connected;
        if (old is not null) _ = old.DisposeAsync().AsTask();
        Attach(connected);
        SetState(ClientState.ConnectedToMaster);
        StartStats();
        ConnectedToMaster?.Invoke();
        if (lobbyWanted && State == ClientState.ConnectedToMaster) JoinLobby();
    }

    public void Disconnect()
    {
        lobbyWanted = false;
        disconnectedByClient = true;
        loop.StopTask(reconnectTask);
        if (State == ClientState.Connecting)
        {
            connectAttempt++;
            SetState(ClientState.Disconnected);
            Disconnected?.Invoke(DisconnectCause.DisconnectByClient);
            return;
        }
        if (client is not { } closing || State is ClientState.Disconnected or ClientState.Disconnecting)
        {
            client = null;
            return;
        }
        lastRoomName = null;
        SetState(ClientState.Disconnecting);
        ForgetRoom();
        client = null;
        loop.Deliver(closing.DisposeAsync().AsTask(), Closed, _ => Closed());

        void Closed()
        {
            if (State != ClientState.Disconnecting) return;
            SetState(ClientState.Disconnected);
            Disconnected?.Invoke(DisconnectCause.DisconnectByClient);
        }
    }

    public bool ReconnectAndRejoin()
    {
        if (reconnecting) return true;
        if (client is not { } current || lastRoomName is null || State != ClientState.Disconnected) return false;
        if (loop.Time - lastFailedReconnectAt < ReconnectPause) return true;
        reconnecting = true;
        SetState(ClientState.Joining);
        joinPending = true;
        heldBack.Clear();
        loop.Deliver(current.ReconnectAndRejoinAsync(), state =>
        {
            reconnecting = false;
            if (client != current || State != ClientState.Joining) return;
            log.LogInformation("Rejoined room {Room} as actor {Actor}", state.Name, state.LocalActor);
            EnterRoom(state, created: false);
        }, error =>
        {
            reconnecting = false;
            joinPending = false;
            heldBack.Clear();
            if (client != current || State != ClientState.Joining) return;
            if (error is RealtimeException { Error: RealtimeErrors.RoomNotFound or RealtimeErrors.NotRejoinable })
            {
                // Connected again, but the seat is gone: back on the master server without a room.
                lastRoomName = null;
                SetState(ClientState.ConnectedToMaster);
                JoinRoomFailed?.Invoke(RealtimeFailureCodes.From(error));
                ConnectedToMaster?.Invoke();
                return;
            }
            lastFailedReconnectAt = loop.Time;
            log.LogInformation("Reconnect failed: {Error}", error.Message);
            SetState(ClientState.Disconnected);
            Disconnected?.Invoke(DisconnectCause.ExceptionOnConnect);
        });
        return true;
    }

    /// <summary>
    /// The application went to the background (true) or came back (false). A connection kept in the background for
    /// longer than <see cref="BackgroundTimeout"/> seconds is dropped; a seat in a room stays for the room's player
    /// time-to-live, so the game can rejoin it.
    /// </summary>
    public void ApplicationPaused(bool isPaused)
    {
        if (paused == isPaused) return;
        paused = isPaused;
        loop.StopTask(backgroundTask);
        backgroundTask = isPaused ? loop.StartTask(DropAfterBackgroundTimeout()) : null;
        if (!isPaused) KeepConnectedOutsideRooms();
    }

    /// <summary>
    /// Outside a room a lost connection is made again by the client itself, with growing pauses, so that the menu
    /// comes back to life; in a room the game decides when to rejoin (<see cref="ReconnectAndRejoin"/>).
    /// </summary>
    private void KeepConnectedOutsideRooms()
    {
        if (reconnectTask is { IsRunning: true } || !ShouldReconnectToMaster) return;
        reconnectTask = loop.StartTask(ReconnectToMaster());
    }

    private bool ShouldReconnectToMaster =>
        State == ClientState.Disconnected && lastRoomName is null && options is not null && !disconnectedByClient && !paused;

    private IEnumerator ReconnectToMaster()
    {
        var pause = 2.0;
        while (ShouldReconnectToMaster)
        {
            yield return Wait.Seconds(pause);
            if (!ShouldReconnectToMaster) yield break;
            pause = Math.Min(pause * 2, 30);
            log.LogInformation("Connecting to the realtime service again");
            Connect(options!);
            yield return Wait.Until(() => State != ClientState.Connecting);
        }
    }

    /// <summary>Drops the connection at once, as a lost network would: the room keeps the seat for its player time-to-live.</summary>
    public void SimulateConnectionLoss()
    {
        if (client is not { } current || !IsConnected) return;
        nextCause = DisconnectCause.ClientTimeout;
        current.SimulateConnectionLoss();
    }

    private IEnumerator DropAfterBackgroundTimeout()
    {
        yield return Wait.Seconds(Math.Max(0, BackgroundTimeout));
        backgroundTask = null;
        if (!paused || client is not { } current || !IsConnected) yield break;
        log.LogInformation("The background time-out passed: the realtime connection is dropped");
        nextCause = DisconnectCause.ClientTimeout;
        current.SimulateConnectionLoss();
    }

    // Lobby

    public void JoinLobby()
    {
        lobbyWanted = true;
        if (State != ClientState.ConnectedToMaster || client is not { } current)
        {
            if (State is not (ClientState.Connecting or ClientState.JoiningLobby or ClientState.JoinedLobby))
                log.LogWarning("JoinLobby ignored: the realtime client is {State}", State);
            return;
        }
        SetState(ClientState.JoiningLobby);
        loop.Deliver(current.JoinLobbyAsync(), () =>
        {
            if (client != current || State != ClientState.JoiningLobby) return;
            inLobby = true;
            SetState(ClientState.JoinedLobby);
            JoinedLobby?.Invoke();
        }, error =>
        {
            if (client != current || State != ClientState.JoiningLobby) return;
            log.LogWarning("Joining the lobby failed: {Error}", error.Message);
            SetState(ClientState.ConnectedToMaster);
        });
    }

    public void LeaveLobby()
    {
        lobbyWanted = false;
        if (!InLobby || client is not { } current) return;
        inLobby = false;
        roomList = Array.Empty<RoomInfo>();
        SetState(ClientState.ConnectedToMaster);
        LeftLobby?.Invoke();
        loop.Deliver(current.LeaveLobbyAsync(), () => { }, error => log.LogInformation("Leaving the lobby failed: {Error}", error.Message));
    }

    // Rooms

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties)
    {
        var expected = expectedProperties.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal);
        Enter(c => c.JoinRandomRoomAsync(expected), created: false, failure => JoinRandomFailed?.Invoke(failure));
    }

    public void CreateRoom(string name, GameRoomOptions roomOptions)
    {
        var wire = new WireRoomOptions
        {
            Name = name ?? "",
            MaxPlayers = roomOptions.MaxPlayers,
            IsVisible = roomOptions.IsVisible,
            IsOpen = roomOptions.IsOpen,
            PlayerTtlMs = roomOptions.PlayerTtl,
            EmptyRoomTtlMs = roomOptions.EmptyRoomTtl,
            Properties = roomOptions.CustomRoomProperties.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal),
            LobbyProperties = roomOptions.CustomRoomPropertiesForLobby.ToList(),
        };
        Enter(c => c.CreateRoomAsync(wire), created: true, failure => CreateRoomFailed?.Invoke(failure));
    }

    public void JoinRoom(string name) =>
        Enter(c => c.JoinRoomAsync(name ?? ""), created: false, failure => JoinRoomFailed?.Invoke(failure));

    public void RejoinRoom(string name) =>
        Enter(c => c.RejoinRoomAsync(name ?? ""), created: false, failure => JoinRoomFailed?.Invoke(failure));

    private void Enter(Func<RealtimeClient, Task<RoomState>> request, bool created, Action<RealtimeFailure> onFailure)
    {
        if (!IsConnectedToMaster || State == ClientState.JoiningLobby || client is not { } current)
        {
            var failure = new RealtimeFailure(RealtimeFailureCodes.OperationNotAllowedInCurrentState,
                $"A room cannot be entered while the client is {State}.");
            loop.Post(() => onFailure(failure));
            return;
        }
        var before = State;
        SetState(ClientState.Joining);
        joinPending = true;
        heldBack.Clear();
        loop.Deliver(request(current), state =>
        {
            if (client != current || State != ClientState.Joining) return;
            EnterRoom(state, created);
        }, error =>
        {
            if (client != current || State != ClientState.Joining) return;
            joinPending = false;
            heldBack.Clear();
            SetState(before);
            onFailure(RealtimeFailureCodes.From(error));
        });
    }

    private void EnterRoom(RoomState state, bool created)
    {
        room = new LoopRoom(state);
        lastRoomName = state.Name;
        inLobby = false;
        joinPending = false;
        SetState(ClientState.Joined);
        if (created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
        var held = heldBack.ToArray();
        heldBack.Clear();
        foreach (var announcement in held) announcement();
    }

    public void LeaveRoom()
    {
        lastRoomName = null;
        if (State == ClientState.Disconnected)
        {
            ForgetRoom();
            KeepConnectedOutsideRooms();
            return;
        }
        if (!InRoom || client is not { } current) return;
        SetState(ClientState.Leaving);
        loop.Deliver(current.LeaveRoomAsync(), Left, error =>
        {
            log.LogInformation("Leaving the room failed: {Error}", error.Message);
            Left();
        });

        void Left()
        {
            if (client != current || State != ClientState.Leaving) return;
            ForgetRoom();
            SetState(ClientState.ConnectedToMaster);
            LeftRoom?.Invoke();
            ConnectedToMaster?.Invoke();
        }
    }

    public void SetRoomOpen(bool open)
    {
        if (InRoom && client is { } current)
            loop.Deliver(current.SetRoomOpenAsync(open), () => { }, error => log.LogWarning("Opening or closing the room failed: {Error}", error.Message));
    }

    public void SetRoomVisible(bool visible)
    {
        if (InRoom && client is { } current)
            loop.Deliver(current.SetRoomVisibleAsync(visible), () => { }, error => log.LogWarning("Showing or hiding the room failed: {Error}", error.Message));
    }

    /// <summary>Sets room properties (int or text values; null removes one); every player of the room is told.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (InRoom && client is { } current)
            loop.Deliver(current.SetRoomPropertiesAsync(properties), () => { }, error => log.LogWarning("Setting room properties failed: {Error}", error.Message));
    }

    // Events

    public void RaiseEvent(byte code, object? content)
    {
        if (client is not { } current || lastRoomName is null) return;
        if (content is not (null or int or string))
        {
            log.LogError("Event {Code} not sent: a payload is nothing, an int or a text, not {Type}", code, content.GetType().Name);
            return;
        }
        // While the connection is down the event waits with the client and goes out, in order, after the rejoin.
        Observe(current.RaiseEvent(code, content), $"Event {code}");
    }

    public void RemoteCall(string name, int first, int second)
    {
        if (client is not { } current || lastRoomName is null) return;
        Observe(current.RemoteCall(name, first, second), $"Remote call {name}");
    }

    private void Observe(Task sent, string what) =>
        loop.Deliver(sent, () => { }, error => log.LogWarning("{What} was not delivered: {Error}", what, error.Message));

    // Announcements from the connection, delivered onto the loop

    private void Attach(RealtimeClient source)
    {
        source.EventReceived += e => InRoomOf(source, () => EventReceived?.Invoke(e));
        source.RemoteCallReceived += (name, first, second, _) => InRoomOf(source, () => RemoteCallReceived?.Invoke(name, first, second));
        // The room changes first, whoever listens: a null-conditional call would skip its argument.
        source.PlayerJoined += (player, _) => InRoomOf(source, () =>
        {
            var entered = room!.Seat(player);
            PlayerEnteredRoom?.Invoke(entered);
        });
        source.PlayerLeft += left => InRoomOf(source, () =>
        {
            var gone = room!.Unseat(left);
            PlayerLeftRoom?.Invoke(gone);
        });
        source.MasterClientChanged += actor => InRoomOf(source, () =>
        {
            room!.MasterActor = actor;
            if (room.Player(actor) is { } master) MasterClientSwitched?.Invoke(master);
        });
        source.RoomPropertiesChanged += change => InRoomOf(source, () =>
        {
            room!.Apply(change);
            RoomPropertiesUpdated?.Invoke(change.Changed);
        });
        source.RoomListUpdated += rooms => loop.Post(() =>
        {
            if (client != source || !inLobby) return;
            roomList = rooms.Select(LoopRoom.ToInfo).ToList();
            RoomListUpdated?.Invoke(roomList);
        });
        source.LeftRoom += reason => loop.Post(() =>
        {
            if (client != source || room is null) return;
            log.LogInformation("The server ended this client's place in room {Room}: {Reason}", room.Name, reason);
            lastRoomName = null;
            ForgetRoom();
            SetState(ClientState.ConnectedToMaster);
            LeftRoom?.Invoke();
            ConnectedToMaster?.Invoke();
        });
        source.Disconnected += failure => loop.Post(() => OnConnectionLost(source, failure));
    }

    /// <summary>Runs an announcement about the room once the loop knows the room; drops it when there is none.</summary>
    private void InRoomOf(RealtimeClient source, Action announcement) => loop.Post(() =>
    {
        if (client != source) return;
        if (joinPending) heldBack.Add(announcement);
        else if (room is not null && State is ClientState.Joined or ClientState.Leaving) announcement();
    });

    private void OnConnectionLost(RealtimeClient source, Exception? failure)
    {
        // A reconnect attempt closes the old connection itself; its result is handled where it was started.
        if (client != source || reconnecting || State is ClientState.Disconnected or ClientState.Disconnecting) return;
        var cause = nextCause ?? (failure is null ? DisconnectCause.ServerClosed : DisconnectCause.ClientTimeout);
        nextCause = null;
        log.LogWarning("Realtime connection lost ({Cause})", cause);
        joinPending = false;
        heldBack.Clear();
        ForgetRoom();
        SetState(ClientState.Disconnected);
        Disconnected?.Invoke(cause);
        KeepConnectedOutsideRooms();
    }

    private void ForgetRoom()
    {
        room = null;
        inLobby = false;
        roomList = Array.Empty<RoomInfo>();
    }

    private void SetState(ClientState next)
    {
        if (State == next) return;
        State = next;
        StateChanged?.Invoke(next);
    }

    private void StartStats()
    {
        loop.StopTask(statsTask);
        statsTask = loop.StartTask(PollStats());
    }

    private IEnumerator PollStats()
    {
        while (true)
        {
            if (client is { } current && IsConnected)
                loop.Deliver(current.GetStatsAsync(), stats => CountOfPlayers = stats.PlayersOnline, _ => { });
            else if (State == ClientState.Disconnected && client is null)
                yield break;
            yield return Wait.Seconds(StatsPeriod);
        }
    }

    public async ValueTask DisposeAsync()
    {
        disconnectedByClient = true;
        loop.StopTask(reconnectTask);
        loop.StopTask(statsTask);
        loop.StopTask(backgroundTask);
        var current = client;
        client = null;
        if (current is not null) await current.DisposeAsync();
    }
}
