using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Text;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A Bengali player name in the real window, compared with the same name drawn by SkiaSharp and its shaper
/// directly, and with what the missing-glyph boxes of a font without Bengali look like.
/// </summary>
public sealed class ShapedTextScreenshotTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-shaped-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // The menu's name label: 23 px bold white, left-aligned in the header bar right of the avatar.
    private static readonly SKRectI NameArea = new(110, 28, 345, 70);
    private const float NamePixels = 23;

    [Theory]
    [InlineData("রিদয়")]
    [InlineData("ক্ষমা")]
    public async Task A_Bengali_name_in_the_menu_is_drawn_shaped_and_without_missing_glyph_boxes(string name)
    {
        var path = Path.Combine(folder, "menu.png");
        var result = await DesktopProgram.RunAsync(["--preview-menu", $"--preview-name={name}", "--screenshot", path]);
        Assert.True(result.ExitCode == 0, result.Output);
        using var shot = SKBitmap.Decode(path);
        var drawn = Ink(shot, NameArea);

        var emSize = EmSize();
        var shaped = Ink(Reference(name, ScriptFonts.BengaliBoldFile, emSize, shape: true), null);
        var boxes = Ink(Reference(name, FontLibrary.BoldFile, emSize, shape: false), null);
        var unshaped = Ink(Reference(name, ScriptFonts.BengaliBoldFile, emSize, shape: false), null);

        Assert.True(drawn.Count > 100, "the name is drawn");
        // The label sits at a fraction of a pixel, which moves the antialiased edges of a glyph a pixel either way:
        // a shaped name overlaps by about 0.7 to 0.95, an unshaped one or boxes by far less.
        Assert.True(Overlap(drawn, shaped) > 0.65, $"the name matches SkiaSharp's own shaping ({Overlap(drawn, shaped):0.00})");
        Assert.True(Overlap(drawn, shaped) > Overlap(drawn, unshaped) + 0.1,
            $"the name is closer to its shaped form than to its letters drawn one by one ({Overlap(drawn, shaped):0.00} against {Overlap(drawn, unshaped):0.00})");
        Assert.True(Overlap(drawn, boxes) < 0.5, $"the name does not look like missing-glyph boxes ({Overlap(drawn, boxes):0.00})");
    }

    private static float EmSize()
    {
        string F(string file) => Path.Combine(FontLibrary.DefaultFolder, file);
        using var fonts = new ScriptFonts(F(FontLibrary.RegularFile), F(FontLibrary.BoldFile), F(ScriptFonts.BengaliRegularFile), F(ScriptFonts.BengaliBoldFile));
        return new TextShaper(fonts).EmSize(NamePixels, bold: true);
    }

    private static SKBitmap Reference(string text, string fontFile, float emSize, bool shape)
    {
        var bitmap = new SKBitmap(400, 100);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Black);
        using var typeface = SKTypeface.FromFile(Path.Combine(FontLibrary.DefaultFolder, fontFile));
        using var font = new SKFont(typeface, emSize) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        if (shape)
        {
            using var shaper = new SKShaper(typeface);
            canvas.DrawShapedText(shaper, text, 20, 60, SKTextAlign.Left, font, paint);
        }
        else canvas.DrawText(text, 20, 60, SKTextAlign.Left, font, paint);
        return bitmap;
    }

    /// <summary>The bright pixels of an area, moved so that their bounding box starts at (0, 0).</summary>
    private static HashSet<(int X, int Y)> Ink(SKBitmap bitmap, SKRectI? area)
    {
        var a = area ?? new SKRectI(0, 0, bitmap.Width, bitmap.Height);
        var points = new List<(int X, int Y)>();
        for (var y = a.Top; y < a.Bottom; y++)
            for (var x = a.Left; x < a.Right; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (Math.Min(p.Red, Math.Min(p.Green, p.Blue)) > 150) points.Add((x, y));
            }
        if (points.Count == 0) return [];
        var left = points.Min(p => p.X);
        var top = points.Min(p => p.Y);
        return points.Select(p => (p.X - left, p.Y - top)).ToHashSet();
    }

    /// <summary>Shared pixels over all pixels of either picture.</summary>
    private static double Overlap(HashSet<(int X, int Y)> a, HashSet<(int X, int Y)> b)
    {
        var shared = a.Count(b.Contains);
        return shared / (double)(a.Count + b.Count - shared);
    }
}
