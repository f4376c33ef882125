using Velmora.Game.Services;

namespace Velmora.Game.Tests.Support;

/// <summary>
/// A realtime client that does nothing: in no room, sending nowhere. Test fakes derive from it and override or raise
/// only what their tests need.
/// </summary>
public abstract class RealtimeClientStub : IRealtimeClient
{
    /// <summary>
    /// The state members are independent constants. A fake that puts itself in a room has to
    /// override the related ones too, such as CurrentRoom and Players, or they will contradict each
    /// other.
    /// </summary>
    public virtual bool InRoom => false;
    public virtual bool AwaitingRejoin => false;
    public virtual bool IsConnected => false;
    public virtual int LocalActorNumber => 0;
    public virtual string NickName => "";
    public virtual void RaiseEvent(byte code, object? content) { }
    public virtual void RemoteCall(string name, int first, int second) { }

    public virtual ClientState State => ClientState.Disconnected;
    public virtual bool IsConnectedToMaster => false;
    public virtual bool InLobby => false;
    /// <summary>
    /// Unlike its neighbours this one keeps what is written to it, starting at 0, so a test can
    /// read back the value; nothing here acts on it.
    /// </summary>
    public double BackgroundTimeout { get; set; }
    public virtual void Connect(RealtimeConnectOptions options) { }
    public virtual void Disconnect() { }
    public virtual bool ReconnectAndRejoin() => false;

    public virtual void JoinLobby() { }
    public virtual void LeaveLobby() { }
    public virtual IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();
    public virtual int CountOfPlayers => 0;

    public virtual void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties) { }
    public virtual void CreateRoom(string name, RoomOptions options) { }
    public virtual void JoinRoom(string name) { }
    public virtual void FindRoom(string name, Action<RoomInfo> found, Action<RealtimeFailure> failed) =>
        failed(new RealtimeFailure(32758, "Game does not exist"));
    public virtual void LeaveRoom() { }
    public virtual void SetRoomOpen(bool open) { }
    public virtual void SetRoomVisible(bool visible) { }
    public virtual RoomInfo? CurrentRoom => null;
    public virtual IReadOnlyList<RealtimePlayer> Players => Array.Empty<RealtimePlayer>();
    public virtual bool IsMasterClient => false;

    protected void OnEventReceived(RoomEvent e) => EventReceived?.Invoke(e);
    protected void OnRemoteCallReceived(string name, int first, int second) => RemoteCallReceived?.Invoke(name, first, second);
    protected void OnConnectedToMaster() => ConnectedToMaster?.Invoke();
    protected void OnDisconnected(DisconnectCause cause) => Disconnected?.Invoke(cause);
    protected void OnJoinedLobby() => JoinedLobby?.Invoke();
    protected void OnPlayerLeftRoom(RealtimePlayer player) => PlayerLeftRoom?.Invoke(player);
    protected void OnJoinedRoom() => JoinedRoom?.Invoke();
    protected void OnJoinRoomFailed(RealtimeFailure failure) => JoinRoomFailed?.Invoke(failure);
    protected void OnCatchUpNeeded() => CatchUpNeeded?.Invoke();
    public event Action? CatchUpNeeded;
    protected void OnRoomNoticed(string error, string message) => RoomNoticed?.Invoke(error, message);
    public event Action<string, string>? RoomNoticed;
    protected void OnRoomListUpdated(IReadOnlyList<RoomInfo> rooms) => RoomListUpdated?.Invoke(rooms);

    public event Action<RoomEvent>? EventReceived;
    public event Action<string, int, int>? RemoteCallReceived;
    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? JoinedRoom;
    public event Action<RealtimePlayer>? PlayerLeftRoom;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action<RealtimeFailure>? JoinRoomFailed;
#pragma warning disable CS0067 // raised by no fake yet
    public event Action<ClientState>? StateChanged;
    public event Action? LeftLobby;
    public event Action? CreatedRoom;
    public event Action<RealtimeFailure>? CreateRoomFailed;
    public event Action<RealtimeFailure>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<RealtimePlayer>? PlayerEnteredRoom;
    public event Action<RealtimePlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
#pragma warning restore CS0067
}
