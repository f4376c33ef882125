/*
 * Checks the board geometry in cell units, without a view: the shared ring of track squares, the
 * path of each corner and the protected squares. Cells are whole column and row pairs, while path
 * points are cell centres, half a cell further on both axes.
 */
using System.Numerics;
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class BoardLayoutTests
{
    [Fact]
    public void Track_is_a_closed_ring_of_52_distinct_neighbouring_squares()
    {
        var track = BoardLayout.Track;
        Assert.Equal(52, track.Count);
        Assert.Equal(52, track.Distinct().Count());
        for (var i = 0; i < track.Count; i++)
        {
            // The remainder pairs the last square with the first, which is what proves that the
            // ring closes.
            var (a, b) = (track[i], track[(i + 1) % track.Count]);
            var dc = Math.Abs(a.Col - b.Col);
            var dr = Math.Abs(a.Row - b.Row);
            // Neighbours share a side, except at the four inner corners where the track turns diagonally.
            Assert.True(dc + dr == 1 || (dc == 1 && dr == 1), $"{a} -> {b}");
        }
    }

    [Theory]
    [InlineData(1, 1, 6, 5, 7)] // Green: start (1,6), home column ends at (5,7)
    [InlineData(2, 8, 1, 7, 5)] // Red
    [InlineData(3, 13, 8, 9, 7)] // Blue
    [InlineData(0, 6, 13, 7, 9)] // Yellow
    public void Every_path_starts_on_its_start_square_and_walks_57_positions(int corner, int startCol, int startRow, int lastHomeCol, int lastHomeRow)
    {
        var path = BoardLayout.Path(corner);
        Assert.Equal(57, path.Count);
        Assert.Equal(new Vector2(startCol + 0.5f, startRow + 0.5f), path[0]);
        // Position 55 is the last square of the home column and 56 is the finish, so cell (5, 7)
        // is expected as the point (5.5, 7.5).
        Assert.Equal(new Vector2(lastHomeCol + 0.5f, lastHomeRow + 0.5f), path[55]);
        Assert.Equal((startCol, startRow), BoardLayout.StartCell(corner));
        Assert.True(Vector2.Distance(path[56], new Vector2(7.5f, 7.5f)) < 1.5f, "the finish lies in the centre");
    }

    [Fact]
    public void Eight_protected_squares_are_the_starts_and_the_stars()
    {
        var cells = BoardLayout.ProtectedCells.ToHashSet();
        // Four stars and four starts make eight, so with this count the checks below leave room
        // for no other protected square.
        Assert.Equal(8, cells.Count);
        foreach (var star in new[] { (6, 2), (12, 6), (8, 12), (2, 8) }) Assert.Contains(star, cells);
        for (var corner = 0; corner < 4; corner++) Assert.Contains(BoardLayout.StartCell(corner), cells);
    }
}
