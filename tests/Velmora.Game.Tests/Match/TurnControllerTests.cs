using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

public class TurnControllerTests
{
    /// <summary>
    /// Positions count from 0 at the entry field, so the last one is one less than the path's
    /// length; −1 means the pawn is still in the yard.
    /// </summary>
    private const int Finish = BoardLayout.PathLength - 1;

    /// <summary>The local player against one computer seat, with the local player to move first.</summary>
    private static (ManualClock Clock, MatchDevice Device) LocalFirst(MyGameMode mode = MyGameMode.Classic)
    {
        var clock = new ManualClock();
        // "A" sorts before "_BOT0": the local player is seat 0 and starts.
        var d = new MatchDevice(clock, "A", ["_BOT0"], type: MyGameType.TwoPlayer, mode: mode);
        // The match needs a moment to start before the turn belongs to anyone, so the assertion
        // below guards the tests that build on this helper.
        MatchDevice.Run(clock, 0.3, d);
        Assert.True(d.Manager.isMyTurn);
        return (clock, d);
    }

    private static IReadOnlyList<LudoPawnController> MyPawns(MatchDevice d) => d.Match.playerObjects[d.Match.myIndex].pawns;

    private static void Place(ManualClock clock, MatchDevice d, LudoPawnController pawn, int position)
    {
        // The pawn is put on the position directly, with no roll behind it. The half second
        // afterwards lets the move settle before the test goes on.
        pawn.MakeSyncMove(position);
        MatchDevice.Run(clock, 0.5, d);
    }

    [Fact]
    public void A_third_six_moves_nothing_and_passes_the_turn_after_a_second()
    {
        var (clock, d) = LocalFirst();
        var turn = d.Turn;
        turn.HighlightPawnsToMove(0, 6);
        Assert.True(turn.nextShotPossible);
        Assert.Equal(1, turn.SixStepsCount);
        turn.Unhighlight();
        // Two sixes rolled and moved: the third ends the turn.
        var runner = d.Board.Runner;
        runner.Replace(Velmora.Rules.BoardText.Read(System.Text.RegularExpressions.Regex.Replace(Velmora.Rules.BoardText.Write(runner.State),
            "phase \\w+ value \\d+ sixes \\d+ bot (\\d+) flags \\d+", "phase AwaitingRoll value 0 sixes 2 bot $1 flags 1")));
        Assert.Equal(2, turn.SixStepsCount);
        turn.HighlightPawnsToMove(0, 6);
        Assert.False(turn.nextShotPossible);
        Assert.All(MyPawns(d), p => Assert.False(p.highlight.ActiveSelf));
        MatchDevice.Run(clock, 0.9, d);
        Assert.True(d.Manager.isMyTurn);
        MatchDevice.Run(clock, 0.2, d);
        Assert.False(d.Manager.isMyTurn);
    }

    [Fact]
    public void A_six_after_another_value_counts_from_one_again()
    {
        var (_, d) = LocalFirst();
        d.Turn.HighlightPawnsToMove(0, 6);
        Assert.Equal(1, d.Turn.SixStepsCount);
        MyPawns(d)[0].MakeMove();
        MatchDevice.Run((ManualClock)d.Loop.Clock, 0.5, d);
        d.Turn.HighlightPawnsToMove(0, 2);
        Assert.Equal(0, d.Turn.SixStepsCount);
    }

    [Fact]
    public void A_six_that_no_pawn_can_use_passes_the_turn()
    {
        var (clock, d) = LocalFirst();
        var pawns = MyPawns(d);
        // The pawns stand 1, 2, 3 and 4 steps short of the finish.
        for (var i = 0; i < 4; i++) Place(clock, d, pawns[i], Finish - 1 - i); // a six overshoots the finish from each
        d.Turn.HighlightPawnsToMove(0, 6);
        Assert.All(pawns, p => Assert.False(p.button.ActiveSelf));
        // The turn clock is already paused while the pass is pending, so it cannot run out in that
        // second.
        Assert.True(d.Match.PositionOf(d.Match.myIndex)!.Timer.paused);
        MatchDevice.Run(clock, 1.1, d);
        Assert.False(d.Manager.isMyTurn);
    }

    [Fact]
    public void A_single_movable_pawn_moves_without_a_tap()
    {
        var (_, d) = LocalFirst();
        var pawns = MyPawns(d);
        var clock = (ManualClock)d.Loop.Clock;
        Place(clock, d, pawns[1], 10);
        d.Turn.HighlightPawnsToMove(0, 3);
        // No time passes between the call and this check: currentPosition takes the target, 10 + 3
        // = 13, at once. The other pawns stay in the yard, since a 3 does not bring them out.
        Assert.Equal(13, pawns[1].currentPosition);
        Assert.All(pawns.Where(p => p != pawns[1]), p => Assert.Equal(-1, p.currentPosition));
    }

    [Fact]
    public void A_joined_pair_moves_together_without_a_tap_but_two_single_pawns_wait()
    {
        var (clock, d) = LocalFirst();
        var pawns = MyPawns(d);
        Place(clock, d, pawns[0], 10);
        Place(clock, d, pawns[1], 10);
        Assert.Same(pawns[1], pawns[0].pawnInJoint);
        d.Turn.HighlightPawnsToMove(0, 4);
        // A joined pair shares the roll: a 4 moves both pawns by 2, from 10 to 12.
        Assert.Equal(12, pawns[0].currentPosition);
        Assert.Equal(12, pawns[1].currentPosition);

        // A second match is needed because the first has already used its move. Here the pawns
        // stand apart, so both accept a tap and nothing moves until one is clicked.
        var (clock2, d2) = LocalFirst();
        var others = MyPawns(d2);
        Place(clock2, d2, others[0], 10);
        Place(clock2, d2, others[1], 20);
        d2.Turn.HighlightPawnsToMove(0, 4);
        Assert.Equal(10, others[0].currentPosition);
        Assert.Equal(20, others[1].currentPosition);
        Assert.True(others[0].button.AcceptsPointer && others[1].button.AcceptsPointer);
        others[1].button.Click();
        Assert.Equal(24, others[1].currentPosition);
    }

    [Fact]
    public void Bots_read_the_shared_sequence_at_entry_two_then_three_or_four()
    {
        // Entry 2: a 5 no yard pawn can use; entry 3: a 2 with a choice of two pawns; entries 4 and 5 tell apart
        // whether the choice advanced the cursor.
        var settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "velmora-" + Guid.NewGuid().ToString("N") + ".json"));
        settings.SetInt(BoardSettingKeys.BotValue, 2); // no steering: the bot rolls the sequence as drawn
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0"], firstPlayer: 0, type: MyGameType.TwoPlayer, settings: settings);
        // Entries count from 0. A roll raises the counter and reads the entry one past it: counter
        // 1 reads entry 2 (a 5), counter 2 reads entry 3 (a 2). The choice of a pawn raises it to
        // 3, so the next roll has counter 4 and reads entry 5 (a 1). Had the choice not counted,
        // that roll would have read entry 4 (a 4).
        d.Manager.botDiceValues = [1, 1, 5, 2, 4, 1, 1, 1, 1, 1];
        d.Manager.botDelays = Enumerable.Repeat(2f, 10).ToList();
        var rolls = new List<int>();
        d.Turn.Rolled += (seat, value) => { if (d.Match.playerObjects[seat].isBot) rolls.Add(value); };
        MatchDevice.Run(clock, 0.2, d);
        Assert.Equal(0, d.Match.currentPlayerIndex); // "_BOT0" sorts before "me"
        var bot = d.Match.playerObjects[0];

        Assert.True(MatchDevice.RunUntil(clock, () => rolls.Count == 1, 5, d));
        Assert.Equal(5, rolls[0]);
        Assert.Equal(1, d.Turn.botCounter);

        // The local player lets the clock run out; meanwhile the bot gets two pawns on the board.
        Assert.True(MatchDevice.RunUntil(clock, () => d.Manager.isMyTurn, 5, d));
        Place(clock, d, bot.pawns[0], 5);
        Place(clock, d, bot.pawns[1], 20);
        // The limit is 30 seconds because the local player does not roll, and their whole clock
        // has to run out before the bot's turn comes.
        Assert.True(MatchDevice.RunUntil(clock, () => rolls.Count == 2, 30, d));
        Assert.Equal(2, rolls[1]);
        Assert.True(MatchDevice.RunUntil(clock, () => d.Manager.isMyTurn, 10, d));
        Assert.Equal(3, d.Turn.botCounter); // the roll and the chosen move

        Assert.True(MatchDevice.RunUntil(clock, () => rolls.Count == 3, 30, d));
        Assert.Equal(1, rolls[2]); // entry 5 = counter 4 + 1
        Assert.Equal(4, d.Turn.botCounter);
    }

    [Fact]
    public void Without_a_bot_script_every_device_still_draws_the_same_bot_rolls()
    {
        var clock = new ManualClock();
        var rolls = new List<int>[] { new(), new() };
        var devices = new MatchDevice[2];
        for (var i = 0; i < 2; i++)
        {
            // Each device has its own random source for its own rolls, as real devices do.
            var d = devices[i] = new MatchDevice(clock, "me" + i, ["_BOT0"], type: MyGameType.TwoPlayer, seed: 100 + i);
            // Emptying both lists before any time has run leaves the bot without a script from its
            // first turn.
            d.Manager.botDiceValues = new List<int>();
            d.Manager.botDelays = new List<float>();
            var mine = rolls[i];
            d.Turn.Rolled += (seat, value) => { if (d.Match.playerObjects[seat].isBot) mine.Add(value); };
        }

        Assert.True(MatchDevice.RunUntil(clock, () => rolls[0].Count >= 3 && rolls[1].Count >= 3, 120, devices));
        // One device may have rolled more often than the other by now, so just the first three
        // values are compared.
        Assert.Equal(rolls[0].Take(3), rolls[1].Take(3));
    }

    [Fact]
    public void A_bot_choosing_among_its_pawns_takes_the_first_best_score()
    {
        var settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "velmora-" + Guid.NewGuid().ToString("N") + ".json"));
        settings.SetInt(BoardSettingKeys.BotValue, 2);
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0"], type: MyGameType.TwoPlayer, settings: settings);
        d.Manager.botDiceValues = Enumerable.Repeat(2, 10).ToList();
        // Long enough for the seats to exist, but short enough that the bot has not moved yet.
        MatchDevice.Run(clock, 0.05, d);
        var bot = d.Match.playerObjects[0];
        // Pawn 1 reaches the finish with a 2 (1000); pawns 0 and 2 score less.
        bot.pawns[0].MakeSyncMove(10);
        bot.pawns[1].MakeSyncMove(Finish - 2);
        bot.pawns[2].MakeSyncMove(30);
        // PawnMoved gives the pawn the bot really picked. Pawn 3 is still in the yard and cannot
        // use a 2, so the choice lies between the other three.
        var moved = new List<LudoPawnController>();
        d.Turn.PawnMoved += (pawn, _) => moved.Add(pawn);
        Assert.True(MatchDevice.RunUntil(clock, () => moved.Count > 0, 10, d));
        Assert.Same(bot.pawns[1], moved[0]);
    }

    [Fact]
    public void Another_device_s_roll_move_and_send_home_are_replayed_in_their_field_orders()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        // Seat 1, the other device's, has the first turn.
        var d = new MatchDevice(clock, "A", ["B"], room, type: MyGameType.TwoPlayer, firstPlayer: 1);
        var other = room.Join(new MainLoop(clock), "B");
        other.RaiseEvent(179, 0);
        MatchDevice.Run(clock, 0.3, d);
        var b = d.Match.playerObjects[1];

        other.RaiseEvent(50, "6;1");
        MatchDevice.Run(clock, 0.05, d);
        Assert.Equal(6, d.Turn.steps);
        Assert.True(b.dice!.IsRolling);

        // A move that arrives while the roll still tumbles waits for it.
        other.RaiseEvent(51, "3;1;6"); // pawn 3 of seat 1 enters with a six
        MatchDevice.Run(clock, 0.05, d);
        Assert.Equal(-1, b.pawns[3].currentPosition);
        MatchDevice.Run(clock, 1, d);
        Assert.Equal(0, b.pawns[3].currentPosition);
        other.RaiseEvent(50, "5;1");
        other.RaiseEvent(51, "3;1;5");
        MatchDevice.Run(clock, 1.5, d);
        Assert.Equal(5, b.pawns[3].currentPosition);

        other.RaiseEvent(52, "1;3"); // seat first, then pawn
        MatchDevice.Run(clock, 0.5, d);
        Assert.Equal(-1, b.pawns[3].currentPosition);
        Assert.DoesNotContain(b.pawns[3], b.pawns[3].path[5].pawns);
    }

    /// <summary>
    /// The payloads break one rule at a time: text for a number, seat 7, pawn 9, a value of 9, a
    /// field too few, a field too many, seat −1, a roll without a seat, and a roll of 7.
    /// </summary>
    [Theory]
    [InlineData(51, "x;1;6")]
    [InlineData(51, "3;7;6")]
    [InlineData(51, "9;1;6")]
    [InlineData(51, "3;1;9")]
    [InlineData(51, "3;1")]
    [InlineData(52, "1;3;0")]
    [InlineData(52, "-1;0")]
    [InlineData(50, "6")]
    [InlineData(50, "7;1")]
    public void A_room_event_that_names_nothing_real_is_dropped(byte code, string payload)
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var d = new MatchDevice(clock, "A", ["B"], room, type: MyGameType.TwoPlayer);
        var other = room.Join(new MainLoop(clock), "B");
        MatchDevice.Run(clock, 0.3, d);
        // Taken once the match has started, so a later difference can come from the events below.
        var steps = d.Turn.steps;

        other.RaiseEvent(code, payload);
        other.RaiseEvent(code, 51); // not text at all
        MatchDevice.Run(clock, 1, d);

        Assert.Equal(steps, d.Turn.steps);
        Assert.All(d.Match.playerObjects.SelectMany(s => s.pawns), p => Assert.Equal(-1, p.currentPosition));
        Assert.All(d.Match.playerObjects, s => Assert.False(s.dice!.IsRolling));
    }

    [Theory]
    [InlineData(false)] // the roll moves nothing
    [InlineData(true)]  // the roll moves the one pawn on the board
    public void A_turn_ended_while_its_own_end_is_pending_leaves_the_next_bot_its_whole_turn(bool pawnOut)
    {
        var settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "velmora-" + Guid.NewGuid().ToString("N") + ".json"));
        // With this setting on, the key held down below decides the value rolled, so the test gets
        // its 3 without depending on chance.
        settings.SetInt(BoardSettingKeys.DeveloperDiceControls, 1);
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0"], firstPlayer: 1, type: MyGameType.TwoPlayer, settings: settings);
        MatchDevice.Run(clock, 0.2, d);
        Assert.True(d.Manager.isMyTurn);

        var mine = d.Match.playerObjects[d.Match.myIndex];
        if (pawnOut) Place(clock, d, mine.pawns[0], 5);
        // A 3 moves nothing, or the one pawn out: either way the turn ends by itself a moment later...
        d.Keys.Set(3, true);
        d.Turn.dice[0].button.Click();
        // The pending end sits in a different place in each row: on the controller when nothing
        // could move, on the pawn when one did. Waiting for either makes sure that an end is
        // really queued before the turn is ended from outside.
        Assert.True(MatchDevice.RunUntil(clock, () => d.Turn.IsInvoking(nameof(Velmora.Game.Match.LudoGameController.sendFinishTurnWithDelay))
                                                      || mine.pawns.Any(p => p.IsInvoking("finishTurn")), 5, d));
        // ...but something else ends it first, as the catch-up for a returning player does.
        d.Match.SendFinishTurn();
        Assert.Equal(0, d.Match.currentPlayerIndex);
        // Runs past the moment at which the earlier end was due. If it were still queued, it would
        // end the bot's turn and hand play back to the local player.
        MatchDevice.Run(clock, Velmora.Game.Match.LudoGameController.TurnEndDelay + 0.2, d);
        Assert.Equal(0, d.Match.currentPlayerIndex); // the bot still plays its turn
    }
}
