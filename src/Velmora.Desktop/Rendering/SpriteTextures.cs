using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

/// <summary>Where a painted sprite lies: its texture and the rectangle of it that holds the picture.</summary>
internal readonly record struct SpriteRegion(Texture2D Texture, Rectangle Source, PaintedSprite Art);

/// <summary>
/// The painted sprites uploaded as textures, found by name. The small ones share one texture, so that a frame
/// draws them in few batches. Large art (the board) is kept at its painted size and at each half of it, and drawn
/// from the smallest copy that is still as large as it is shown: a software renderer fills a picture shown at its
/// own size far faster than one it must shrink, and sampling mipmaps costs it more again.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>Art larger than this on a side gets a texture of its own.</summary>
    public const int LargestShared = 256;
    /// <summary>Large art is kept down to an eighth of its painted size.</summary>
    private const int SmallestCopyLevel = 3;

    private readonly Dictionary<string, SpriteRegion> byName = new(StringComparer.Ordinal);
    // For large art, its copies from the painted size down, each half the one before.
    private readonly Dictionary<string, Texture2D[]> sizes = new(StringComparer.Ordinal);
    private readonly List<Texture2D> textures = new();

    public SpriteTextures(GraphicsDevice device, IReadOnlyDictionary<string, PaintedSprite> sprites)
    {
        var shared = new List<PaintedSprite>();
        foreach (var art in sprites.Values)
        {
            if (art.Bitmap.Width > LargestShared || art.Bitmap.Height > LargestShared) AddOwn(device, art);
            else shared.Add(art);
        }
        if (shared.Count > 0) AddAtlas(device, shared);
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData(new[] { Color.White });
        textures.Add(Pixel);
    }

    /// <summary>One white pixel, for plain rectangles.</summary>
    public Texture2D Pixel { get; }

    /// <summary>How many textures the sprites take.</summary>
    public int TextureCount => textures.Count - 1;

    public bool TryGet(string name, out SpriteRegion sprite) => byName.TryGetValue(name, out sprite);

    /// <summary>The sprite as it is best drawn <paramref name="shownWidth"/> pixels wide.</summary>
    public bool TryGet(string name, float shownWidth, out SpriteRegion sprite)
    {
        if (!byName.TryGetValue(name, out sprite)) return false;
        if (!sizes.TryGetValue(name, out var copies)) return true;
        var texture = copies[CopyFor(copies[0].Width, copies.Length, shownWidth)];
        sprite = sprite with { Texture = texture, Source = new Rectangle(0, 0, texture.Width, texture.Height) };
        return true;
    }

    /// <summary>Which copy of art painted <paramref name="paintedWidth"/> wide to draw <paramref name="shownWidth"/> wide: the smallest not smaller.</summary>
    public static int CopyFor(int paintedWidth, int copies, float shownWidth)
    {
        var level = 0;
        while (level + 1 < copies && Math.Max(1, paintedWidth >> (level + 1)) >= shownWidth) level++;
        return level;
    }

    private void AddOwn(GraphicsDevice device, PaintedSprite art)
    {
        var levels = MipChain.Of(SpriteCatalog.Pixels(art.Bitmap), art.Bitmap.Width, art.Bitmap.Height);
        var copies = new Texture2D[Math.Min(levels.Count, SmallestCopyLevel + 1)];
        for (var i = 0; i < copies.Length; i++)
        {
            var (w, h) = (Math.Max(1, art.Bitmap.Width >> i), Math.Max(1, art.Bitmap.Height >> i));
            copies[i] = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            copies[i].SetData(levels[i]);
            textures.Add(copies[i]);
        }
        sizes[art.Name] = copies;
        byName[art.Name] = new SpriteRegion(copies[0], new Rectangle(0, 0, art.Bitmap.Width, art.Bitmap.Height), art);
    }

    private void AddAtlas(GraphicsDevice device, List<PaintedSprite> shared)
    {
        var layout = AtlasLayout.Pack(shared.Select(a => (a.Bitmap.Width, a.Bitmap.Height)).ToList());
        var pixels = new byte[layout.Width * layout.Height * 4];
        for (var i = 0; i < shared.Count; i++)
            AtlasLayout.Copy(SpriteCatalog.Pixels(shared[i].Bitmap), shared[i].Bitmap.Width, shared[i].Bitmap.Height, pixels, layout.Width, layout.Places[i]);
        var texture = new Texture2D(device, layout.Width, layout.Height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        textures.Add(texture);
        for (var i = 0; i < shared.Count; i++)
        {
            var (x, y) = layout.Places[i];
            byName[shared[i].Name] = new SpriteRegion(texture, new Rectangle(x, y, shared[i].Bitmap.Width, shared[i].Bitmap.Height), shared[i]);
        }
    }

    public void Dispose()
    {
        foreach (var texture in textures) texture.Dispose();
    }
}
