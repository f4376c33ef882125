using Velmora.Game.App;

namespace Velmora.Game.Tests.Board;

/// <summary>Which moves the pawn of seat 0 may make, on boards set up through the landing rules.</summary>
public class MoveRulesTests
{
    public enum Setup
    {
        /// <summary>The pawn in its yard.</summary>
        Yard,
        /// <summary>The pawn alone at position 10.</summary>
        Alone,
        /// <summary>A joint of seat 0 at position 10 (two pawns met there).</summary>
        OwnJointHere,
        /// <summary>The pawn at 10, a joint of seat 1 at 12.</summary>
        OpponentJointAhead,
        /// <summary>The pawn at 10, another joint of seat 0 at 12.</summary>
        OwnJointAhead,
        /// <summary>A joint of seat 0 at 10, a joint of seat 1 at 12.</summary>
        JointFacingOpponentJoint,
        /// <summary>A joint of seat 0 at 10, another joint of seat 0 at 12.</summary>
        JointFacingOwnJoint,
        /// <summary>The pawn at 53, three squares before the finish.</summary>
        NearFinish,
        /// <summary>The pawn on the finish.</summary>
        Finished,
        /// <summary>The pawn at 48, three squares before its home column starts.</summary>
        BeforeHome,
        /// <summary>As <see cref="BeforeHome"/>, after the seat captured once.</summary>
        BeforeHomeAfterCapture,
    }

    [Theory]
    // Yard: only a six, in every mode.
    [InlineData(MyGameMode.Classic, Setup.Yard, 6, true)]
    [InlineData(MyGameMode.Classic, Setup.Yard, 5, false)]
    [InlineData(MyGameMode.Master, Setup.Yard, 6, true)]
    [InlineData(MyGameMode.Quick, Setup.Yard, 1, false)]
    [InlineData(MyGameMode.Classic, Setup.Alone, 3, true)]
    // A joint moves only on even values, half as far.
    [InlineData(MyGameMode.Classic, Setup.OwnJointHere, 3, false)]
    [InlineData(MyGameMode.Classic, Setup.OwnJointHere, 4, true)]
    [InlineData(MyGameMode.Quick, Setup.OwnJointHere, 5, false)]
    // A joint blocks passing and landing, whoever owns it.
    [InlineData(MyGameMode.Classic, Setup.OpponentJointAhead, 1, true)]
    [InlineData(MyGameMode.Classic, Setup.OpponentJointAhead, 2, false)]
    [InlineData(MyGameMode.Classic, Setup.OpponentJointAhead, 5, false)]
    [InlineData(MyGameMode.Classic, Setup.OwnJointAhead, 2, false)]
    [InlineData(MyGameMode.Classic, Setup.OwnJointAhead, 4, false)]
    // A joint may land on another seat's joint, never on its own seat's other joint.
    [InlineData(MyGameMode.Classic, Setup.JointFacingOpponentJoint, 4, true)]
    [InlineData(MyGameMode.Classic, Setup.JointFacingOpponentJoint, 6, false)]
    [InlineData(MyGameMode.Classic, Setup.JointFacingOwnJoint, 4, false)]
    // The finish takes the exact value.
    [InlineData(MyGameMode.Classic, Setup.NearFinish, 1, true)]
    [InlineData(MyGameMode.Classic, Setup.NearFinish, 3, true)]
    [InlineData(MyGameMode.Classic, Setup.NearFinish, 4, false)]
    [InlineData(MyGameMode.Classic, Setup.Finished, 1, false)]
    [InlineData(MyGameMode.Classic, Setup.Finished, 6, false)]
    // Entering the home stretch needs a capture first in Master and Quick.
    [InlineData(MyGameMode.Classic, Setup.BeforeHome, 3, true)]
    [InlineData(MyGameMode.Master, Setup.BeforeHome, 2, true)]
    [InlineData(MyGameMode.Master, Setup.BeforeHome, 3, false)]
    [InlineData(MyGameMode.Quick, Setup.BeforeHome, 6, false)]
    [InlineData(MyGameMode.Master, Setup.BeforeHomeAfterCapture, 3, true)]
    [InlineData(MyGameMode.Quick, Setup.BeforeHomeAfterCapture, 6, true)]
    public void A_move_is_allowed_only_where_the_rules_let_it(MyGameMode mode, Setup setup, int steps, bool expected)
    {
        using var f = new BoardFixture(mode: mode);
        var pawn = f.Pawn(0, 0);
        Arrange(f, setup);
        Assert.Equal(expected, pawn.CheckIfCanMove(steps));
        Assert.Equal(expected, pawn.highlight.ActiveSelf);
    }

    private static void Arrange(BoardFixture f, Setup setup)
    {
        var me = f.Pawn(0, 0);
        var mine = f.Pawn(0, 1);
        var theirs = f.Pawn(1, 0);
        var theirs2 = f.Pawn(1, 1);
        int Theirs(int index) => BoardFixture.SameSquare(theirs, me, index);
        switch (setup)
        {
            case Setup.Yard:
                break;
            case Setup.Alone:
                f.Place((me, 10));
                break;
            case Setup.OwnJointHere:
                f.Place((me, 10), (mine, 10));
                Assert.NotNull(me.pawnInJoint);
                break;
            case Setup.OpponentJointAhead:
                f.Place((me, 10), (theirs, Theirs(12)), (theirs2, Theirs(12)));
                Assert.NotNull(theirs.pawnInJoint);
                break;
            case Setup.OwnJointAhead:
                f.Place((me, 10), (mine, 12), (f.Pawn(0, 2), 12));
                break;
            case Setup.JointFacingOpponentJoint:
                f.Place((me, 10), (mine, 10), (theirs, Theirs(12)), (theirs2, Theirs(12)));
                break;
            case Setup.JointFacingOwnJoint:
                f.Place((me, 10), (mine, 10), (f.Pawn(0, 2), 12), (f.Pawn(0, 3), 12));
                break;
            case Setup.NearFinish:
                f.Place((me, 53));
                break;
            case Setup.Finished:
                f.Place((me, 56));
                break;
            case Setup.BeforeHome:
                f.Place((me, 48));
                break;
            case Setup.BeforeHomeAfterCapture:
                f.Place((me, 40), (theirs, Theirs(41)));
                f.Turn.steps = 1;
                me.MakeMovePC();
                f.Settle();
                Assert.True(f.Board.CanEnterHome(0));
                f.Place((me, 48));
                break;
        }
    }

    [Fact]
    public void A_joint_blocks_its_own_seat_too()
    {
        using var f = new BoardFixture();
        var (a, b, c) = (f.Pawn(0, 0), f.Pawn(0, 1), f.Pawn(0, 2));
        f.Place((a, 12), (b, 12), (c, 9));
        Assert.False(c.CheckIfCanMove(3));
        Assert.False(c.CheckIfCanMove(5));
        Assert.True(c.CheckIfCanMove(2));
        Assert.True(a.CheckIfCanMove(2));
    }
}
