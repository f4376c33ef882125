using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Desktop.Perf;

var meter = FrameMeter.FromArguments(ref args, Console.WriteLine, out var error);
var picture = args.Contains("--picture");
args = args.Where(a => a != "--picture").ToArray();
if (error is not null || args.Length > 0)
{
    Console.Error.WriteLine(error ?? $"unexpected argument '{args[0]}'");
    Console.Error.WriteLine("usage: BlankWindow [--picture] [--perf-frames N [--perf-idle SECONDS]]");
    return 2;
}
using var window = new BlankWindow(meter, picture);
window.Run();
return 0;

/// <summary>
/// The game's window size, one line of text, no vsync and no fixed step: what any MonoGame window costs here. While
/// <c>--perf-idle</c> runs it draws sixty frames a second, sleeping between them: what a window that redraws at the
/// frame rate costs at least. <c>--picture</c> draws one picture over the whole window each frame, blended, under
/// the line of text: the least a frame that shows a full screen of art costs.
/// </summary>
internal sealed class BlankWindow : Game
{
    private readonly FrameMeter? meter;
    private SpriteBatch? batch;
    private FontSystem? fonts;
    private Texture2D? picture;
    private readonly bool withPicture;
    private readonly System.Diagnostics.Stopwatch sinceFrame = System.Diagnostics.Stopwatch.StartNew();

    public BlankWindow(FrameMeter? meter, bool withPicture)
    {
        this.meter = meter;
        this.withPicture = withPicture;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        Window.Title = "Blank";
        batch = new SpriteBatch(GraphicsDevice);
        fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf")));
        if (withPicture) picture = Gradient(GraphicsDevice, 540, 960);
    }

    // A picture with something in every pixel, not quite opaque, so that it is blended as the game's art is.
    private static Texture2D Gradient(GraphicsDevice device, int width, int height)
    {
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = new Color((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x + y) % 256), (byte)250);
        var texture = new Texture2D(device, width, height);
        texture.SetData(pixels);
        return texture;
    }

    protected override void Update(GameTime gameTime)
    {
        if (meter is { MeasuringIdle: true })
        {
            var rest = TimeSpan.FromSeconds(1.0 / 60) - sinceFrame.Elapsed;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        sinceFrame.Restart();
        meter?.BeginUpdate();
        base.Update(gameTime);
        meter?.EndUpdate();
        meter?.Poll();
        if (meter is { Done: true }) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        meter?.BeginDraw();
        GraphicsDevice.Clear(new Color(28, 32, 64));
        batch!.Begin();
        if (picture is not null) batch.Draw(picture, GraphicsDevice.Viewport.Bounds, Color.White);
        fonts!.GetFont(24).DrawText(batch, "A blank window", new Vector2(20, 20), Color.White);
        batch.End();
        base.Draw(gameTime);
        meter?.EndDraw();
    }

    protected override void EndDraw()
    {
        meter?.BeginPresent();
        base.EndDraw();
        meter?.EndPresent();
        if (meter is { MeasuringIdle: true }) meter.IdleFrameDrawn();
        meter?.FramePresented(null);
    }

    protected override void UnloadContent()
    {
        fonts?.Dispose();
        picture?.Dispose();
        batch?.Dispose();
    }
}
