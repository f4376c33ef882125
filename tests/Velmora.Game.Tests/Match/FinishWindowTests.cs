/*
 * Shows a finish window on a bare canvas and checks which rows, highlights, place numbers and
 * prize boxes are visible. A case gives the finished ids and the unfinished ids, and the expected
 * row order is the first list followed by the second. The local player is "me", so its index in
 * that joined order is the highlighted row.
 */
using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Match;

public class FinishWindowTests
{
    private static PlayerObject Seat(string id) => new() { id = id, name = "name " + id, avatar = "1" };

    /// <summary>
    /// A lone unfinished player still gets a place number, since just the last place is left: three
    /// finished of four show 0 to 3, one of four shows 0 alone. The second prize box takes both a
    /// second finisher and a prize above zero.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
    [
        // finished, unfinished, second prize, rows shown, rows highlighted, place numbers shown, second prize box
        [new[] { "opp" }, new[] { "me" }, 50, 2, new[] { 1 }, new[] { 0, 1 }, false],
        [new[] { "a" }, new[] { "b", "me", "c" }, 50, 4, new[] { 2 }, new[] { 0 }, false],
        [new[] { "a", "me", "b" }, new[] { "c" }, 50, 4, new[] { 1 }, new[] { 0, 1, 2, 3 }, true],
        [new[] { "me", "a" }, Array.Empty<string>(), 0, 2, new[] { 0 }, new[] { 0, 1 }, false],
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rows_follow_the_finishing_order(string[] finished, string[] others, int secondPrize, int rows,
        int[] highlighted, int[] placesShown, bool secondPrizeShown)
    {
        var window = new GameFinishWindowController(new Node("Canvas"), localPlayerId: "me");
        Assert.False(window.IsShown);
        window.showWindow(finished.Select(Seat).ToList(), others.Select(Seat).ToList(), 180, secondPrize);

        Assert.True(window.IsShown);
        var order = finished.Concat(others).ToArray();
        for (var k = 0; k < GameFinishWindowController.Rows; k++)
        {
            Assert.Equal(k < rows, window.AvatarsMain[k].ActiveSelf);
            // Past the last row only hiding is checked; order has no entry at k there, so reading
            // it would throw.
            if (k >= rows) continue;
            Assert.Equal("name " + order[k], window.Names[k].Text);
            Assert.Equal(highlighted.Contains(k), window.Backgrounds[k].ActiveSelf);
            Assert.Equal(placesShown.Contains(k), window.placeIndicators[k].ActiveSelf);
        }
        Assert.Equal("180 BDT", window.prizeText[0].Text);
        Assert.Equal(secondPrizeShown, window.PrizeMainObjects[1].ActiveSelf);
    }
}
