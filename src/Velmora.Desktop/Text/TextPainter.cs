using Microsoft.Xna.Framework.Graphics;
using Velmora.Desktop.Rendering;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmora.Desktop.Text;

/// <summary>
/// Measures and draws one line of text at a pixel size. Text the Latin font draws alone goes through the glyph
/// cache as it always did; text with another script (a Bengali name) is shaped by HarfBuzz and painted by Skia
/// once per text and size, and each later frame draws that picture.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private const int ShapedCapacity = 1024, PictureCapacity = 512;

    private readonly GraphicsDevice device;
    private readonly FontLibrary fonts;
    private readonly TextShaper shaper;
    private readonly RecentCache<LineKey, ShapedText> shaped = new(ShapedCapacity);
    private readonly RecentCache<LineKey, Picture> pictures;
    // A picture pushed out mid-frame may still wait in the sprite batch: it is disposed once the frame is drawn.
    private readonly List<Picture> retired = new();

    public TextPainter(GraphicsDevice device, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        shaper = new TextShaper(fonts.Scripts);
        pictures = new RecentCache<LineKey, Picture>(PictureCapacity, retired.Add);
    }

    public float Width(string text, float pixels, bool bold) =>
        fonts.Scripts.NeedsShaping(text) ? Shaped(Key(text, pixels, bold)).Width : fonts.Get(pixels, bold).MeasureString(text).X;

    /// <summary>Draws a line with its top-left at <paramref name="position"/>, as the glyph cache places plain text.</summary>
    public void Draw(SpriteBatch batch, string text, XVector2 position, float pixels, bool bold, XColor tint)
    {
        if (!fonts.Scripts.NeedsShaping(text))
        {
            fonts.Get(pixels, bold).DrawText(batch, text, position, tint);
            return;
        }
        var key = Key(text, pixels, bold);
        if (!pictures.TryGet(key, out var picture))
        {
            picture = Paint(key);
            pictures.Add(key, picture);
        }
        if (picture.Texture is null) return;
        batch.Draw(picture.Texture, new XVector2(position.X + picture.Left, position.Y + picture.Top), tint);
    }

    /// <summary>After the frame's sprite batch has drawn: frees the pictures no longer kept.</summary>
    public void FrameDrawn()
    {
        foreach (var picture in retired) picture.Dispose();
        retired.Clear();
    }

    private ShapedText Shaped(LineKey key)
    {
        if (shaped.TryGet(key, out var line)) return line;
        line = shaper.Shape(key.Text, key.Pixels, key.Bold);
        shaped.Add(key, line);
        return line;
    }

    private Picture Paint(LineKey key)
    {
        var raster = ShapedTextRaster.Paint(Shaped(key));
        if (raster.Width == 0) return new Picture(null, 0, 0);
        var texture = new Texture2D(device, raster.Width, raster.Height, false, SurfaceFormat.Color);
        texture.SetData(raster.Pixels);
        // The baseline sits where the glyph cache puts it: one ascender below the line's top.
        var baseline = MathF.Round(fonts.Scripts.Latin(key.Bold).Ascender * shaper.EmSize(key.Pixels, key.Bold));
        return new Picture(texture, raster.Left, baseline + raster.Top);
    }

    private static LineKey Key(string text, float pixels, bool bold) => new(text, FontLibrary.RoundSize(pixels), bold);

    public void Dispose()
    {
        FrameDrawn();
        pictures.Dispose();
        shaped.Dispose();
    }

    private readonly record struct LineKey(string Text, int Pixels, bool Bold);

    private sealed record Picture(Texture2D? Texture, float Left, float Top) : IDisposable
    {
        public void Dispose() => Texture?.Dispose();
    }
}
