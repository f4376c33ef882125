using SkiaSharp;

namespace Velmora.Desktop.Text;

/// <summary>
/// A shaped line painted by Skia in white on transparent (premultiplied RGBA), to be tinted when drawn;
/// <see cref="Left"/> and <see cref="Top"/> place the picture from the line's origin on the baseline.
/// </summary>
internal sealed record ShapedTextRaster(int Width, int Height, int Left, int Top, byte[] Pixels)
{
    public static ShapedTextRaster Paint(ShapedText text)
    {
        using var blob = Build(text);
        if (blob is null) return new ShapedTextRaster(0, 0, 0, 0, []);
        var bounds = blob.Bounds;
        var left = (int)MathF.Floor(bounds.Left) - 1;
        var top = (int)MathF.Floor(bounds.Top) - 1;
        var width = Math.Max(1, (int)MathF.Ceiling(bounds.Right) + 1 - left);
        var height = Math.Max(1, (int)MathF.Ceiling(bounds.Bottom) + 1 - top);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            canvas.DrawText(blob, -left, -top, paint);
        }
        return new ShapedTextRaster(width, height, left, top, bitmap.Bytes);
    }

    /// <summary>The line as one Skia text blob, glyphs at their shaped places from the origin; null when it has none.</summary>
    public static SKTextBlob? Build(ShapedText text)
    {
        using var builder = new SKTextBlobBuilder();
        var any = false;
        foreach (var run in text.Runs)
        {
            if (run.Glyphs.Length == 0) continue;
            using var font = Font(run.Font, text.EmSize);
            builder.AddPositionedRun(run.Glyphs, font, run.Positions);
            any = true;
        }
        return any ? builder.Build() : null;
    }

    public static SKFont Font(ShapingFont font, float emSize) => new(font.Typeface, emSize)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.None,
    };
}
