using System.Collections;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;

namespace Velmora.Services.Rooms;

public sealed partial class RealtimeServiceClient
{
    /// <summary>How often the count of connected players is asked for while connected, in seconds.</summary>
    public const double StatsPeriod = 5;
    /// <summary>Least time between two reconnect attempts that failed, in seconds.</summary>
    public const double ReconnectPause = 1;

    /// <summary>
    /// While set, IsConnected is false and OnConnectionLost ignores losses, leaving the outcome to
    /// ReconnectAndRejoin.
    /// </summary>
    private bool reconnecting;
    /// <summary>The cause to report for a connection this client drops itself, in place of the one the loss suggests.</summary>
    private DisconnectCause? nextCause;
    /// <summary>
    /// Negative infinity lets the first attempt through, whatever the loop's time is.
    /// </summary>
    private double lastFailedReconnectAt = double.NegativeInfinity;
    private TaskHandle? statsTask;
    /// <summary>
    /// Number of the newest attempt. Connect raises it, and so does a Disconnect during connecting,
    /// which makes the older result stale.
    /// </summary>
    private int connectAttempt;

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
        loop.Deliver(RealtimeClient.ConnectAnyAsync(servers.ToList(), connectOptions.UserId, connectOptions.Token), connected => OnConnected(connected, attempt), error =>
        {
            if (attempt != connectAttempt || State != ClientState.Connecting) return;
            // The first failure of a run is worth a line; the tries that follow it are not.
            log.Log(failedConnects++ == 0 ? LogLevel.Warning : LogLevel.Debug, "Realtime connection failed: {Error}", error.Message);
            SetState(ClientState.Disconnected);
            Disconnected?.Invoke(error is RealtimeException { Error: RealtimeErrors.AuthenticationFailed or RealtimeErrors.NotAuthenticated }
                ? DisconnectCause.InvalidAuthentication
                : DisconnectCause.ExceptionOnConnect);
        });
    }

    private int failedConnects;

    private void OnConnected(RealtimeClient connected, int attempt)
    {
        failedConnects = 0;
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
        // The other processes of the cluster, to reconnect to when this one dies, also from outside a room.
        servers = connected.Servers.ToList();
        loop.Deliver(connected.LearnClusterAsync(), () =>
        {
            if (client == connected) servers = connected.Servers.ToList();
        }, _ => { });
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
        // After a loss the client is still kept for a rejoin. Disconnect then only lets go of it,
        // without another Disconnected callback, and ReconnectAndRejoin returns false from then
        // on.
        if (client is not { } closing || State is ClientState.Disconnected or ClientState.Disconnecting)
        {
            client = null;
            return;
        }
        lastRoomName = null;
        SetState(ClientState.Disconnecting);
        ForgetRoom();
        // Cleared before the close finishes, so its last announcements are ignored. Success and
        // failure of the close both end in Closed.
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
        announcements.HoldUntilJoined();
        loop.Deliver(current.ReconnectAndRejoinAsync(), state =>
        {
            reconnecting = false;
            if (client != current || State != ClientState.Joining) return;
            log.LogInformation("Rejoined room {Room} as actor {Actor}", state.Name, state.LocalActor);
            EnterRoom(state, created: false);
            if (state.MissedEvents > 0)
            {
                log.LogWarning("The room no longer kept {Missed} of the events missed while away: the match is caught up as a whole", state.MissedEvents);
                CatchUpNeeded?.Invoke();
            }
        }, error =>
        {
            reconnecting = false;
            announcements.Drop();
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

    /// <summary>Drops the connection at once, as a lost network would: the room keeps the seat for its player time-to-live.</summary>
    public void SimulateConnectionLoss()
    {
        if (client is not { } current || !IsConnected) return;
        nextCause = DisconnectCause.ClientTimeout;
        current.SimulateConnectionLoss();
    }

    private void OnConnectionLost(RealtimeClient source, Exception? failure)
    {
        // A reconnect attempt closes the old connection itself; its result is handled where it was started.
        if (client != source || reconnecting || State is ClientState.Disconnected or ClientState.Disconnecting) return;
        var cause = nextCause ?? (failure is null ? DisconnectCause.ServerClosed : DisconnectCause.ClientTimeout);
        nextCause = null;
        // Another copy signed in with this account took the connection: connecting again would take it back, and so on.
        if (source.SignedInElsewhere) disconnectedByClient = true;
        log.LogWarning("Realtime connection lost ({Cause}{Elsewhere})", cause, source.SignedInElsewhere ? ", the account connected elsewhere" : "");
        announcements.Drop();
        ForgetRoom();
        SetState(ClientState.Disconnected);
        Disconnected?.Invoke(cause);
        KeepConnectedOutsideRooms();
    }

    private void StartStats()
    {
        loop.StopTask(statsTask);
        statsTask = loop.StartTask(PollStats());
    }

    /// <summary>
    /// Asks at once and then every StatsPeriod seconds. A failed request leaves the last count
    /// standing. The loop idles through a lost connection and ends only when the state is
    /// Disconnected and no client is kept.
    /// </summary>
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
}
