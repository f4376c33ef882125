using Velmora.Game.Services;

namespace Velmora.Cli.Online;

/// <summary>
/// A realtime client that counts what it sends and what reaches the game, so that a harness running several
/// clients on one hand-driven clock can hold the clock until every event in flight has arrived.
/// </summary>
public sealed class CountingRealtimeClient : IRealtimeClient, IAsyncDisposable
{
    private readonly IRealtimeClient inner;

    public CountingRealtimeClient(IRealtimeClient inner)
    {
        this.inner = inner;
        inner.EventReceived += e => { Received++; EventReceived?.Invoke(e); };
        inner.RemoteCallReceived += (n, a, b) => { Received++; RemoteCallReceived?.Invoke(n, a, b); };
    }

    /// <summary>Events and remote calls sent, each counted once per other active player of the room at the time.</summary>
    public long ExpectedDeliveries { get; private set; }
    /// <summary>Events and remote calls that reached the game.</summary>
    public long Received { get; private set; }

    public void RaiseEvent(byte code, object? content)
    {
        CountSend();
        inner.RaiseEvent(code, content);
    }

    public void RemoteCall(string name, int first, int second)
    {
        CountSend();
        inner.RemoteCall(name, first, second);
    }

    private void CountSend()
    {
        if (!inner.InRoom) return;
        foreach (var p in inner.Players)
            if (!p.IsLocal && !p.IsInactive) ExpectedDeliveries++;
    }

    public bool InRoom => inner.InRoom;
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
    public void LeaveRoom() => inner.LeaveRoom();
    public void SetRoomOpen(bool open) => inner.SetRoomOpen(open);
    public void SetRoomVisible(bool visible) => inner.SetRoomVisible(visible);

    public ValueTask DisposeAsync() => inner is IAsyncDisposable d ? d.DisposeAsync() : ValueTask.CompletedTask;
}
