using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Services.Tests.Support;

/// <summary>A headless device on the real services, signed in as a guest and in the menu.</summary>
internal sealed class RealMenuDevice : IAsyncDisposable
{
    public RealMenuDevice(Uri server, string settingsPath)
    {
        Client = new TestClient(server);
        Manager = new GameManager(new StaticStrings(Client.Deployment));
        Settings = new SettingsStore(settingsPath);
        SessionScenes.Start(Client.Loop, Manager, new SessionDevice { Settings = Settings }, ServicesStartup.Ready(Client.Services));
    }

    public TestClient Client { get; }
    public GameManager Manager { get; }
    public SettingsStore Settings { get; }
    public int MatchScenesOpened { get; private set; }
    public PlayFabManager Session => Manager.playfabManager!;

    public async Task SignIn()
    {
        await Client.Until(() => Manager.playfabManager?.screen?.loginCanvas.ActiveInHierarchy == true, "the sign-in screen");
        Session.screen!.guestButton.Click();
        await Client.Until(() => Client.Loop.Scenes.Active?.Name == PlayFabManager.MenuSceneName, "the menu", 20);
        // The sign-in writes the new guest's name without waiting for it; others read it from the record.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var data = await Client.Call<IReadOnlyDictionary<string, string>, AccountError>(
                (ok, fail) => Client.Account.GetUserData(null, ok, fail), "the own record");
            if (data.Value is { } d && d.ContainsKey(MyPlayerData.PlayerName) && d.ContainsKey(UserDataKeys.LoggedType)) break;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The guest's record never got its name");
            await Task.Delay(20);
        }
        // A player plays for a stake once they confirmed being of age, as the menu asks before the first match.
        var confirmed = await Client.Call<bool, string>((ok, fail) => Session.Safeguards.ConfirmAge("BD", () => ok(true), fail), "the age confirmation");
        Assert.True(confirmed.Succeeded, confirmed.Error);
        // Bots would only muddle a test of people meeting.
        Settings.SetString(SettingsKeys.BotStatus, "0");
        Client.Loop.Scenes.Register(BotSeats.GameSceneName, _ => MatchScenesOpened++);
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();

    /// <summary>Runs the devices' frames until <paramref name="done"/> holds, for at most 20 s of wall time.</summary>
    public static async Task Until(Func<bool> done, string what, params RealMenuDevice[] devices)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            foreach (var d in devices) d.Client.Frame();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(2);
        }
    }
}
