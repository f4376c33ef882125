using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Match;

namespace Velmora.Game.Tests.Match;

/// <summary>A match against the computer driven the way a player drives it: through the dice and the pawns on screen.</summary>
public class LocalPlayTests
{
    private sealed class Fixture
    {
        public readonly ManualClock Clock = new();
        public readonly MainLoop Loop;
        public readonly GameManager Manager = new();
        public readonly MatchScene Scene;
        public int Leaves;

        public Fixture(int seats, int seed, MyGameMode mode = MyGameMode.Classic, bool lively = false)
        {
            Loop = new MainLoop(Clock);
            var local = new LocalMatch(Loop, Manager, new LocalMatchOptions(seats, mode, Seed: seed), leave: () => Leaves++);
            Scene = local.Build(new Node("GameScene"), lively: lively);
        }

        public GameDiceController MyDice => Scene.Board.Dice(0);
        public Velmora.Rules.BoardState Board => Scene.Board.Context.Runner.State;

        /// <summary>
        /// The query is lazy and runs again on each enumeration, so it reflects which pawns accept
        /// a tap at that moment. Position 0 is the local player's corner.
        /// </summary>
        public IEnumerable<ButtonNode> TappablePawns() =>
            Scene.Board.PawnsAtPosition(0).Select(p => p.button).Where(b => b.AcceptsPointer);

        /// <summary>Runs until the player can act (roll or choose) or the match is over.</summary>
        public bool RunUntilPlayerActs(double seconds = 120) =>
            Loop.RunUntil(() => Scene.Match.FinishWindowActive || MyDice.button.AcceptsPointer || TappablePawns().Any(), seconds);
    }

    [Fact]
    public void A_match_waiting_for_the_player_asks_for_signal_frames_and_a_rolling_dice_for_smooth_ones()
    {
        var f = new Fixture(2, 2, lively: true);
        Assert.True(f.RunUntilPlayerActs());
        Assert.True(f.MyDice.button.AcceptsPointer);
        f.Loop.Advance(1);
        Assert.Equal(FramePace.Signal, f.Loop.Pace);
        f.MyDice.button.Click();
        f.Loop.Advance(0.1);
        Assert.Equal(FramePace.Smooth, f.Loop.Pace);
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(4, 6)]
    public void A_player_who_rolls_and_picks_pawns_plays_to_the_result_window(int seats, int seed)
    {
        var f = new Fixture(seats, seed);
        var rolls = 0;
        var choices = 0;
        for (var guard = 0; guard < 5000 && !f.Scene.Match.FinishWindowActive; guard++)
        {
            Assert.True(f.RunUntilPlayerActs(), "the match froze");
            if (f.Scene.Match.FinishWindowActive) break;
            if (f.MyDice.button.AcceptsPointer) { f.MyDice.button.Click(); rolls++; }
            else { f.TappablePawns().Last().Click(); choices++; }
        }

        Assert.True(f.Scene.Match.FinishWindowActive);
        Assert.True(f.Scene.Screen.GameFinishWindow.IsShown);
        Assert.True(rolls > 10);
        Assert.Equal(0, f.Board.MissedTurns(f.Scene.Match.myIndex)); // every turn was played in time
        var rows = f.Scene.Screen.GameFinishWindow.AvatarsMain.Count(r => r.ActiveSelf);
        Assert.Equal(seats, rows);
        Assert.Contains(f.Scene.Screen.GameFinishWindow.Names, n => n.Text == "You");
        _ = choices;
    }

    [Fact]
    public void A_player_who_never_rolls_misses_three_turns_and_is_taken_out()
    {
        var f = new Fixture(2, 3);
        var dots = f.Scene.Screen.missedChanceDots;
        Assert.True(f.Loop.RunUntil(() => f.Leaves > 0, 3600));
        Assert.All(dots, d => Assert.False(d.ActiveSelf));
        Assert.Equal(3, f.Board.MissedTurns(f.Scene.Match.myIndex)); // counted once, by the board
        Assert.Equal(Velmora.Rules.SeatStatus.Out, f.Board.Status(f.Scene.Match.myIndex));
        Assert.Equal(1, f.Scene.Match.ActivePlayersInRoom); // the screen counts the seats the board still has
        Assert.Equal(GameGUIController.RemovedNotice, f.Manager.menuNotice); // the menu tells why the match ended
    }

    [Fact]
    public void An_empty_local_ring_passes_the_turn_and_hides_one_dot()
    {
        var f = new Fixture(2, 3);
        Assert.True(f.Loop.RunUntil(() => f.MyDice.button.AcceptsPointer, 600));
        var startedAt = f.Clock.Now;
        var turnsBefore = 0;
        f.Scene.Match.TurnStarted += _ => turnsBefore++;
        Assert.True(f.Loop.RunUntil(() => turnsBefore > 0, 60));
        Assert.Equal(20, f.Clock.Now - startedAt, 1);
        Assert.NotEqual(f.Scene.Match.myIndex, f.Scene.Match.currentPlayerIndex);
        Assert.Equal(2, f.Scene.Screen.missedChanceDots.Count(d => d.ActiveSelf));
        Assert.Equal(1, f.Board.MissedTurns(f.Scene.Match.myIndex));
        Assert.Equal(0, f.Leaves);
    }

    [Fact]
    public void Play_again_opens_a_fresh_match_and_exit_leaves()
    {
        var clock = new ManualClock();
        var loop = new MainLoop(clock);
        var leaves = 0;
        var local = new LocalMatch(loop, new GameManager(), new LocalMatchOptions(2, Seed: 8), leave: () => leaves++);
        local.Start();
        var first = local.Current!;
        Assert.True(loop.RunUntil(() => first.Match.AllPlayersReady, 5));
        first.Match.ShowGameFinishWindow();

        first.Screen.GameFinishWindow.PlayAgainButton.Click();
        // Current has to be read again, because playing again replaces the scene while first still
        // refers to the old one.
        var second = local.Current!;
        Assert.NotSame(first, second);
        // Both matches use the same loop, so the old controllers must be gone before it is driven
        // for the new match.
        Assert.True(first.Match.IsDestroyed && first.Turn.IsDestroyed);
        Assert.True(loop.RunUntil(() => second.Match.AllPlayersReady, 5));
        Assert.False(second.Match.FinishWindowActive);
        Assert.Equal(2, second.Match.playerObjects.Count);

        second.Match.ShowGameFinishWindow();
        second.Screen.GameFinishWindow.ExitButton.Click();
        Assert.Equal(1, leaves);
    }
}
