/*
 * Turns a running emoji index into a bitmap by splitting it into a pack, which sets face colour
 * and decoration, and an expression within that pack. Paint draws in layers: decorations that
 * belong behind the head, then shadow, head and rim, then PaintFace, then decorations that sit in
 * front. PaintFace places its features relative to the head's centre, while decorations use fixed
 * coordinates fitted to a head at (48, 52) with radius 36, so moving or resizing the head means
 * adjusting them too.
 */
using SkiaSharp;
using Velmora.Game.App;

namespace Velmora.Desktop.Art;

/// <summary>
/// The emoji of the chat, painted here: in each pack the same six faces (smile, laugh, wink, tear, surprise,
/// anger), and each pack a face colour and a decoration of its own, so that every picture is told apart.
/// </summary>
public static class EmojiPainter
{
    public const int Pixels = 96;

    private enum Decoration { None, PartyHat, Crown, Horns, HeartCheeks, Halo }

    /// <summary>
    /// The order decides which indices get which look, so inserting or moving an entry changes the
    /// picture of existing indices.
    /// </summary>
    private static readonly (SKColor Face, Decoration Decoration)[] Packs =
    [
        (new SKColor(255, 204, 51), Decoration.None),
        (new SKColor(128, 206, 92), Decoration.PartyHat),
        (new SKColor(96, 176, 244), Decoration.Crown),
        (new SKColor(176, 120, 236), Decoration.Horns),
        (new SKColor(250, 140, 178), Decoration.HeartCheeks),
        (new SKColor(255, 150, 70), Decoration.Halo),
    ];

    private static readonly SKColor Ink = new(60, 36, 20);

    public static SKBitmap Paint(int index)
    {
        // Division picks the pack and the remainder wraps past the last one. With six emoji to a
        // pack, index 8 gives pack 1 and expression 2, the green face with a party hat winking,
        // and index 36 is back at pack 0. The index must not be negative, as a negative pack
        // number would throw.
        var (face, decoration) = Packs[index / StaticGameVariablesController.emojiPerPack % Packs.Length];
        var expression = index % StaticGameVariablesController.emojiPerPack;
        return Skia.Paint(Pixels, Pixels, c =>
        {
            const float cx = 48, cy = 52, r = 36;
            // Drawn before the head, whose top is at y 16, so the head overlaps the lower edge of
            // the halo, which reaches y 18.
            if (decoration == Decoration.Halo)
                using (var halo = Skia.Stroke(new SKColor(255, 230, 120), 5)) c.DrawOval(new SKRect(26, 6, 70, 18), halo);
            if (decoration == Decoration.Horns)
                using (var horn = Skia.Fill(new SKColor(200, 40, 60)))
                {
                    // Both base corners of each horn lie inside the head's circle, about 33 and 31
                    // pixels from its centre, so the head painted next hides them and only the tip
                    // sticks out.
                    using var left = Skia.Polygon(new SKPoint(20, 34), new SKPoint(18, 8), new SKPoint(36, 24));
                    using var right = Skia.Polygon(new SKPoint(76, 34), new SKPoint(78, 8), new SKPoint(60, 24));
                    c.DrawPath(left, horn);
                    c.DrawPath(right, horn);
                }
            using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 70), 3)) c.DrawCircle(cx, cy + 3, r, shadow);
            // The light is up and to the left by about 17 pixels, so the far side of the head is
            // about 53 away; the radius of 54 lets the shading run over the whole face.
            using (var fill = Skia.RadialGradient(new SKPoint(cx - 10, cy - 14), r * 1.5f, face.Lighten(0.35f), face.Shade(0.85f)))
                c.DrawCircle(cx, cy, r, fill);
            using (var rim = Skia.Stroke(face.Shade(0.6f), 2)) c.DrawCircle(cx, cy, r, rim);

            PaintFace(c, expression, cx, cy);

            switch (decoration)
            {
                case Decoration.PartyHat:
                    // The tip is 2 pixels above the bitmap and gets cut there; the pompom,
                    // covering down to y 9, is drawn afterwards over that spot.
                    using (var hat = Skia.Fill(new SKColor(230, 60, 120)))
                    using (var path = Skia.Polygon(new SKPoint(34, 22), new SKPoint(62, 22), new SKPoint(48, -2)))
                        c.DrawPath(path, hat);
                    using (var pom = Skia.Fill(new SKColor(255, 236, 90))) c.DrawCircle(48, 4, 5, pom);
                    break;
                case Decoration.Crown:
                    // The lower corners are 20 pixels either side of the middle at y 22, where the
                    // head is about 19.9 half-wide, so the crown meets the head's outline.
                    using (var gold = Skia.Fill(new SKColor(255, 208, 40)))
                    using (var path = Skia.Polygon(new SKPoint(28, 22), new SKPoint(30, 4), new SKPoint(40, 14), new SKPoint(48, 2),
                        new SKPoint(56, 14), new SKPoint(66, 4), new SKPoint(68, 22)))
                        c.DrawPath(path, gold);
                    break;
                case Decoration.HeartCheeks:
                    using (var heart = Skia.Fill(new SKColor(230, 40, 80)))
                    {
                        Heart(c, 24, 62, 7, heart);
                        Heart(c, 72, 62, 7, heart);
                    }
                    break;
            }
        });
    }

    private static void PaintFace(SKCanvas c, int expression, float cx, float cy)
    {
        using var ink = Skia.Fill(Ink);
        using var line = Skia.Stroke(Ink, 4);
        switch (expression)
        {
            case 0: // smile
                c.DrawCircle(cx - 13, cy - 8, 5, ink);
                c.DrawCircle(cx + 13, cy - 8, 5, ink);
                // Angles run clockwise from the right because y grows downwards: 20 to 160 degrees
                // passes through the bottom of the oval and curves as a smile. The arcs starting
                // at 200 pass through the top instead, giving shut eyes or a turned-down mouth.
                c.DrawArc(new SKRect(cx - 18, cy - 6, cx + 18, cy + 20), 20, 140, false, line);
                break;
            case 1: // laugh: shut eyes and an open mouth
                c.DrawArc(new SKRect(cx - 20, cy - 14, cx - 6, cy - 2), 200, 140, false, line);
                c.DrawArc(new SKRect(cx + 6, cy - 14, cx + 20, cy - 2), 200, 140, false, line);
                using (var mouth = new SKPathBuilder())
                {
                    mouth.MoveTo(cx - 20, cy + 4);
                    // A negative sweep from the left end goes through the bottom to the right end,
                    // leaving the lower half of the circle. Closing the path then draws the upper
                    // lip; a positive sweep would put the mouth's bulge above it.
                    mouth.ArcTo(new SKRect(cx - 20, cy - 14, cx + 20, cy + 26), 180, -180, false);
                    mouth.Close();
                    using var path = mouth.Detach();
                    c.DrawPath(path, ink);
                }
                using (var tongue = Skia.Fill(new SKColor(240, 90, 100))) c.DrawOval(new SKRect(cx - 9, cy + 13, cx + 9, cy + 23), tongue);
                break;
            case 2: // wink
                c.DrawCircle(cx - 13, cy - 8, 5, ink);
                c.DrawLine(cx + 7, cy - 8, cx + 19, cy - 8, line);
                c.DrawArc(new SKRect(cx - 18, cy - 4, cx + 18, cy + 20), 20, 140, false, line);
                break;
            case 3: // a tear
                c.DrawCircle(cx - 13, cy - 6, 4, ink);
                c.DrawCircle(cx + 13, cy - 6, 4, ink);
                c.DrawArc(new SKRect(cx - 14, cy + 10, cx + 14, cy + 26), 200, 140, false, line);
                using (var tear = Skia.Fill(new SKColor(80, 170, 255)))
                {
                    c.DrawCircle(cx - 14, cy + 8, 4.5f, tear);
                    // The triangle's tip touches the underside of the left eye, and its base sinks
                    // into the circle, so the two shapes read as one drop.
                    using var drop = Skia.Polygon(new SKPoint(cx - 18, cy + 7), new SKPoint(cx - 10, cy + 7), new SKPoint(cx - 14, cy - 2));
                    c.DrawPath(drop, tear);
                }
                break;
            case 4: // surprise
                c.DrawCircle(cx - 13, cy - 9, 6, ink);
                c.DrawCircle(cx + 13, cy - 9, 6, ink);
                c.DrawOval(new SKRect(cx - 8, cy + 6, cx + 8, cy + 24), ink);
                break;
            // Takes expression 5 and also any value outside 0 to 4, so a larger emojiPerPack would
            // repeat this face.
            default: // anger
                // Each brow falls from its outer end towards the nose, which makes the look angry.
                c.DrawLine(cx - 22, cy - 18, cx - 8, cy - 12, line);
                c.DrawLine(cx + 22, cy - 18, cx + 8, cy - 12, line);
                c.DrawCircle(cx - 13, cy - 6, 4, ink);
                c.DrawCircle(cx + 13, cy - 6, 4, ink);
                c.DrawLine(cx - 12, cy + 16, cx + 12, cy + 16, line);
                break;
        }
    }

    /// <summary>
    /// Two circles form the lobes and a triangle the point. The y given is the lobes' centre, not
    /// the heart's: size 7 reaches 3.5 above it and 9.1 below, and is 14 wide.
    /// </summary>
    private static void Heart(SKCanvas c, float x, float y, float size, SKPaint paint)
    {
        c.DrawCircle(x - size / 2, y, size / 2, paint);
        c.DrawCircle(x + size / 2, y, size / 2, paint);
        using var point = Skia.Polygon(new SKPoint(x - size, y + 1), new SKPoint(x + size, y + 1), new SKPoint(x, y + size * 1.3f));
        c.DrawPath(point, paint);
    }
}
