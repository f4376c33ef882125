using Microsoft.Extensions.DependencyInjection;
using Velmora.Engine;
using Velmora.Server.Operator;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>The real sign-in scene of headless devices on the real services, from the first screen to the menu.</summary>
[Collection(ServerCollection.Name)]
public sealed class SignInOnRealServicesTests(ServerFixture fixture) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-signin-real-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private sealed class Device : IAsyncDisposable
    {
        public Device(Uri server, string settingsPath, HeadlessPhoneServices? phone = null)
        {
            Client = new TestClient(server, Log, phone);
            Manager = new GameManager(new StaticStrings(Client.Deployment));
            Settings = new SettingsStore(settingsPath);
            SessionScenes.Start(Client.Loop, Manager, new SessionDevice { Settings = Settings }, ServicesStartup.Ready(Client.Services));
        }

        public CapturedLog Log { get; } = new();
        public TestClient Client { get; }
        public GameManager Manager { get; }
        public SettingsStore Settings { get; }
        public LoginSplashScreen Screen => Manager.playfabManager!.screen!;
        public string? Scene => Client.Loop.Scenes.Active?.Name;

        public Task ReachesMenu() => Client.Until(() => Scene == PlayFabManager.MenuSceneName, "the menu", 20);

        public Task ShowsSignIn() =>
            Client.Until(() => Manager.playfabManager?.screen?.loginCanvas.ActiveInHierarchy == true, "the sign-in screen");

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    [Fact]
    public async Task A_guest_reaches_the_menu_and_the_next_start_signs_in_again_to_the_same_account()
    {
        var settings = Path.Combine(folder, "guest.json");
        string accountId, name;
        await using (var first = new Device(fixture.Address, settings))
        {
            await first.ShowsSignIn();
            first.Screen.guestButton.Click();
            await first.ReachesMenu();
            accountId = first.Client.Account.PlayFabId;
            Assert.Equal(accountId, first.Client.Realtime.NickName);
            Assert.True(first.Client.Realtime.InLobby);
            // The record loaded on the way to the menu was read after the sign-in wrote it, so it carries the name.
            name = first.Manager.nameMy;
            Assert.Matches("^Guest[0-8]{6}$", name);
            var data = await StoredRecord(first);
            Assert.Equal((name, "Guest", "1"), (data["PlayerName"], data["LoggedType"], data["TitleFirstLogin"]));
        }

        await using var again = new Device(fixture.Address, settings);
        await again.ReachesMenu();
        Assert.Equal((accountId, name), (again.Client.Account.PlayFabId, again.Manager.nameMy));
    }

    private static async Task<IReadOnlyDictionary<string, string>> StoredRecord(Device device)
    {
        var read = await device.Client.Call<IReadOnlyDictionary<string, string>, AccountError>(
            (ok, fail) => device.Client.Account.GetUserData(null, ok, fail), "the stored record");
        Assert.True(read.Succeeded, read.Error?.ToString());
        return read.Value!;
    }

    [Fact]
    public async Task Registration_reaches_the_menu_and_the_password_stays_out_of_the_settings_and_the_log()
    {
        var settings = Path.Combine(folder, "registered.json");
        var phone = new HeadlessPhoneServices();
        const string password = "Zq9!unusual-pass";
        var username = "01" + Random.Shared.NextInt64(100_000_000, 999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using (var device = new Device(fixture.Address, settings, phone))
        {
            await device.ShowsSignIn();
            device.Screen.registerLink.Click();
            device.Screen.registerUsername.Text = username;
            device.Screen.registerPassword.Text = password;
            device.Screen.registerNickname.Text = "Nila";
            device.Screen.registerAgeConfirmed!.IsOn = true;
            device.Screen.registerSubmitButton.Click();
            await device.ReachesMenu();
            Assert.Equal("Nila", device.Manager.nameMy);
            var record = await StoredRecord(device);
            Assert.Equal(("Nila", "EmailAccount"), (record["PlayerName"], record["LoggedType"]));
            Assert.DoesNotContain(password, device.Log.All);
            Assert.DoesNotContain(password, File.ReadAllText(settings));
        }

        // The next start signs in with the remembered user name and password.
        await using var again = new Device(fixture.Address, settings, phone);
        await again.ReachesMenu();
        Assert.Equal("Nila", again.Manager.nameMy);
        Assert.DoesNotContain(password, again.Log.All);
    }

    [Fact]
    public async Task A_one_character_nickname_with_a_nine_character_user_name_is_refused_before_the_service_is_asked()
    {
        await using var device = new Device(fixture.Address, Path.Combine(folder, "invalid.json"));
        await device.ShowsSignIn();
        device.Screen.registerLink.Click();
        device.Screen.registerUsername.Text = "012345678";
        device.Screen.registerPassword.Text = "secret-pass";
        device.Screen.registerNickname.Text = "N";
        device.Screen.registerSubmitButton.Click();
        await device.Client.Until(() => device.Screen.registerInvalidInput.ActiveInHierarchy, "the refusal");
        Assert.Equal(PlayFabManager.InvalidInputText, device.Screen.registerInvalidInput.Text);
        Assert.Equal("", device.Client.Account.PlayFabId);
    }

    [Theory]
    [InlineData("status", "0", "1")]
    [InlineData("app_version", "V2", "V1")]
    public async Task The_operator_gates_stop_the_sign_in_before_the_realtime_service(string setting, string closed, string open)
    {
        var operatorService = fixture.Server.Services.GetRequiredService<OperatorService>();
        await operatorService.SetSettingAsync(setting, closed);
        try
        {
            await using var device = new Device(fixture.Address, Path.Combine(folder, "gate-" + setting + ".json"));
            await device.ShowsSignIn();
            device.Screen.guestButton.Click();
            var dialog = setting == "status" ? device.Screen.serverStatusDialog : device.Screen.serverStatusDialogAppVersion;
            await device.Client.Until(() => dialog.ActiveInHierarchy, "the gate's dialog");
            if (setting == "status") Assert.Equal(PlayFabManager.MaintenanceText, device.Screen.serverStatusInformationText.Text);
            for (var i = 0; i < 60; i++) device.Client.Frame();
            Assert.Equal(ClientState.Disconnected, device.Client.Realtime.State);
            Assert.NotEqual(PlayFabManager.MenuSceneName, device.Scene);
        }
        finally
        {
            await operatorService.SetSettingAsync(setting, open);
        }
    }
}
