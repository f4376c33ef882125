using Velmora.Game.Services;

namespace Velmora.Cli.Online;

/// <summary>
/// A realtime client that counts what it sends and what reaches the game, so that a harness running several
/// clients on one hand-driven clock can hold the clock until every event in flight has arrived.
/// </summary>
public sealed class CountingRealtimeClient : IRealtimeClient, IAsyncDisposable
{
    private readonly IRealtimeClient inner;
    private readonly Func<double> now;
    private readonly Func<double> extraDelay;
    // Frames held back by the extra delay, each side in its own order: a later frame never overtakes an earlier one.
    private readonly Queue<(double Due, Action Deliver)> incoming = new();
    private readonly Queue<(double Due, Action Send)> outgoing = new();
    private double lastIncomingDue;
    private double lastOutgoingDue;

    /// <param name="now">the game time of the client</param>
    /// <param name="extraDelay">seconds of extra delay for the next frame sent or received</param>
    public CountingRealtimeClient(IRealtimeClient inner, Func<double>? now = null, Func<double>? extraDelay = null)
    {
        this.inner = inner;
        this.now = now ?? (() => 0);
        this.extraDelay = extraDelay ?? (() => 0);
        inner.EventReceived += e =>
        {
            // A take-out is not counted either way: whether one comes at all is the referee's to say.
            if (e.Code == TakeOut) askedAt = null;
            else Received++;
            Incoming(() => EventReceived?.Invoke(e));
        };
        inner.RemoteCallReceived += (n, a, b) => { Received++; Incoming(() => RemoteCallReceived?.Invoke(n, a, b)); };
        if (inner is Velmora.Services.Rooms.RealtimeServiceClient real)
            real.EventRefused += code =>
            {
                Refused++;
                // A refused event reaches nobody: what was counted for it will not come.
                ExpectedDeliveries -= Receivers(code);
            };
    }

    private const byte TakeOut = Velmora.Protocol.Realtime.MatchEventCode.SeatTakenOut;
    private long? askedAt;

    /// <summary>
    /// This client asked the room to take an away seat out and has had no take-out back for less than
    /// <paramref name="patienceMs"/> of real time: a granted ask is answered at once, one not granted never.
    /// </summary>
    public bool AwaitsTakeOut(int patienceMs) =>
        askedAt is { } at && System.Diagnostics.Stopwatch.GetElapsedTime(at).TotalMilliseconds < patienceMs;

    /// <summary>Events of this client that the room's referee refused.</summary>
    public int Refused { get; private set; }

    /// <summary>The connection under the counting, for the harness's faults.</summary>
    public IRealtimeClient Inner => inner;

    private void Incoming(Action deliver)
    {
        var delay = extraDelay();
        if (delay <= 0 && incoming.Count == 0)
        {
            deliver();
            return;
        }
        lastIncomingDue = Math.Max(lastIncomingDue, now() + delay);
        incoming.Enqueue((lastIncomingDue, deliver));
    }

    private void Outgoing(Action send)
    {
        var delay = extraDelay();
        if (delay <= 0 && outgoing.Count == 0)
        {
            send();
            return;
        }
        lastOutgoingDue = Math.Max(lastOutgoingDue, now() + delay);
        outgoing.Enqueue((lastOutgoingDue, send));
    }

    /// <summary>Sends and delivers what the extra delay held back until now; run once a frame, before the client's loop.</summary>
    public void Pump()
    {
        var t = now();
        while (outgoing.TryPeek(out var o) && o.Due <= t) outgoing.Dequeue().Send();
        while (incoming.TryPeek(out var i) && i.Due <= t) incoming.Dequeue().Deliver();
    }

    /// <summary>Frames still held back by the extra delay.</summary>
    public int HeldBack => incoming.Count + outgoing.Count;

    /// <summary>Events and remote calls sent, each counted once per other active player of the room at the time.</summary>
    public long ExpectedDeliveries { get; private set; }
    /// <summary>Events and remote calls that reached the game.</summary>
    public long Received { get; private set; }

    public void RaiseEvent(byte code, object? content) => Outgoing(() =>
    {
        if (inner.InRoom) ExpectedDeliveries += Receivers(code);
        if (inner.InRoom && code == TakeOut) askedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        inner.RaiseEvent(code, content);
    });

    /// <summary>Who receives an event: the other active players, and a room that draws the rolls sends a roll to the roller too.</summary>
    private int Receivers(byte code)
    {
        // An ask to take an away seat out reaches everybody when the referee grants it and nobody when not.
        if (code == TakeOut) return 0;
        var count = inner.Players.Count(p => !p.IsLocal && !p.IsInactive);
        if (code == Velmora.Protocol.Realtime.MatchEventCode.DiceRolled
            && inner.CurrentRoom?.CustomProperties.ContainsKey(Velmora.Game.App.RoomProperties.RollsDrawnByRoom) == true) count++;
        return count;
    }

    public void RemoteCall(string name, int first, int second) => Outgoing(() =>
    {
        CountSend();
        inner.RemoteCall(name, first, second);
    });

    private void CountSend()
    {
        if (!inner.InRoom) return;
        foreach (var p in inner.Players)
            if (!p.IsLocal && !p.IsInactive) ExpectedDeliveries++;
    }

    public bool InRoom => inner.InRoom;
    public bool AwaitingRejoin => inner.AwaitingRejoin;
    public bool IsConnected => inner.IsConnected;
    public int LocalActorNumber => inner.LocalActorNumber;
    public string NickName => inner.NickName;
    public ClientState State => inner.State;
    public bool IsConnectedToMaster => inner.IsConnectedToMaster;
    public bool InLobby => inner.InLobby;
    public double BackgroundTimeout { get => inner.BackgroundTimeout; set => inner.BackgroundTimeout = value; }
    public IReadOnlyList<RoomInfo> RoomList => inner.RoomList;
    public int CountOfPlayers => inner.CountOfPlayers;
    public RoomInfo? CurrentRoom => inner.CurrentRoom;
    public IReadOnlyList<RealtimePlayer> Players => inner.Players;
    public bool IsMasterClient => inner.IsMasterClient;

    public event Action<RoomEvent>? EventReceived;
    public event Action<string, int, int>? RemoteCallReceived;

    public event Action? ConnectedToMaster { add => inner.ConnectedToMaster += value; remove => inner.ConnectedToMaster -= value; }
    public event Action? CatchUpNeeded { add => inner.CatchUpNeeded += value; remove => inner.CatchUpNeeded -= value; }
    public event Action<string, string>? RoomNoticed { add => inner.RoomNoticed += value; remove => inner.RoomNoticed -= value; }
    public event Action<DisconnectCause>? Disconnected { add => inner.Disconnected += value; remove => inner.Disconnected -= value; }
    public event Action<ClientState>? StateChanged { add => inner.StateChanged += value; remove => inner.StateChanged -= value; }
    public event Action? JoinedLobby { add => inner.JoinedLobby += value; remove => inner.JoinedLobby -= value; }
    public event Action? LeftLobby { add => inner.LeftLobby += value; remove => inner.LeftLobby -= value; }
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated { add => inner.RoomListUpdated += value; remove => inner.RoomListUpdated -= value; }
    public event Action? CreatedRoom { add => inner.CreatedRoom += value; remove => inner.CreatedRoom -= value; }
    public event Action<RealtimeFailure>? CreateRoomFailed { add => inner.CreateRoomFailed += value; remove => inner.CreateRoomFailed -= value; }
    public event Action<RealtimeFailure>? JoinRoomFailed { add => inner.JoinRoomFailed += value; remove => inner.JoinRoomFailed -= value; }
    public event Action<RealtimeFailure>? JoinRandomFailed { add => inner.JoinRandomFailed += value; remove => inner.JoinRandomFailed -= value; }
    public event Action? JoinedRoom { add => inner.JoinedRoom += value; remove => inner.JoinedRoom -= value; }
    public event Action? LeftRoom { add => inner.LeftRoom += value; remove => inner.LeftRoom -= value; }
    public event Action<RealtimePlayer>? PlayerEnteredRoom { add => inner.PlayerEnteredRoom += value; remove => inner.PlayerEnteredRoom -= value; }
    public event Action<RealtimePlayer>? PlayerLeftRoom { add => inner.PlayerLeftRoom += value; remove => inner.PlayerLeftRoom -= value; }
    public event Action<RealtimePlayer>? MasterClientSwitched { add => inner.MasterClientSwitched += value; remove => inner.MasterClientSwitched -= value; }
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated { add => inner.RoomPropertiesUpdated += value; remove => inner.RoomPropertiesUpdated -= value; }

    public void Connect(RealtimeConnectOptions options) => inner.Connect(options);
    public void Disconnect() => inner.Disconnect();
    public bool ReconnectAndRejoin() => inner.ReconnectAndRejoin();
    public void JoinLobby() => inner.JoinLobby();
    public void LeaveLobby() => inner.LeaveLobby();
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties) => inner.JoinRandomRoom(expectedProperties);
    public void CreateRoom(string name, RoomOptions options) => inner.CreateRoom(name, options);
    public void JoinRoom(string name) => inner.JoinRoom(name);
    public void FindRoom(string name, Action<RoomInfo> found, Action<RealtimeFailure> failed) => inner.FindRoom(name, found, failed);
    public void RejoinRoom(string name) => inner.RejoinRoom(name);
    // After what was sent before it, as a real link would carry it; and only from the room it was meant for, not
    // from the next one that the player found meanwhile.
    public void LeaveRoom()
    {
        var room = inner.CurrentRoom?.Name;
        Outgoing(() =>
        {
            if (room is null ? !inner.InRoom : inner.CurrentRoom?.Name == room) inner.LeaveRoom();
        });
    }
    public void SetRoomOpen(bool open) => inner.SetRoomOpen(open);
    public void SetRoomVisible(bool visible) => inner.SetRoomVisible(visible);

    public ValueTask DisposeAsync() => inner is IAsyncDisposable d ? d.DisposeAsync() : ValueTask.CompletedTask;
}
