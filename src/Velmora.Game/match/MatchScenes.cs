using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Menu;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// The match scene of a signed-in client: the match of the room the client is in, or, outside a room, a practice
/// match against the computer.
/// </summary>
public static class MatchScenes
{
    /// <param name="practice">the practice match the menu set up last, if any</param>
    public static void Register(MainLoop loop, GameManager manager, SessionDevice device, Func<LocalMatch?> practice)
    {
        LocalMatch? fallback = null;
        loop.Scenes.Register(BotSeats.GameSceneName, scene =>
        {
            var session = manager.playfabManager;
            MatchScene match;
            if (session is not null && session.Services.Realtime.InRoom)
            {
                match = BuildOnline(loop, manager, device, session, scene.Root);
            }
            else
            {
                var local = practice() ?? (fallback ??= new LocalMatch(loop, manager, new LocalMatchOptions(), device.Settings,
                    device.Keys, leave: () => loop.Scenes.Load(MenuScene.Name)));
                var id = session?.PlayFabId is { Length: > 0 } signedIn ? signedIn : LocalMatch.OfflinePlayerId;
                match = local.Build(scene.Root, lively: device.Lively, localId: id);
            }
            manager.currentMatch = match;
        });
    }

    /// <summary>
    /// The match of the room: its seats, first seat, stake and bot script are what matchmaking put into the match
    /// state; this device plays its own player and replays the others.
    /// </summary>
    private static MatchScene BuildOnline(MainLoop loop, GameManager manager, SessionDevice device, PlayFabManager session, Node root)
    {
        var services = session.Services;
        manager.isLocalMultiplayer = false;
        manager.offlineMode = false;
        var room = services.Realtime.CurrentRoom?.Name ?? "";
        var (botRandom, botCursor) = MatchBotDraws.Resume(manager, room);
        var board = new BoardContext(loop, manager, services.Realtime, random: device.Random, settings: device.Settings, keys: device.Keys,
            botRandom: botRandom, phone: services.Phone);
        // A program started again during the match goes back into it; a match left or over is not gone back into.
        PlayFabManager.RememberMatchRoom(device.Settings, room, manager.payoutCoins);
        var exits = new MatchExits
        {
            LeaveToMenu = () =>
            {
                PlayFabManager.ForgetMatchRoom(device.Settings);
                loop.Scenes.Load(MenuScene.Name);
            },
        };
        var settlement = new MatchSettlement(loop, services.Backend, new Backend.BackendRequests(manager.staticStrings.baseURL),
            () => manager.myPlayerData, device.Settings);
        board.Runner.BotCursorAtStart = botCursor;
        var match = MatchSceneBuilder.Build(board, root, session.PlayFabId, exits, services.Account, lively: device.Lively, settlement);
        match.Match.MatchFinished += (_, _) => PlayFabManager.ForgetMatchRoom(device.Settings);
        MatchBotDraws.Remember(manager, room, board, match.Turn);
        loop.LoggerFactory.CreateLogger(nameof(MatchScenes)).LogInformation(
            "Match of room {Room}: stake {Stake}, first seat {First}",
            services.Realtime.CurrentRoom?.Name, manager.payoutCoins, manager.firstPlayerInGame);
        // The owner's scene announces itself; nobody acts on it.
        if (manager.roomOwner) services.Realtime.Raise(RoomEvents.OwnerSceneStarted());
        return match;
    }
}
