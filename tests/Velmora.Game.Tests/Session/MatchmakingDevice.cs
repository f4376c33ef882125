using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Session;

/// <summary>
/// A signed-in device in the menu, headless, on a lobby shared with other devices: the real sign-in, menu and
/// matchmaking screen, an in-memory account service on a shared store, and a match scene that only counts its openings.
/// </summary>
internal sealed class MatchmakingDevice
{
    public MatchmakingDevice(FakeLobby lobby, InMemoryAccountStore store, string settingsPath, int seed)
    {
        Clock = new ManualClock();
        Log = new LogLines();
        Audio = new SilentAudio { KeepHistory = true };
        Loop = new MainLoop(Clock, Log, Audio);
        Manager = new GameManager();
        Settings = new SettingsStore(settingsPath);
        Realtime = lobby.Client(Loop);
        Backend = new FakeBackend(Loop);
        Account = new InMemoryAccountService(Loop, store);
        Chat = new FakeChatClient(Loop);
        var services = new GameServices(Backend, Account, Realtime, Chat, new HeadlessPhoneServices());
        SessionScenes.Start(Loop, Manager, new SessionDevice { Settings = Settings, Random = new SeededRandom(seed) },
            ServicesStartup.Ready(services));
        Loop.Tick();
    }

    public ManualClock Clock { get; }
    public LogLines Log { get; }
    public SilentAudio Audio { get; }
    public MainLoop Loop { get; }
    public GameManager Manager { get; }
    public SettingsStore Settings { get; }
    public FakeLobbyClient Realtime { get; }
    public FakeBackend Backend { get; }
    public InMemoryAccountService Account { get; }
    public FakeChatClient Chat { get; }
    public int MatchScenesOpened { get; private set; }

    public PlayFabManager Session => Manager.playfabManager!;
    public ControlAvatars Screen => Manager.controlAvatars!;
    public string Id => Session.PlayFabId;
    public bool Searching => Manager.controlAvatars?.matchPlayersCanvas.ActiveSelf == true;

    /// <summary>Signs in as a guest and waits for the menu; the match scene then only counts its openings.</summary>
    public void SignIn(IReadOnlyList<MatchmakingDevice> all)
    {
        Manager.playfabManager!.screen!.guestButton.Click();
        Assert.True(Devices.RunUntil(all, () => Loop.Scenes.Active?.Name == PlayFabManager.MenuSceneName, 30));
        Loop.Scenes.Register(BotSeats.GameSceneName, _ => MatchScenesOpened++);
    }

    /// <summary>Chooses a random match as the stake screen does, and starts the search.</summary>
    public void SearchRandom(MyGameType type, int stake, bool quick = false, MyGameMode mode = MyGameMode.Classic)
    {
        Manager.type = type;
        Manager.mode = mode;
        Manager.payoutCoins = stake;
        Manager.isQuickGame = quick;
        Manager.facebookManager!.startRandomGame();
    }

    /// <summary>Makes a private room as the stake screen does for the private type.</summary>
    public void CreatePrivate(int stake)
    {
        Manager.type = MyGameType.Private;
        Manager.payoutCoins = stake;
        Manager.JoinedByID = false;
        Session.CreatePrivateRoom();
        Manager.setMyData!.MatchPlayer();
    }

    /// <summary>Joins a private room by its code as the code dialog does.</summary>
    public void JoinByCode(string code)
    {
        Manager.type = MyGameType.Private;
        Manager.JoinedByID = true;
        Manager.payoutCoins = 0;
        Session.JoinPrivateRoom(code);
        Manager.setMyData!.MatchPlayer();
    }
}

/// <summary>Several devices run in step on one game time, jumping idle time as a single loop does.</summary>
internal static class Devices
{
    public static bool RunUntil(IReadOnlyList<MatchmakingDevice> devices, Func<bool> done, double maxSeconds)
    {
        var now = devices.Max(d => d.Clock.Now);
        var limit = now + maxSeconds;
        while (true)
        {
            foreach (var d in devices)
            {
                d.Clock.SetTime(now);
                d.Loop.Tick();
            }
            if (done()) return true;
            var wake = devices.Select(d => d.Loop.NextWake() ?? double.PositiveInfinity).Min();
            if (double.IsPositiveInfinity(wake)) return false;
            var next = wake > now ? wake : now + MainLoop.SimulatedFrame;
            if (next > limit) return false;
            now = next;
        }
    }

    /// <summary>Runs for a span of game time, whatever happens in it.</summary>
    public static void Run(IReadOnlyList<MatchmakingDevice> devices, double seconds)
    {
        var end = devices.Max(d => d.Clock.Now) + seconds;
        RunUntil(devices, () => false, seconds);
        foreach (var d in devices)
        {
            d.Clock.SetTime(Math.Max(d.Clock.Now, end));
            d.Loop.Tick();
        }
    }
}

/// <summary>A lobby, an account store and a temporary folder for a test's devices.</summary>
internal sealed class MatchmakingWorld : IDisposable
{
    private readonly TempFolder folder = new();
    public FakeLobby Lobby { get; } = new();
    public InMemoryAccountStore Store { get; } = new(new PasswordHasher(iterations: 1000));
    public List<MatchmakingDevice> Devices { get; } = new();

    /// <summary>Signed-in devices in the menu, bots allowed after <paramref name="botTime"/> seconds unless told otherwise.</summary>
    public MatchmakingDevice[] SignIn(int count, int botTime = 30, string botStatus = "1")
    {
        var made = new MatchmakingDevice[count];
        for (var i = 0; i < count; i++)
        {
            var device = new MatchmakingDevice(Lobby, Store, folder.File("device" + Devices.Count + ".json"), seed: 11 + Devices.Count);
            Devices.Add(device);
            made[i] = device;
        }
        foreach (var device in made)
        {
            device.SignIn(Devices);
            device.Settings.SetInt(Velmora.Game.App.SettingsKeys.BotTime, botTime);
            device.Settings.SetString(Velmora.Game.App.SettingsKeys.BotStatus, botStatus);
        }
        return made;
    }

    public bool RunUntil(Func<bool> done, double maxSeconds = 60) => Session.Devices.RunUntil(Devices, done, maxSeconds);
    public void Run(double seconds) => Session.Devices.Run(Devices, seconds);

    public void Dispose() => folder.Dispose();
}
