/*
 * Paints two kinds of picture in code with SkiaSharp: round avatar faces and a fortune wheel. An
 * avatar is one row of a fixed table, drawn in layers from back to front, so the order of the
 * drawing calls decides what covers what. The wheel is computed from its size and sector count,
 * with sectors first, then dividers, rim and studs. Both hand a drawing callback to the Skia
 * helper and get a bitmap back, and neither keeps state between calls.
 */
using SkiaSharp;

namespace Velmora.Desktop.Art;

/// <summary>
/// The game's twelve avatars: faces on round backgrounds, each with its own background, skin, hair and a mark of
/// its own (glasses, a cap, a beard, a bow...), so that seats tell apart at a glance.
/// </summary>
public static class AvatarPainter
{
    /// <summary>
    /// The drawing code uses literal coordinates on a 128 by 128 grid centred on (64, 64), so
    /// changing this alone would not scale the face.
    /// </summary>
    public const int Pixels = 128;
    /// <summary>
    /// Must equal the number of rows in Looks, which is what Paint wraps by.
    /// </summary>
    public const int Count = 12;

    /// <summary>
    /// A new style needs a case in DrawHair, which has no default and would draw nothing for it.
    /// Long also has a part in Draw, behind the head.
    /// </summary>
    private enum Hair { Short, Long, Spiky, Bun, Bald, Curly }
    private enum Mark { None, Glasses, Cap, Beard, Bow, Headband, Freckles, Earrings }

    private sealed record Look(SKColor Background, SKColor Skin, SKColor HairColour, Hair Hair, Mark Mark, SKColor MarkColour);

    /// <summary>
    /// The position in the table is the avatar's index, so inserting or moving a row changes the
    /// face that an existing index shows. The mark colour of a row with Mark.None has no effect.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new(new SKColor(92, 124, 250), new SKColor(241, 194, 150), new SKColor(60, 40, 30), Hair.Short, Mark.None, SKColors.Black),
        new(new SKColor(240, 101, 149), new SKColor(224, 172, 130), new SKColor(30, 24, 22), Hair.Long, Mark.Earrings, new SKColor(255, 200, 40)),
        new(new SKColor(32, 201, 151), new SKColor(150, 100, 70), new SKColor(20, 16, 14), Hair.Curly, Mark.Glasses, new SKColor(40, 40, 48)),
        new(new SKColor(252, 196, 25), new SKColor(255, 214, 180), new SKColor(230, 170, 60), Hair.Spiky, Mark.Freckles, new SKColor(200, 110, 70)),
        new(new SKColor(132, 94, 247), new SKColor(198, 134, 94), new SKColor(40, 30, 26), Hair.Bald, Mark.Beard, new SKColor(50, 36, 30)),
        new(new SKColor(255, 146, 43), new SKColor(245, 205, 170), new SKColor(120, 60, 30), Hair.Bun, Mark.Bow, new SKColor(230, 40, 90)),
        new(new SKColor(34, 184, 207), new SKColor(110, 72, 50), new SKColor(15, 12, 10), Hair.Short, Mark.Cap, new SKColor(220, 50, 60)),
        new(new SKColor(148, 216, 45), new SKColor(236, 188, 150), new SKColor(170, 60, 30), Hair.Long, Mark.Headband, new SKColor(40, 110, 230)),
        new(new SKColor(220, 60, 70), new SKColor(226, 176, 136), new SKColor(80, 80, 90), Hair.Spiky, Mark.Glasses, new SKColor(200, 30, 40)),
        new(new SKColor(70, 90, 120), new SKColor(168, 116, 82), new SKColor(25, 20, 18), Hair.Curly, Mark.Earrings, new SKColor(240, 240, 250)),
        new(new SKColor(0, 150, 110), new SKColor(250, 220, 190), new SKColor(240, 220, 140), Hair.Bun, Mark.Glasses, new SKColor(120, 70, 30)),
        new(new SKColor(190, 120, 230), new SKColor(140, 94, 66), new SKColor(30, 22, 20), Hair.Short, Mark.Beard, new SKColor(30, 22, 20)),
    ];

    /// <summary>
    /// Indexes past the end wrap round: 12 gives the first look, 13 the second. The index must not
    /// be negative, since the remainder keeps its sign and would fall outside the array.
    /// </summary>
    public static SKBitmap Paint(int index) => Skia.Paint(Pixels, Pixels, c => Draw(c, Looks[index % Looks.Length]));

    private static void Draw(SKCanvas c, Look look)
    {
        using var circle = new SKPathBuilder();
        // Radius 63 leaves one pixel free at the bitmap's edge. The same path serves as background
        // and as clip.
        circle.AddCircle(64, 64, 63, SKPathDirection.Clockwise);
        using var clip = circle.Detach();
        using (var bg = Skia.VerticalGradient(0, 128, look.Background.Lighten(0.25f), look.Background.Shade(0.8f))) c.DrawPath(clip, bg);
        // Paired with Restore below, so the clip holds for the figure but not for the rim.
        c.Save();
        c.ClipPath(clip, antialias: true);

        using var skin = Skia.Fill(look.Skin);
        using var hair = Skia.Fill(look.HairColour);
        using var shirt = Skia.Fill(look.Background.Shade(0.55f));
        // Drawn before the face and wider than it (30 to 98 against 38 to 90), so it shows only at
        // the sides; DrawHair adds the top later.
        if (look.Hair == Hair.Long) c.DrawRoundRect(new SKRect(30, 36, 98, 104), 26, 26, hair);
        // The oval runs down to 150, beyond the bitmap; the clip leaves just the shoulders.
        c.DrawOval(new SKRect(20, 96, 108, 150), shirt);
        // The neck overlaps both the shirt, which starts at 96, and the face, which ends at 88, so
        // no gap shows.
        c.DrawRect(new SKRect(56, 82, 72, 100), skin);
        c.DrawOval(new SKRect(38, 30, 90, 88), skin);
        // Ears, centred on the left and right edges of the face oval so that half of each sticks
        // out.
        c.DrawCircle(38, 60, 6, skin);
        c.DrawCircle(90, 60, 6, skin);
        // Hair goes over the forehead, then the features, and the mark last so that glasses lie
        // over the eyes and a cap over the hair.
        DrawHair(c, look.Hair, hair);
        DrawFace(c, look);
        DrawMark(c, look);
        c.Restore();
        using var rim = Skia.Stroke(new SKColor(255, 255, 255, 90), 3);
        // A 3 wide stroke at 61.5 covers 60 to 63 and so ends exactly at the background's edge.
        c.DrawCircle(64, 64, 61.5f, rim);
    }

    private static void DrawHair(SKCanvas c, Hair style, SKPaint hair)
    {
        switch (style)
        {
            case Hair.Short:
            case Hair.Long:
                // Skia measures angles clockwise from three o'clock, so 180 plus a sweep of 180
                // fills the upper half of the oval, down to y 48. The two strips start at 46 to
                // overlap it and run down beside the face.
                c.DrawArc(new SKRect(36, 24, 92, 72), 180, 180, true, hair);
                c.DrawRect(new SKRect(36, 46, 42, 58), hair);
                c.DrawRect(new SKRect(86, 46, 92, 58), hair);
                break;
            case Hair.Spiky:
                // The points alternate between tips (y 16 to 26) and notches (32 to 36); the
                // closing edge at y 52 stays above the eyes.
                using (var spikes = Skia.Polygon(new SKPoint(36, 52), new SKPoint(38, 26), new SKPoint(50, 36), new SKPoint(56, 16),
                           new SKPoint(66, 32), new SKPoint(76, 16), new SKPoint(80, 34), new SKPoint(92, 24), new SKPoint(92, 52)))
                    c.DrawPath(spikes, hair);
                break;
            case Hair.Bun:
                c.DrawCircle(64, 22, 13, hair);
                c.DrawArc(new SKRect(36, 26, 92, 70), 180, 180, true, hair);
                break;
            case Hair.Curly:
                // Seven overlapping circles form an arch from one side of the head over the top to
                // the other.
                foreach (var (x, y) in new[] { (42f, 42f), (52f, 32f), (64f, 28f), (76f, 32f), (86f, 42f), (38f, 54f), (90f, 54f) })
                    c.DrawCircle(x, y, 10, hair);
                break;
            case Hair.Bald:
                break;
        }
    }

    /// <summary>
    /// Features mirror about x 64. The glasses in DrawMark use the same eye centres, so move both
    /// together.
    /// </summary>
    private static void DrawFace(SKCanvas c, Look look)
    {
        using var eye = Skia.Fill(new SKColor(34, 30, 40));
        c.DrawCircle(54, 60, 4, eye);
        c.DrawCircle(74, 60, 4, eye);
        // An alpha of 60 out of 255 lets the skin tone show through.
        using var cheek = Skia.Fill(new SKColor(255, 120, 120, 60));
        c.DrawCircle(48, 71, 5, cheek);
        c.DrawCircle(80, 71, 5, cheek);
        using var smile = Skia.Stroke(new SKColor(120, 50, 50), 3);
        // From 20 degrees, a sweep of 140 passes through 90, which points down, and gives an
        // upturned mouth; false leaves the curve open.
        c.DrawArc(new SKRect(55, 64, 73, 78), 20, 140, false, smile);
    }

    private static void DrawMark(SKCanvas c, Look look)
    {
        using var fill = Skia.Fill(look.MarkColour);
        using var line = Skia.Stroke(look.MarkColour, 3);
        switch (look.Mark)
        {
            case Mark.Glasses:
                c.DrawCircle(54, 60, 9, line);
                c.DrawCircle(74, 60, 9, line);
                // Lenses of radius 9 around 54 and 74 end at 63 and 65, and this line bridges the
                // gap.
                c.DrawLine(63, 60, 65, 60, line);
                break;
            case Mark.Cap:
                c.DrawArc(new SKRect(34, 22, 94, 66), 180, 180, true, fill);
                // The peak runs to x 104, past the face's edge at 90, so the cap points to the
                // right.
                c.DrawRoundRect(new SKRect(60, 40, 104, 48), 4, 4, fill);
                break;
            case Mark.Beard:
                // This wedge covers the smile from DrawFace, so a mouth is drawn again on top in a
                // lighter skin tone.
                c.DrawArc(new SKRect(40, 50, 88, 92), 10, 160, true, fill);
                using (var mouth = Skia.Stroke(look.Skin.Lighten(0.2f), 3)) c.DrawArc(new SKRect(56, 66, 72, 78), 20, 140, false, mouth);
                break;
            case Mark.Bow:
                // Two triangles meet at (76, 22), which forms the knot of the bow.
                using (var bow = Skia.Polygon(new SKPoint(76, 22), new SKPoint(96, 12), new SKPoint(96, 34)))
                    c.DrawPath(bow, fill);
                using (var bow2 = Skia.Polygon(new SKPoint(76, 22), new SKPoint(58, 12), new SKPoint(58, 34)))
                    c.DrawPath(bow2, fill);
                break;
            case Mark.Headband:
                c.DrawRect(new SKRect(36, 40, 92, 47), fill);
                break;
            case Mark.Freckles:
                // Three dots on each cheek, mirrored about x 64: 46 with 82, 50 with 78, 44 with
                // 84.
                foreach (var (x, y) in new[] { (46f, 68f), (50f, 72f), (44f, 74f), (82f, 68f), (78f, 72f), (84f, 74f) }) c.DrawCircle(x, y, 1.6f, fill);
                break;
            case Mark.Earrings:
                // Placed just below the ears, which end at y 66.
                c.DrawCircle(37, 70, 3.5f, fill);
                c.DrawCircle(91, 70, 3.5f, fill);
                break;
        }
    }
}

/// <summary>The fortune wheel: eight coloured sectors, each centred on a multiple of 45 degrees from the top, clockwise.</summary>
public static class WheelPainter
{
    public const int Pixels = 512;
    /// <summary>
    /// Colours needs at least this many entries, as it is indexed by sector.
    /// </summary>
    public const int Sectors = 8;

    private static readonly SKColor[] Colours =
    [
        new(239, 71, 111), new(255, 166, 0), new(6, 214, 160), new(17, 138, 178),
        new(131, 56, 236), new(255, 209, 102), new(58, 134, 255), new(46, 196, 182),
    ];

    public static SKBitmap Paint() => Skia.Paint(Pixels, Pixels, c =>
    {
        // With 512 pixels the centre is 256 and the radius 250; the 6 pixel margin leaves room for
        // the rim and studs, which reach 253.
        const float centre = Pixels / 2f, radius = Pixels / 2f - 6;
        var rect = new SKRect(centre - radius, centre - radius, centre + radius, centre + radius);
        // 45 degrees for eight sectors: sector 0 spans -112.5 to -67.5, around the top at -90, and
        // sector 1 goes on to -22.5.
        var step = 360f / Sectors;
        for (var k = 0; k < Sectors; k++)
        {
            // Skia's angles start at three o'clock; the sector k is centred on k steps clockwise from twelve o'clock.
            var start = -90 + k * step - step / 2;
            using var paint = Skia.RadialGradient(new SKPoint(centre, centre), radius, Colours[k].Lighten(0.15f), Colours[k].Shade(0.85f));
            c.DrawArc(rect, start, step, true, paint);
        }
        // Dividers get a loop of their own, after all sectors, or the next sector would paint over
        // half of each line.
        using var divider = Skia.Stroke(new SKColor(255, 255, 255, 200), 4);
        for (var k = 0; k < Sectors; k++)
        {
            // The same start angle as the sector's, in radians for MathF. As y grows downwards,
            // rising angles run clockwise here too.
            var angle = (-90 + k * step - step / 2) * MathF.PI / 180f;
            c.DrawLine(centre, centre, centre + radius * MathF.Cos(angle), centre + radius * MathF.Sin(angle), divider);
        }
        // Covers 243 to 253, hiding the outer ends of the dividers and the sectors' edge.
        using var rim = Skia.Stroke(new SKColor(255, 255, 255), 10);
        c.DrawCircle(centre, centre, radius - 2, rim);
        using var studs = Skia.Fill(new SKColor(255, 230, 140));
        // Sixteen studs, 22.5 degrees apart: even k sits at the middle of a sector, odd k at the
        // end of a divider.
        for (var k = 0; k < Sectors * 2; k++)
        {
            var angle = (k * step / 2 - 90) * MathF.PI / 180f;
            c.DrawCircle(centre + (radius - 2) * MathF.Cos(angle), centre + (radius - 2) * MathF.Sin(angle), 5, studs);
        }
    });
}
