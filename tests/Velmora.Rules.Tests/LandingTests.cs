using Velmora.Rules;

namespace Velmora.Rules.Tests;

/// <summary>What a move does where it lands, through a roll and a move of seat 0.</summary>
public class LandingTests
{
    private static MatchResult RollAndMove(BoardState board, int value, int pawn)
    {
        var rolled = board.Take(MatchCommand.Roll(0, value));
        return rolled.State.Take(MatchCommand.Move(0, pawn));
    }

    [Fact]
    public void A_lone_pawn_is_captured_and_the_capture_opens_the_home_and_earns_a_roll()
    {
        var board = Boards.With(MatchMode.Master, "10 -1 -1 -1", "-1 -1 -1 -1", "38 20 -1 -1", "-1 -1 -1 -1");
        var moved = RollAndMove(board, 2, 0);
        Assert.Equal("-1 20 -1 -1", moved.State.Pawns(2));
        Assert.Contains(new Outcome(OutcomeKind.Captured, 2, 0, 38, -1), moved.Outcomes.List());
        Assert.Contains(new Outcome(OutcomeKind.HomeOpened, 0), moved.Outcomes.List());
        Assert.True(moved.State.CanEnterHome(0));
        Assert.Equal(TurnPhase.AwaitingRoll, moved.State.Phase);
        Assert.True(moved.Outcomes.Contains(OutcomeKind.ExtraRoll));
    }

    [Fact]
    public void Nothing_is_captured_on_a_protected_square()
    {
        // Square 8 is a star: seat 2 stands there at its position 34.
        var board = Boards.With(MatchMode.Classic, "6 -1 -1 -1", "-1 -1 -1 -1", "34 -1 -1 -1", "-1 -1 -1 -1");
        var moved = RollAndMove(board, 2, 0);
        Assert.Equal("34 -1 -1 -1", moved.State.Pawns(2));
        Assert.Equal(2, moved.State.PawnsAt(0, 8));
        Assert.Equal(TurnPhase.TurnEnding, moved.State.Phase);
    }

    [Fact]
    public void Two_own_pawns_join_where_joints_form_and_stay_apart_in_Master()
    {
        var classic = RollAndMove(Boards.With(MatchMode.Classic, "10 12 -1 -1", "-1 -1 -1 -1"), 2, 0).State;
        Assert.Equal(1, classic.PartnerOf(0, 0));
        Assert.True(classic.LeadsJoint(0, 0));
        Assert.False(classic.LeadsJoint(0, 1));

        var master = RollAndMove(Boards.With(MatchMode.Master, "10 12 -1 -1", "-1 -1 -1 -1"), 2, 0).State;
        Assert.False(master.InJoint(0, 0));
        Assert.Equal(2, master.PawnsAt(0, 12));
    }

    [Fact]
    public void In_Master_two_pawns_of_a_seat_are_safe_and_in_Classic_a_joint_takes_a_joint()
    {
        var master = RollAndMove(Boards.With(MatchMode.Master, "10 -1 -1 -1", "-1 -1 -1 -1", "38 38 -1 -1", "-1 -1 -1 -1"), 2, 0);
        Assert.Equal("38 38 -1 -1", master.State.Pawns(2));

        var classic = RollAndMove(Boards.With(MatchMode.Classic, "9j1* 9j0 -1 -1", "-1 -1 -1 -1", "38j1* 38j0 -1 -1", "-1 -1 -1 -1"), 6, 1);
        Assert.Equal("12 12 -1 -1", classic.State.Pawns(0));
        Assert.Equal("-1 -1 -1 -1", classic.State.Pawns(2));
        Assert.False(classic.State.InJoint(2, 0));
    }

    [Fact]
    public void A_joint_splits_on_a_protected_square()
    {
        var moved = RollAndMove(Boards.With(MatchMode.Classic, "5j1* 5j0 -1 -1", "-1 -1 -1 -1"), 6, 1);
        Assert.Equal("8 8 -1 -1", moved.State.Pawns(0));
        Assert.False(moved.State.InJoint(0, 0));
        Assert.True(moved.Outcomes.Contains(OutcomeKind.JointSplit));
        // The six still gives another roll.
        Assert.Equal(TurnPhase.AwaitingRoll, moved.State.Phase);
    }

    [Fact]
    public void A_finished_pawn_earns_a_roll_and_the_last_one_takes_the_place()
    {
        var one = RollAndMove(Boards.With(MatchMode.Classic, "55 -1 -1 -1", "-1 -1 -1 -1"), 1, 0);
        Assert.True(one.Outcomes.Contains(OutcomeKind.Finished));
        Assert.Equal(TurnPhase.AwaitingRoll, one.State.Phase);

        var last = RollAndMove(Boards.With(MatchMode.Classic, "55 56 56 56", "-1 -1 -1 -1"), 1, 0);
        Assert.Equal(new Outcome(OutcomeKind.Placed, 0, Value: 1), last.Outcomes.Find(OutcomeKind.Placed));
        // Two seats: the other is second, and the match is over.
        Assert.Equal(2, last.State.PlaceOf(1));
        Assert.True(last.State.IsOver);
        Assert.Equal(Refusal.MatchOver, last.State.Apply(MatchCommand.Roll(1, 3)).Refusal);
    }

    [Theory]
    [InlineData(MatchKind.FourPlayer, true)]
    [InlineData(MatchKind.Private, false)]
    public void A_four_player_match_ends_at_its_first_place_and_a_private_one_plays_on(MatchKind kind, bool over)
    {
        var board = BoardText.Read($"board 1 seats 4 mode Quick kind {kind}|seat 0 open : 55 -1 -1 -1|seat 1 : -1 -1 -1 -1|seat 2 : -1 -1 -1 -1|seat 3 : -1 -1 -1 -1");
        var moved = RollAndMove(board, 1, 0);
        Assert.Equal(1, moved.State.PlaceOf(0));
        Assert.Equal(over, moved.State.IsOver);
        if (!over) Assert.Equal(1, moved.State.CurrentSeat);
    }

    [Fact]
    public void A_pawn_forced_onto_a_square_lands_by_the_rules_and_leaves_the_turn_alone()
    {
        // Seat 0's pawn 0 is forced to 12, where seat 2's lone pawn rests (its position 38).
        var board = new BoardBuilder(4, MatchMode.Classic, MatchKind.FourPlayer)
            .Turn(1).Pawn(2, 0, 38).Pawn(0, 1, 12).Pawn(0, 0, 12).Build();
        var outcomes = new Outcomes();
        MatchRules.Land(ref board, 0, 0, ref outcomes);
        Assert.Equal(-1, board.Position(2, 0));
        Assert.Equal(1, board.PartnerOf(0, 0));
        Assert.True(outcomes.Contains(OutcomeKind.Captured) && outcomes.Contains(OutcomeKind.JointFormed));
        Assert.Equal((1, TurnPhase.AwaitingRoll, false), (board.CurrentSeat, board.Phase, board.ExtraRoll));
    }

    [Fact]
    public void A_seat_seated_at_another_corner_meets_the_others_where_that_corner_puts_it()
    {
        // Three seats on consecutive corners, but the third placed at corner 3: its start square is 39.
        var board = new BoardBuilder(3, MatchMode.Classic, MatchKind.Private).Corner(2, 3).Pawn(2, 0, 0).Pawn(0, 0, 39).Build();
        Assert.Equal(2, board.PawnsAt(0, 39));
        Assert.Throws<InvalidOperationException>(() => new BoardBuilder(2, MatchMode.Classic, MatchKind.TwoPlayer).Pawn(0, 0, 5).Joint(0, 0, 1));
        var text = BoardText.Write(board);
        Assert.Contains("corner 3", text);
        Assert.Equal(text, BoardText.Write(BoardText.Read(text)));
    }
}
