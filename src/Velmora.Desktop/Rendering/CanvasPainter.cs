using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Desktop.Art;
using Velmora.Desktop.Text;
using Velmora.Engine;
using EColor = Velmora.Engine.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws in canvas units onto the current target through a <see cref="CanvasViewport"/>: sprites (stretched,
/// nine-sliced or rotated), plain rectangles, soft shadows, radial fills and text. Text is laid out at the
/// target's own pixel size, so it stays sharp at any window size. Clips nest.
/// </summary>
internal sealed class CanvasPainter : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly BasicEffect radialEffect;
    private readonly RasterizerState clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly Stack<Rectangle> clips = new();
    private readonly TextPainter textPainter;
    private bool drawing;
    // While set, drawing calls are only added to it: the frame is looked at, not drawn.
    private FrameSignature? signature;
    // While set, the frame's first calls are in this picture (or go into it), and the frame draws only the rest.
    private RetainedLayer? layer;
    private int callIndex;
    private const int FullCircleSegments = 120;
    // Made once: a turn clock is drawn every frame while it runs.
    private readonly VertexPositionColorTexture[] radialVertices = new VertexPositionColorTexture[FullCircleSegments * 3];

    public CanvasPainter(GraphicsDevice device, SpriteTextures sprites, FontLibrary fonts)
    {
        this.device = device;
        Sprites = sprites;
        Fonts = fonts;
        textPainter = new TextPainter(device, fonts);
        batch = new SpriteBatch(device);
        radialEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
    }

    public SpriteTextures Sprites { get; }
    public FontLibrary Fonts { get; }
    public CanvasViewport View { get; private set; }

    /// <summary>Starts a frame: the canvas is cleared to <paramref name="backdrop"/>, the bars around it to their own colour.</summary>
    public void Begin(CanvasViewport view, EColor backdrop) => Begin(view, backdrop, (FrameSignature?)null);

    /// <summary>Starts a frame whose first calls <paramref name="retained"/> holds, as it planned them.</summary>
    public void Begin(CanvasViewport view, EColor backdrop, RetainedLayer retained)
    {
        EndBatch();
        layer = retained.Calls > 0 ? retained : null;
        Begin(view, backdrop, (FrameSignature?)null);
    }

    /// <summary>Starts a frame that is only added to <paramref name="into"/>, not drawn.</summary>
    public void BeginSignature(CanvasViewport view, EColor backdrop, FrameSignature into)
    {
        into.Reset();
        into.Add(view.Scale);
        into.Add(view.Offset.X);
        into.Add(view.Offset.Y);
        into.Add(backdrop);
        into.Add(device.Viewport.Width);
        into.Add(device.Viewport.Height);
        Begin(view, backdrop, into);
    }

    private void Begin(CanvasViewport view, EColor backdrop, FrameSignature? into)
    {
        EndBatch();
        signature = into;
        View = view;
        clips.Clear();
        var canvas = new Box(0, 0, SceneManager.CanvasSize.X, SceneManager.CanvasSize.Y);
        var target = device.Viewport.Bounds;
        clips.Push(Rectangle.Intersect(ToPixels(canvas), target));
        // A clear costs far less than a fill of the same pixels: where the canvas covers the window, it is the clear.
        var covers = ToPixels(canvas).Contains(target);
        callIndex = 0;
        if (layer is { Building: true }) layer.BeginBuilding();
        if (layer is { Building: false }) layer.Show();
        else if (into is null) device.Clear(Tint(covers ? backdrop : WidgetLook.LetterboxBars));
        StartBatch();
        if (!covers) FillRect(canvas, backdrop);
    }

    public void End()
    {
        EndBatch();
        // Every call of the frame went into the picture: it is put on the window now.
        if (layer is { Building: true }) layer.Show();
        layer = null;
        signature = null;
        textPainter.FrameDrawn();
    }

    public void PushClip(Box box)
    {
        signature?.Add(box);
        EndBatch();
        clips.Push(Rectangle.Intersect(clips.Peek(), ToPixels(box)));
        StartBatch();
    }

    public void PopClip()
    {
        signature?.Add(-1);
        EndBatch();
        if (clips.Count > 1) clips.Pop();
        StartBatch();
    }

    public void FillRect(Box box, EColor color)
    {
        if (box.IsEmpty || color.A == 0 || Signed(box, color)) return;
        Fill(box, color);
    }

    private void Fill(Box box, EColor color) =>
        batch.Draw(Sprites.Pixel, ToWindow(box.X, box.Y), null, Tint(color), 0f, XVector2.Zero,
            new XVector2(box.W * View.Scale, box.H * View.Scale), SpriteEffects.None, 0f);

    /// <summary>
    /// Draws a named sprite over <paramref name="box"/>, tinted; rotated by <paramref name="degrees"/> clockwise
    /// about the pivot. A name without art draws a plain rectangle.
    /// </summary>
    public void DrawSprite(string name, Box box, EColor color, float degrees = 0f, System.Numerics.Vector2? pivot = null,
        SpriteEffects flip = SpriteEffects.None)
    {
        if (box.IsEmpty || color.A == 0) return;
        if (signature is { } s)
        {
            s.Add(name);
            s.Add(degrees);
            s.Add(pivot?.X ?? 0.5f);
            s.Add(pivot?.Y ?? 0.5f);
            s.Add((int)flip);
        }
        if (Signed(box, color)) return;
        Sprite(name, box, color, degrees, pivot, flip);
    }

    private void Sprite(string name, Box box, EColor color, float degrees = 0f, System.Numerics.Vector2? pivot = null,
        SpriteEffects flip = SpriteEffects.None)
    {
        if (string.IsNullOrEmpty(name) || !Sprites.TryGet(name, box.W * View.Scale, out var sprite))
        {
            Fill(box, color);
            return;
        }
        if (sprite.Art.IsNineSlice && degrees == 0f)
        {
            DrawNineSlice(sprite, box, color);
            return;
        }
        var p = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        var source = sprite.Source;
        var position = ToWindow(box.X + p.X * box.W, box.Y + p.Y * box.H);
        var origin = new XVector2(p.X * source.Width, p.Y * source.Height);
        var scale = new XVector2(box.W * View.Scale / source.Width, box.H * View.Scale / source.Height);
        batch.Draw(sprite.Texture, position, source, Tint(color), MathHelper.ToRadians(degrees), origin, scale, flip, 0f);
    }

    /// <summary>
    /// A soft shadow under a rounded rectangle, a little below it. <paramref name="opaqueCaster"/> is the part of
    /// the caster that hides what lies under it: the shadow's middle is not drawn where it would not show.
    /// </summary>
    public void DrawShadow(Box caster, float strength = 1f, float drop = 4f, Box? opaqueCaster = null)
    {
        signature?.Add(drop);
        if (Signed(caster, EColor.White.WithAlpha((byte)(255 * Math.Clamp(strength, 0, 1))))) return;
        if (!Sprites.TryGet(SpriteCatalog.Shadow, out var shadow)) return;
        var margin = shadow.Art.ShadowMargin / shadow.Art.Density;
        DrawNineSlice(shadow, caster.Inflate(margin).Move(0, drop), EColor.White.WithAlpha((byte)(255 * Math.Clamp(strength, 0, 1))), opaqueCaster);
    }

    /// <summary>
    /// Shows the part of a sprite swept clockwise from twelve o'clock through <paramref name="fill"/> of a turn,
    /// as a turn clock empties.
    /// </summary>
    public void DrawRadial(string name, Box box, float fill, EColor color)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (box.IsEmpty || fill <= 0f || color.A == 0) return;
        signature?.Add(name);
        signature?.Add(fill);
        if (Signed(box, color)) return;
        if (fill >= 1f || !Sprites.TryGet(name, out var sprite))
        {
            Sprite(name, box, color);
            return;
        }

        var segments = Math.Max(2, (int)MathF.Ceiling(FullCircleSegments * fill));
        var vertices = radialVertices;
        var texture = sprite.Texture;
        var source = sprite.Source;
        var tint = Tint(color);
        var centre = ToWindow(box.X + box.W / 2, box.Y + box.H / 2);
        XVector2 UvAt(float turn)
        {
            // The point where a ray from the centre meets the square's edge, so every corner of the art is reachable.
            var a = turn * MathF.Tau - MathF.PI / 2;
            var d = new XVector2(MathF.Cos(a), MathF.Sin(a));
            var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return new XVector2(0.5f, 0.5f) + d * t;
        }
        Vector3 At(XVector2 uv) => new(ToWindow(box.X + uv.X * box.W, box.Y + uv.Y * box.H), 0);
        // The sprite's own rectangle of the texture it shares.
        XVector2 OnTexture(XVector2 uv) =>
            new((source.X + uv.X * source.Width) / texture.Width, (source.Y + uv.Y * source.Height) / texture.Height);
        for (var i = 0; i < segments; i++)
        {
            var uv0 = UvAt(fill * i / segments);
            var uv1 = UvAt(fill * (i + 1) / segments);
            vertices[i * 3] = new VertexPositionColorTexture(new Vector3(centre, 0), tint, OnTexture(new XVector2(0.5f, 0.5f)));
            vertices[i * 3 + 1] = new VertexPositionColorTexture(At(uv0), tint, OnTexture(uv0));
            vertices[i * 3 + 2] = new VertexPositionColorTexture(At(uv1), tint, OnTexture(uv1));
        }

        EndBatch();
        var viewport = device.Viewport;
        radialEffect.World = Matrix.Identity;
        radialEffect.View = Matrix.Identity;
        radialEffect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        radialEffect.Texture = texture;
        device.BlendState = BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.RasterizerState = clipped;
        device.DepthStencilState = DepthStencilState.None;
        device.ScissorRectangle = clips.Peek();
        foreach (var pass in radialEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, segments);
        }
        StartBatch();
    }

    /// <summary>The width of <paramref name="text"/> in canvas units.</summary>
    public float MeasureWidth(string text, float fontSize, bool bold) => textPainter.Width(text, fontSize * View.Scale, bold) / View.Scale;

    /// <summary>
    /// Draws text inside <paramref name="box"/>: aligned across, centred top to bottom (by
    /// <paramref name="verticalAlign"/>), wrapped at words when the box has a width.
    /// </summary>
    public void DrawText(string text, Box box, float fontSize, bool bold, TextAlign align, EColor color,
        float verticalAlign = 0.5f, bool wrap = true)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        if (signature is { } s)
        {
            s.Add(text);
            s.Add(fontSize);
            s.Add(bold ? 1 : 0);
            s.Add((int)align | (wrap ? 8 : 0));
            s.Add(verticalAlign);
        }
        if (Signed(box, color)) return;
        var pixels = fontSize * View.Scale;
        var font = Fonts.Get(pixels, bold);
        var widthPx = box.W * View.Scale;
        var lines = Lines(text, pixels, bold, wrap && widthPx > 0 ? widthPx : 0);
        var lineHeight = font.LineHeight;
        var topLeft = ToWindow(box.X, box.Y);
        var heightPx = box.H * View.Scale;
        var y = topLeft.Y + (heightPx - lineHeight * lines.Count) * verticalAlign;
        var tint = Tint(color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var w = textPainter.Width(line, pixels, bold);
            var x = align switch
            {
                TextAlign.Left => topLeft.X,
                TextAlign.Right => topLeft.X + widthPx - w,
                _ => topLeft.X + (widthPx - w) / 2,
            };
            textPainter.Draw(batch, line, new XVector2(MathF.Round(x), MathF.Round(y)), pixels, bold, tint);
            y += lineHeight;
        }
    }

    // The same texts are laid out frame after frame: each layout is made once, so a frame allocates nothing for it.
    private readonly Dictionary<(string Text, float Pixels, bool Bold, float Width), IReadOnlyList<string>> layouts = new();
    private const int MostLayoutsKept = 1024;

    private IReadOnlyList<string> Lines(string text, float pixels, bool bold, float widthPx)
    {
        if (layouts.TryGetValue((text, pixels, bold, widthPx), out var lines)) return lines;
        if (layouts.Count >= MostLayoutsKept) layouts.Clear();
        lines = widthPx > 0 ? TextLayout.Wrap(text, widthPx, s => textPainter.Width(s, pixels, bold)) : text.Replace("\r\n", "\n").Split('\n');
        layouts[(text, pixels, bold, widthPx)] = lines;
        return lines;
    }

    public static XColor Tint(EColor c) => XColor.FromNonPremultiplied(c.R, c.G, c.B, c.A);

    private void DrawNineSlice(SpriteRegion sprite, Box box, EColor color, Box? hidden = null)
    {
        var art = sprite.Art;
        var at = sprite.Source;
        var border = Math.Min(art.SliceBorder / art.Density, Math.Min(box.W, box.H) / 2);
        Span<int> xs = [Px(box.X, View.Offset.X), Px(box.X + border, View.Offset.X), Px(box.Right - border, View.Offset.X), Px(box.Right, View.Offset.X)];
        Span<int> ys = [Px(box.Y, View.Offset.Y), Px(box.Y + border, View.Offset.Y), Px(box.Bottom - border, View.Offset.Y), Px(box.Bottom, View.Offset.Y)];
        int b = art.SliceBorder;
        Span<int> us = [at.X, at.X + b, at.Right - b, at.Right];
        Span<int> vs = [at.Y, at.Y + b, at.Bottom - b, at.Bottom];
        var tint = Tint(color);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rectangle(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                if (row == 1 && col == 1 && hidden is { } cover && ToPixelsInside(cover).Contains(dest)) continue;
                var source = new Rectangle(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                batch.Draw(sprite.Texture, dest, source, tint);
            }
    }

    /// <summary>
    /// Every drawing call passes here once. While the frame is signed, adds the call's place and colour and
    /// returns true; while it is drawn, true when the call is already in the retained picture.
    /// </summary>
    private bool Signed(Box box, EColor color)
    {
        if (signature is null)
        {
            if (layer is null) return false;
            var index = callIndex++;
            if (index < layer.Calls) return !layer.Building;
            if (index == layer.Calls && layer.Building)
            {
                EndBatch();
                layer.Show();
                StartBatch();
            }
            return false;
        }
        signature.Add(box);
        signature.Add(color);
        signature.EndCall(cut: clips.Count == 1);
        return true;
    }

    private int Px(float canvas, float offset) => (int)MathF.Round(canvas * View.Scale + offset);

    private XVector2 ToWindow(float x, float y) => new(x * View.Scale + View.Offset.X, y * View.Scale + View.Offset.Y);

    /// <summary>The pixels a box touches.</summary>
    private Rectangle ToPixels(Box b) => PixelRectangle(b, MathF.Floor, MathF.Ceiling);

    /// <summary>The whole pixels inside a box.</summary>
    private Rectangle ToPixelsInside(Box b) => PixelRectangle(b, MathF.Ceiling, MathF.Floor);

    private Rectangle PixelRectangle(Box b, Func<float, float> roundStart, Func<float, float> roundEnd)
    {
        var x0 = (int)roundStart(b.X * View.Scale + View.Offset.X);
        var y0 = (int)roundStart(b.Y * View.Scale + View.Offset.Y);
        var x1 = (int)roundEnd(b.Right * View.Scale + View.Offset.X);
        var y1 = (int)roundEnd(b.Bottom * View.Scale + View.Offset.Y);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void StartBatch()
    {
        if (signature is not null) return;
        device.ScissorRectangle = clips.Peek();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipped);
        drawing = true;
    }

    private void EndBatch()
    {
        if (!drawing) return;
        batch.End();
        drawing = false;
    }

    public void Dispose()
    {
        textPainter.Dispose();
        batch.Dispose();
        radialEffect.Dispose();
        clipped.Dispose();
    }
}
