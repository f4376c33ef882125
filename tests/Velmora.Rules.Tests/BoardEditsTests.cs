namespace Velmora.Rules.Tests;

/// <summary>The edits a device makes outside a seat's commands keep the board whole, as the commands do.</summary>
public class BoardEditsTests
{
    [Fact]
    public void A_pawn_forced_onto_its_partner_joins_it_and_the_joint_blocks_the_way_as_one_made_by_a_move()
    {
        // Seat 1's pawn at its position 33 stands on the square three before seat 0's position 10.
        var board = Boards.With(MatchMode.Classic, "10 -1 -1 -1", "33 -1 -1 -1");
        var outcomes = new Outcomes();
        BoardEdits.PlacePawn(ref board, 0, 1, 10, ref outcomes);

        Assert.Contains(new Outcome(OutcomeKind.JointFormed, 0, 1, Other: 0), outcomes.List());
        Assert.Equal(0, board.PartnerOf(0, 1));
        // The other seat's pawn behind cannot pass the joint, as after a move that formed it.
        var moved = Boards.With(MatchMode.Classic, "7 10 -1 -1", "33 -1 -1 -1").Take(MatchCommand.Roll(0, 3)).State.Take(MatchCommand.Move(0, 0)).State;
        Assert.Equal(MoveLegality.CanMove(moved, 1, 0, 6), MoveLegality.CanMove(board, 1, 0, 6));
        Assert.False(MoveLegality.CanMove(board, 1, 0, 6));

        // Forced away, the pawn breaks the joint and its partner stays; forced home, it leaves the board alone.
        BoardEdits.PlacePawn(ref board, 0, 1, 20, ref outcomes);
        Assert.Equal("10 20 -1 -1", board.Pawns(0));
        Assert.False(board.InJoint(0, 0));
        Assert.True(MoveLegality.CanMove(board, 1, 0, 6));
        BoardEdits.PlacePawn(ref board, 0, 1, -1, ref outcomes);
        Assert.Equal("10 -1 -1 -1", board.Pawns(0));
        Assert.Equal(0, outcomes.Count);
    }

    [Fact]
    public void A_turn_handed_straight_to_a_seat_starts_fresh_and_a_match_over_only_moves_the_seat()
    {
        var rolled = Boards.With(MatchMode.Classic, "10 -1 -1 -1", "5 -1 -1 -1").Take(MatchCommand.Roll(0, 6)).State;
        var outcomes = new Outcomes();
        BoardEdits.HandTurnTo(ref rolled, 1, ref outcomes);
        Assert.Equal(1, rolled.CurrentSeat);
        Assert.Equal(TurnPhase.AwaitingRoll, rolled.Phase);
        Assert.Equal(0, rolled.SixesThisTurn);
        Assert.False(rolled.ExtraRoll);
        Assert.Contains(new Outcome(OutcomeKind.TurnPassed, 1, From: 0), outcomes.List());
        Assert.True(rolled.Apply(MatchCommand.Roll(1, 4)).Accepted);

        var over = Boards.With(MatchMode.Classic, "10 -1 -1 -1", "5 -1 -1 -1").Take(MatchCommand.Leave(1)).State;
        Assert.True(over.IsOver);
        BoardEdits.HandTurnTo(ref over, 1, ref outcomes);
        Assert.Equal(1, over.CurrentSeat);
        Assert.True(over.IsOver);
    }
}
