using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.SignIn;

/// <summary>
/// One device running the real sign-in scene headless: its own loop, settings file and credential store, on an
/// account store that several devices (or several starts of one device) can share.
/// </summary>
internal sealed class SignInDevice
{
    public SignInDevice(InMemoryAccountStore store, string settingsPath, HeadlessPhoneServices? phone = null, int seed = 7,
        TimeProvider? time = null)
    {
        Clock = new ManualClock();
        Log = new LogLines();
        Loop = new MainLoop(Clock, Log);
        Manager = new GameManager();
        Settings = new SettingsStore(settingsPath);
        Phone = phone ?? new HeadlessPhoneServices();
        Account = new InMemoryAccountService(Loop, store);
        Backend = new FakeBackend(Loop);
        Realtime = new FakeRealtimeClient(Loop);
        Chat = new FakeChatClient(Loop);
        Device = new SessionDevice { Settings = Settings, Random = new SeededRandom(seed), Time = time ?? TimeProvider.System };
        Recorded = new RecordingAccountService(Account);
        Startup = ServicesStartup.Ready(new GameServices(Backend, Recorded, Realtime, Chat, Phone));
    }

    public ManualClock Clock { get; }
    public LogLines Log { get; }
    public MainLoop Loop { get; }
    public GameManager Manager { get; }
    public SettingsStore Settings { get; }
    public HeadlessPhoneServices Phone { get; }
    public InMemoryAccountService Account { get; }
    /// <summary>The account service the game calls: <see cref="Account"/>, with every user-data write kept.</summary>
    public RecordingAccountService Recorded { get; }
    public FakeBackend Backend { get; }
    public FakeRealtimeClient Realtime { get; }
    public FakeChatClient Chat { get; }
    public SessionDevice Device { get; }
    public ServicesStartup Startup { get; set; }

    public PlayFabManager Session => Manager.playfabManager ?? throw new InvalidOperationException("no session manager");
    public LoginSplashScreen Screen => Session.screen ?? throw new InvalidOperationException("the sign-in screen is not open");
    public string? SceneName => Loop.Scenes.Active?.Name;

    /// <summary>Opens the sign-in scene, as the program does at start.</summary>
    public SignInDevice Start()
    {
        SessionScenes.Start(Loop, Manager, Device, Startup);
        Loop.Tick();
        return this;
    }

    /// <summary>Runs the loop (jumping idle time) until the condition holds; false when it never does within the time.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 30) => Loop.RunUntil(done, seconds);

    public bool ReachesMenu(double seconds = 30) => RunUntil(() => SceneName == MenuSceneName, seconds);

    /// <summary>Runs until nothing is left to do (or the time is up), for checking that something never happens.</summary>
    public void Settle(double seconds = 10) => Loop.RunUntil(() => false, seconds);

    public const string MenuSceneName = PlayFabManager.MenuSceneName;
}

/// <summary>A temporary folder for settings files, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("velmora-signin-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
