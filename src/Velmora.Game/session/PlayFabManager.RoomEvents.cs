/*
 * Turns events from the room into steps of the match. OnEvent, hooked up in the constructor, opens
 * the match scene, seats bots or counts a device as ready. The device that starts a match calls
 * LoadGameScene itself before raising the event, so the paths meet there.
 */
using Microsoft.Extensions.Logging;
using Velmora.Game.Match;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    private void OnEvent(RoomEvent e)
    {
        Log.LogInformation("Received event: {Code} Sender ID: {Sender}", e.Code, e.SenderActor);
        switch (e.Code)
        {
            case RoomEventCode.StartPrivateMatch:
            case RoomEventCode.StartRandomMatch:
                LoadGameScene();
                break;
            case RoomEventCode.AddBots:
                // The master is seating bots; every other device seats them too.
                if (e.SenderActor == Realtime.LocalActorNumber) return;
                LoadBots();
                break;
            case RoomEventCode.SceneReady:
                // The payload must read as an integer to count, but its value is not used.
                if (!RoomEvents.TryInt(e.Content, out _))
                {
                    Log.LogWarning("Dropped room event {Code} with payload {Payload}", e.Code, e.Content);
                    return;
                }
                manager.readyPlayersCount++;
                break;
        }
    }

    /// <summary>Opens the match scene, at most once per match.</summary>
    public void LoadGameScene()
    {
        manager.GameScene = BotSeats.GameSceneName;
        if (manager.gameSceneStarted) return;
        if (!Loop.Scenes.IsRegistered(BotSeats.GameSceneName))
        {
            Log.LogWarning("No match scene to open");
            return;
        }
        // Set before loading, so a later start event returns at the check above.
        manager.gameSceneStarted = true;
        Loop.Scenes.Load(BotSeats.GameSceneName);
    }
}
