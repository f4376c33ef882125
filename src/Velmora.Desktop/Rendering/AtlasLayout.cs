namespace Velmora.Desktop.Rendering;

/// <summary>
/// Places pictures side by side in rows on one texture. Each keeps a border of its own edge pixels repeated, so
/// that filtering at its edges reads what it read when the picture had a texture of its own.
/// </summary>
internal sealed record AtlasLayout(int Width, int Height, IReadOnlyList<(int X, int Y)> Places)
{
    public const int Border = 2;
    public const int MaxWidth = 1024;

    public static AtlasLayout Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        // Tallest first, in rows: the pictures are few and of a handful of sizes, so rows waste little.
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i).ToArray();
        var places = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, rowHeight = 0, width = 0;
        foreach (var i in order)
        {
            var (w, h) = (sizes[i].Width + 2 * Border, sizes[i].Height + 2 * Border);
            if (x > 0 && x + w > MaxWidth)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            places[i] = (x + Border, y + Border);
            x += w;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, h);
        }
        return new AtlasLayout(width, y + rowHeight, places);
    }

    /// <summary>Copies RGBA <paramref name="source"/> to its place in <paramref name="atlas"/>, its edges repeated into the border.</summary>
    public static void Copy(byte[] source, int width, int height, byte[] atlas, int atlasWidth, (int X, int Y) at)
    {
        for (var row = -Border; row < height + Border; row++)
        {
            var fromRow = Math.Clamp(row, 0, height - 1);
            for (var col = -Border; col < width + Border; col++)
            {
                var fromCol = Math.Clamp(col, 0, width - 1);
                var from = (fromRow * width + fromCol) * 4;
                var to = ((at.Y + row) * atlasWidth + at.X + col) * 4;
                atlas[to] = source[from];
                atlas[to + 1] = source[from + 1];
                atlas[to + 2] = source[from + 2];
                atlas[to + 3] = source[from + 3];
            }
        }
    }
}
