/*
 * Checks the arithmetic that fits the 540 x 960 canvas into a window and breaks text into lines.
 * The text tests pass in a fixed-width measuring function, so expected results follow from
 * counting chars and no font is loaded.
 */
using System.Numerics;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests;

public class CanvasViewportTests
{
    [Theory]
    [InlineData(540, 960, 1.0, 0, 0)]
    [InlineData(1080, 1920, 2.0, 0, 0)]
    [InlineData(1280, 960, 1.0, 370, 0)] // wide window: bars left and right
    [InlineData(540, 1200, 1.0, 0, 120)] // tall window: bars above and below
    [InlineData(270, 960, 0.5, 0, 240)]
    public void The_canvas_is_scaled_to_fit_whole_and_centred(int w, int h, float scale, float ox, float oy)
    {
        // The smaller of the two ratios wins and the rest is split evenly: 1280 x 960 gives scale
        // 1 and (1280 - 540) / 2 = 370 on each side.
        var view = CanvasViewport.Fit(w, h);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), view.Offset);
        var corner = view.ToCanvas(new Vector2(ox, oy) + new Vector2(540, 960) * scale);
        Assert.Equal(540, corner.X, 2);
        Assert.Equal(960, corner.Y, 2);
        Assert.False(view.IsOnCanvas(new Vector2(ox - 2, oy - 2)));
    }
}

public class TextLayoutTests
{
    // Every character is 10 units wide.
    private static float Mono(string s) => s.Length * 10f;

    /// <summary>
    /// At 120 units a line holds 12 chars, so "coins to join" with 13 loses its last word. A letter
    /// wider than the line, such as three chars at width 20, still stays whole.
    /// </summary>
    [Theory]
    [InlineData("Play now", 200, new[] { "Play now" })]
    [InlineData("Not enough coins to join", 120, new[] { "Not enough", "coins to", "join" })]
    [InlineData("first\nsecond", 500, new[] { "first", "second" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    // A letter with its vowel sign is never broken over two lines, even where chars would fit.
    [InlineData("কিকিকি", 30, new[] { "কি", "কি", "কি" })]
    [InlineData("ক্ষমা", 20, new[] { "ক্ষ", "মা" })]
    public void Text_breaks_at_line_breaks_then_words_then_inside_long_words(string text, float width, string[] lines) =>
        Assert.Equal(lines, TextLayout.Wrap(text, width, Mono));

    [Fact]
    public void A_field_too_narrow_for_its_text_shows_the_end_being_typed()
    {
        Assert.Equal("56789", TextLayout.Tail("0123456789", 50, Mono));
        Assert.Equal("দয়", TextLayout.Tail("রিদয়", 40, Mono));
        // Counts back from index 6: 30 units hold chars 3, 4 and 5.
        Assert.Equal(3, TextLayout.TailStart("0123456789", 6, 30, Mono));
    }
}
