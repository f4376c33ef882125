using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class BoardViewTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_local_corner_is_drawn_bottom_left_whatever_the_rotation(int rotation)
    {
        using var f = new BoardFixture(seats: 4, rotation: rotation);
        var board = f.View.Board;
        Assert.Equal("board", board.Sprite);
        Assert.Equal(new Vector2(270, 480), board.WorldPosition);
        Assert.Equal(new Vector2(510), board.Size);
        Assert.Equal(90f * rotation, board.Rotation);
        // The image turns the way the squares do: the unrotated art's yard centres, turned by the image's angle
        // (clockwise on screen), land where the rotated layout puts them.
        var angle = board.Rotation * MathF.PI / 180f;
        for (var corner = 0; corner < 4; corner++)
        {
            // Measured from the board's centre at 7.5 cells, because the image turns about that
            // point.
            var art = BoardLayout.YardCentre(corner) - new Vector2(7.5f);
            // With y growing downwards this formula turns clockwise: at 90 degrees the point (-1,
            // 1), bottom left, becomes (-1, -1), top left.
            var turned = new Vector2(art.X * MathF.Cos(angle) - art.Y * MathF.Sin(angle), art.X * MathF.Sin(angle) + art.Y * MathF.Cos(angle));
            var expected = BoardLayout.Rotate(BoardLayout.YardCentre(corner), rotation) - new Vector2(7.5f);
            Assert.True(Vector2.Distance(turned, expected) < 1e-3f, $"corner {corner}: {turned} vs {expected}");
        }
        // 52 track squares plus four home stretches of six, the finish included, make 76.
        Assert.Equal(76, f.View.Squares.Count);
        Assert.Equal(8, f.View.Squares.Count(s => s.isProtectedPlace));

        for (var position = 0; position < 4; position++)
        {
            // Positions: 0 bottom left, 1 top left, 2 top right, 3 bottom right.
            var right = position >= 2;
            var bottom = position is 0 or 3;
            foreach (var pawn in f.View.PawnsAtPosition(position))
            {
                var p = pawn.node.WorldPosition;
                Assert.Equal(right, p.X > 270);
                Assert.Equal(bottom, p.Y > 480);
            }
            var start = f.View.PawnsAtPosition(position)[0].path[0].node.WorldPosition;
            Assert.Equal(right, start.X > 270);
            Assert.Equal(bottom, start.Y > 480);

            var (tl, size) = f.View.Dice(position).node.WorldRect;
            // The board is 510 high around y 480, so it covers 225 to 735, and a dice must end
            // above that or begin below it.
            var outside = tl.Y + size.Y < 225 || tl.Y > 735;
            Assert.True(outside, $"dice {position} lies on the board");
            Assert.Equal(right, tl.X > 270);
            Assert.Equal(bottom, tl.Y > 480);
            // The colour belongs to the corner that the rotation brought to this position, not to
            // the position itself.
            Assert.Equal(BoardLayout.CornerColor(f.View.CornerAtPosition(position)), f.View.Dice(position).background.Color);
        }
        Assert.True(f.View.Dice(0).isMyDice);
        Assert.False(f.View.Dice(1).isMyDice || f.View.Dice(2).isMyDice || f.View.Dice(3).isMyDice);
        Assert.All(f.View.AllPawns, p => Assert.False(p.highlight.ActiveSelf || p.pawnTopMultiple.ActiveSelf || p.button.ActiveSelf));
        Assert.All(Enumerable.Range(0, 4), c => Assert.False(f.View.HomeLock(c).ActiveSelf));
    }

    [Theory]
    [InlineData(false, "board", "pawn")]
    [InlineData(true, "board_contrast", "pawn_bold")]
    public void Every_pawn_carries_its_seats_shape_and_high_contrast_outlines_them_on_a_dark_board(bool highContrast, string boardSprite, string pawnSprite)
    {
        using var f = new BoardFixture(seats: 4, highContrast: highContrast);
        Assert.Equal(boardSprite, f.View.Board.Sprite);
        for (var corner = 0; corner < 4; corner++)
            foreach (var pawn in f.View.Pawns(corner))
            {
                Assert.Equal(pawnSprite, pawn.pawnTop.Sprite);
                Assert.Equal(SeatMarks.Sprite(corner), ((ImageNode)pawn.pawnTop.Find("Mark")!).Sprite);
            }
        Assert.Equal(4, Enumerable.Range(0, 4).Select(SeatMarks.Shape).Distinct().Count());
    }

    [Fact]
    public void Paths_share_the_track_and_keep_their_home_columns_apart()
    {
        using var f = new BoardFixture(seats: 4);
        var paths = Enumerable.Range(0, 4).Select(f.View.Path).ToArray();
        Assert.All(paths, p => Assert.Equal(57, p.Count));
        // Neighbouring corners start 13 squares apart and must hold the very same square objects,
        // since a pawn standing on a square has to be found from either path.
        Assert.Same(paths[0][13], paths[1][0]);
        Assert.Same(paths[1][13], paths[2][0]);
        // Indexes 0 to 50 lie on the shared track; from 51 on the squares belong to one corner.
        Assert.Empty(paths[0].Skip(51).Intersect(paths[1]));
        for (var corner = 0; corner < 4; corner++)
            Assert.Equal(BoardLayout.Path(corner)[56] * LudoBoardView.CellSize, paths[corner][56].Position);
    }

    [Fact]
    public void Pawns_on_up_squares_come_to_the_front_and_on_down_squares_go_to_the_back()
    {
        using var f = new BoardFixture(seats: 4);
        var (up1, up2, down) = (f.Pawn(0, 0), f.Pawn(0, 1), f.Pawn(1, 0));
        // Track squares are the first 52 siblings, in track order; yellow's start is track square 40.
        f.Place((up1, 15), (up2, 32), (down, BoardFixture.SameSquare(down, up1, 39)));
        // Each pawn takes the place of its square in the track: 40 + 15 = 55 wraps to 3, 40 + 32
        // wraps to 20, and 40 + 39 wraps to 27.
        Assert.Equal(3, up1.SiblingIndex);
        Assert.Equal(20, up2.SiblingIndex);
        Assert.Equal(27, down.SiblingIndex);

        // Reorders the siblings for drawing, where later ones lie on top. Of the two pawns brought
        // forward, up2 ends in front of up1.
        f.View.Dice(0).AdjustPriority();
        var siblings = up1.node.Parent!.Children;
        Assert.Same(up2.node, siblings[^1]);
        Assert.Same(up1.node, siblings[^2]);
        Assert.Same(down.node, siblings[0]);
    }
}
