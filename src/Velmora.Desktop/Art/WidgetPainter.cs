using SkiaSharp;

namespace Velmora.Desktop.Art;

/// <summary>
/// The art of the screen widgets: nine-sliced panels and buttons, their soft shadow, and the small shapes the
/// renderer builds widgets from. Painted at twice the canvas density so that they stay sharp when scaled up.
/// </summary>
public static class WidgetPainter
{
    public const float Density = 2f;
    public const int SlicePixels = 96;
    public const int SliceBorder = 32;
    public const int CornerRadius = 22;
    public const int ShadowPixels = 160;
    public const int ShadowMargin = 32;
    public const int ShadowBorder = 64;
    /// <summary>Panels and buttons are opaque this far in from their edges, past the rounded corners.</summary>
    public const int OpaqueInset = 8;

    public static SKBitmap Panel() => Skia.Paint(SlicePixels, SlicePixels, c =>
    {
        var r = new SKRect(1, 1, SlicePixels - 1, SlicePixels - 1);
        using var fill = Skia.Fill(SKColors.White);
        c.DrawRoundRect(r, CornerRadius, CornerRadius, fill);
        using var edge = Skia.Stroke(new SKColor(0, 0, 0, 28), 2);
        c.DrawRoundRect(r, CornerRadius, CornerRadius, edge);
    });

    /// <summary>A raised button: light top, a darker lip at the bottom and a thin gloss line, white so it tints.</summary>
    public static SKBitmap Button() => Skia.Paint(SlicePixels, SlicePixels, c =>
    {
        var outer = new SKRect(1, 1, SlicePixels - 1, SlicePixels - 1);
        using (var lip = Skia.Fill(new SKColor(150, 154, 164))) c.DrawRoundRect(outer, CornerRadius, CornerRadius, lip);
        var face = new SKRect(1, 1, SlicePixels - 1, SlicePixels - 8);
        using (var fill = Skia.VerticalGradient(face.Top, face.Bottom, SKColors.White, new SKColor(214, 217, 224)))
            c.DrawRoundRect(face, CornerRadius, CornerRadius, fill);
        using (var gloss = Skia.Stroke(SKColors.White.WithAlpha(230), 3))
            c.DrawRoundRect(new SKRect(5, 4, SlicePixels - 5, SlicePixels - 12), CornerRadius - 4, CornerRadius - 4, gloss);
        using var edge = Skia.Stroke(new SKColor(0, 0, 0, 50), 2);
        c.DrawRoundRect(outer, CornerRadius, CornerRadius, edge);
    });

    /// <summary>A blurred dark rounded rectangle; the inner rectangle (inside the margin) matches the caster.</summary>
    public static SKBitmap Shadow() => Skia.Paint(ShadowPixels, ShadowPixels, c =>
    {
        using var shade = Skia.Blurred(new SKColor(0, 0, 0, 110), 12);
        c.DrawRoundRect(new SKRect(ShadowMargin, ShadowMargin, ShadowPixels - ShadowMargin, ShadowPixels - ShadowMargin), CornerRadius, CornerRadius, shade);
    });

    public static SKBitmap Circle(int size) => Skia.Paint(size, size, c =>
    {
        using var fill = Skia.Fill(SKColors.White);
        c.DrawCircle(size / 2f, size / 2f, size / 2f - 1, fill);
    });

    /// <summary>The turn clock's ring: drawn whole, the renderer shows a radial part of it.</summary>
    public static SKBitmap Ring() => Skia.Paint(128, 128, c =>
    {
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, Color = SKColors.White };
        c.DrawCircle(64, 64, 57, ring);
    });

    public static SKBitmap Chevron() => Skia.Paint(64, 64, c =>
    {
        using var line = Skia.Stroke(SKColors.White, 8);
        using var builder = new SKPathBuilder();
        builder.MoveTo(16, 24);
        builder.LineTo(32, 40);
        builder.LineTo(48, 24);
        using var path = builder.Detach();
        c.DrawPath(path, line);
    });

    public static SKBitmap Check() => Skia.Paint(64, 64, c =>
    {
        using var line = Skia.Stroke(SKColors.White, 9);
        using var builder = new SKPathBuilder();
        builder.MoveTo(15, 33);
        builder.LineTo(27, 45);
        builder.LineTo(49, 20);
        using var path = builder.Detach();
        c.DrawPath(path, line);
    });

    /// <summary>The knob of a switch: a white disc with its own soft shadow.</summary>
    public static SKBitmap Knob() => Skia.Paint(64, 64, c =>
    {
        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 90), 3)) c.DrawCircle(32, 34, 26, shadow);
        using (var fill = Skia.VerticalGradient(6, 58, SKColors.White, new SKColor(236, 238, 242))) c.DrawCircle(32, 32, 26, fill);
    });
}
