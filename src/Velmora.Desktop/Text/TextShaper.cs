using SkiaSharp;

namespace Velmora.Desktop.Text;

/// <summary>A line of text shaped at one size: glyph runs placed from its origin on the baseline, in pixels.</summary>
internal sealed record ShapedText(IReadOnlyList<ShapedRun> Runs, float Width, float EmSize)
{
    public bool HasMissingGlyphs => Runs.Any(r => r.Glyphs.Contains((ushort)0));
}

internal sealed record ShapedRun(ShapingFont Font, ushort[] Glyphs, SKPoint[] Positions);

/// <summary>
/// Shapes a line with HarfBuzz, run by run in the run's font, at the size the Latin font has for the same pixel
/// height, so Latin letters in a shaped line stand as tall as in a plain one.
/// </summary>
internal sealed class TextShaper(ScriptFonts fonts)
{
    public ScriptFonts Fonts => fonts;

    /// <summary>
    /// The em size in pixels of text drawn <paramref name="pixelHeight"/> pixels high: the plain text's font
    /// spans its ascender to its descender in that height.
    /// </summary>
    public float EmSize(float pixelHeight, bool bold)
    {
        var latin = fonts.Latin(bold);
        return pixelHeight / (latin.Ascender + latin.Descender);
    }

    public ShapedText Shape(string text, float pixelHeight, bool bold)
    {
        var em = EmSize(pixelHeight, bold);
        var runs = new List<ShapedRun>();
        var x = 0f;
        foreach (var run in fonts.Runs(text, bold))
        {
            using var buffer = new HarfBuzzSharp.Buffer();
            // The whole line goes in as context, so a run's edges shape as they do inside the line.
            buffer.AddUtf16(text, run.Start, run.Length);
            buffer.GuessSegmentProperties();
            run.Font.Font.Shape(buffer);
            var scale = em / run.Font.UnitsPerEm;
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var glyphs = new ushort[infos.Length];
            var points = new SKPoint[infos.Length];
            for (var i = 0; i < infos.Length; i++)
            {
                glyphs[i] = (ushort)infos[i].Codepoint;
                points[i] = new SKPoint(x + positions[i].XOffset * scale, -positions[i].YOffset * scale);
                x += positions[i].XAdvance * scale;
            }
            runs.Add(new ShapedRun(run.Font, glyphs, points));
        }
        return new ShapedText(runs, x, em);
    }
}
