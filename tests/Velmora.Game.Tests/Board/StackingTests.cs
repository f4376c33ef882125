using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class StackingTests
{
    /// <summary>
    /// Pawn count, offsets from the centre and scale. Neighbours stand 20 / count apart around the
    /// centre: four pawns are 5 apart, from -7.5 to 7.5. Each pawn beyond the first takes 0.05 off
    /// the scale.
    /// </summary>
    public static TheoryData<int, float[], float> Rows => new()
    {
        { 1, [0f], 1f },
        { 2, [-5f, 5f], 0.95f },
        { 3, [-20f / 3, 0f, 20f / 3], 0.90f },
        { 4, [-7.5f, -2.5f, 2.5f, 7.5f], 0.85f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Pawns_on_one_square_share_a_row_and_shrink_with_their_number(int count, float[] offsets, float scale)
    {
        using var f = new BoardFixture(seats: 4);
        var star = f.Pawn(0, 0).path[8];
        // Arrival order: seat 1, the local seat 0, then seats 2 and 3.
        var arriving = new[] { f.Pawn(1, 0), f.Pawn(0, 0), f.Pawn(2, 0), f.Pawn(3, 0) }.Take(count).ToArray();
        foreach (var pawn in arriving) f.Place((pawn, BoardFixture.SameSquare(pawn, f.Pawn(0, 0), 8)));

        Assert.Equal(arriving, star.pawns);
        // Other seats first in reverse order of arrival, the local seat last, drawn on top.
        var drawOrder = arriving.Where(p => p.playerIndex != 0).Reverse().Concat(arriving.Where(p => p.playerIndex == 0)).ToArray();
        // Four pawns arrive as seats 1, 0, 2, 3 and are drawn as 3, 2, 1, 0, so seat 3 stands at
        // -7.5 and the local pawn at 7.5.
        for (var k = 0; k < count; k++)
        {
            var pawn = drawOrder[k];
            Assert.Equal(star.Position.X + offsets[k], pawn.node.AnchoredPosition.X, 3);
            Assert.Equal(star.Position.Y, pawn.node.AnchoredPosition.Y, 3);
            Assert.Equal(scale * pawn.initScale.X, pawn.node.Scale.X, 4);
        }
        var siblings = drawOrder.Select(p => p.node.SiblingIndex).ToArray();
        Assert.Equal(siblings.Order(), siblings);
    }

    [Fact]
    public void Pawns_left_behind_close_up_when_one_walks_away()
    {
        using var f = new BoardFixture(seats: 4);
        var (a, b) = (f.Pawn(0, 0), f.Pawn(1, 0));
        f.Place((a, 8), (b, BoardFixture.SameSquare(b, a, 8)));
        f.Turn.steps = 1;
        a.MakeMovePC();
        // Checked without settling: the row closes as soon as the walk begins, not when it ends.
        Assert.Equal(a.path[8].Position, b.node.AnchoredPosition);
        Assert.Equal(b.initScale, b.node.Scale);
    }

    [Fact]
    public void A_highlighted_pawn_stands_at_full_size_and_returns_to_its_place_in_the_row()
    {
        using var f = new BoardFixture(seats: 4);
        var (a, b) = (f.Pawn(0, 0), f.Pawn(1, 0));
        f.Place((a, 8), (b, BoardFixture.SameSquare(b, a, 8)));
        var laidOut = a.node.AnchoredPosition;
        Assert.True(a.CheckIfCanMove(2));
        Assert.Equal(a.initScale, a.node.Scale);
        Assert.True(a.button.ActiveSelf && a.button.Interactable);

        a.Highlight(false);
        Assert.False(a.highlight.ActiveSelf);
        Assert.False(a.button.Interactable);
        Assert.Equal(laidOut, a.node.AnchoredPosition);
        Assert.Equal(0.95f * a.initScale.X, a.node.Scale.X, 4);
    }

    /// <summary>
    /// A 6 would bring this pawn out of its yard, and entering sets isOnBoard at once, so reading
    /// it right after the click is enough to show the tap was ignored.
    /// </summary>
    [Fact]
    public void A_bots_pawns_are_marked_but_cannot_be_tapped()
    {
        using var f = new BoardFixture();
        f.Seat(1).isBot = true;
        f.SetCurrent(1);
        var pawn = f.Pawn(1, 0);
        Assert.True(pawn.CheckIfCanMove(6));
        Assert.True(pawn.highlight.ActiveSelf);
        pawn.button.Click();
        Assert.False(pawn.isOnBoard);
    }

    [Fact]
    public void A_bots_marks_go_when_it_moves_so_a_roll_again_shows_none_left_over()
    {
        using var f = new BoardFixture();
        f.Seat(1).isBot = true;
        f.SetCurrent(1);
        var (moved, other, star) = (f.Pawn(1, 0), f.Pawn(1, 1), f.Pawn(1, 2));
        var mine = f.Pawn(0, 0);
        f.Place((moved, 10), (other, 20), (star, 8), (mine, BoardFixture.SameSquare(mine, star, 8)));
        var stacked = star.node.Scale;
        Assert.True(moved.CheckIfCanMove(6) && other.CheckIfCanMove(6) && star.CheckIfCanMove(6));
        f.Turn.steps = 6;
        moved.MakeMovePC();
        f.Settle();

        Assert.Equal([false], f.Turn.BotTurns);
        Assert.All(f.Seat(1).pawns, p => Assert.False(p.highlight.ActiveSelf || p.button.ActiveSelf));
        Assert.Equal(stacked, star.node.Scale);
    }
}
