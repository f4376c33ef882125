using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>The match scene of a signed-in client: a practice match against the computer, or the match of a room.</summary>
public static class MatchScenes
{
    /// <param name="practice">the practice match the menu set up last, if any</param>
    public static void Register(MainLoop loop, GameManager manager, SessionDevice device, Func<LocalMatch?> practice)
    {
        LocalMatch? fallback = null;
        loop.Scenes.Register(BotSeats.GameSceneName, scene =>
        {
            var local = practice() ?? (fallback ??= new LocalMatch(loop, manager, new LocalMatchOptions(), device.Settings,
                device.Keys, leave: () => loop.Scenes.Load(MenuScene.Name)));
            var id = manager.playfabManager?.PlayFabId is { Length: > 0 } signedIn ? signedIn : LocalMatch.OfflinePlayerId;
            local.Build(scene.Root, lively: true, localId: id);
        });
    }
}
