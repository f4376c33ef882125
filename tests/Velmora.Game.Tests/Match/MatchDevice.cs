using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Match;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

/// <summary>One device of a match in a test: its loop on a shared clock, its match state and its match scene.</summary>
public sealed class MatchDevice
{
    public readonly MainLoop Loop;
    public readonly GameManager Manager;
    public readonly MatchScene Scene;
    public readonly FakeRealtimeClient? Client;
    public readonly HeadlessPhoneServices Phone = new();
    public readonly HeldNumberKeys Keys = new();
    public readonly BoardContext Board;
    /// <summary>The match scene's root node.</summary>
    public readonly Node Root = new("GameScene");
    public int Leaves;
    public readonly IAccountService? Account;

    /// <param name="opponents">the other seats' ids in slot order; ids with "_BOT" are computer seats</param>
    public MatchDevice(ManualClock clock, string id, string[] opponents, FakeRoom? room = null, int firstPlayer = 0,
        MyGameType type = MyGameType.FourPlayer, MyGameMode mode = MyGameMode.Classic, int seed = 1, SettingsStore? settings = null,
        int stake = 0, Func<MainLoop, MatchSettlement>? settlement = null, ILoggerFactory? logs = null, IAudio? audio = null,
        Func<MainLoop, IAccountService>? account = null, Velmora.Game.Session.MyPlayerData? record = null, bool resuming = false)
    {
        Loop = new MainLoop(clock, logs, audio);
        Manager = new GameManager
        {
            type = type,
            mode = mode,
            requiredPlayers = opponents.Length + 1,
            firstPlayerInGame = firstPlayer,
            nameMy = "name " + id,
            payoutCoins = stake,
            resumingMatch = resuming,
        };
        for (var i = 0; i < opponents.Length; i++)
        {
            Manager.opponentsIDs[i] = opponents[i];
            Manager.opponentsNames[i] = "name " + opponents[i];
            Manager.opponentsAvatars[i] = "1";
        }
        if (record is not null) Manager.myPlayerData = record;
        Manager.botDiceValues = Enumerable.Repeat(3, 100).ToList();
        Manager.botDelays = Enumerable.Repeat(2f, 100).ToList();
        Manager.isPlayingWithComputer = opponents.Any(o => o.Contains("_BOT"));
        if (room is not null)
        {
            Client = room.Join(Loop, id);
            // The session manager counts the devices whose match scene is up.
            Client.EventReceived += e => { if (e.Code == RoomEventCode.SceneReady) Manager.readyPlayersCount++; };
        }
        var board = Board = new BoardContext(Loop, Manager, Client, new SeededRandom(seed), settings, Keys, phone: Phone);
        Account = account?.Invoke(Loop);
        Scene = MatchSceneBuilder.Build(board, Root, id, new MatchExits { LeaveToMenu = () => Leaves++ },
            Account, settlement: settlement?.Invoke(Loop));
    }

    public GameGUIController Match => Scene.Match;
    public LudoGameController Turn => Scene.Turn;

    /// <summary>Runs every device in step on the shared clock, frame by frame.</summary>
    public static void Run(ManualClock clock, double seconds, params MatchDevice[] devices)
    {
        var end = clock.Now + seconds;
        do
        {
            foreach (var d in devices) d.Loop.Tick();
            clock.SetTime(Math.Min(end, clock.Now + 0.05));
        } while (clock.Now < end - 1e-9);
        foreach (var d in devices) d.Loop.Tick();
    }

    /// <summary>Runs every device in step until <paramref name="done"/> holds; false if it never did.</summary>
    public static bool RunUntil(ManualClock clock, Func<bool> done, double seconds, params MatchDevice[] devices)
    {
        var end = clock.Now + seconds;
        while (clock.Now < end)
        {
            foreach (var d in devices) d.Loop.Tick();
            if (done()) return true;
            clock.SetTime(clock.Now + 0.05);
        }
        return false;
    }
}
