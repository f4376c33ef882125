/*
 * Draws each icon on its own 128-pixel transparent bitmap, with coordinates written directly for
 * that size, so changing Pixels alone would not scale them. Each method is independent and passes
 * a drawing callback to Skia.Paint. Where there is a soft shadow it is painted before the shape it
 * belongs to, and details go on last.
 */
using SkiaSharp;

namespace Velmora.Desktop.Art;

/// <summary>
/// Icons: star, arrow, avatar, crown and lock. Shapes meant to be tinted (star, arrow) are white; the crown is
/// gold and the lock dark, so that they read without a tint.
/// </summary>
public static class IconPainter
{
    public const int Pixels = 128;

    public static SKBitmap Star() => Skia.Paint(Pixels, Pixels, c =>
    {
        // The centre is below the middle because the star reaches 58 up but only about 47 down; it
        // spans roughly y 10 to 115, inside the gradient's 8 to 120.
        using var star = Skia.Star(64, 68, 58);
        // Save and Restore confine the shift to the shadow; without them the star itself would be
        // drawn 3 pixels lower, right on top of it.
        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 60), 3)) { c.Save(); c.Translate(0, 3); c.DrawPath(star, shadow); c.Restore(); }
        using (var fill = Skia.VerticalGradient(8, 120, SKColors.White, new SKColor(222, 224, 232))) c.DrawPath(star, fill);
    });

    /// <summary>A chunky arrow pointing up; turned, it points at the dice the player may roll.</summary>
    public static SKBitmap Arrow() => Skia.Paint(Pixels, Pixels, c =>
    {
        // Mirrored about x 64, with a shaft 40 wide and a head 96 wide; the corners must stay in
        // order round the outline.
        using var arrow = Skia.Polygon(
            new SKPoint(44, 116), new SKPoint(84, 116), new SKPoint(84, 64), new SKPoint(112, 64),
            new SKPoint(64, 10), new SKPoint(16, 64), new SKPoint(44, 64));
        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 90), 4)) { c.Save(); c.Translate(0, 4); c.DrawPath(arrow, shadow); c.Restore(); }
        using (var fill = Skia.VerticalGradient(10, 116, SKColors.White, new SKColor(226, 228, 236))) c.DrawPath(arrow, fill);
        using var edge = Skia.Stroke(new SKColor(0, 0, 0, 70), 3);
        c.DrawPath(arrow, edge);
    });

    /// <summary>The default profile picture: a person on a round, softly lit background.</summary>
    public static SKBitmap Avatar() => Skia.Paint(Pixels, Pixels, c =>
    {
        using var circle = new SKPathBuilder();
        // A radius of 63 leaves one pixel on each side for the smoothed edge.
        circle.AddCircle(64, 64, 63, SKPathDirection.Clockwise);
        using var clip = circle.Detach();
        using (var bg = Skia.VerticalGradient(0, 128, new SKColor(128, 160, 205), new SKColor(66, 92, 140))) c.DrawPath(clip, bg);
        c.Save();
        // The shoulders are an oval reaching y 150, below the bitmap; the clip trims them to the
        // round background.
        c.ClipPath(clip, antialias: true);
        using var person = Skia.Fill(new SKColor(238, 242, 250));
        c.DrawCircle(64, 50, 24, person);
        c.DrawOval(new SKRect(22, 82, 106, 150), person);
        c.Restore();
    });

    public static SKBitmap Crown() => Skia.Paint(Pixels, Pixels, c =>
    {
        using var crown = Skia.Polygon(
            new SKPoint(14, 44), new SKPoint(40, 70), new SKPoint(64, 26), new SKPoint(88, 70), new SKPoint(114, 44),
            new SKPoint(104, 100), new SKPoint(24, 100));
        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 80), 3)) { c.Save(); c.Translate(0, 4); c.DrawPath(crown, shadow); c.Restore(); }
        using (var gold = Skia.VerticalGradient(26, 100, new SKColor(255, 226, 92), new SKColor(226, 150, 12))) c.DrawPath(crown, gold);
        using (var band = Skia.Fill(new SKColor(200, 124, 8))) c.DrawRoundRect(new SKRect(22, 98, 106, 112), 4, 4, band);
        using var edge = Skia.Stroke(new SKColor(150, 90, 0), 3);
        // Drawn after the band, so the crown's lower outline at y 100 runs across it.
        c.DrawPath(crown, edge);
        using var gem = Skia.Fill(new SKColor(230, 40, 60));
        c.DrawCircle(64, 76, 7, gem);
        using var pearl = Skia.Fill(SKColors.White);
        // Puts each pearl 2 pixels above its spike's tip: the middle tip is at y 26, the outer
        // ones at y 44.
        foreach (var x in new[] { 14f, 64f, 114f }) c.DrawCircle(x, x == 64 ? 24 : 42, 7, pearl);
    });

    public static SKBitmap Lock() => Skia.Paint(Pixels, Pixels, c =>
    {
        // Sweeping 180 degrees from the left gives the upper half of the circle, ending at y 44 on
        // both sides, where the straight legs take over.
        using (var shackle = Skia.Stroke(new SKColor(190, 196, 208), 13)) c.DrawArc(new SKRect(34, 14, 94, 74), 180, 180, false, shackle);
        using (var shackle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 13, Color = new SKColor(190, 196, 208) })
        {
            // The legs run to y 62, past the body's top at 58, so the body painted later covers
            // their ends.
            c.DrawLine(34, 44, 34, 62, shackle);
            c.DrawLine(94, 44, 94, 62, shackle);
        }
        var body = new SKRect(20, 58, 108, 118);
        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 90), 3)) c.DrawRoundRect(new SKRect(20, 62, 108, 122), 14, 14, shadow);
        using (var fill = Skia.VerticalGradient(58, 118, new SKColor(92, 100, 120), new SKColor(48, 54, 70))) c.DrawRoundRect(body, 14, 14, fill);
        using var hole = Skia.Fill(new SKColor(240, 244, 250));
        c.DrawCircle(64, 82, 9, hole);
        // Starts inside the round hole, which reaches y 91, so both merge into one keyhole.
        c.DrawRoundRect(new SKRect(60, 84, 68, 104), 3, 3, hole);
    });
}
