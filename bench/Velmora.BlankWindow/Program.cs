using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Desktop.Perf;

var meter = FrameMeter.FromArguments(ref args, Console.WriteLine, out var error);
if (error is not null || args.Length > 0)
{
    Console.Error.WriteLine(error ?? $"unexpected argument '{args[0]}'");
    Console.Error.WriteLine("usage: BlankWindow [--perf-frames N [--perf-idle SECONDS]]");
    return 2;
}
using var window = new BlankWindow(meter);
window.Run();
return 0;

/// <summary>
/// The game's window size, one line of text, no vsync and no fixed step: what any MonoGame window costs here. While
/// <c>--perf-idle</c> runs it draws sixty frames a second, sleeping between them: what a window that redraws at the
/// frame rate costs at least.
/// </summary>
internal sealed class BlankWindow : Game
{
    private readonly FrameMeter? meter;
    private SpriteBatch? batch;
    private FontSystem? fonts;
    private readonly System.Diagnostics.Stopwatch sinceFrame = System.Diagnostics.Stopwatch.StartNew();

    public BlankWindow(FrameMeter? meter)
    {
        this.meter = meter;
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
        batch?.Dispose();
    }
}
