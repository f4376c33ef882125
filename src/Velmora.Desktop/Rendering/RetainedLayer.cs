using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The part of the window's picture that the frames begin with unchanged (the backdrop, the board, what lies
/// still under the moving pieces), drawn once into a picture of the window's size and put on screen in one
/// opaque copy each frame; the frame then draws only what follows it. It is drawn again when one of its calls
/// changes, and grows when more of the frame has come to rest.
/// </summary>
internal sealed class RetainedLayer(GraphicsDevice device) : IDisposable
{
    /// <summary>Fewer calls than this are drawn as they are: a copy of the window costs more than they do.</summary>
    public const int FewestCalls = 2;

    private RenderTarget2D? picture;
    private ulong hash;
    private SpriteBatch? copier;

    /// <summary>The frame's first calls that the picture holds; zero when it holds none.</summary>
    public int Calls { get; private set; }

    /// <summary>Whether the picture is being drawn this frame (its calls go to it), or only shown.</summary>
    public bool Building { get; private set; }

    /// <summary>Chooses, before a frame is drawn, what of it the picture holds; false: the frame is drawn whole.</summary>
    public bool Plan(FrameSignature frame)
    {
        Building = false;
        var width = device.PresentationParameters.BackBufferWidth;
        var height = device.PresentationParameters.BackBufferHeight;
        var stable = frame.StablePrefix();
        var fits = picture is { IsDisposed: false } p && p.Width == width && p.Height == height;
        if (fits && Calls > 0 && frame.Calls >= Calls && frame.HashOfFirst(Calls) == hash && stable <= Calls) return true;
        if (stable < FewestCalls || width <= 0 || height <= 0)
        {
            Calls = 0;
            return false;
        }
        if (!fits)
        {
            picture?.Dispose();
            picture = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        Calls = stable;
        hash = frame.HashOfFirst(stable);
        Building = true;
        return true;
    }

    /// <summary>Forgets the picture: the next frame that keeps one draws it again.</summary>
    public void Drop() => Calls = 0;

    /// <summary>Sends the calls that follow to the picture.</summary>
    public void BeginBuilding() => device.SetRenderTarget(picture);

    /// <summary>Ends the picture, if it is being drawn, and puts it on the window, replacing all that was there.</summary>
    public void Show()
    {
        if (Building)
        {
            device.SetRenderTarget(null);
            Building = false;
        }
        copier ??= new SpriteBatch(device);
        copier.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        copier.Draw(picture, Vector2.Zero, Color.White);
        copier.End();
    }

    public void Dispose()
    {
        picture?.Dispose();
        copier?.Dispose();
    }
}
