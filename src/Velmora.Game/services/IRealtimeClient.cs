namespace Velmora.Game.Services;

/// <summary>
/// The realtime room service as the game sees it. Every callback arrives on the main loop. A client that is in no
/// room sends nothing. A player's name and user id in rooms are its account id.
/// </summary>
public interface IRealtimeClient
{
    bool InRoom { get; }
    bool IsConnected { get; }
    /// <summary>The local player's actor number in the current room, 0 outside a room.</summary>
    int LocalActorNumber { get; }
    /// <summary>The local player's name, which is the account id.</summary>
    string NickName { get; }

    /// <summary>Sends an event to all other players of the room, reliably and in order. Payload: null, an int or a string.</summary>
    void RaiseEvent(byte code, object? content);

    /// <summary>Calls a named handler on all other devices of the room with two integers.</summary>
    void RemoteCall(string name, int first, int second);

    event Action<RoomEvent>? EventReceived;
    event Action<string, int, int>? RemoteCallReceived;

    // Connection

    ClientState State { get; }
    /// <summary>Connected to the master server (outside a room), ready for lobby and room operations.</summary>
    bool IsConnectedToMaster { get; }
    bool InLobby { get; }
    /// <summary>Seconds the connection is kept while the application is in the background.</summary>
    double BackgroundTimeout { get; set; }

    /// <summary>Connects with the account service's token; the account id becomes the user id and player name.</summary>
    void Connect(RealtimeConnectOptions options);
    void Disconnect();
    /// <summary>Reconnects and rejoins the last room, to the same seat while the room keeps it. False when there is nothing to rejoin or no way to try.</summary>
    bool ReconnectAndRejoin();
    /// <summary>Out of the room after a lost connection, with a seat to rejoin: what is sent now goes out after the rejoin.</summary>
    bool AwaitingRejoin => false;

    /// <summary>
    /// Raised after a rejoin (once the joined-room callbacks ran) whose room no longer kept every event this client
    /// missed: what came before the rejoin has a hole, so the game takes a whole catch-up of the match.
    /// </summary>
    event Action? CatchUpNeeded { add { } remove { } }

    /// <summary>A notice the room's server sent about the current room without being asked: its error code and its message for the player.</summary>
    event Action<string, string>? RoomNoticed { add { } remove { } }

    event Action? ConnectedToMaster;
    event Action<DisconnectCause>? Disconnected;
    event Action<ClientState>? StateChanged;

    // Lobby

    void JoinLobby();
    void LeaveLobby();
    /// <summary>The rooms of the default lobby, as last reported.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }
    /// <summary>Players connected to the application, as last reported.</summary>
    int CountOfPlayers { get; }

    event Action? JoinedLobby;
    event Action? LeftLobby;
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    // Rooms

    /// <summary>Joins a random open room of the default lobby whose properties include every expected one; no player-count filter.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties);
    void CreateRoom(string name, RoomOptions options);
    void JoinRoom(string name);
    /// <summary>A room by name as the lobby would list it (its shown properties, player count, open), without entering it.</summary>
    void FindRoom(string name, Action<RoomInfo> found, Action<RealtimeFailure> failed);
    /// <summary>Takes back this player's held seat in a room by name, for a program started again.</summary>
    void RejoinRoom(string name) => JoinRoom(name);
    void LeaveRoom();
    void SetRoomOpen(bool open);
    void SetRoomVisible(bool visible);

    /// <summary>The room this client is in, null outside a room.</summary>
    RoomInfo? CurrentRoom { get; }
    /// <summary>The players of the current room in actor order, inactive ones included.</summary>
    IReadOnlyList<RealtimePlayer> Players { get; }
    bool IsMasterClient { get; }

    event Action? CreatedRoom;
    event Action<RealtimeFailure>? CreateRoomFailed;
    event Action<RealtimeFailure>? JoinRoomFailed;
    event Action<RealtimeFailure>? JoinRandomFailed;
    event Action? JoinedRoom;
    event Action? LeftRoom;
    event Action<RealtimePlayer>? PlayerEnteredRoom;
    /// <summary>A player left; <see cref="RealtimePlayer.IsInactive"/> tells that it dropped and keeps its seat for the room's player time-to-live.</summary>
    event Action<RealtimePlayer>? PlayerLeftRoom;
    event Action<RealtimePlayer>? MasterClientSwitched;
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
}

/// <summary>An event from another player: its code, payload (null, int or string) and sender's actor number.</summary>
public sealed record RoomEvent(byte Code, object? Content, int SenderActor);

public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
}

public enum DisconnectCause
{
    None,
    DisconnectByClient,
    ServerTimeout,
    ClientTimeout,
    ExceptionOnConnect,
    InvalidAuthentication,
    ServerClosed,
}

/// <summary>What a connection needs: application, game version, region, and the custom authentication with the account id and token.</summary>
public sealed record RealtimeConnectOptions(string AppId, string GameVersion, string Region, string UserId, string Token);

/// <summary>The options a room is created with. Property values are ints or strings.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; init; }
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    /// <summary>How long a dropped player keeps its seat, in milliseconds; 0 removes it at once.</summary>
    public int PlayerTtl { get; init; }
    /// <summary>How long an empty room is kept, in milliseconds.</summary>
    public int EmptyRoomTtl { get; init; }
    public IReadOnlyDictionary<string, object> CustomRoomProperties { get; init; } = new Dictionary<string, object>();
    /// <summary>The property names shown in the lobby; only these can be matched by a random join.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = Array.Empty<string>();
}

/// <summary>A room as the lobby or the room itself describes it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, object> CustomProperties);

/// <summary>A player of a room. The nick name and user id are the account id.</summary>
public sealed record RealtimePlayer(int ActorNumber, string NickName, string UserId, bool IsLocal, bool IsMasterClient, bool IsInactive);

/// <summary>Why a room operation failed: the service's code and message.</summary>
public sealed record RealtimeFailure(short ReturnCode, string Message)
{
    /// <summary>The player may not take a seat for this stake now (a break, a limit, the age, the region); the message says why.</summary>
    public const short StakeRefused = 32700;
    /// <summary>There is no such room (any more).</summary>
    public const short RoomGone = 32758;
    /// <summary>The room no longer holds a seat for this player.</summary>
    public const short SeatGone = 32748;
}
