using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

/// <summary>
/// A room shared by several devices in one test: each device's client relays its events to the others, posted
/// onto the receiver's loop like a real client, in send order. Devices can also be dropped from the room.
/// </summary>
public sealed class FakeRoom
{
    private readonly List<FakeRealtimeClient> members = new();

    public FakeRealtimeClient Join(MainLoop loop, string nickName)
    {
        var client = new FakeRealtimeClient(this, loop, nickName, members.Count + 1);
        members.Add(client);
        return client;
    }

    public IReadOnlyList<RealtimePlayer> Players =>
        members.Select(m => new RealtimePlayer(m.LocalActorNumber, m.NickName, m.NickName, false, m.LocalActorNumber == 1, false)).ToList();

    internal void Relay(FakeRealtimeClient from, byte code, object? content)
    {
        from.Sent.Add((code, content));
        foreach (var m in members)
            if (!ReferenceEquals(m, from)) m.Receive(new RoomEvent(code, content, from.LocalActorNumber));
    }

    public void Leave(FakeRealtimeClient who)
    {
        if (!members.Remove(who)) return;
        var player = new RealtimePlayer(who.LocalActorNumber, who.NickName, who.NickName, false, false, false);
        foreach (var m in members) m.TellLeft(player);
    }
}

public sealed class FakeRealtimeClient(FakeRoom room, MainLoop loop, string nickName, int actor) : IRealtimeClient
{
    public readonly List<(byte Code, object? Content)> Sent = new();
    public bool InRoom => true;
    public bool IsConnected => true;
    public int LocalActorNumber => actor;
    public string NickName => nickName;
    public void RaiseEvent(byte code, object? content) => room.Relay(this, code, content);
    public void RemoteCall(string name, int first, int second) { }

    /// <summary>Delivers an event as if another device had sent it.</summary>
    public void Receive(RoomEvent e) => loop.Post(() => EventReceived?.Invoke(e));
    internal void TellLeft(RealtimePlayer p) => loop.Post(() => PlayerLeftRoom?.Invoke(p));

    public ClientState State => ClientState.Joined;
    public bool IsConnectedToMaster => true;
    public bool InLobby => false;
    public double BackgroundTimeout { get; set; }
    public void Connect(RealtimeConnectOptions options) { }
    public void Disconnect() { }
    public bool ReconnectAndRejoin() => false;
    public void JoinLobby() { }
    public void LeaveLobby() { }
    public IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();
    public int CountOfPlayers => 0;
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties) { }
    public void CreateRoom(string name, RoomOptions options) { }
    public void JoinRoom(string name) { }
    public void LeaveRoom() => room.Leave(this);
    public void SetRoomOpen(bool open) { }
    public void SetRoomVisible(bool visible) { }
    public RoomInfo? CurrentRoom => null;
    public IReadOnlyList<RealtimePlayer> Players => room.Players;
    public bool IsMasterClient => actor == 1;

    public event Action<RoomEvent>? EventReceived;
    public event Action<RealtimePlayer>? PlayerLeftRoom;
#pragma warning disable CS0067 // not raised by this fake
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
    public event Action<RealtimePlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
#pragma warning restore CS0067
}
