using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Session;

namespace Velmora.Benchmarks;

/// <summary>
/// The board's hot paths on a mid-game board of four seats: pawns in yards, on the track, in joints, in home
/// columns and on the finish.
/// </summary>
[MemoryDiagnoser]
public class BoardRulesBenchmarks
{
    private BoardView view = null!;
    private LudoPawnController[] allPawns = null!;
    private List<LudoPawnController> botSeatPawns = null!;
    private LudoPawnController scoredPawn = null!;
    private IRandom random = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clock = new ManualClock();
        var loop = new MainLoop(clock);
        var manager = new GameManager { mode = MyGameMode.Classic };
        random = new SeededRandom(1);
        var context = new BoardContext(loop, manager, random: new SeededRandom(2));
        view = LudoBoardView.Build(context, new Node("GameScene") { Size = SceneManager.CanvasSize }, 0);
        for (var position = 0; position < 4; position++)
        {
            var seat = new PlayerObject { id = "seat" + position };
            manager.playerObjects.Add(seat);
            view.AttachSeat(seat, position, position);
        }
        manager.currentPlayer = manager.playerObjects[1];

        int[][] positions =
        [
            [-1, 10, 10, 30],  // a joint at 10
            [-1, 5, 22, 53],   // one in the home column
            [-1, -1, 40, 56],  // one finished
            [3, 12, 25, 47],
        ];
        for (var seat = 0; seat < 4; seat++)
            for (var i = 0; i < 4; i++)
                if (positions[seat][i] >= 0) manager.playerObjects[seat].pawns[i].MakeSyncMove(positions[seat][i]);
        loop.RunUntil(() => false, 5);

        allPawns = manager.playerObjects.SelectMany(s => s.pawns).ToArray();
        botSeatPawns = manager.playerObjects[1].pawns;
        scoredPawn = botSeatPawns[2];
    }

    /// <summary>Every pawn of the board asked about every dice value.</summary>
    [Benchmark]
    public int LegalitySweep()
    {
        var movable = 0;
        foreach (var pawn in allPawns)
            for (var steps = 1; steps <= 6; steps++)
                if (pawn.CheckIfCanMove(steps)) movable++;
        return movable;
    }

    [Benchmark]
    public int GetMoveScore() => scoredPawn.GetMoveScore(4);

    /// <summary>The dice search over the four pawns of one seat.</summary>
    [Benchmark]
    public int MoveFinder() => botSeatPawns[0].MoveFinder(false);
}
