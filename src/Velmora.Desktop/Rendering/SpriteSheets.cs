using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

/// <summary>Pixels ready to become one texture: straight RGBA rows.</summary>
internal sealed record SpriteSheet(int Width, int Height, byte[] Pixels);

/// <summary>
/// The painted sprites laid out as the textures they will become, made off the window's thread while it opens:
/// the small ones side by side on one sheet, large art (the board) as its painted size and each half of it.
/// </summary>
internal sealed class SpriteSheets
{
    /// <summary>Art larger than this on a side gets sheets of its own.</summary>
    public const int LargestShared = 256;
    /// <summary>Large art is kept down to an eighth of its painted size.</summary>
    private const int SmallestCopyLevel = 3;

    private SpriteSheets(IReadOnlyDictionary<string, PaintedSprite> sprites, SpriteSheet? shared,
        IReadOnlyList<(PaintedSprite Art, (int X, int Y) Place)> sharedPlaces, IReadOnlyList<(PaintedSprite Art, IReadOnlyList<SpriteSheet> Copies)> large)
    {
        Sprites = sprites;
        Shared = shared;
        SharedPlaces = sharedPlaces;
        Large = large;
    }

    public IReadOnlyDictionary<string, PaintedSprite> Sprites { get; }
    public SpriteSheet? Shared { get; }
    public IReadOnlyList<(PaintedSprite Art, (int X, int Y) Place)> SharedPlaces { get; }
    public IReadOnlyList<(PaintedSprite Art, IReadOnlyList<SpriteSheet> Copies)> Large { get; }

    public static SpriteSheets Lay(IReadOnlyDictionary<string, PaintedSprite> sprites)
    {
        var small = new List<PaintedSprite>();
        var large = new List<(PaintedSprite, IReadOnlyList<SpriteSheet>)>();
        foreach (var art in sprites.Values)
        {
            if (art.Bitmap.Width > LargestShared || art.Bitmap.Height > LargestShared) large.Add((art, Copies(art)));
            else small.Add(art);
        }
        if (small.Count == 0) return new SpriteSheets(sprites, null, [], large);

        var layout = AtlasLayout.Pack(small.Select(a => (a.Bitmap.Width, a.Bitmap.Height)).ToList());
        var pixels = new byte[layout.Width * layout.Height * 4];
        for (var i = 0; i < small.Count; i++)
            AtlasLayout.Copy(SpriteCatalog.Pixels(small[i].Bitmap), small[i].Bitmap.Width, small[i].Bitmap.Height, pixels, layout.Width, layout.Places[i]);
        return new SpriteSheets(sprites, new SpriteSheet(layout.Width, layout.Height, pixels),
            small.Select((art, i) => (art, layout.Places[i])).ToList(), large);
    }

    /// <summary>Large art's painted size and each half of it, down to an eighth.</summary>
    public static IReadOnlyList<SpriteSheet> Copies(PaintedSprite art)
    {
        var (width, height) = (art.Bitmap.Width, art.Bitmap.Height);
        var levels = MipChain.Of(SpriteCatalog.Pixels(art.Bitmap), width, height);
        return levels.Take(SmallestCopyLevel + 1)
            .Select((pixels, i) => new SpriteSheet(Math.Max(1, width >> i), Math.Max(1, height >> i), pixels)).ToList();
    }
}
