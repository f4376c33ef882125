using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>What a local match against the computer is: seats, mode, the quick variant, and an optional seed.</summary>
public sealed record LocalMatchOptions(int Seats = 4, MyGameMode Mode = MyGameMode.Classic, bool Quick = false, int? Seed = null);

/// <summary>
/// A match on this device against computer seats, for no stake: it seats the computers, opens the match scene,
/// and offers another match from the result window.
/// </summary>
public sealed class LocalMatch(MainLoop loop, GameManager manager, LocalMatchOptions options, SettingsStore? settings = null,
    IHeldNumberKeys? keys = null, Action? leave = null)
{
    /// <summary>The local player's seat id when nobody is signed in; it sorts before every computer seat.</summary>
    public const string OfflinePlayerId = "Player";

    private int matchesPlayed;

    /// <summary>The match on screen, once the scene is built.</summary>
    public MatchScene? Current { get; private set; }

    /// <summary>Registers the match scene; <see cref="Start"/> opens it.</summary>
    public void Register() => loop.Scenes.Register(BotSeats.GameSceneName, scene => Current = Build(scene.Root));

    public void Start()
    {
        if (!loop.Scenes.IsRegistered(BotSeats.GameSceneName)) Register();
        loop.Scenes.Load(BotSeats.GameSceneName);
    }

    /// <summary>Builds a fresh match under <paramref name="root"/>: the seats, then the scene.</summary>
    public MatchScene Build(Node root, bool lively = true, string localId = OfflinePlayerId)
    {
        // Each match of a seeded run gets its own seed, so "Play again" does not replay the same match.
        var random = options.Seed is { } seed ? new SeededRandom(unchecked(seed + matchesPlayed)) : new SeededRandom();
        matchesPlayed++;

        manager.resetAllData();
        manager.type = options.Seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        manager.mode = options.Mode;
        manager.isQuickGame = options.Quick;
        if (string.IsNullOrEmpty(manager.nameMy)) manager.nameMy = "You";
        new BotSeats(manager, random).PlayofflineMode();

        var board = new BoardContext(loop, manager, random: random, settings: settings, keys: keys);
        var exits = new MatchExits
        {
            LeaveToMenu = leave ?? (() => { }),
            PlayAgain = Start,
        };
        return MatchSceneBuilder.Build(board, root, localId, exits, lively: lively);
    }
}
