using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Session;

/// <summary>
/// An in-process realtime service for several devices of one test: a lobby of rooms with properties, random join by
/// expected properties, join by name, a master per room handed to the lowest actor when it leaves, and events relayed
/// to the other members. Every answer is posted onto the receiving device's loop, as a real client delivers it.
/// </summary>
internal sealed class FakeLobby
{
    internal readonly List<FakeLobbyRoom> rooms = new();

    public IReadOnlyList<FakeLobbyRoom> Rooms => rooms;

    public FakeLobbyClient Client(MainLoop loop) => new(this, loop);

    public FakeLobbyRoom? Room(string name) => rooms.Find(r => r.Name == name);
}

internal sealed class FakeLobbyRoom(string name, RoomOptions options)
{
    public string Name { get; } = name;
    public RoomOptions Options { get; } = options;
    /// <summary>
    /// Starts from the options and then changes through SetRoomOpen, while Options.IsOpen keeps the
    /// value given at creation.
    /// </summary>
    public bool IsOpen { get; set; } = options.IsOpen;
    public List<FakeLobbyClient> Members { get; } = new();
    public FakeLobbyClient? Master { get; set; }
    /// <summary>
    /// Only ever rises, so a number is not reused: if actor 1 leaves a room of two and comes back,
    /// it becomes actor 3.
    /// </summary>
    internal int nextActor = 1;

    /// <summary>
    /// Built anew on each read with its own copy of the properties, so it is a snapshot and not a
    /// live view.
    /// </summary>
    public RoomInfo Info => new(Name, Members.Count, Options.MaxPlayers, IsOpen, Options.IsVisible,
        new Dictionary<string, object>(Options.CustomRoomProperties));
}

internal sealed class FakeLobbyClient(FakeLobby lobby, MainLoop loop) : IRealtimeClient
{
    private readonly MainLoop loop = loop;
    private ClientState state = ClientState.Disconnected;
    private FakeLobbyRoom? room;
    private int actor;

    /// <summary>Random joins asked for, with the game time of each.</summary>
    public List<(double Time, IReadOnlyDictionary<string, object> Expected)> RandomJoins { get; } = new();
    public List<(double Time, string Name, RoomOptions Options)> Creates { get; } = new();
    public List<(byte Code, object? Content)> Raised { get; } = new();
    public FakeLobbyRoom? Room => room;

    public bool InRoom => room is not null;
    public bool IsConnected => state != ClientState.Disconnected;
    public int LocalActorNumber => room is null ? 0 : actor;
    public string NickName { get; private set; } = "";
    public ClientState State => state;
    public bool IsConnectedToMaster => state is ClientState.ConnectedToMaster or ClientState.JoinedLobby;
    public bool InLobby => state == ClientState.JoinedLobby;
    public double BackgroundTimeout { get; set; }
    public IReadOnlyList<RoomInfo> RoomList => lobby.rooms.Where(r => r.Options.IsVisible).Select(r => r.Info).ToList();
    public int CountOfPlayers => 0;
    public RoomInfo? CurrentRoom => room?.Info;
    public bool IsMasterClient => room is not null && ReferenceEquals(room.Master, this);

    public IReadOnlyList<RealtimePlayer> Players => room is null
        ? Array.Empty<RealtimePlayer>()
        : room.Members.Select(m => m.AsPlayer(ReferenceEquals(m, this))).ToList();

    private RealtimePlayer AsPlayer(bool local) =>
        new(actor, NickName, NickName, local, room is not null && ReferenceEquals(room.Master, this), false);

    public void Connect(RealtimeConnectOptions options)
    {
        NickName = options.UserId;
        state = ClientState.ConnectedToMaster;
        loop.Post(() => ConnectedToMaster?.Invoke());
    }

    public void Disconnect()
    {
        if (room is not null) Leave(tellSelf: false);
        state = ClientState.Disconnected;
        loop.Post(() => Disconnected?.Invoke(DisconnectCause.DisconnectByClient));
    }

    public bool ReconnectAndRejoin() => false;

    public void JoinLobby()
    {
        if (!IsConnectedToMaster || room is not null) return;
        loop.Post(() =>
        {
            if (room is not null || state == ClientState.Disconnected) return;
            state = ClientState.JoinedLobby;
            JoinedLobby?.Invoke();
        });
    }

    public void LeaveLobby()
    {
        if (state != ClientState.JoinedLobby) return;
        state = ClientState.ConnectedToMaster;
        loop.Post(() => LeftLobby?.Invoke());
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties)
    {
        RandomJoins.Add((loop.Time, expectedProperties));
        var found = IsConnectedToMaster && room is null
            ? lobby.rooms.Find(r => r.IsOpen && r.Options.IsVisible && r.Members.Count < r.Options.MaxPlayers &&
                                    expectedProperties.All(e => r.Options.CustomRoomProperties.TryGetValue(e.Key, out var v) && Equals(v, e.Value)))
            : null;
        if (found is null)
        {
            loop.Post(() => JoinRandomFailed?.Invoke(new RealtimeFailure(32760, "No match found")));
            return;
        }
        Enter(found, created: false);
    }

    public void CreateRoom(string name, RoomOptions options)
    {
        Creates.Add((loop.Time, name, options));
        if (!IsConnectedToMaster || room is not null || lobby.Room(name) is not null)
        {
            loop.Post(() => CreateRoomFailed?.Invoke(new RealtimeFailure(32766, "A game with the specified id already exist.")));
            return;
        }
        var created = new FakeLobbyRoom(name, options);
        lobby.rooms.Add(created);
        Enter(created, created: true);
    }

    public void FindRoom(string name, Action<RoomInfo> found, Action<RealtimeFailure> failed)
    {
        var target = lobby.Room(name);
        loop.Post(() =>
        {
            if (target is null) failed(new RealtimeFailure(32758, "Game does not exist"));
            else found(target.Info);
        });
    }

    public void JoinRoom(string name)
    {
        var target = lobby.Room(name);
        string? problem = target is null ? "Game does not exist" :
            !target.IsOpen ? "Game closed" :
            target.Members.Count >= target.Options.MaxPlayers ? "Game full" : null;
        if (problem is not null || room is not null)
        {
            loop.Post(() => JoinRoomFailed?.Invoke(new RealtimeFailure(32758, problem ?? "Already in a room")));
            return;
        }
        Enter(target!, created: false);
    }

    private void Enter(FakeLobbyRoom target, bool created)
    {
        actor = target.nextActor++;
        target.Members.Add(this);
        target.Master ??= this;
        room = target;
        state = ClientState.Joined;
        var me = AsPlayer(false);
        loop.Post(() =>
        {
            if (created) CreatedRoom?.Invoke();
            JoinedRoom?.Invoke();
        });
        foreach (var other in target.Members.Where(m => !ReferenceEquals(m, this)))
            other.loop.Post(() => other.PlayerEnteredRoom?.Invoke(me));
    }

    public void LeaveRoom()
    {
        if (room is null) return;
        Leave(tellSelf: true);
    }

    private void Leave(bool tellSelf)
    {
        var left = room!;
        var me = AsPlayer(false);
        left.Members.Remove(this);
        var masterLeft = ReferenceEquals(left.Master, this);
        if (masterLeft) left.Master = left.Members.OrderBy(m => m.actor).FirstOrDefault();
        if (left.Members.Count == 0) lobby.rooms.Remove(left);
        foreach (var other in left.Members)
        {
            other.loop.Post(() => other.PlayerLeftRoom?.Invoke(me));
            if (masterLeft && left.Master is { } master)
            {
                var newMaster = master.AsPlayer(false);
                other.loop.Post(() => other.MasterClientSwitched?.Invoke(newMaster));
            }
        }
        room = null;
        state = ClientState.ConnectedToMaster;
        if (!tellSelf) return;
        loop.Post(() =>
        {
            LeftRoom?.Invoke();
            ConnectedToMaster?.Invoke();
        });
    }

    public void SetRoomOpen(bool open)
    {
        if (room is not null) room.IsOpen = open;
    }

    public void SetRoomVisible(bool visible) { }

    public void RaiseEvent(byte code, object? content)
    {
        if (room is null) return;
        Raised.Add((code, content));
        var sender = actor;
        foreach (var other in room.Members.Where(m => !ReferenceEquals(m, this)))
            other.loop.Post(() => other.EventReceived?.Invoke(new RoomEvent(code, content, sender)));
    }

    public void RemoteCall(string name, int first, int second) { }

    public event Action<RoomEvent>? EventReceived;
    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<RealtimeFailure>? CreateRoomFailed;
    public event Action<RealtimeFailure>? JoinRoomFailed;
    public event Action<RealtimeFailure>? JoinRandomFailed;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<RealtimePlayer>? PlayerEnteredRoom;
    public event Action<RealtimePlayer>? PlayerLeftRoom;
    public event Action<RealtimePlayer>? MasterClientSwitched;
#pragma warning disable CS0067 // not raised by this fake
    public event Action<string, int, int>? RemoteCallReceived;
    public event Action<ClientState>? StateChanged;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
#pragma warning restore CS0067
}
