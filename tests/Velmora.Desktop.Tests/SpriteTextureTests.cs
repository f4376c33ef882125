using Velmora.Desktop.Art;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests;

/// <summary>How painted art is laid out on textures: shared pictures apart, edges kept, smaller levels averaged.</summary>
public class SpriteTextureTests
{
    [Fact]
    public void Art_said_to_hide_what_lies_under_it_is_opaque_there()
    {
        var painted = SpriteCatalog.PaintAll();
        var checkedAny = false;
        foreach (var art in painted.Values)
        {
            if (art.OpaqueInset is not { } inset) continue;
            checkedAny = true;
            for (var y = inset; y < art.Bitmap.Height - inset; y++)
                for (var x = inset; x < art.Bitmap.Width - inset; x++)
                    Assert.True(art.Bitmap.GetPixel(x, y).Alpha == 255, $"{art.Name} is not opaque at {x},{y}");
        }
        Assert.True(checkedAny);
        Assert.NotNull(painted["board"].OpaqueInset);
    }

    [Fact]
    public void Shared_pictures_do_not_overlap_and_keep_a_border_of_their_own_edge()
    {
        var sizes = new List<(int, int)> { (128, 128), (96, 96), (160, 160), (32, 32), (64, 64), (128, 128), (128, 128), (128, 128), (128, 128), (128, 128), (128, 128), (128, 128) };
        var layout = AtlasLayout.Pack(sizes);
        Assert.True(layout.Width <= AtlasLayout.MaxWidth);
        var rects = sizes.Select((s, i) => (X: layout.Places[i].X - AtlasLayout.Border, Y: layout.Places[i].Y - AtlasLayout.Border,
            W: s.Item1 + 2 * AtlasLayout.Border, H: s.Item2 + 2 * AtlasLayout.Border)).ToList();
        for (var i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].X >= 0 && rects[i].Y >= 0 && rects[i].X + rects[i].W <= layout.Width && rects[i].Y + rects[i].H <= layout.Height);
            for (var j = i + 1; j < rects.Count; j++)
            {
                var apart = rects[i].X + rects[i].W <= rects[j].X || rects[j].X + rects[j].W <= rects[i].X ||
                            rects[i].Y + rects[i].H <= rects[j].Y || rects[j].Y + rects[j].H <= rects[i].Y;
                Assert.True(apart, $"pictures {i} and {j} overlap");
            }
        }

        // A 2 x 2 picture: its corners repeat into the border, as a texture of its own would clamp them.
        byte[] picture = [1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4];
        var small = AtlasLayout.Pack([(2, 2)]);
        var atlas = new byte[small.Width * small.Height * 4];
        AtlasLayout.Copy(picture, 2, 2, atlas, small.Width, small.Places[0]);
        byte Pixel(int x, int y) => atlas[(y * small.Width + x) * 4];
        Assert.Equal(1, Pixel(0, 0));
        Assert.Equal(2, Pixel(small.Width - 1, 0));
        Assert.Equal(3, Pixel(0, small.Height - 1));
        Assert.Equal(4, Pixel(small.Width - 1, small.Height - 1));
        Assert.Equal(4, Pixel(small.Places[0].X + 1, small.Places[0].Y + 1));
    }

    [Fact]
    public void Each_smaller_level_averages_four_pixels_of_the_one_before_down_to_one_pixel()
    {
        // 4 x 2, one channel varying: red 0, 40, 80, 120 on the top row, 200 everywhere below.
        var rgba = new byte[4 * 2 * 4];
        for (var x = 0; x < 4; x++)
        {
            rgba[x * 4] = (byte)(x * 40);
            rgba[(4 + x) * 4] = 200;
            rgba[x * 4 + 3] = rgba[(4 + x) * 4 + 3] = 255;
        }
        var levels = MipChain.Of(rgba, 4, 2);
        Assert.Equal([32, 8, 4], levels.Select(l => l.Length));
        Assert.Equal((0 + 40 + 200 + 200 + 2) / 4, levels[1][0]);
        Assert.Equal((80 + 120 + 200 + 200 + 2) / 4, levels[1][4]);
        Assert.Equal(255, levels[2][3]);
    }
}

public class LargeArtCopyTests
{
    [Theory]
    [InlineData(1020, 510f, 1)] // the board on a window of the canvas's own size: the half-size copy, shown at its own size
    [InlineData(1020, 509.6f, 1)]
    [InlineData(1020, 511f, 0)] // any larger and only the painted size is large enough
    [InlineData(1020, 1020f, 0)]
    [InlineData(1020, 2000f, 0)]
    [InlineData(1020, 372f, 1)] // a window with bars: shrunk from the half-size copy
    [InlineData(1020, 200f, 2)]
    [InlineData(1020, 10f, 3)] // no smaller than the last copy kept
    public void Large_art_is_drawn_from_the_smallest_copy_still_as_large_as_shown(int painted, float shown, int copy)
    {
        Assert.Equal(copy, Velmora.Desktop.Rendering.SpriteTextures.CopyFor(painted, 4, shown));
    }
}
