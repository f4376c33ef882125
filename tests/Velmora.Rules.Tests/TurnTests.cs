using Velmora.Rules;

namespace Velmora.Rules.Tests;

/// <summary>Rolls, turn ends and hand-overs, and the commands the rules refuse.</summary>
public class TurnTests
{
    private static readonly string[] Empty4 = ["-1 -1 -1 -1", "-1 -1 -1 -1", "-1 -1 -1 -1", "-1 -1 -1 -1"];

    [Fact]
    public void The_third_six_moves_nothing_and_its_count_stays_for_the_hash_until_the_next_roll()
    {
        var board = BoardText.Read("board 1 seats 2 sixes 2 flags 0|seat 0 : 10 -1 -1 -1|seat 1 : -1 -1 -1 -1");
        var third = board.Take(MatchCommand.Roll(0, 6));
        Assert.Equal(TurnPhase.TurnEnding, third.State.Phase);
        Assert.Equal(new Outcome(OutcomeKind.TurnOver, 0, Value: (int)TurnEndReason.ThirdSix), third.Outcomes.Find(OutcomeKind.TurnOver));

        var passed = third.State.Take(MatchCommand.EndTurn(0));
        Assert.Equal(1, passed.State.CurrentSeat);
        Assert.Equal(3, passed.State.SixesInARow);
        Assert.Equal(0, passed.State.SixesThisTurn);
        Assert.Equal(1, passed.State.Take(MatchCommand.Roll(1, 6)).State.SixesInARow);
    }

    [Theory]
    [InlineData("-1 -1 -1 -1", 3)]
    [InlineData("56 56 56 55", 6)]
    public void A_roll_that_moves_nothing_ends_the_turn(string pawns, int value)
    {
        var rolled = Boards.With(MatchMode.Classic, pawns, "-1 -1 -1 -1").Take(MatchCommand.Roll(0, value));
        Assert.Equal(TurnPhase.TurnEnding, rolled.State.Phase);
        Assert.Equal((int)TurnEndReason.NothingToMove, rolled.Outcomes.Find(OutcomeKind.TurnOver)!.Value.Value);
    }

    [Fact]
    public void A_six_and_its_move_give_another_roll_and_a_plain_move_ends_the_turn()
    {
        var six = Boards.With(MatchMode.Classic, Empty4).Take(MatchCommand.Roll(0, 6));
        Assert.Equal(new Outcome(OutcomeKind.MovesOffered, 0, -1, Value: 6, Other: 0b1111), six.Outcomes.Find(OutcomeKind.MovesOffered));
        var entered = six.State.Take(MatchCommand.Move(0, 2));
        Assert.Equal("-1 -1 0 -1", entered.State.Pawns(0));
        Assert.Equal(TurnPhase.AwaitingRoll, entered.State.Phase);

        var walked = entered.State.Take(MatchCommand.Roll(0, 4)).State.Take(MatchCommand.Move(0, 2, value: 4));
        Assert.Equal(4, walked.State.Position(0, 2));
        Assert.Equal(TurnPhase.TurnEnding, walked.State.Phase);
        Assert.Equal(1, walked.State.Take(MatchCommand.EndTurn(0)).State.CurrentSeat);
    }

    [Fact]
    public void The_turn_skips_seats_that_no_longer_play()
    {
        var board = BoardText.Read("board 1 seats 4 kind Private turn 0 phase TurnEnding|seat 0 : -1 -1 -1 -1|seat 1 placed : 56 56 56 56|seat 2 out : -1 -1 -1 -1|seat 3 : -1 -1 -1 -1");
        Assert.Equal(3, board.Take(MatchCommand.EndTurn(0)).State.CurrentSeat);
    }

    public static TheoryData<string, string, MatchCommand, Refusal> Refusals => new()
    {
        { "another seat's roll", "phase AwaitingRoll", MatchCommand.Roll(1, 3), Refusal.NotThisSeatsTurn },
        { "a dice shows 1 to 6", "phase AwaitingRoll", MatchCommand.Roll(0, 7), Refusal.ValueOutOfRange },
        { "a roll before the move", "phase AwaitingMove value 3", MatchCommand.Roll(0, 3), Refusal.NotTimeToRoll },
        { "a roll after the turn", "phase TurnEnding", MatchCommand.Roll(0, 3), Refusal.NotTimeToRoll },
        { "a move before a roll", "phase AwaitingRoll", MatchCommand.Move(0, 0), Refusal.NoRollToMoveBy },
        { "a pawn that cannot move", "phase AwaitingMove value 3", MatchCommand.Move(0, 1), Refusal.IllegalMove },
        { "another value than rolled", "phase AwaitingMove value 3", MatchCommand.Move(0, 0, 4), Refusal.WrongValue },
        { "no such pawn", "phase AwaitingMove value 3", MatchCommand.Move(0, 4), Refusal.NoSuchPawn },
        { "no such seat", "phase AwaitingRoll", MatchCommand.Leave(4), Refusal.NoSuchSeat },
        { "a seat that left", "phase AwaitingRoll", MatchCommand.Leave(3), Refusal.SeatNotPlaying },
        { "another seat's end of turn", "phase TurnEnding", MatchCommand.EndTurn(2), Refusal.NotThisSeatsTurn },
        { "anything after the end", "phase Over", MatchCommand.EndTurn(0), Refusal.MatchOver },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_rules_refuse_with_a_reason_and_leave_the_board_as_it_was(string name, string phase, MatchCommand command, Refusal refusal)
    {
        var board = BoardText.Read($"board 1 seats 4 kind Private {phase}|seat 0 : 10 -1 -1 -1|seat 1 : -1 -1 -1 -1|seat 2 : -1 -1 -1 -1|seat 3 out : -1 -1 -1 -1");
        var result = board.Apply(command);
        Assert.True(refusal == result.Refusal, name + ": " + result.Refusal);
        Assert.Equal(BoardText.Write(board), BoardText.Write(result.State));
        Assert.Equal(0, result.Outcomes.Count);
    }

    [Fact]
    public void Where_the_referee_draws_the_dice_a_human_never_rolls_a_six_after_a_six()
    {
        var strict = BoardState.New(2, MatchMode.Classic, MatchKind.TwoPlayer, bots: 0b10, strictDice: true);
        var six = strict.Take(MatchCommand.Roll(0, 6)).State.Take(MatchCommand.Move(0, 0)).State;
        Assert.Equal(Refusal.SecondSixForHuman, six.Apply(MatchCommand.Roll(0, 6)).Refusal);
        Assert.True(six.Apply(MatchCommand.Roll(0, 5)).Accepted);
        // The game's own dice may be fixed for development: there a second six is played.
        var loose = BoardState.New(2, MatchMode.Classic, MatchKind.TwoPlayer);
        Assert.True(loose.Take(MatchCommand.Roll(0, 6)).State.Take(MatchCommand.Move(0, 0)).State.Apply(MatchCommand.Roll(0, 6)).Accepted);
    }

    [Fact]
    public void A_seat_that_leaves_sends_its_pawns_home_and_the_turn_passes()
    {
        var board = Boards.With(MatchMode.Classic, 1, "10 -1 -1 -1", "20j1* 20j0 30 -1", "-1 -1 -1 -1", "-1 -1 -1 -1");
        var left = board.Take(MatchCommand.Leave(1));
        Assert.Equal("-1 -1 -1 -1", left.State.Pawns(1));
        Assert.Equal(SeatStatus.Out, left.State.Status(1));
        Assert.Equal(2, left.State.CurrentSeat);
        Assert.Equal(0, left.State.PawnsAt(1, 20));
        Assert.False(left.State.IsOver);
    }

    [Fact]
    public void When_one_seat_is_left_it_wins()
    {
        var left = BoardState.New(2, MatchMode.Classic, MatchKind.TwoPlayer).Take(MatchCommand.Leave(0));
        Assert.True(left.State.IsOver);
        Assert.Equal(1, left.State.SeatAtPlace(1));
    }

    [Fact]
    public void The_third_missed_turn_takes_the_seat_out()
    {
        var board = BoardState.New(4, MatchMode.Classic, MatchKind.Private);
        for (var miss = 1; miss <= 3; miss++)
        {
            var missed = board.Take(MatchCommand.MissedTurn(0));
            Assert.Equal(miss == 3, missed.Outcomes.Contains(OutcomeKind.SeatOut));
            board = missed.State;
            // Round the table back to seat 0.
            while (!board.IsOver && board.CurrentSeat != 0 && board.IsPlaying(0)) board = board.Take(MatchCommand.EndTurn(board.CurrentSeat)).State;
        }
        Assert.Equal(SeatStatus.Out, board.Status(0));
        Assert.Equal(3, board.MissedTurns(0));
    }

    [Fact]
    public void A_board_where_nothing_can_ever_move_opens_every_home_at_the_hand_over()
    {
        // Every pawn of both seats waits at its home entrance (position 50) with its home locked.
        var board = BoardText.Read("board 1 seats 2 mode Master phase TurnEnding|seat 0 : 50 50 50 50|seat 1 : 50 50 50 50");
        Assert.True(DeadPosition.IsDead(board));
        var passed = board.Take(MatchCommand.EndTurn(0));
        Assert.True(passed.Outcomes.Contains(OutcomeKind.EveryHomeOpened));
        Assert.True(passed.State.CanEnterHome(0) && passed.State.CanEnterHome(1));
        Assert.False(DeadPosition.IsDead(passed.State));
        Assert.False(DeadPosition.IsDead(BoardText.Read("board 1 seats 2 mode Master|seat 0 : 50 50 50 -1|seat 1 : 50 50 50 50")));
    }

    [Fact]
    public void Applying_in_place_allocates_nothing()
    {
        var board = BoardState.New(4, MatchMode.Classic, MatchKind.FourPlayer, bots: 0b1111);
        var outcomes = new Outcomes();
        var draws = new TestRandom(3);
        var script = Enumerable.Range(0, 100).Select(i => i % 6 + 1).ToArray();
        MatchRules.Apply(ref board, BotRules.NextCommand(board, script, 100, 15, draws), ref outcomes);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200 && !board.IsOver; i++)
            MatchRules.Apply(ref board, BotRules.NextCommand(board, script, 100, 15, draws), ref outcomes);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
