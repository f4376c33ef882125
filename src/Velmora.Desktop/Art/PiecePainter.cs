using SkiaSharp;

namespace Velmora.Desktop.Art;

/// <summary>
/// Pawns and dice. Pawns are white and grey shaded so that tinting by the seat colour keeps their form; dice are
/// white faces with dark pips.
/// </summary>
public static class PiecePainter
{
    public const int PawnPixels = 128;
    public const int DicePixels = 128;

    private static readonly SKColor Outline = new(58, 62, 78);

    private static readonly SKColor BoldOutline = new(12, 12, 16);

    public static SKBitmap Pawn(bool bold = false) => Skia.Paint(PawnPixels, PawnPixels, c => DrawPawn(c, 64, 60, bold ? 1.0f : 1.12f, bold));

    /// <summary>Two pawns side by side, the back one a little higher, so a joint reads as two at a glance.</summary>
    public static SKBitmap PawnMultiple(bool bold = false) => Skia.Paint(PawnPixels, PawnPixels, c =>
    {
        DrawPawn(c, 44, 54, bold ? 0.78f : 0.86f, bold);
        DrawPawn(c, 84, 68, bold ? 0.78f : 0.86f, bold);
    });

    /// <summary>
    /// A seat's shape (circle, square, triangle or diamond): white with a dark rim, so that it reads on every seat
    /// colour and in every kind of colour vision. The pawn's tint does not reach it: it is its own image.
    /// </summary>
    public static SKBitmap Mark(string shape) => Skia.Paint(64, 64, c =>
    {
        using var path = MarkPath(shape, 32, 32, 24);
        using (var rim = Skia.Stroke(BoldOutline, 9)) c.DrawPath(path, rim);
        using (var fill = Skia.Fill(SKColors.White)) c.DrawPath(path, fill);
    });

    /// <summary>The outline of a seat's shape about a centre, fitting a circle of <paramref name="r"/>.</summary>
    public static SKPath MarkPath(string shape, float cx, float cy, float r)
    {
        switch (shape)
        {
            case "circle":
            {
                using var b = new SKPathBuilder();
                b.AddCircle(cx, cy, r * 0.86f);
                return b.Detach();
            }
            case "square": return Skia.Polygon(new(cx - r * 0.78f, cy - r * 0.78f), new(cx + r * 0.78f, cy - r * 0.78f), new(cx + r * 0.78f, cy + r * 0.78f), new(cx - r * 0.78f, cy + r * 0.78f));
            case "triangle": return Skia.Polygon(new(cx, cy - r), new(cx + r * 0.95f, cy + r * 0.75f), new(cx - r * 0.95f, cy + r * 0.75f));
            case "diamond": return Skia.Polygon(new(cx, cy - r), new(cx + r * 0.8f, cy), new(cx, cy + r), new(cx - r * 0.8f, cy));
            default: throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a seat's shape");
        }
    }

    /// <summary>A soft glowing ring laid under a pawn that may move.</summary>
    public static SKBitmap PawnHighlight() => Skia.Paint(PawnPixels, PawnPixels, c =>
    {
        using var glow = Skia.Blurred(SKColors.White.WithAlpha(170), 7);
        using var glowStroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, Color = SKColors.White.WithAlpha(160), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        c.DrawCircle(64, 64, 46, glowStroke);
        using var ring = Skia.Stroke(SKColors.White, 6);
        c.DrawCircle(64, 64, 46, ring);
        using var inner = Skia.Fill(SKColors.White.WithAlpha(60));
        c.DrawCircle(64, 64, 43, inner);
    });

    /// <summary>A pawn whose base sits at about <paramref name="cy"/> + 44 × scale.</summary>
    /// <param name="bold">high contrast: a light halo round a thick near-black outline, readable on a dark board</param>
    private static void DrawPawn(SKCanvas c, float cx, float cy, float scale, bool bold = false)
    {
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);

        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 90), 4))
            c.DrawOval(new SKRect(-34, 38, 34, 56), shadow);

        // Base, body and head, built as one outline so that the outline and shading run round the whole figure.
        using var outline = new SKPathBuilder();
        outline.MoveTo(-32, 42);
        outline.CubicTo(-32, 30, -22, 26, -14, 22);
        outline.CubicTo(-10, 12, -9, 2, -12, -8);
        outline.LineTo(12, -8);
        outline.CubicTo(9, 2, 10, 12, 14, 22);
        outline.CubicTo(22, 26, 32, 30, 32, 42);
        outline.CubicTo(32, 50, -32, 50, -32, 42);
        outline.Close();
        using var body = outline.Detach();

        if (bold)
        {
            using (var halo = Skia.Stroke(SKColors.White, 17f)) { c.DrawPath(body, halo); c.DrawCircle(0, -30, 19, halo); }
            using (var dark = Skia.Stroke(BoldOutline, 9f)) { c.DrawPath(body, dark); c.DrawCircle(0, -30, 19, dark); }
        }

        using (var fill = Skia.VerticalGradient(-10, 50, new SKColor(255, 255, 255), new SKColor(186, 190, 200)))
            c.DrawPath(body, fill);
        using (var side = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(-32, 0), new SKPoint(32, 0),
                [SKColors.White.WithAlpha(90), SKColors.Transparent, new SKColor(0, 0, 0, 60)], [0, 0.45f, 1], SKShaderTileMode.Clamp),
        })
            c.DrawPath(body, side);
        using (var line = Skia.Stroke(Outline, 2.8f)) c.DrawPath(body, line);

        // Collar between body and head.
        var collar = new SKRect(-17, -14, 17, -4);
        using (var fill = Skia.VerticalGradient(-14, -4, new SKColor(250, 250, 252), new SKColor(190, 194, 204)))
            c.DrawRoundRect(collar, 5, 5, fill);
        using (var line = Skia.Stroke(Outline, 3f)) c.DrawRoundRect(collar, 5, 5, line);

        // Head.
        using (var fill = Skia.RadialGradient(new SKPoint(-7, -38), 30, SKColors.White, new SKColor(176, 180, 192)))
            c.DrawCircle(0, -30, 19, fill);
        using (var line = Skia.Stroke(Outline, 2.8f)) c.DrawCircle(0, -30, 19, line);
        using (var shine = Skia.Fill(SKColors.White.WithAlpha(230))) c.DrawOval(new SKRect(-12, -43, -2, -35), shine);

        c.Restore();
    }

    public static SKBitmap DiceFace(int value) => Skia.Paint(DicePixels, DicePixels, c =>
    {
        var face = new SKRect(10, 8, 118, 116);
        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 90), 5)) c.DrawRoundRect(new SKRect(12, 14, 116, 122), 22, 22, shadow);
        using (var side = Skia.Fill(new SKColor(196, 200, 212))) c.DrawRoundRect(new SKRect(10, 12, 118, 120), 22, 22, side);
        using (var top = Skia.VerticalGradient(8, 116, SKColors.White, new SKColor(232, 234, 240))) c.DrawRoundRect(face, 22, 22, top);
        using (var rim = Skia.Stroke(new SKColor(210, 214, 224), 2)) c.DrawRoundRect(face, 22, 22, rim);

        foreach (var (x, y) in Pips(value))
        {
            var px = 64 + x * 28;
            var py = 62 + y * 28;
            using var pip = Skia.RadialGradient(new SKPoint(px - 2, py - 3), 12, new SKColor(70, 74, 90), new SKColor(20, 22, 30));
            c.DrawCircle(px, py, value == 1 ? 13 : 10.5f, value == 1 ? RedPip(px, py) : pip);
        }
    });

    private static SKPaint RedPip(float x, float y) =>
        Skia.RadialGradient(new SKPoint(x - 3, y - 4), 15, new SKColor(240, 60, 60), new SKColor(170, 10, 20));

    /// <summary>The plate a seat's dice rests on; white so that the seat colour tints it.</summary>
    public static SKBitmap DiceBackground() => Skia.Paint(DicePixels, DicePixels, c =>
    {
        var plate = new SKRect(4, 4, 124, 124);
        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 80), 3)) c.DrawRoundRect(new SKRect(6, 8, 122, 126), 28, 28, shadow);
        using (var fill = Skia.VerticalGradient(4, 124, SKColors.White, new SKColor(205, 208, 216))) c.DrawRoundRect(plate, 28, 28, fill);
        using (var inner = Skia.Stroke(SKColors.White.WithAlpha(200), 3)) c.DrawRoundRect(new SKRect(9, 9, 119, 119), 24, 24, inner);
        using (var rim = Skia.Stroke(new SKColor(0, 0, 0, 60), 2)) c.DrawRoundRect(plate, 28, 28, rim);
    });

    /// <summary>Pip offsets on a 3 x 3 grid, -1..1 in each direction.</summary>
    public static IReadOnlyList<(int X, int Y)> Pips(int value) => value switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        6 => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
        _ => throw new ArgumentOutOfRangeException(nameof(value)),
    };
}
