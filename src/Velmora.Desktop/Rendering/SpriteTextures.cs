using Microsoft.Xna.Framework.Graphics;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

/// <summary>The painted sprites uploaded as textures, found by name.</summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, (Texture2D Texture, PaintedSprite Art)> byName = new(StringComparer.Ordinal);

    public SpriteTextures(GraphicsDevice device, IReadOnlyDictionary<string, PaintedSprite> sprites)
    {
        foreach (var (name, art) in sprites)
        {
            var texture = new Texture2D(device, art.Bitmap.Width, art.Bitmap.Height, false, SurfaceFormat.Color);
            texture.SetData(SpriteCatalog.Pixels(art.Bitmap));
            byName[name] = (texture, art);
        }
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// <summary>One white pixel, for plain rectangles.</summary>
    public Texture2D Pixel { get; }

    public bool TryGet(string name, out Texture2D texture, out PaintedSprite art)
    {
        if (byName.TryGetValue(name, out var entry))
        {
            (texture, art) = entry;
            return true;
        }
        texture = Pixel;
        art = null!;
        return false;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in byName.Values) texture.Dispose();
        Pixel.Dispose();
    }
}
