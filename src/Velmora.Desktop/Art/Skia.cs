/*
 * Gives the painters one way to make a bitmap and the paints and paths to fill it. Paint creates
 * the bitmap, clears it, runs the caller's drawing code at once and returns the result. Each paint
 * or path helper returns a new object that the caller must dispose, which is why the painters wrap
 * them in using.
 */
using SkiaSharp;
using Velmora.Engine;

namespace Velmora.Desktop.Art;

/// <summary>Small helpers shared by the painters: bitmaps, paints, gradients and shapes.</summary>
internal static class Skia
{
    public static SKBitmap Bitmap(int width, int height) =>
        new(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));

    public static SKBitmap Paint(int width, int height, Action<SKCanvas> paint)
    {
        var bitmap = Bitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        // Pixels the callback leaves untouched stay transparent.
        canvas.Clear(SKColors.Transparent);
        paint(canvas);
        canvas.Flush();
        return bitmap;
    }

    public static SKColor ToSk(this Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Scales red, green and blue but keeps alpha: 0.8 turns 255 into 204. Results are cut down to
    /// whole numbers and clamped, whereas Lighten has no clamp and needs an amount from 0 to 1.
    /// </summary>
    public static SKColor Shade(this SKColor c, float factor) => new(
        (byte)Math.Clamp(c.Red * factor, 0, 255), (byte)Math.Clamp(c.Green * factor, 0, 255),
        (byte)Math.Clamp(c.Blue * factor, 0, 255), c.Alpha);

    /// <summary>Mixes towards white by <paramref name="amount"/> (0 keeps the colour).</summary>
    public static SKColor Lighten(this SKColor c, float amount) => new(
        (byte)(c.Red + (255 - c.Red) * amount), (byte)(c.Green + (255 - c.Green) * amount),
        (byte)(c.Blue + (255 - c.Blue) * amount), c.Alpha);

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    /// <summary>
    /// Round caps add half the width to each end of an open line, so a 4-wide line is 4 pixels
    /// longer than its coordinates.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    public static SKPaint Blurred(SKColor color, float sigma) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Color = color,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// Top and bottom are canvas coordinates, not relative to the shape; beyond them the end
    /// colours continue.
    /// </summary>
    public static SKPaint VerticalGradient(float top, float bottom, SKColor from, SKColor to) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [from, to], SKShaderTileMode.Clamp),
    };

    public static SKPaint RadialGradient(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A five-pointed star, point up, inside a circle of <paramref name="radius"/>.</summary>
    public static SKPath Star(float cx, float cy, float radius, float innerRatio = 0.45f)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Even steps are the outer points, odd ones the notches between them.
            var r = i % 2 == 0 ? radius : radius * innerRatio;
            // Starts straight up and advances 36 degrees a step, so ten steps close the circle.
            var a = -Math.PI / 2 + i * Math.PI / 5;
            var p = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        using var path = new SKPathBuilder();
        path.AddPoly(points, close: true);
        return path.Detach();
    }
}
