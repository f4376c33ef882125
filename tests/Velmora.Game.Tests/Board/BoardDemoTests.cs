/*
 * Arranges the demo position for each board rotation and checks the state that the landing rules
 * leave behind: single pawns, a finished pawn, a shared star square and a joint pair.
 */
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class BoardDemoTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Demo_arrangement_is_reached_through_the_landing_rules(int rotation)
    {
        using var f = new BoardFixture(seats: 4, rotation: rotation);
        BoardDemo.Arrange(f.View);
        f.Settle();

        var local = f.View.PawnsAtPosition(0);
        Assert.Equal(BoardDemo.MidTrack, local[0].currentPosition);
        Assert.Single(local[0].path[BoardDemo.MidTrack].pawns);
        Assert.Equal(BoardDemo.HomeColumnPosition, local[1].currentPosition);
        Assert.Contains(local[2], local[2].path[^1].pawns);

        var star = f.View.Path(f.View.CornerAtPosition(1))[BoardLayout.StarOffset];
        Assert.True(star.isProtectedPlace);
        // Pawns of three seats stand here together, which works because the square is protected
        // and landing captures nobody.
        Assert.Equal(3, star.pawns.Select(p => p.playerIndex).Distinct().Count());

        var joint = f.View.PawnsAtPosition(3);
        // The link is read from joint[2], which is also the pawn that shows the marker for a pair.
        Assert.Same(joint[3], joint[2].pawnInJoint);
        Assert.True(joint[2].pawnTopMultiple.ActiveSelf);
        Assert.Equal(16, f.View.AllPawns.Count());
    }
}
