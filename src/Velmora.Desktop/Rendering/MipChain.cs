namespace Velmora.Desktop.Rendering;

/// <summary>
/// The smaller copies of a picture a texture samples when it is shown smaller than painted: each level half the
/// one before, every pixel the average of four (the colours are premultiplied, so a plain average is right).
/// </summary>
internal static class MipChain
{
    public static IReadOnlyList<byte[]> Of(byte[] rgba, int width, int height)
    {
        var levels = new List<byte[]> { rgba };
        while (width > 1 || height > 1)
        {
            var (w, h) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            var next = new byte[w * h * 4];
            var last = levels[^1];
            for (var y = 0; y < h; y++)
            {
                var y0 = Math.Min(2 * y, height - 1);
                var y1 = Math.Min(2 * y + 1, height - 1);
                for (var x = 0; x < w; x++)
                {
                    var x0 = Math.Min(2 * x, width - 1);
                    var x1 = Math.Min(2 * x + 1, width - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = last[(y0 * width + x0) * 4 + c] + last[(y0 * width + x1) * 4 + c] +
                                  last[(y1 * width + x0) * 4 + c] + last[(y1 * width + x1) * 4 + c];
                        next[(y * w + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            levels.Add(next);
            (width, height) = (w, h);
        }
        return levels;
    }
}
