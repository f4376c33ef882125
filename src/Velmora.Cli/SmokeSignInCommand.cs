/*
 * Checks that a new user can get from a cold start to the menu, using the game's own scenes and
 * services without a display. The public RunAsync reads the options, builds the loop, a blank
 * device and the services launcher, and starts the scenes; the private RunAsync then ticks the
 * loop, presses the guest button and watches which scene is active. The services arrive through a
 * callback while the loop runs, and the finally block uses them to close connections before the
 * server stops. Scenes and results go to standard output, logs and failures to standard error.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Server;
using Velmora.Services.Composition;

namespace Velmora.Cli;

/// <summary>
/// Headless check of the whole start: starts the services inside this process (or uses --server URL), runs the real
/// sign-in scene of a client with no stored sign-in, signs in as a guest and prints every scene it opens; the last
/// line is the scene it reached. Exits 0 only on reaching the menu, within --seconds (60 by default).
/// </summary>
public sealed class SmokeSignInCommand : ICliCommand
{
    /// <summary>
    /// Seconds to wait between two ticks; the work of a tick comes on top, so the real rate stays
    /// somewhat below 60 a second.
    /// </summary>
    private const double Frame = 1.0 / 60;

    public string Name => "smoke-signin";
    public string Usage => "[--server URL] [--seconds S]  sign in headless as a guest and print the scene reached";

    public async Task<int> RunAsync(string[] args)
    {
        Uri? server = null;
        var seconds = 60;
        for (var i = 0; i < args.Length; i++)
        {
            // Only looks ahead, unlike a reader that moves on; every option here takes a value, so
            // the i++ at the end of the loop body skips it. A missing value is null and fails
            // either check.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            var ok = args[i] switch
            {
                "--server" => value is not null && ServerAddress.TryParse(value, out server),
                "--seconds" => int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds is > 0 and <= 600,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"usage: smoke-signin {Usage}");
                return 2;
            }
            i++;
        }

        // A fresh device and, when embedded, fresh server data: a new user's first start.
        var folder = Directory.CreateTempSubdirectory("velmora-smoke-").FullName;
        // Both console calls configure the same logger, and the Trace threshold sends every level
        // to standard error, so standard output holds only the lines this command prints.
        using var loggerFactory = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft", LogLevel.Warning)
            .AddFilter("Orleans", LogLevel.Warning));
        // Set from inside callbacks further down and kept out here so that the finally block can
        // release whatever had come up by then, even after a failure halfway.
        VelmoraServer? embedded = null;
        GameServices? services = null;
        try
        {
            var loop = new MainLoop(new SystemClock(), loggerFactory);
            var manager = new GameManager();
            // The settings file lies in the new, empty folder, so no earlier sign-in can be found
            // and the sign-in screen has to appear.
            var device = new SessionDevice { Settings = new SettingsStore(Path.Combine(folder, "settings.json")) };
            var launcher = new ServicesLauncher(loop, manager.staticStrings.Deployment, new HeadlessPhoneServices());
            var startup = server is not null
                ? launcher.UseServer(server)
                : launcher.StartEmbedded(async ct =>
                {
                    embedded = await VelmoraServerHost.StartAsync(new ServerOptions
                    {
                        DataFolder = Path.Combine(folder, "server"),
                        MinimumLogLevel = LogLevel.Warning,
                    }, ct);
                    return embedded.BaseAddress;
                });
            var watch = Stopwatch.StartNew();
            // Registered before the scenes start and the loop runs. If the services never come up,
            // the variable stays null and there is nothing to close below.
            startup.WhenDone(s =>
            {
                services = s.Services;
                Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"services ready after {watch.Elapsed.TotalSeconds:0.00} s"));
            });

            SessionScenes.Start(loop, manager, device, startup);
            var reached = await RunAsync(loop, manager, startup, TimeSpan.FromSeconds(seconds));
            Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{reached} after {watch.Elapsed.TotalSeconds:0.00} s"));
            // The scene name once more, alone on the last line, so that a script can read it
            // without parsing the time. It is empty if no scene was ever active.
            Console.Out.WriteLine(reached);
            return reached == PlayFabManager.MenuSceneName ? 0 : 1;
        }
        finally
        {
            // Clients before server, and server before folder: the connections close while the
            // other end still answers, and the data files are released before they are deleted.
            if (services?.Realtime is IAsyncDisposable realtime) await realtime.DisposeAsync();
            if (services?.Chat is IAsyncDisposable chat) await chat.DisposeAsync();
            if (embedded is not null) await embedded.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Runs frames on real time, presses the guest button once the sign-in screen shows, and returns the scene reached.</summary>
    private static async Task<string> RunAsync(MainLoop loop, GameManager manager, ServicesStartup startup, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        var lastScene = "";
        // Keeps the button from being pressed again on later frames, when the sign-in screen may
        // still be showing.
        var guestPressed = false;
        while (watch.Elapsed < limit)
        {
            loop.Tick();
            var scene = loop.Scenes.Active?.Name ?? "";
            // Starting from an empty name, nothing is printed until a first scene is active; after
            // that each change prints one line.
            if (scene != lastScene)
            {
                Console.Out.WriteLine($"scene: {scene}");
                lastScene = scene;
            }
            if (scene == PlayFabManager.MenuSceneName) return scene;
            // A failed start or a server status dialog ends the run at once instead of using up
            // the time limit. The scene returned is then not the menu, so the exit code is 1.
            if (startup.Failure is { } failure)
            {
                Console.Error.WriteLine($"the services did not start: {failure}");
                return scene;
            }
            // There may be no sign-in manager or screen yet in the first frames, so both are
            // looked up anew on each one.
            if (manager.playfabManager?.screen is { } screen)
            {
                if (screen.serverStatusDialog.ActiveInHierarchy)
                {
                    Console.Error.WriteLine($"server status: {screen.serverStatusInformationText.Text}");
                    return scene;
                }
                // The button must be visible and enabled, as for a real player; until then the
                // loop tries again on the next frame.
                if (!guestPressed && screen.loginCanvas.ActiveInHierarchy && screen.guestButton.Interactable)
                {
                    Console.Out.WriteLine("signing in as a guest");
                    screen.guestButton.Click();
                    guestPressed = true;
                }
            }
            await Task.Delay(TimeSpan.FromSeconds(Frame));
        }
        Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no menu after {limit.TotalSeconds:0} s"));
        // Never the menu, which would have returned from inside the loop, so running out of time
        // gives exit code 1.
        return lastScene;
    }
}
