using System.Collections;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;
using GameRoomOptions = Velmora.Game.Services.RoomOptions;
using WireRoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Services.Rooms;

public sealed partial class RealtimeServiceClient
{
    private bool lobbyWanted;
    private TaskHandle? lobbyRetryTask;
    private double lobbyRetryPause = FirstLobbyRetryPause;

    /// <summary>Seconds before a lobby join that failed is tried again; the pause doubles up to 30 s.</summary>
    public const double FirstLobbyRetryPause = 2;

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
            lobbyRetryPause = FirstLobbyRetryPause;
            SetState(ClientState.JoinedLobby);
            JoinedLobby?.Invoke();
        }, error =>
        {
            if (client != current || State != ClientState.JoiningLobby) return;
            log.LogWarning("Joining the lobby failed: {Error}", error.Message);
            SetState(ClientState.ConnectedToMaster);
            // The lobby may be on its way back from a process that died: the menu waits for it, so it is asked again.
            if (lobbyRetryTask is not { IsRunning: true }) lobbyRetryTask = loop.StartTask(JoinLobbyAgain(current));
        });
    }

    private IEnumerator JoinLobbyAgain(RealtimeClient failedOn)
    {
        yield return Wait.Seconds(lobbyRetryPause);
        lobbyRetryPause = Math.Min(lobbyRetryPause * 2, 30);
        lobbyRetryTask = null;
        if (lobbyWanted && client == failedOn && State == ClientState.ConnectedToMaster) JoinLobby();
    }

    public void LeaveLobby()
    {
        lobbyWanted = false;
        if (!InLobby || client is not { } current) return;
        // The lobby is left locally at once, before the server answers, so a failed request is
        // only logged.
        inLobby = false;
        roomList = Array.Empty<RoomInfo>();
        SetState(ClientState.ConnectedToMaster);
        LeftLobby?.Invoke();
        loop.Deliver(current.LeaveLobbyAsync(), () => { }, error => log.LogInformation("Leaving the lobby failed: {Error}", error.Message));
    }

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

    public void FindRoom(string name, Action<RoomInfo> found, Action<RealtimeFailure> failed)
    {
        if (client is not { } current || !IsConnected)
        {
            var failure = new RealtimeFailure(RealtimeFailureCodes.OperationNotAllowedInCurrentState, $"A room cannot be looked up while the client is {State}.");
            loop.Post(() => failed(failure));
            return;
        }
        loop.Deliver(current.FindRoomAsync(name ?? ""), listing => found(LoopRoom.ToInfo(listing)), error => failed(RealtimeFailureCodes.From(error)));
    }

    public void RejoinRoom(string name) =>
        Enter(c => c.RejoinRoomAsync(name ?? ""), created: false, failure => JoinRoomFailed?.Invoke(failure));

    /// <summary>
    /// Takes the request to send and the callback for its failure. It works only from the master
    /// server or a joined lobby, not while the lobby is still being joined.
    /// </summary>
    private void Enter(Func<RealtimeClient, Task<RoomState>> request, bool created, Action<RealtimeFailure> onFailure)
    {
        if (!IsConnectedToMaster || State == ClientState.JoiningLobby || client is not { } current)
        {
            var failure = new RealtimeFailure(RealtimeFailureCodes.OperationNotAllowedInCurrentState,
                $"A room cannot be entered while the client is {State}.");
            // Posted rather than called directly, so a refusal reaches the game through the loop,
            // as a server's refusal does.
            loop.Post(() => onFailure(failure));
            return;
        }
        // A failed join from the lobby returns to JoinedLobby. Since inLobby was not cleared,
        // InLobby is true again without a new request.
        var before = State;
        SetState(ClientState.Joining);
        // Holding starts before the request goes out, so an announcement that overtakes the answer
        // is not dropped for want of a room.
        announcements.HoldUntilJoined();
        loop.Deliver(request(current), state =>
        {
            if (client != current || State != ClientState.Joining) return;
            EnterRoom(state, created);
        }, error =>
        {
            if (client != current || State != ClientState.Joining) return;
            announcements.Drop();
            SetState(before);
            onFailure(RealtimeFailureCodes.From(error));
        });
    }

    /// <summary>
    /// Shared by Enter and ReconnectAndRejoin. The order matters: the room exists before the state
    /// says Joined, and held announcements run after JoinedRoom, so the game hears of changes only
    /// once it knows the room.
    /// </summary>
    private void EnterRoom(RoomState state, bool created)
    {
        room = new LoopRoom(state);
        lastRoomName = state.Name;
        inLobby = false;
        announcements.StopHolding();
        SetState(ClientState.Joined);
        if (created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
        announcements.RunHeld();
    }

    public void LeaveRoom()
    {
        // Cleared in every state, even Disconnected, as this gives up the rejoin.
        // KeepConnectedOutsideRooms reconnects only when it is null.
        lastRoomName = null;
        if (State == ClientState.Disconnected)
        {
            ForgetRoom();
            KeepConnectedOutsideRooms();
            return;
        }
        if (!InRoom || client is not { } current) return;
        SetState(ClientState.Leaving);
        // A failed request also ends in Left, so the client does not stay in Leaving.
        loop.Deliver(current.LeaveRoomAsync(), Left, error =>
        {
            log.LogInformation("Leaving the room failed: {Error}", error.Message);
            Left();
        });

        void Left()
        {
            // The server may have ended the seat, or the connection may have been lost, before the
            // answer; that path has then done its own callbacks.
            if (client != current || State != ClientState.Leaving) return;
            ForgetRoom();
            SetState(ClientState.ConnectedToMaster);
            LeftRoom?.Invoke();
            ConnectedToMaster?.Invoke();
        }
    }

    public void SetRoomOpen(bool open)
    {
        // IsOpen is not changed here; it follows with the server's RoomPropertiesChanged
        // announcement.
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
        loop.Deliver(current.RaiseEvent(code, content), () => { }, error =>
        {
            log.LogWarning("Event {Code} was not delivered: {Error}", code, error.Message);
            if (error is RealtimeException { Error: RealtimeErrors.MatchRuleRefused }) EventRefused?.Invoke(code);
        });
    }

    /// <summary>The room's referee refused an event this client raised: nobody received it.</summary>
    public event Action<byte>? EventRefused;

    public void RemoteCall(string name, int first, int second)
    {
        if (client is not { } current || lastRoomName is null) return;
        Observe(current.RemoteCall(name, first, second), $"Remote call {name}");
    }

    /// <summary>
    /// Failures are only logged; the caller gets no result.
    /// </summary>
    private void Observe(Task sent, string what) =>
        loop.Deliver(sent, () => { }, error => log.LogWarning("{What} was not delivered: {Error}", what, error.Message));
}
