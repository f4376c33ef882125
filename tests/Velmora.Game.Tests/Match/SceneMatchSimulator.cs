using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Match;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Match;

/// <summary>
/// Plays whole matches between computer seats on the real match scene (controllers, board, dice and pawns), with
/// no window: the clock is advanced by hand straight to whatever is due next. Every draw comes from one seeded
/// source, so a seed always gives the same match, and the same one as <see cref="MatchSimulator"/> plays without
/// a scene.
/// </summary>
public sealed class SceneMatchSimulator
{
    /// <summary>Game time after which a match that has not ended is given up.</summary>
    public const double MaxGameSeconds = 6 * 3600;

    private readonly StaticStrings strings = StaticStrings.Development();

    /// <param name="turnHash">called at every turn change with the turn number, the seat and the board hash</param>
    public SimulatedMatch Play(int seed, SimulationOptions options, Action<string>? trace = null, Action<int, int, ulong>? turnHash = null)
    {
        var seats = options.Seats == 2 ? 2 : 4;
        var clock = new ManualClock();
        var loop = new MainLoop(clock);
        var manager = new GameManager(strings)
        {
            type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer,
            mode = options.Mode,
            isQuickGame = options.Quick,
        };
        var random = new SeededRandom(seed);
        var board = new BoardContext(loop, manager, random: random);

        // The device's own seat is played by the computer too: every seat is a bot.
        var localId = BotSeats.BotId(seats - 1);
        manager.nameMy = "Computer " + seats.ToString(CultureInfo.InvariantCulture);
        manager.avatarMy = Avatars.DrawForBot(random);
        new BotSeats(manager, random).PlayofflineMode();

        var scene = MatchSceneBuilder.Build(board, new Node("GameScene"), localId);
        var rolls = 0;
        var turns = 0;
        var diceCounts = new int[6];
        scene.Turn.Rolled += (seat, value) =>
        {
            rolls++;
            diceCounts[value - 1]++;
            trace?.Invoke(Line(loop, "seat " + Num(seat) + " rolls " + Num(value)));
        };
        scene.Match.TurnStarted += _ => turns++;
        if (trace is not null)
            scene.Turn.PawnMoved += (pawn, value) =>
                trace(Line(loop, "seat " + Num(pawn.playerIndex) + " moves pawn " + Num(pawn.index) + " by " + Num(value) + " to " + Num(pawn.currentPosition)));

        if (turnHash is not null) scene.Hashes.Recorded += turnHash;
        var match = scene.Match;
        var finished = loop.RunUntil(() => match.FinishWindowActive, MaxGameSeconds);
        var places = match.playersFinished.Select(s => s.id).ToList();
        var winner = match.playersFinished.Count > 0 ? match.playerObjects.IndexOf(match.playersFinished[0]) : -1;
        if (trace is not null)
            trace(Line(loop, finished ? "finished, places: " + string.Join(", ", places) : "not finished"));
        return new SimulatedMatch(finished, winner, places, rolls, turns, diceCounts, loop.Time);
    }

    private static string Line(MainLoop loop, string text) =>
        loop.Time.ToString("0.00", CultureInfo.InvariantCulture).PadLeft(8) + "  " + text;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
