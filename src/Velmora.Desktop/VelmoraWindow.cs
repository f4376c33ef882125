using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Velmora.Desktop.Art;
using Velmora.Desktop.Input;
using Velmora.Desktop.Perf;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Sound;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using XColor = Microsoft.Xna.Framework.Color;

namespace Velmora.Desktop;

/// <summary>
/// The program's window: it runs the game's main loop on real time, draws the active scene, feeds mouse and
/// keyboard to the screen objects and plays the game's sounds. With a screenshot path it renders a few frames,
/// writes the canvas as a PNG and closes. A frame is drawn only when it would differ from the one on screen.
/// </summary>
internal sealed class VelmoraWindow : Microsoft.Xna.Framework.Game
{
    public const string Title = "Velmora";
    /// <summary>Frames drawn, and game seconds run, before a screenshot is taken: every scene has started and its
    /// opening moves (pawns stepping to their places) have ended.</summary>
    public const int ScreenshotFrames = 5;

    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopOptions options;
    private readonly ILoggerFactory loggerFactory;
    private readonly ILaunchMode launch;
    private readonly ILogger logger;
    private readonly PointerRouter pointer = new();
    private readonly HeldNumberKeys keys = new();
    private readonly SdlEvents events;
    private readonly MouseFeed mouse;
    private readonly FramePacer pacer;
    private readonly FrameMeter? meter;
    private readonly FrameSignature signature = new();
    private RetainedLayer? retained;
    // Painted and synthesised while SDL opens the window and makes its graphics device.
    private readonly Task<SpriteSheets> art = Task.Run(() => SpriteSheets.Lay(SpriteCatalog.PaintAtStart()));
    private readonly Task<IReadOnlyDictionary<string, byte[]>> sounds = Task.Run(DesktopAudio.Synthesise);
    private ulong shownSignature;
    private bool redrawAll = true;
    private volatile bool endRequested;

    private SpriteTextures? sprites;
    private FontLibrary? fonts;
    private CanvasPainter? painter;
    private NodeRenderer? renderer;
    private DesktopAudio? audio;
    private MainLoop? loop;
    private readonly SdlClipboard clipboard = new();
    private readonly TypedText typed = new();
    private int framesDrawn;
    private readonly Stopwatch drawWatch = new();
    private double startedAt;
    private bool shotTaken;
    // A picture the game asked for, taken after the next frame is drawn.
    // A picture asked for (F12, or the game's screenshot button with where to say how it went), taken after the next frame.
    private (string Path, Action<string?>? Saved)? requestedShot;
    private int shotsTaken;

    public VelmoraWindow(DesktopOptions options, ILoggerFactory loggerFactory, ILaunchMode launch, FrameMeter? meter = null)
    {
        this.options = options;
        this.meter = meter;
        this.loggerFactory = loggerFactory;
        this.launch = launch;
        logger = loggerFactory.CreateLogger<VelmoraWindow>();
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowSize?.Width ?? (int)SceneManager.CanvasSize.X,
            PreferredBackBufferHeight = options.WindowSize?.Height ?? (int)SceneManager.CanvasSize.Y,
            // Measured frames follow each other as fast as the machine draws them.
            SynchronizeWithVerticalRetrace = meter is null,
            PreferMultiSampling = false,
        };
        // The pacer sleeps between frames: the fixed step would spin through the last milliseconds of each.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        events = new SdlEvents();
        // A click takes the keyboard's focus ring away: the mouse is in use.
        mouse = new MouseFeed(pointer, events) { Pressed = () => loop?.Keyboard.Clear() };
        pacer = new FramePacer(events);
        Content.RootDirectory = AppContext.BaseDirectory;
    }

    /// <summary>Set when a screenshot could not be written.</summary>
    public bool Failed { get; private set; }

    protected override void Initialize()
    {
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResized;
        Window.TextInput += OnTextInput;
        Window.KeyDown += OnKeyDown;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        var watch = Stopwatch.StartNew();
        // Nothing can be drawn without the art: the window's first frame waits for it.
        var sheets = art.GetAwaiter().GetResult();
        var waited = watch.Elapsed.TotalMilliseconds;
        sprites = new SpriteTextures(GraphicsDevice, sheets, SpriteCatalog.PaintedOnFirstUse, SpriteCatalog.PaintOne);
        foreach (var a in sheets.Sprites.Values) a.Bitmap.Dispose();
        fonts = new FontLibrary(FontLibrary.DefaultFolder);
        painter = new CanvasPainter(GraphicsDevice, sprites, fonts);
        renderer = new NodeRenderer(painter, pointer, loggerFactory.CreateLogger<NodeRenderer>());
        retained = new RetainedLayer(GraphicsDevice);
        logger.LogInformation("Art ready after {Waited} ms more, window ready in {Ready} ms",
            waited.ToString("0", System.Globalization.CultureInfo.InvariantCulture),
            watch.Elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture));

        // Silent until the first frame is on screen: opening the sound device need not hold the window back.
        var clock = options.GameSpeed == 1 ? (IClock)new SystemClock() : new ScaledClock(new SystemClock(), options.GameSpeed);
        loop = new MainLoop(clock, loggerFactory) { Woken = events.Wake };
        loop.Errors.ContinueAfterErrors = true;
        startedAt = loop.Time;
        launch.Start(new LaunchContext(loop, new GameManager(), options, loggerFactory, keys) { CaptureScreen = (path, saved) => { requestedShot = (path, saved); events.Wake(); } });
    }

    /// <summary>Closes the window at its next frame; from any thread (a signal's handler).</summary>
    public void EndSoon()
    {
        endRequested = true;
        events.Wake();
    }

    /// <summary>
    /// The window is closing: the window manager's close, or <see cref="Game.Exit"/>. A close the game did not ask
    /// for is put to the screen first (a match played for a stake asks before it is left), and the window stays open
    /// when the screen asked the player instead. A signal's end is never questioned.
    /// </summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!endRequested && !exitingByItself && loop?.Scenes.Active?.Root.OnClose is { } ask && ask())
        {
            logger.LogInformation("The window's close was put to the player first");
            args.Cancel = true;
            events.Wake();
            return;
        }
        base.OnExiting(sender, args);
    }

    private bool exitingByItself;

    private void ExitByItself()
    {
        exitingByItself = true;
        Exit();
    }

    protected override void Update(GameTime gameTime)
    {
        if (endRequested)
        {
            Exit();
            return;
        }
        if (loop is null) return;
        pacer.FrameStarting();
        meter?.BeginUpdate();
        var root = loop.Scenes.Active?.Root;
        if (root is not null) typed.Deliver(root);
        mouse.Feed(root, View, IsActive);
        if (IsActive) HeldKeys.Feed(Keyboard.GetState(), keys);
        else keys.ReleaseAll();
        try
        {
            loop.Tick();
            if (loop.Scenes.Active?.Root is { } shown) loop.Keyboard.Update(shown);
        }
        catch (Exception e)
        {
            // One faulty frame must not take the whole game down; the fault is logged where it surfaced.
            logger.LogError(e, "A frame of the game failed");
        }
        base.Update(gameTime);
        var draw = ShouldDraw();
        meter?.EndUpdate();
        meter?.Poll();
        if (meter is { Done: true }) ExitByItself();
        if (draw) return;
        SuppressDraw();
        pacer.WaitAfterFrame(loop);
    }

    private CanvasViewport View
    {
        get
        {
            var bounds = GraphicsDevice.PresentationParameters.Bounds;
            return CanvasViewport.Fit(bounds.Width, bounds.Height);
        }
    }

    // A frame is drawn when it would show something else than the one on screen. Screenshots and measured
    // frames draw every frame, as a shot is taken after a number of frames drawn.
    private bool ShouldDraw()
    {
        if (renderer is null || loop is null) return false;
        var always = options.ScreenshotPath is not null || requestedShot is not null || meter is { MeasuringFrames: true } || meter is { Started: false };
        var lost = events.TakeExposed() || redrawAll;
        if (!always && !lost && loop.Scenes.Active is null) return false;
        if (loop.Scenes.Active is { } scene)
        {
            renderer.Time = loop.Time;
            renderer.Focused = loop.Keyboard.Focused;
            renderer.Sign(scene.Root, View, signature);
        }
        else signature.Reset();
        if (!always && !lost && signature.Value == shownSignature) return false;
        shownSignature = signature.Value;
        redrawAll = false;
        return true;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer is null || loop is null) return;
        meter?.BeginDraw();
        drawWatch.Start();
        var bounds = GraphicsDevice.PresentationParameters.Bounds;
        if (bounds.Width > 0 && bounds.Height > 0 && loop.Scenes.Active is { } scene)
        {
            renderer.Time = loop.Time;
            renderer.Focused = loop.Keyboard.Focused;
            var view = CanvasViewport.Fit(bounds.Width, bounds.Height);
            if (retained!.Plan(signature)) renderer.Draw(scene.Root, view, retained);
            else renderer.Draw(scene.Root, view);
        }
        else GraphicsDevice.Clear(CanvasPainter.Tint(WidgetLook.LetterboxBars));
        base.Draw(gameTime);
        drawWatch.Stop();
        meter?.EndDraw();

        framesDrawn++;
        if (requestedShot is { } asked)
        {
            requestedShot = null;
            TakeScreenshot(asked.Path, asked.Saved);
        }
        if (options.ScreenshotPath is { } path && framesDrawn >= ScreenshotFrames && loop.Time - startedAt >= options.ScreenshotAfter && !shotTaken)
        {
            shotTaken = true;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            logger.LogInformation("{Frames} frames in {Seconds} s of game time ({Fps} per second); drawing took {Draw} ms a frame",
                framesDrawn.ToString(inv), (loop.Time - startedAt).ToString("0.00", inv),
                (framesDrawn / Math.Max(1e-6, loop.Time - startedAt)).ToString("0", inv),
                (drawWatch.Elapsed.TotalMilliseconds / framesDrawn).ToString("0.00", inv));
            TakeScreenshot(path, whilePlaying: false);
            ExitByItself();
        }
    }

    /// <summary>
    /// Draws the frame once more into a picture of its own. The frame on screen is drawn again after it (leaving
    /// the picture's target drops what the window showed), and a picture asked for while playing is written to
    /// its file off the main loop, so that the window neither blanks nor stalls.
    /// </summary>
    private void TakeScreenshot(string path, Action<string?>? saved = null, bool whilePlaying = true)
    {
        byte[] pixels;
        int width, height;
        try
        {
            // The canvas at its own size; with a window size asked for, the whole window as drawn, bars included.
            (width, height) = options.WindowSize ?? ((int)SceneManager.CanvasSize.X, (int)SceneManager.CanvasSize.Y);
            using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            if (loop!.Scenes.Active is { } scene) renderer!.Draw(scene.Root, CanvasViewport.Fit(width, height));
            else GraphicsDevice.Clear(CanvasPainter.Tint(WidgetLook.LetterboxBars));
            GraphicsDevice.SetRenderTarget(null);
            if (loop.Scenes.Active is { } shown) renderer!.Draw(shown.Root, View);
            pixels = new byte[target.Width * target.Height * 4];
            target.GetData(pixels);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            if (!whilePlaying) Failed = true;
            logger.LogError(e, "Could not take the screenshot for {Path}", path);
            saved?.Invoke(null);
            return;
        }
        if (whilePlaying) _ = Task.Run(() => Write(path, width, height, pixels, saved, fatal: false));
        else Write(path, width, height, pixels, saved, fatal: true);
    }

    /// <param name="fatal">a picture the program was started to take: without it the program fails</param>
    private void Write(string path, int width, int height, byte[] pixels, Action<string?>? saved, bool fatal)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
            PngWriter.Write(path, width, height, pixels);
            logger.LogInformation("Screenshot written to {Path}", Path.GetFullPath(path));
            saved?.Invoke(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (fatal) Failed = true;
            logger.LogError(e, "Could not write the screenshot to {Path}", path);
            saved?.Invoke(null);
        }
    }

    protected override void EndDraw()
    {
        meter?.BeginPresent();
        base.EndDraw();
        meter?.EndPresent();
        if (audio is null && loop is not null)
        {
            var music = (loop.Audio as SilentAudio)?.Music;
            audio = new DesktopAudio(loggerFactory.CreateLogger<DesktopAudio>(), sounds.GetAwaiter().GetResult()) { Volume = loop.Audio.Volume };
            loop.Audio = audio;
            // Music asked for while the game was still silent starts now.
            if (music is not null) audio.SetMusic(music);
        }
        if (meter is not null)
        {
            if (meter.MeasuringIdle) meter.IdleFrameDrawn();
            meter.FramePresented(loop?.Scenes.Active?.Name);
            // Measured frames follow each other at once; until they start, the window runs as a player sees it.
            if (meter.MeasuringFrames) return;
        }
        if (loop is not null) pacer.WaitAfterFrame(loop);
    }

    // Key presses arrive as events, so a quick Ctrl+V between two frames is not missed.
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (loop?.Scenes.Active?.Root is not { } root) return;
        var keyboard = Keyboard.GetState();
        var control = keyboard.IsKeyDown(Keys.LeftControl) || keyboard.IsKeyDown(Keys.RightControl);
        var shift = keyboard.IsKeyDown(Keys.LeftShift) || keyboard.IsKeyDown(Keys.RightShift);
        if ((control && e.Key == Keys.V) || (shift && e.Key == Keys.Insert))
        {
            typed.Deliver(root);
            TextEntryRouter.Paste(root, clipboard.Text);
        }
        else if (e.Key == Keys.F12 && options.ShotsFolder is { } shots)
            requestedShot = (Path.Combine(shots, "step-" + (++shotsTaken).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".png"), null);
        else if (CaretKeys.Move(e.Key) is { } move && TextEntryRouter.Focused(root) is not null)
        {
            typed.Deliver(root);
            TextEntryRouter.MoveCaret(root, move);
        }
        else KeyboardRouter.Route(loop.Keyboard, root, e.Key, shift);
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (loop?.Scenes.Active?.Root is not { } root) return;
        if (!char.IsControl(e.Character))
        {
            typed.Add(e.Character);
            return;
        }
        typed.Deliver(root);
        switch (e.Key)
        {
            case Keys.Back: TextEntryRouter.Backspace(root); return;
            case Keys.Delete: TextEntryRouter.Delete(root); return;
            case Keys.Tab: return; // moves the keyboard's focus, on the key press
            case Keys.Enter: TextEntryRouter.Enter(root); return;
        }
    }

    private void OnResized(object? sender, EventArgs e)
    {
        var client = Window.ClientBounds;
        if (client.Width <= 0 || client.Height <= 0) return;
        if (graphics.PreferredBackBufferWidth == client.Width && graphics.PreferredBackBufferHeight == client.Height) return;
        graphics.PreferredBackBufferWidth = client.Width;
        graphics.PreferredBackBufferHeight = client.Height;
        graphics.ApplyChanges();
        redrawAll = true;
    }

    protected override void UnloadContent()
    {
        painter?.Dispose();
        retained?.Dispose();
        sprites?.Dispose();
        fonts?.Dispose();
        audio?.Dispose();
        events.Dispose();
        base.UnloadContent();
    }
}
