using Velmora.Engine;
using Velmora.Game.Menu;

namespace Velmora.Game.Tests.Menu;

public class ProfileRulesTests
{
    /// <summary>
    /// Position in the list counts, not size: with "10,5", 7 games miss 10 but reach 5, the second
    /// entry, so level 2.
    /// </summary>
    [Theory]
    [InlineData(0, PlayerLevels.DefaultThresholds, 1)]
    [InlineData(49, PlayerLevels.DefaultThresholds, 1)]
    [InlineData(50, PlayerLevels.DefaultThresholds, 1)]
    [InlineData(100, PlayerLevels.DefaultThresholds, 2)]
    [InlineData(399, PlayerLevels.DefaultThresholds, 3)]
    [InlineData(25599, PlayerLevels.DefaultThresholds, 9)]
    [InlineData(25600, PlayerLevels.DefaultThresholds, 10)]
    [InlineData(7, "10,5", 2)]
    [InlineData(12, "10,5", 2)]
    [InlineData(4, "10,5", 1)]
    public void A_level_is_the_last_threshold_reached_in_list_order(int played, string thresholds, int level) =>
        Assert.Equal(level, PlayerLevels.Level(played, thresholds));

    /// <summary>
    /// One bad entry voids the whole list, although 10 games do reach the 5 before it.
    /// </summary>
    [Fact]
    public void A_threshold_that_is_no_number_gives_no_level() => Assert.Null(PlayerLevels.Level(10, "5,x,20"));

    /// <summary>
    /// 3 of 8 is 37.5 and goes up to 38, while 12.5 and 62.5 go down to 12 and 62. No games played
    /// gives 0%.
    /// </summary>
    [Theory]
    [InlineData(3, 8, "38%")]
    [InlineData(1, 8, "12%")]
    [InlineData(5, 8, "62%")]
    [InlineData(0, 0, "0%")]
    [InlineData(0, 8, "0%")]
    [InlineData(8, 8, "100%")]
    public void The_win_rate_rounds_halves_to_the_even_neighbour(int won, int played, string shown) =>
        Assert.Equal(shown, PlayerLevels.WinRate(won, played));

    [Theory]
    [InlineData("<p>Hello</p><br/>World", "Hello\nWorld")]
    [InlineData("a<br>b<br />c", "a\nb\nc")]
    [InlineData("<b\nclass='x'>kept</b>", "<b\nclass='x'>kept")]
    [InlineData("Fish &amp; chips &copy;", "Fish &amp; chips &copy;")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Html_becomes_plain_text_with_breaks_and_entities_kept(string? html, string text) =>
        Assert.Equal(text, HtmlText.StripHTML(html));

    [Theory]
    [InlineData("<html><body><h1>500</h1>\n<p>Server   error</p></body></html>", "500 Server error")]
    [InlineData("Success", "Success")]
    public void A_logged_answer_loses_its_markup_and_its_line_breaks(string body, string logged) =>
        Assert.Equal(logged, HtmlText.ForLog(body));

    [Theory]
    // The heading on a row of its own, not run into the text under it.
    [InlineData("<h1>Privacy policy</h1><p>We keep your data.</p>", "Privacy policy\n\nWe keep your data.")]
    [InlineData("<p>Hello</p><br/>World", "Hello\nWorld")]
    [InlineData("<ul><li>One</li><li>Two <a href='https://x.example/'>link</a></li></ul>", "• One\n• Two link")]
    [InlineData("<ol><li>First</li><li>Second</li></ol>", "1. First\n2. Second")]
    [InlineData("<p>Fish &amp; chips &copy;</p>", "Fish & chips ©")]
    [InlineData("<style>p{color:red}</style><script>alert(1)</script><p>Only   this\n  text</p>", "Only this text")]
    [InlineData("<b\nclass='x'>kept</b>", "kept")]
    [InlineData("Plain words, no markup", "Plain words, no markup")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_page_reads_as_headings_paragraphs_and_list_items(string? html, string text) =>
        Assert.Equal(text, HtmlPage.ToText(html));

    /// <summary>
    /// The running sums are 100, 200 and 300; a draw of 301 passes them all and falls back to
    /// sector 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    [InlineData(200, 1)]
    [InlineData(201, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 2)]
    [InlineData(301, 0)]
    public void A_draw_lands_on_the_first_sector_whose_running_weight_reaches_it(int draw, int sector) =>
        Assert.Equal(sector, WheelDraw.SectorFor([100, 100, 100], draw));

    [Fact]
    public void The_draw_never_reaches_the_sum_of_the_weights()
    {
        var bounds = new BoundsRecorder();
        WheelDraw.Pick([100, 100, 100], bounds);
        Assert.Equal((1, 300), bounds.Last); // 1 to 299: the upper bound is left out
        // Two sectors of weight 1: r is always 1, so the first sector always wins.
        var random = new SeededRandom(3);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(0, WheelDraw.Pick([1, 1], random)));
    }

    [Fact]
    public void The_wheel_stops_each_sector_under_the_pointer_after_five_turns()
    {
        // Eight sectors are 45 degrees apart, from 45 for the first to 360 for the last.
        Assert.Equal([45, 90, 135, 180, 225, 270, 315, 360], Enumerable.Range(0, 8).Select(i => WheelDraw.AngleOf(i, 8)));
    }

    private sealed class BoundsRecorder : IRandom
    {
        public (int, int) Last { get; private set; }

        public int Range(int minInclusive, int maxExclusive)
        {
            Last = (minInclusive, maxExclusive);
            return minInclusive;
        }
    }
}
