using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;

namespace Velmora.Services.Rooms;

/// <summary>
/// The game's realtime client on the realtime service. The connection's own work runs off the loop; everything the
/// game sees (state, room, players, callbacks) changes only on the main loop, in the order the server sent it.
/// Announcements that arrive while a join is being answered are held back until the room is known.
/// </summary>
public sealed partial class RealtimeServiceClient : IRealtimeClient, IAsyncDisposable
{
    private readonly MainLoop loop;
    private readonly ILogger log;
    private RealtimeClient? client;
    private RealtimeConnectOptions? options;
    private LoopRoom? room;
    private string? lastRoomName;
    private bool inLobby;
    private IReadOnlyList<RoomInfo> roomList = Array.Empty<RoomInfo>();
    private bool disconnectedByClient;
    // The cluster's addresses a connection is made to, the last one that answered first: the server's own, those of a
    // setting, and those the cluster named when asked.
    private List<Uri> servers;

    /// <param name="server">The services server's address ("http://host:port/").</param>
    public RealtimeServiceClient(MainLoop loop, Uri server)
    {
        this.loop = loop;
        servers = [server];
        log = loop.LoggerFactory.CreateLogger<RealtimeServiceClient>();
    }

    /// <summary>The addresses a connection is tried at, in turn, the one in use (or last used) first.</summary>
    public IReadOnlyList<Uri> Servers => servers;

    /// <summary>Further addresses of the cluster (a setting): a connection that cannot be made at one tries the next.</summary>
    public void KnowServers(IEnumerable<Uri> addresses)
    {
        foreach (var address in addresses)
            if (!servers.Contains(address)) servers.Add(address);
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
    public event Action? CatchUpNeeded;
    public event Action<string, string>? RoomNoticed;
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
