namespace Velmora.Game.Services;

/// <summary>The realtime client of a device that plays without the service: in no room, sends nothing, receives nothing.</summary>
public sealed class OfflineRealtimeClient : IRealtimeClient
{
    public bool InRoom => false;
    public bool IsConnected => false;
    public int LocalActorNumber => 0;
    /// <summary>
    /// The interface offers just the getter; the name is set through this class.
    /// </summary>
    public string NickName { get; set; } = "";
    public void RaiseEvent(byte code, object? content) { }
    public void RemoteCall(string name, int first, int second) { }

    public ClientState State => ClientState.Disconnected;
    public bool IsConnectedToMaster => false;
    public bool InLobby => false;
    /// <summary>
    /// Keeps what is assigned, but no connection exists for it to affect.
    /// </summary>
    public double BackgroundTimeout { get; set; }
    /// <summary>
    /// Neither ConnectedToMaster nor Disconnected follows, so code must not wait for an event after
    /// calling this.
    /// </summary>
    public void Connect(RealtimeConnectOptions options) { }
    public void Disconnect() { }
    /// <summary>
    /// False is the interface's answer for nothing to rejoin, so the caller learns at once that no
    /// rejoin is coming.
    /// </summary>
    public bool ReconnectAndRejoin() => false;

    public void JoinLobby() { }
    public void LeaveLobby() { }
    public IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();
    public int CountOfPlayers => 0;

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties) { }
    public void CreateRoom(string name, RoomOptions options) { }
    public void JoinRoom(string name) { }
    public void FindRoom(string name, Action<RoomInfo> found, Action<RealtimeFailure> failed) =>
        failed(new RealtimeFailure(-3, "Playing offline: there are no rooms."));
    public void LeaveRoom() { }
    public void SetRoomOpen(bool open) { }
    public void SetRoomVisible(bool visible) { }
    public RoomInfo? CurrentRoom => null;
    public IReadOnlyList<RealtimePlayer> Players => Array.Empty<RealtimePlayer>();
    public bool IsMasterClient => false;

#pragma warning disable CS0067 // never raised: an offline client receives nothing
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
#pragma warning restore CS0067
}
