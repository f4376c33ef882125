using System.Numerics;
using SkiaSharp;
using Velmora.Game.Board;

namespace Velmora.Desktop.Art;

/// <summary>
/// Paints the unrotated board from <see cref="BoardLayout"/>: white track squares with thin borders, the four
/// coloured yards with their white inner areas and pawn places, coloured start squares and home columns, stars
/// on the protected squares and the centre with its four coloured triangles.
/// </summary>
public static class BoardPainter
{
    public const int CellPixels = 68;
    public const int Size = BoardLayout.Cells * CellPixels;
    /// <summary>
    /// The arc crosses the corner's diagonal about 14 × (1 − 0.707) = 4.1 pixels in from both
    /// edges, which is why an OpaqueInset of 5 clears it. A radius above about 17 would need a
    /// larger inset.
    /// </summary>
    private const float CornerRadius = 14;
    /// <summary>The board is opaque this far in from its edges, past its rounded corners.</summary>
    public const int OpaqueInset = 5;

    /// <summary>The board's neutral colours: white squares with grey lines, or in high contrast dark squares with light lines.</summary>
    private sealed record Palette(SKColor Background, SKColor Line, SKColor StarGrey, SKColor Frame);

    private static readonly Palette Plain = new(SKColors.White, new(150, 156, 170), new(170, 176, 190), new(60, 66, 84));
    private static readonly Palette Contrast = new(new(34, 36, 44), new(214, 218, 228), new(120, 126, 140), new(214, 218, 228));

    public static SKBitmap Paint(bool highContrast = false) => Skia.Paint(Size, Size, c => Draw(c, highContrast ? Contrast : Plain));

    private static void Draw(SKCanvas canvas, Palette palette)
    {
        const float c = CellPixels;
        var line = palette.Line;
        using (var boardFill = Skia.Fill(palette.Background))
            canvas.DrawRoundRect(new SKRect(0, 0, Size, Size), CornerRadius, CornerRadius, boardFill);

        for (var corner = 0; corner < 4; corner++) DrawYard(canvas, corner, palette);

        for (var corner = 0; corner < 4; corner++)
        {
            var colour = BoardLayout.CornerColor(corner).ToSk();
            using var fill = Skia.Fill(colour);
            foreach (var cell in BoardLayout.HomeColumn(corner)) canvas.DrawRect(CellRect(cell), fill);
            canvas.DrawRect(CellRect(BoardLayout.StartCell(corner)), fill);
        }

        using (var grid = Skia.Stroke(line, 2f))
        {
            foreach (var cell in BoardLayout.Track) canvas.DrawRect(CellRect(cell), grid);
            for (var corner = 0; corner < 4; corner++)
                foreach (var cell in BoardLayout.HomeColumn(corner)) canvas.DrawRect(CellRect(cell), grid);
        }

        for (var corner = 0; corner < 4; corner++)
        {
            DrawStar(canvas, BoardLayout.StartCell(corner), SKColors.White);
            DrawStar(canvas, BoardLayout.StarCell(corner), palette.StarGrey);
            DrawEntryArrow(canvas, corner);
        }

        DrawCentre(canvas);

        using var frame = Skia.Stroke(palette.Frame, 4f);
        canvas.DrawRoundRect(new SKRect(2, 2, Size - 2, Size - 2), 13, 13, frame);
        using var centreFrame = Skia.Stroke(line, 2f);
        canvas.DrawRect(new SKRect(6 * c, 6 * c, 9 * c, 9 * c), centreFrame);
    }

    private static void DrawYard(SKCanvas canvas, int corner, Palette palette)
    {
        const float c = CellPixels;
        var colour = BoardLayout.CornerColor(corner).ToSk();
        var centre = ToPixels(BoardLayout.YardCentre(corner));
        var outer = new SKRect(centre.X - 3 * c, centre.Y - 3 * c, centre.X + 3 * c, centre.Y + 3 * c);
        using (var fill = Skia.Fill(colour)) canvas.DrawRect(outer, fill);
        using (var edge = Skia.Stroke(colour.Shade(0.8f), 3f)) canvas.DrawRect(Inset(outer, 1.5f), edge);

        var inner = Inset(outer, c * 0.85f);
        using (var shadow = Skia.Blurred(new SKColor(0, 0, 0, 70), 6)) canvas.DrawRoundRect(Offset(inner, 0, 4), 22, 22, shadow);
        using (var white = Skia.Fill(palette.Background)) canvas.DrawRoundRect(inner, 22, 22, white);

        // The seat's shape in the middle of its yard, between the pawn places, in the seat's own colour darkened.
        using (var mark = PiecePainter.MarkPath(SeatMarks.Shape(corner), centre.X, centre.Y, c * 0.62f))
        {
            using (var fill = Skia.Fill(colour.Shade(0.55f))) canvas.DrawPath(mark, fill);
            using (var rim = Skia.Stroke(palette.Line, 3f)) canvas.DrawPath(mark, rim);
        }

        foreach (var place in BoardLayout.YardPlaces(corner))
        {
            var p = ToPixels(place);
            // A white spot in a coloured ring, so that a pawn of the same colour stands out on it; both in the
            // seat's shape, so that the yard reads as the seat's without its colour.
            var shape = SeatMarks.Shape(corner);
            using (var ringPath = PiecePainter.MarkPath(shape, p.X, p.Y, c * 0.74f))
            using (var ring = Skia.Fill(colour)) canvas.DrawPath(ringPath, ring);
            using (var spotPath = PiecePainter.MarkPath(shape, p.X, p.Y, c * 0.52f))
            using (var spot = Skia.RadialGradient(new SKPoint(p.X, p.Y - c * 0.1f), c * 0.6f, SKColors.White, colour.Lighten(0.7f)))
                canvas.DrawPath(spotPath, spot);
        }
    }

    private static void DrawStar(SKCanvas canvas, (int Col, int Row) cell, SKColor colour)
    {
        var r = CellRect(cell);
        // A point-up star reaches a full radius upwards but only about 0.81 of it downwards;
        // moving it down 2 pixels makes it look centred in the square.
        using var star = Skia.Star(r.MidX, r.MidY + 2, CellPixels * 0.36f);
        using var fill = Skia.Fill(colour);
        canvas.DrawPath(star, fill);
        using var edge = Skia.Stroke(colour.Shade(0.8f), 2f);
        canvas.DrawPath(star, edge);
    }

    /// <summary>A small arrow on the track square before the home column, pointing into it.</summary>
    private static void DrawEntryArrow(SKCanvas canvas, int corner)
    {
        // Needs at least two cells, ordered from the track inwards, since the first two give the
        // direction. With centres (1.5, 7.5) and (2.5, 7.5), dir is (1, 0) and the arrow lands one
        // cell back, at (0.5, 7.5).
        var home = BoardLayout.HomeColumn(corner);
        var first = BoardLayout.CellCentre(home[0]);
        var second = BoardLayout.CellCentre(home[1]);
        var dir = Vector2.Normalize(second - first);
        var entry = ToPixels(first - dir);
        var colour = BoardLayout.CornerColor(corner).ToSk();
        var d = new SKPoint(dir.X, dir.Y);
        // The direction turned by a quarter, used to spread the arrow's two rear corners to either
        // side.
        var n = new SKPoint(-dir.Y, dir.X);
        float s = CellPixels * 0.3f;
        using var arrow = Skia.Polygon(
            new SKPoint(entry.X + d.X * s, entry.Y + d.Y * s),
            new SKPoint(entry.X - d.X * s * 0.6f + n.X * s, entry.Y - d.Y * s * 0.6f + n.Y * s),
            new SKPoint(entry.X - d.X * s * 0.6f - n.X * s, entry.Y - d.Y * s * 0.6f - n.Y * s));
        using var fill = Skia.Fill(colour);
        canvas.DrawPath(arrow, fill);
    }

    private static void DrawCentre(SKCanvas canvas)
    {
        // Green's triangle points in from the left; the others are the same turned about the centre.
        Vector2[] green = [new(6, 6), new(6, 9), new(7.5f, 7.5f)];
        for (var corner = 0; corner < 4; corner++)
        {
            var turns = (corner + 3) % 4;
            var pts = green.Select(p => ToPixels(BoardLayout.Rotate(p, turns))).ToArray();
            using var tri = Skia.Polygon(pts);
            var colour = BoardLayout.CornerColor(corner).ToSk();
            var mid = new SKPoint(pts.Average(p => p.X), pts.Average(p => p.Y));
            using var fill = Skia.RadialGradient(mid, CellPixels * 1.6f, colour.Lighten(0.12f), colour.Shade(0.9f));
            canvas.DrawPath(tri, fill);
            using var edge = Skia.Stroke(SKColors.White.WithAlpha(200), 2f);
            canvas.DrawPath(tri, edge);
            // The finish carries the seat's shape too, nearer the triangle's base than its point.
            using var mark = PiecePainter.MarkPath(SeatMarks.Shape(corner), mid.X, mid.Y, CellPixels * 0.3f);
            using (var rim = Skia.Stroke(new SKColor(12, 12, 16), 5f)) canvas.DrawPath(mark, rim);
            using (var white = Skia.Fill(SKColors.White)) canvas.DrawPath(mark, white);
        }
    }

    private static SKPoint ToPixels(Vector2 cellUnits) => new(cellUnits.X * CellPixels, cellUnits.Y * CellPixels);

    /// <summary>
    /// The right and bottom edges equal the next cell's left and top, so neighbours meet without a
    /// gap: column 6 spans pixels 408 to 476.
    /// </summary>
    private static SKRect CellRect((int Col, int Row) cell) =>
        new(cell.Col * CellPixels, cell.Row * CellPixels, (cell.Col + 1) * CellPixels, (cell.Row + 1) * CellPixels);

    private static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);
    private static SKRect Offset(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right + dx, r.Bottom + dy);
}
