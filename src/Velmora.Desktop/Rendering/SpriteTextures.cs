using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

/// <summary>Where a painted sprite lies: its texture and the rectangle of it that holds the picture.</summary>
internal readonly record struct SpriteRegion(Texture2D Texture, Rectangle Source, PaintedSprite Art);

/// <summary>
/// The painted sprites uploaded as textures, found by name. The small ones share one texture, so that a frame
/// draws them in few batches; large art (the board) has a texture of its own with mipmaps, as it is shown
/// smaller than painted.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>Art larger than this on a side gets a texture of its own.</summary>
    public const int LargestShared = 256;

    private readonly Dictionary<string, SpriteRegion> byName = new(StringComparer.Ordinal);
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

    private void AddOwn(GraphicsDevice device, PaintedSprite art)
    {
        var levels = MipChain.Of(SpriteCatalog.Pixels(art.Bitmap), art.Bitmap.Width, art.Bitmap.Height);
        var texture = new Texture2D(device, art.Bitmap.Width, art.Bitmap.Height, levels.Count > 1, SurfaceFormat.Color);
        for (var i = 0; i < levels.Count; i++) texture.SetData(i, null, levels[i], 0, levels[i].Length);
        textures.Add(texture);
        byName[art.Name] = new SpriteRegion(texture, new Rectangle(0, 0, art.Bitmap.Width, art.Bitmap.Height), art);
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
