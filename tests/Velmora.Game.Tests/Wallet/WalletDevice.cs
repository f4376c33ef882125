using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Tests.SignIn;
using Velmora.Game.Wallet;

namespace Velmora.Game.Tests.Wallet;

/// <summary>The wallet's screens of a signed-in player on the menu, with a scripted backend, on a hand-advanced clock.</summary>
internal sealed class WalletDevice : IDisposable
{
    public const string PlayerId = "PLAYER42";
    private readonly TempFolder folder = new();

    public WalletDevice(int coins = 1000)
    {
        Loop = new MainLoop(Clock, Log);
        Backend = new FakeBackend(Loop);
        Settings = new SettingsStore(folder.File("settings.json"));
        Manager.nameMy = "Nila Akter";
        Manager.myPlayerData = new MyPlayerData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) }, null);
        Loop.Scenes.Register("Menu", scene =>
        {
            var wallet = new WalletContext(Loop, Manager, Settings, Backend, Phone, () => PlayerId);
            Buttons = MenuWalletButtons.Build(wallet, scene.Root, 836);
        });
        Loop.Scenes.Load("Menu");
    }

    public ManualClock Clock { get; } = new();
    public LogLines Log { get; } = new();
    public MainLoop Loop { get; }
    public FakeBackend Backend { get; }
    public HeadlessPhoneServices Phone { get; } = new();
    public SettingsStore Settings { get; }
    public GameManager Manager { get; } = new();
    public MenuWalletButtons Buttons { get; private set; } = null!;
    public int Coins => Manager.myPlayerData.GetCoins();

    /// <summary>The scene built again from the same device: the screens open for the first time once more.</summary>
    public void ReopenMenu() => Loop.Scenes.Load("Menu");

    public void Frames(double seconds = 0.1) => Loop.Advance(seconds);

    public void Dispose() => folder.Dispose();
}
