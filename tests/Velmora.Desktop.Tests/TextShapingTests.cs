/*
 * Checks how text is split into runs by font and shaped into positioned glyphs, and how a small
 * cache evicts its entries. ScriptFonts decides whether a text needs shaping and which font draws
 * each run; TextShaper turns those runs into glyphs and positions. The expected Bengali glyphs
 * come from SKShaper working on the same font file. The shaping tests share one ScriptFonts per
 * test instance, which Dispose releases.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;

namespace Velmora.Desktop.Tests;

/// <summary>Players' names shaped for drawing, checked against a second shaping of the same text by SkiaSharp's own shaper.</summary>
public sealed class TextShapingTests : IDisposable
{
    private static string Font(string file) => Path.Combine(FontLibrary.DefaultFolder, file);

    private readonly ScriptFonts fonts = new(Font(FontLibrary.RegularFile), Font(FontLibrary.BoldFile),
        Font(ScriptFonts.BengaliRegularFile), Font(ScriptFonts.BengaliBoldFile));

    public void Dispose() => fonts.Dispose();

    [Theory]
    [InlineData("রিদয়")]
    [InlineData("ক্ষমা")]
    [InlineData("স্ত্রী")]
    public void A_Bengali_name_is_shaped_to_the_glyphs_HarfBuzz_gives_for_the_Bengali_font(string name)
    {
        var shaper = new TextShaper(fonts);
        var shaped = shaper.Shape(name, 24, bold: false);

        using var typeface = SKTypeface.FromFile(Font(ScriptFonts.BengaliRegularFile));
        using var reference = new SKShaper(typeface);
        // The reference uses the em size the shaper reports, not the 24 passed in, because
        // positions can only be compared at the same scale.
        using var font = new SKFont(typeface, shaped.EmSize);
        var expected = reference.Shape(name, font);

        var run = Assert.Single(shaped.Runs);
        Assert.EndsWith(ScriptFonts.BengaliRegularFile, run.Font.Path);
        Assert.Equal(expected.Codepoints.Select(g => (ushort)g), run.Glyphs);
        // Glyph 0 is the font's missing-glyph box.
        Assert.DoesNotContain((ushort)0, run.Glyphs);
        for (var i = 0; i < run.Positions.Length; i++)
        {
            Assert.Equal(expected.Points[i].X, run.Positions[i].X, 0.5f);
            Assert.Equal(expected.Points[i].Y, run.Positions[i].Y, 0.5f);
        }
        Assert.Equal(expected.Width, shaped.Width, 0.5f);
        // The reordered vowel sign and the conjunct leave fewer glyphs than characters.
        Assert.True(run.Glyphs.Length < name.Length);
    }

    [Fact]
    public void A_mixed_Latin_and_Bengali_name_takes_each_run_from_the_font_that_has_it()
    {
        const string name = "Rid রিদয় 7";
        var shaped = new TextShaper(fonts).Shape(name, 24, bold: true);
        // The spaces on both sides of the Bengali word go with the Latin runs, which gives three
        // runs: "Rid ", the Bengali word and " 7".
        Assert.Equal([FontLibrary.BoldFile, ScriptFonts.BengaliBoldFile, FontLibrary.BoldFile],
            shaped.Runs.Select(r => Path.GetFileName(r.Font.Path)));
        Assert.False(shaped.HasMissingGlyphs);
        Assert.Equal(4, shaped.Runs[0].Glyphs.Length); // "Rid " letter by letter
        Assert.Equal(2, shaped.Runs[2].Glyphs.Length); // " 7"
        // Runs follow each other from left to right.
        Assert.True(shaped.Runs[1].Positions[0].X > shaped.Runs[0].Positions[^1].X);
        // Compared with the largest X of the middle run, since its last glyph need not be the
        // rightmost one.
        Assert.True(shaped.Runs[2].Positions[0].X > shaped.Runs[1].Positions.Max(p => p.X));
    }

    /// <summary>
    /// Accented "Zoë" and the bullets pass as plain text, but an "e" followed by the separate
    /// combining accent U+0301 needs shaping even though no Bengali is involved.
    /// </summary>
    [Theory]
    [InlineData("Play for stakes", false)]
    [InlineData("••••••", false)]
    [InlineData("Rafiq Hasan|50|Qw3rT", false)]
    [InlineData("Zoë", false)]
    [InlineData("রিদয়", true)]
    [InlineData("Rid রিদয়", true)]
    [InlineData("e\u0301", true)]
    public void Only_text_the_Latin_font_cannot_draw_alone_is_shaped(string text, bool shaped) =>
        Assert.Equal(shaped, fonts.NeedsShaping(text));

    [Fact]
    public void A_mark_stays_with_its_letter_unless_that_letters_font_lacks_it()
    {
        Assert.Single(fonts.Runs("e\u0301", false));
        // The zero-width joiner U+200D between the two letters must not split the run, or they
        // could not be shaped together.
        Assert.Single(fonts.Runs("ক\u200Dষ", false));
        // A Bengali vowel sign after a Latin letter is still drawn, from the Bengali font.
        Assert.Equal(2, fonts.Runs("aি", false).Count);
        Assert.False(new TextShaper(fonts).Shape("aি", 24, false).HasMissingGlyphs);
    }
}

public class RecentCacheTests
{
    [Fact]
    public void The_value_unused_longest_goes_first_and_is_handed_over_rather_than_kept()
    {
        var gone = new List<string>();
        var cache = new RecentCache<string, string>(2, gone.Add);
        cache.Add("a", "A");
        cache.Add("b", "B");
        // Reading "a" makes "b" the entry unused longest, so adding "c" to the full cache of two
        // pushes out "b", although "a" was added first.
        Assert.True(cache.TryGet("a", out _));
        cache.Add("c", "C");
        Assert.Equal(["B"], gone);
        Assert.True(cache.TryGet("a", out var a));
        Assert.Equal("A", a);
        Assert.False(cache.TryGet("b", out _));
        Assert.Equal(2, cache.Count);
    }
}
