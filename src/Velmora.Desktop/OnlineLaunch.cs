using Microsoft.Extensions.Logging;
using Velmora.Desktop.Input;
using Velmora.Engine;
using Velmora.Game.Session;
using Velmora.Server;
using Velmora.Services.Composition;
using Velmora.Services.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The game as a player starts it: the sign-in scene on the game's services. With no server named, the services
/// start inside this program on 127.0.0.1 with a free port and their data in the user's data folder, so a new user
/// plays at once; <c>--server URL</c> (or the environment variable VELMORA_SERVER) uses a running server instead,
/// and every copy of the game started with that address meets in the same lobby.
/// </summary>
internal sealed class OnlineLaunch(Uri? server) : ILaunchMode
{
    public const string ServerFlag = "--server";
    public const string ServerVariable = "VELMORA_SERVER";
    /// <summary>Picks this mode where a plain screenshot run would show the board preview.</summary>
    public const string OnlineFlag = "--online";
    public const string BoardFlag = "--board";

    private VelmoraServer? embedded;
    private Task<Uri>? starting;
    private readonly TaskCompletionSource<ILogger> log = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Held for the life of the program: the lock file keeps other copies off this device profile.
    private DeviceProfile? profile;

    public Uri? Server => server;

    public bool Wants(DesktopOptions options) => true;

    /// <summary>Takes <c>--server URL</c> out of <paramref name="arguments"/>; the error text when its address is unusable.</summary>
    public static OnlineLaunch FromArguments(ref string[] arguments, out string? error)
    {
        error = null;
        var rest = new List<string>();
        string? named = null;
        for (var i = 0; i < arguments.Length; i++)
        {
            if (arguments[i] == ServerFlag)
            {
                named = i + 1 < arguments.Length ? arguments[++i] : "";
                continue;
            }
            rest.Add(arguments[i]);
        }
        arguments = rest.ToArray();
        named ??= Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
        if (named is null) return new OnlineLaunch(null);
        if (ServerAddress.TryParse(named, out var address)) return new OnlineLaunch(address);
        error = $"{ServerFlag} needs the server's http or https address, for example http://192.168.1.20:5080/, not '{named}'";
        return new OnlineLaunch(null);
    }

    /// <summary>This mode, unless the command line asks for another one (a preview, the board, a plain screenshot run).</summary>
    public ILaunchMode Choose(DesktopOptions options)
    {
        var other = LaunchModes.Choose(options);
        if (other is not BoardPreviewLaunch) return other;
        var wantsBoard = options.Has(BoardFlag) || options.Demo || options.BoardRotation != 0 ||
                         (options.ScreenshotPath is not null && !options.Has(OnlineFlag));
        return wantsBoard ? other : this;
    }

    /// <summary>
    /// Starts the embedded services at once, before the log and the window exist, so that they come up while the
    /// window opens and the art is painted; <see cref="Start"/> then waits for them on the sign-in screen.
    /// </summary>
    public void StartServicesEarly()
    {
        if (server is not null || starting is not null) return;
        starting = Task.Run(() => StartEmbeddedAsync(ServerOptions.DefaultDataFolder, CancellationToken.None));
    }

    /// <summary>Where this mode's own lines go, once the program's log is made.</summary>
    public void UseLog(ILoggerFactory loggerFactory) => log.TrySetResult(loggerFactory.CreateLogger<OnlineLaunch>());

    public void Start(LaunchContext context)
    {
        var loop = context.Loop;
        var dataFolder = ServerOptions.DefaultDataFolder;
        var profile = this.profile = DeviceProfile.Acquire(dataFolder);
        UseLog(context.LoggerFactory);
        var log = context.LoggerFactory.CreateLogger<OnlineLaunch>();
        if (profile.Number > 1) log.LogInformation("Another copy of the game is running: this one is device profile {Number}", profile.Number);
        var clipboard = new Input.SdlClipboard();
        var phone = new DesktopPhoneServices(new ProtectedCredentialStore(profile.CredentialsFolder),
            context.LoggerFactory, quit: () => Environment.Exit(0), reachability: DesktopPhoneServices.ReachabilityOf(server),
            copyToClipboard: clipboard.SetText, post: loop.Post);
        // Screenshots the game asks for go into the game's data folder.
        phone.ScreenshotRequested += (name, saved) => context.CaptureScreen(Path.Combine(dataFolder, Path.GetFileName(name)), saved);
        var launcher = new ServicesLauncher(loop, context.Game.staticStrings.Deployment, phone);
        var startup = server is not null ? launcher.UseServer(server)
            : launcher.StartEmbedded(cancellation => starting ?? StartEmbeddedAsync(dataFolder, cancellation));
        var device = new SessionDevice { Settings = new SettingsStore(profile.SettingsPath), Keys = context.Keys };
        loop.Scenes.Loaded += scene => log.LogInformation("Scene {Name} opened", scene.Name);
        SessionScenes.Start(loop, context.Game, device, startup);
    }

    private async Task<Uri> StartEmbeddedAsync(string dataFolder, CancellationToken cancellation)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        embedded = await VelmoraServerHost.StartAsync(new ServerOptions
        {
            ListenAddress = "127.0.0.1",
            Port = 0,
            DataFolder = dataFolder,
            KeepOperatorKey = true,
            MinimumLogLevel = LogLevel.Warning,
            // Signing in needs only the backend and the accounts; the rooms come up meanwhile.
            AnswerWhileRealtimeStarts = true,
            ConfigureLogging = logging => logging
                .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
                // The silo's advice on garbage collection is for servers, not for a game that hosts its own.
                .AddFilter("Orleans.Runtime.Silo", LogLevel.Error),
        }, cancellation);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopEmbedded();
        var log = await this.log.Task;
        log.LogInformation(
            "Game services started inside the game at {Address}; other copies can join with {Flag} {Address} (started in {Ms} ms)",
            embedded.BaseAddress, ServerFlag, embedded.BaseAddress, watch.ElapsedMilliseconds);
        log.LogInformation("The operator page {Address}operator/ takes the key kept in {Path}", embedded.BaseAddress,
            Path.Combine(dataFolder, ServerOptions.OperatorKeyFileName));
        return embedded.BaseAddress;
    }

    // At exit, off the main loop: the server gets a few seconds to close its connections and database.
    private void StopEmbedded()
    {
        if (embedded is not { } running) return;
        embedded = null;
        try { running.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
