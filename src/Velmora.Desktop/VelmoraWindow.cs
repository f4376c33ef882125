using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Velmora.Desktop.Art;
using Velmora.Desktop.Input;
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
/// writes the canvas as a PNG and closes.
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

    private SpriteTextures? sprites;
    private FontLibrary? fonts;
    private CanvasPainter? painter;
    private NodeRenderer? renderer;
    private DesktopAudio? audio;
    private MainLoop? loop;
    private MouseState lastMouse;
    private readonly SdlClipboard clipboard = new();
    private readonly TypedText typed = new();
    private int framesDrawn;
    private readonly Stopwatch drawWatch = new();
    private double startedAt;
    private bool shotTaken;
    // A picture the game asked for, taken after the next frame is drawn.
    private string? requestedShot;
    private int shotsTaken;

    public VelmoraWindow(DesktopOptions options, ILoggerFactory loggerFactory, ILaunchMode launch)
    {
        this.options = options;
        this.loggerFactory = loggerFactory;
        this.launch = launch;
        logger = loggerFactory.CreateLogger<VelmoraWindow>();
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowSize?.Width ?? (int)SceneManager.CanvasSize.X,
            PreferredBackBufferHeight = options.WindowSize?.Height ?? (int)SceneManager.CanvasSize.Y,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        // Sixty frames a second, waiting between frames where the display does not pace them itself.
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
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
        var art = SpriteCatalog.PaintAll();
        var painted = watch.Elapsed.TotalMilliseconds;
        sprites = new SpriteTextures(GraphicsDevice, art);
        foreach (var a in art.Values) a.Bitmap.Dispose();
        fonts = new FontLibrary(FontLibrary.DefaultFolder);
        painter = new CanvasPainter(GraphicsDevice, sprites, fonts);
        renderer = new NodeRenderer(painter, pointer, loggerFactory.CreateLogger<NodeRenderer>());
        audio = new DesktopAudio(loggerFactory.CreateLogger<DesktopAudio>());
        logger.LogInformation("Art painted in {Painted} ms, window ready in {Ready} ms",
            painted.ToString("0", System.Globalization.CultureInfo.InvariantCulture),
            watch.Elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture));

        loop = new MainLoop(options.GameSpeed == 1 ? new SystemClock() : new ScaledClock(new SystemClock(), options.GameSpeed), loggerFactory, audio);
        loop.Errors.ContinueAfterErrors = true;
        startedAt = loop.Time;
        launch.Start(new LaunchContext(loop, new GameManager(), options, loggerFactory, keys) { CaptureScreen = path => requestedShot = path });
    }

    protected override void Update(GameTime gameTime)
    {
        if (loop is null) return;
        var root = loop.Scenes.Active?.Root;
        if (root is not null) typed.Deliver(root);
        if (root is not null && IsActive) FeedMouse(root);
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
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer is null || loop is null) return;
        drawWatch.Start();
        var bounds = GraphicsDevice.PresentationParameters.Bounds;
        GraphicsDevice.Clear(CanvasPainter.Tint(WidgetLook.LetterboxBars));
        if (bounds.Width > 0 && bounds.Height > 0 && loop.Scenes.Active is { } scene)
        {
            renderer.Time = loop.Time;
            renderer.Focused = loop.Keyboard.Focused;
            renderer.Draw(scene.Root, CanvasViewport.Fit(bounds.Width, bounds.Height));
        }
        base.Draw(gameTime);
        drawWatch.Stop();

        framesDrawn++;
        if (requestedShot is { } asked)
        {
            requestedShot = null;
            TakeScreenshot(asked);
        }
        if (options.ScreenshotPath is { } path && framesDrawn >= ScreenshotFrames && loop.Time - startedAt >= options.ScreenshotAfter && !shotTaken)
        {
            shotTaken = true;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            logger.LogInformation("{Frames} frames in {Seconds} s of game time ({Fps} per second); drawing took {Draw} ms a frame",
                framesDrawn.ToString(inv), (loop.Time - startedAt).ToString("0.00", inv),
                (framesDrawn / Math.Max(1e-6, loop.Time - startedAt)).ToString("0", inv),
                (drawWatch.Elapsed.TotalMilliseconds / framesDrawn).ToString("0.00", inv));
            TakeScreenshot(path);
            Exit();
        }
    }

    private void TakeScreenshot(string path)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
            // The canvas at its own size; with a window size asked for, the whole window as drawn, bars included.
            var (width, height) = options.WindowSize ?? ((int)SceneManager.CanvasSize.X, (int)SceneManager.CanvasSize.Y);
            using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(CanvasPainter.Tint(WidgetLook.LetterboxBars));
            if (loop!.Scenes.Active is { } scene) renderer!.Draw(scene.Root, CanvasViewport.Fit(width, height));
            GraphicsDevice.SetRenderTarget(null);
            var pixels = new byte[target.Width * target.Height * 4];
            target.GetData(pixels);
            PngWriter.Write(path, target.Width, target.Height, pixels);
            logger.LogInformation("Screenshot written to {Path}", Path.GetFullPath(path));
        }
        catch (Exception e)
        {
            Failed = true;
            logger.LogError(e, "Could not write the screenshot to {Path}", path);
        }
    }

    private void FeedMouse(Node root)
    {
        var mouse = Mouse.GetState();
        var bounds = GraphicsDevice.PresentationParameters.Bounds;
        var view = CanvasViewport.Fit(bounds.Width, bounds.Height);
        var point = view.ToCanvas(new System.Numerics.Vector2(mouse.X, mouse.Y));
        var wasDown = lastMouse.LeftButton == ButtonState.Pressed;
        var isDown = mouse.LeftButton == ButtonState.Pressed;
        if (isDown && !wasDown)
        {
            if (view.IsOnCanvas(new System.Numerics.Vector2(mouse.X, mouse.Y))) pointer.Down(root, point);
            loop?.Keyboard.Clear();
        }
        else if (isDown) pointer.Move(root, point);
        else if (wasDown) pointer.Up(root, point);

        var wheel = mouse.ScrollWheelValue - lastMouse.ScrollWheelValue;
        if (wheel != 0) pointer.Wheel(root, point, wheel / 120f);
        lastMouse = mouse;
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
            requestedShot = Path.Combine(shots, "step-" + (++shotsTaken).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".png");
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
    }

    protected override void UnloadContent()
    {
        painter?.Dispose();
        sprites?.Dispose();
        fonts?.Dispose();
        audio?.Dispose();
        base.UnloadContent();
    }
}
