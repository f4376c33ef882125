using System.Collections;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Services.Rooms;

public sealed partial class RealtimeServiceClient
{
    private bool paused;
    private TaskHandle? backgroundTask;
    private TaskHandle? reconnectTask;

    /// <summary>
    /// The application went to the background (true) or came back (false). A connection kept in the background for
    /// longer than <see cref="BackgroundTimeout"/> seconds is dropped; a seat in a room stays for the room's player
    /// time-to-live, so the game can rejoin it.
    /// </summary>
    public void ApplicationPaused(bool isPaused)
    {
        if (paused == isPaused) return;
        paused = isPaused;
        loop.StopTask(backgroundTask);
        backgroundTask = isPaused ? loop.StartTask(DropAfterBackgroundTimeout()) : null;
        if (!isPaused) KeepConnectedOutsideRooms();
    }

    /// <summary>
    /// Outside a room a lost connection is made again by the client itself, with growing pauses, so that the menu
    /// comes back to life; in a room the game decides when to rejoin (<see cref="ReconnectAndRejoin"/>).
    /// </summary>
    private void KeepConnectedOutsideRooms()
    {
        if (reconnectTask is { IsRunning: true } || !ShouldReconnectToMaster) return;
        reconnectTask = loop.StartTask(ReconnectToMaster());
    }

    private bool ShouldReconnectToMaster =>
        State == ClientState.Disconnected && lastRoomName is null && options is not null && !disconnectedByClient && !paused;

    private IEnumerator ReconnectToMaster()
    {
        var pause = 2.0;
        while (ShouldReconnectToMaster)
        {
            yield return Wait.Seconds(pause);
            if (!ShouldReconnectToMaster) yield break;
            pause = Math.Min(pause * 2, 30);
            log.Log(pause <= 4 ? LogLevel.Information : LogLevel.Debug, "Connecting to the realtime service again");
            Connect(options!);
            yield return Wait.Until(() => State != ClientState.Connecting);
        }
    }

    private IEnumerator DropAfterBackgroundTimeout()
    {
        yield return Wait.Seconds(Math.Max(0, BackgroundTimeout));
        backgroundTask = null;
        if (!paused || client is not { } current || !IsConnected) yield break;
        log.LogInformation("The background time-out passed: the realtime connection is dropped");
        nextCause = DisconnectCause.ClientTimeout;
        current.SimulateConnectionLoss();
    }
}
