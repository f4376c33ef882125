using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Velmora.Desktop;
using Velmora.Desktop.Perf;

var meter = FrameMeter.FromArguments(ref args, Console.WriteLine, out var meterError);
var playOffline = PlayOfflineLaunch.FromArguments(ref args);
var online = OnlineLaunch.FromArguments(ref args, out var serverError);
var options = DesktopOptions.Parse(args);
if (options.Errors.Count > 0 || serverError is not null || meterError is not null)
{
    foreach (var error in options.Errors.Append(serverError).Append(meterError).OfType<string>()) Console.Error.WriteLine(error);
    Console.Error.WriteLine("usage: Velmora [--server URL] [--board] [--demo] [--widgets] [--rotation 0-3] [--window-size WxH] [--screenshot PATH [--screenshot-after SECONDS]] [--perf-frames N [--perf-scene NAME] [--perf-idle SECONDS]]");
    return 2;
}

// A screenshot needs no screen: without a display, SDL draws offscreen.
if (options.ScreenshotPath is not null && NoDisplay() && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is null)
    Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");

// Ctrl+C or a plain kill ends the game. The embedded services would otherwise take the signal for themselves and
// stop, leaving the window open on services that are gone. The window closes as if the player had closed it, so
// the program ends the ordinary way: the window's resources released, then the services stopped at exit.
VelmoraWindow? running = null;
void EndOnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    if (Volatile.Read(ref running) is { } window) window.EndSoon();
    else Environment.Exit(0);
}
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, EndOnSignal);
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, EndOnSignal);

// The embedded services take longest to come up: they start first, and the log and the window are made beside them.
var launch = playOffline ?? online.Choose(options);
(launch as OnlineLaunch)?.StartServicesEarly();

using var loggerFactory = LoggerFactory.Create(b => b
    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
    .SetMinimumLevel(LogLevel.Information));
var log = loggerFactory.CreateLogger("Velmora");
(launch as OnlineLaunch)?.UseLog(loggerFactory);
if (Velmora.Desktop.Rendering.SoftwareRendererThreads.Apply(options.WindowSize?.Width ?? (int)Velmora.Engine.SceneManager.CanvasSize.X, options.WindowSize?.Height ?? (int)Velmora.Engine.SceneManager.CanvasSize.Y) is { } threads)
    log.LogInformation("Software rendering, if used, draws with {Threads} threads (set LP_NUM_THREADS to choose)", threads);

try
{
    using var window = new VelmoraWindow(options, loggerFactory, launch, meter);
    Volatile.Write(ref running, window);
    window.Run();
    return window.Failed ? 1 : 0;
}
catch (Exception e) when (NoDisplay() && options.ScreenshotPath is null)
{
    log.LogError(e, "Velmora needs a display to open its window (DISPLAY is not set); --screenshot PATH renders without one");
    return 1;
}

static bool NoDisplay() =>
    string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
    string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
