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
    private readonly Dictionary<string, SpriteRegion> byName = new(StringComparer.Ordinal);
    // For large art, its copies from the painted size down, each half the one before.
    private readonly Dictionary<string, Texture2D[]> sizes = new(StringComparer.Ordinal);
    private readonly List<Texture2D> textures = new();
    private readonly GraphicsDevice device;
    // Art painted when first asked for, by name: null once painted, or for a name that has none.
    private readonly Dictionary<string, Func<PaintedSprite?>> later = new(StringComparer.Ordinal);

    /// <param name="paintLater">The names of art not in <paramref name="sheets"/> that is painted on first use, and how.</param>
    public SpriteTextures(GraphicsDevice device, SpriteSheets sheets, IReadOnlyCollection<string>? paintLater = null, Func<string, PaintedSprite?>? paint = null)
    {
        this.device = device;
        foreach (var (art, copies) in sheets.Large) AddLarge(art, copies);
        foreach (var name in paintLater ?? [])
            if (paint is not null && !byName.ContainsKey(name)) later[name] = () => paint(name);
        if (sheets.Shared is { } shared)
        {
            var texture = Upload(device, shared);
            foreach (var (art, (x, y)) in sheets.SharedPlaces)
                byName[art.Name] = new SpriteRegion(texture, new Rectangle(x, y, art.Bitmap.Width, art.Bitmap.Height), art);
        }
        Pixel = Upload(device, new SpriteSheet(1, 1, [255, 255, 255, 255]));
    }

    /// <summary>One white pixel, for plain rectangles.</summary>
    public Texture2D Pixel { get; }

    public bool TryGet(string name, out SpriteRegion sprite) => byName.TryGetValue(name, out sprite) || PaintNow(name, out sprite);

    /// <summary>The sprite as it is best drawn <paramref name="shownWidth"/> pixels wide.</summary>
    public bool TryGet(string name, float shownWidth, out SpriteRegion sprite)
    {
        if (!TryGet(name, out sprite)) return false;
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

    /// <summary>Paints art kept for its first use, on the window's thread (the board: some tens of milliseconds, once).</summary>
    private bool PaintNow(string name, out SpriteRegion sprite)
    {
        sprite = default;
        if (!later.Remove(name, out var paint) || paint() is not { } art) return false;
        using (art.Bitmap) AddLarge(art, SpriteSheets.Copies(art));
        return byName.TryGetValue(name, out sprite);
    }

    private void AddLarge(PaintedSprite art, IReadOnlyList<SpriteSheet> copies)
    {
        var uploaded = copies.Select(sheet => Upload(device, sheet)).ToArray();
        sizes[art.Name] = uploaded;
        byName[art.Name] = new SpriteRegion(uploaded[0], new Rectangle(0, 0, art.Bitmap.Width, art.Bitmap.Height), art);
    }

    private Texture2D Upload(GraphicsDevice device, SpriteSheet sheet)
    {
        var texture = new Texture2D(device, sheet.Width, sheet.Height, false, SurfaceFormat.Color);
        texture.SetData(sheet.Pixels);
        textures.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in textures) texture.Dispose();
    }
}
