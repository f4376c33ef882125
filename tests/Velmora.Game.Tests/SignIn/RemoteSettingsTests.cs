using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.SignIn;

public class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case begins with an
    /// empty folder and an empty account store.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly InMemoryAccountStore store = new(new PasswordHasher(iterations: 1000));

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The callback runs after the device is built but before Start, so answers and stored settings
    /// set there are seen by the first check. The method returns right after the click without
    /// running the loop, so callers must use RunUntil, ReachesMenu or Settle before they look at
    /// results.
    /// </summary>
    private SignInDevice GuestSigningIn(Action<SignInDevice>? before = null)
    {
        var device = new SignInDevice(store, folder.File("settings.json"));
        before?.Invoke(device);
        device.Start();
        device.Screen.guestButton.Click();
        return device;
    }

    [Fact]
    public void Every_remote_value_is_stored_under_its_own_name_and_type()
    {
        var device = GuestSigningIn();
        Assert.True(device.ReachesMenu());
        var s = device.Settings;
        Assert.Equal(("1", "k", "V1"), (s.GetString(SettingsKeys.ServerStatus), s.GetString(SettingsKeys.ApiKey), s.GetString(SettingsKeys.AppVersion)));
        Assert.Equal(("r", "n", "b"), (s.GetString(SettingsKeys.NumRocket), s.GetString(SettingsKeys.NumNagad), s.GetString(SettingsKeys.NumBkash)));
        Assert.Equal((10, 12), (s.GetInt(SettingsKeys.Commision2p), s.GetInt(SettingsKeys.Commision4p)));
        Assert.Equal(("1", "5,10"), (s.GetString(SettingsKeys.BotStatus), s.GetString(SettingsKeys.LevelArr)));
        Assert.Equal((100, 500, 25, 15), (s.GetInt(SettingsKeys.MinimumDeposit), s.GetInt(SettingsKeys.MinimumWithdraw),
            s.GetInt(SettingsKeys.BotTime), s.GetInt(SettingsKeys.BotValue)));
        Assert.Equal("https://example.org/update", s.GetString(SettingsKeys.AppUpdateUrl));
        // The request must be made once, and its address must end at the script name, which means
        // it carries no query string.
        Assert.Single(device.Backend.RequestsTo("get-server-status-new.php"), u => u.EndsWith("/get-server-status-new.php", StringComparison.Ordinal));
    }

    [Fact]
    public void The_status_is_asked_for_beside_the_sign_in_once_and_its_late_answer_still_decides()
    {
        var device = new SignInDevice(store, folder.File("settings.json"));
        device.Backend.Hold("get-server-status-new.php");
        device.Start();
        device.Screen.guestButton.Click();
        // Asked with the press, before the account service has answered.
        Assert.Equal(1, device.Backend.Waiting("get-server-status-new.php"));
        Assert.Equal("", device.Session.PlayFabId);
        Assert.True(device.RunUntil(() => device.Session.PlayFabId.Length > 0));
        device.Settle(5);
        Assert.NotEqual(SignInDevice.MenuSceneName, device.SceneName);

        device.Backend.Release("get-server-status-new.php", FakeBackend.RunningServer);
        Assert.True(device.ReachesMenu());
        Assert.Single(device.Backend.RequestsTo("get-server-status-new.php"));
    }

    [Theory]
    [InlineData("""{"data":[{"status":"0","app_version":"V1"}]}""")]
    [InlineData("""{"data":[]}""")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void A_server_not_running_shows_the_maintenance_text_and_goes_no_further(string answer)
    {
        var device = GuestSigningIn(d => d.Backend.Answer("get-server-status-new.php", answer));
        Assert.True(device.RunUntil(() => device.Screen.serverStatusDialog.ActiveSelf));
        Assert.Equal("Hi! Our server is in maintainence, will get back soon.", device.Screen.serverStatusInformationText.Text);
        // The dialog alone does not prove that the sign-in stopped, so the loop runs on for 10
        // seconds of the manual clock before the connect count is checked.
        device.Settle();
        Assert.Equal(0, device.Realtime.ConnectCount);
        Assert.NotEqual(SignInDevice.MenuSceneName, device.SceneName);
    }

    [Fact]
    public void A_newer_version_shows_the_update_dialog_whose_button_opens_the_stored_page_and_closes()
    {
        // With V1 as the answered version the sign-in goes on to the menu; V2 differs from it and
        // must stop at the update dialog.
        var device = GuestSigningIn(d => d.Backend.Answer("get-server-status-new.php",
            """{"data":[{"status":"1","app_version":"V2","app_update_url":"https://example.org/v2"}]}"""));
        Assert.True(device.RunUntil(() => device.Screen.serverStatusDialogAppVersion.ActiveSelf));
        device.Settle();
        Assert.Equal(0, device.Realtime.ConnectCount);
        device.Screen.updateAppButton.Click();
        Assert.Equal(["https://example.org/v2"], device.Phone.OpenedUrls);
        Assert.True(device.Phone.QuitRequested);
    }

    [Fact]
    public void An_empty_answer_keeps_the_values_of_the_check_before_and_the_last_of_several_elements_wins()
    {
        var device = GuestSigningIn(d =>
        {
            // Status 1 and version V1 are what let the check pass when the answer brings no
            // elements. The bot time of 40 is there to show that a stored value is left alone.
            d.Settings.SetString(SettingsKeys.ServerStatus, "1");
            d.Settings.SetString(SettingsKeys.AppVersion, "V1");
            d.Settings.SetInt(SettingsKeys.BotTime, 40);
            d.Backend.Answer("get-server-status-new.php", """{"data":[]}""");
        });
        Assert.True(device.ReachesMenu());
        Assert.Equal(40, device.Settings.GetInt(SettingsKeys.BotTime));

        // A separate settings file keeps the 40 stored above out of this half of the test.
        var again = new SignInDevice(store, folder.File("other.json"));
        // The first element alone would stop the sign-in with status 0. The second replaces it
        // with status 1 and turns the bot time from the number 5 into the text 35, which must
        // still be readable as an integer. The unknown field must do no harm.
        again.Backend.Answer("get-server-status-new.php",
            """{"data":[{"status":"0","bot_time":5},{"status":"1","app_version":"V1","bot_time":"35","extra":true}]}""");
        again.Start();
        again.Screen.guestButton.Click();
        Assert.True(again.ReachesMenu());
        Assert.Equal(35, again.Settings.GetInt(SettingsKeys.BotTime));
    }

    [Fact]
    public void A_failed_transfer_stores_nothing_and_the_player_can_try_again()
    {
        var device = GuestSigningIn(d => d.Backend.Fail("get-server-status-new.php", "Cannot connect to destination host"));
        Assert.True(device.RunUntil(() => device.Screen.serverStatusDialog.ActiveSelf));
        // No status key may be left behind, so the retry below starts from the same empty settings
        // as the first attempt.
        Assert.False(device.Settings.HasKey(SettingsKeys.ServerStatus));
        Assert.Contains("WWW Failed!: Cannot connect to destination host", device.Log.All);

        // The failure has to be replaced before the retry is pressed, since the retry asks the
        // same script again.
        device.Backend.Answer("get-server-status-new.php", FakeBackend.RunningServer);
        device.Screen.serverStatusRetryButton.Click();
        Assert.True(device.ReachesMenu());
    }

    [Theory]
    [InlineData("0", "otp")]
    [InlineData("2", "Your account is not active, kindly contact with support!")]
    [InlineData(null, "Host not found")]
    public void The_verification_answer_decides_between_menu_code_dialog_and_status_dialog(string? answer, string expected)
    {
        var device = GuestSigningIn(d =>
        {
            if (answer is null) d.Backend.Fail("get-user-verification-status-new.php", "Host not found");
            else d.Backend.Answer("get-user-verification-status-new.php", answer);
        });
        if (expected == "otp")
        {
            Assert.True(device.RunUntil(() => device.Screen.otpDialog.ActiveSelf));
            // The backend's answer for the update script has not been set yet, so this first code
            // ends in the failure text and the dialog stays available for another try.
            device.Screen.otpInputField.Text = "1111";
            device.Screen.otpSubmitButton.Click();
            Assert.True(device.RunUntil(() => device.Screen.otpSubmitInformationText.ActiveSelf));
            Assert.Equal("Status Update failed. ", device.Screen.otpSubmitInformationText.Text);

            // The dialog is held in a local because Screen is looked up through the current
            // session and throws when no sign-in screen is open, while this node is checked after
            // the menu has opened.
            var dialog = device.Screen.otpDialog;
            device.Backend.Answer("update-user-status.php", "True");
            device.Screen.otpInputField.Text = "4321";
            // The second code is sent from the input field itself, so both the button and the
            // Enter key are covered.
            device.Screen.otpInputField.Submit();
            Assert.True(device.ReachesMenu());
            Assert.False(dialog.ActiveSelf);
            Assert.EndsWith("&otp_code=4321", device.Backend.RequestsTo("update-user-status.php").Last());
            // The code travels in the request address, so this also requires that the address is
            // not logged with it.
            Assert.DoesNotContain("4321", device.Log.All);
            return;
        }
        Assert.True(device.RunUntil(() => device.Screen.serverStatusDialog.ActiveSelf));
        Assert.Equal(expected, device.Screen.serverStatusInformationText.Text);
        device.Settle();
        Assert.NotEqual(SignInDevice.MenuSceneName, device.SceneName);

        // A player stuck with this account can sign out and start again.
        device.Screen.serverStatusSwitchUserLink.Click();
        // Signing out ends in a new sign-in screen, which Screen finds through the session current
        // at that moment, so the loop must run before it is read.
        device.Settle(1);
        Assert.True(device.Screen.loginCanvas.ActiveSelf);
        Assert.False(device.Settings.HasKey(SettingsKeys.LoggedType));
    }

    [Fact]
    public void A_remembered_device_shows_the_splash_while_the_services_start_and_a_failed_start_says_so()
    {
        var device = new SignInDevice(store, folder.File("settings.json"));
        // The stored login type is what makes the device count as remembered, and so show the
        // splash instead of the sign-in screen.
        device.Settings.SetString(SettingsKeys.LoggedType, LoggedTypes.Guest);
        // A startup that has not finished replaces the ready one made by the constructor. This
        // must happen before Start, which hands over whatever Startup holds at that time.
        var startup = new ServicesStartup();
        device.Startup = startup;
        device.Start();
        startup.Report(0.4, "Starting the game services");
        device.Loop.Tick();
        // Without a session manager the device's Session and Screen properties throw, so the nodes
        // below are found by name from the scene root.
        Assert.True(device.Manager.playfabManager is null, "no session before the services are there");
        var root = device.Loop.Scenes.Active!.Root;
        Assert.True(root.Find("Splash")!.ActiveSelf);
        Assert.Equal("Starting the game services…", root.Find<Velmora.Engine.TextNode>("ProgressText")!.Text);

        startup.Fail("The game services could not be started.");
        device.Loop.Tick();
        var status = root.Find("ServerStatusDialog")!;
        Assert.True(status.ActiveSelf);
        Assert.Equal("The game services could not be started.", status.Find<Velmora.Engine.TextNode>("Information")!.Text);
    }

    [Fact]
    public void A_new_device_shows_the_sign_in_screen_while_the_services_start_and_a_press_waits_for_them()
    {
        var device = new SignInDevice(store, folder.File("settings.json"));
        // Keeps the constructor's finished startup, whose services are handed to the pending one
        // later in the test.
        var ready = device.Startup;
        var startup = new ServicesStartup();
        device.Startup = startup;
        device.Start();
        startup.Report(0.4, "Starting the game services");
        device.Loop.Tick();
        var root = device.Loop.Scenes.Active!.Root;
        Assert.True(root.Find("SignIn")!.ActiveSelf, "the sign-in screen shows at once");
        Assert.False(root.Find("Splash")!.ActiveSelf);
        var guest = root.Find<Velmora.Engine.ButtonNode>("GuestButton")!;
        // A reported progress of 0.4 appears directly as the fill amount, compared to three
        // decimals.
        Assert.Equal(0.4f, guest.Find<Velmora.Engine.ImageNode>("StartProgress")!.FillAmount, 3);
        Assert.False(root.Find<Velmora.Engine.ButtonNode>("FacebookButton")!.Interactable, "no Facebook sign-in on this device");

        // The press comes while no session exists, so it has to be remembered until the services
        // arrive. Until then the player sees the step and the progress, with 0.6 shown as 60 %.
        guest.Click();
        startup.Report(0.6, "Starting the game services");
        device.Loop.Tick();
        var message = root.Find<Velmora.Engine.TextNode>("SignInMessage")!;
        Assert.True(message.ActiveSelf);
        Assert.Equal("Starting the game services… 60 %", message.Text);
        Assert.True(device.Manager.playfabManager is null);

        startup.Succeed(ready.Services!);
        Assert.True(device.ReachesMenu(), "the press made before the services were there signs the guest in");
        // One account shows that the early press was carried out, and carried out once.
        Assert.Equal(1, store.AccountCount);
        Assert.Null(guest.Find("StartProgress"));
    }
}
