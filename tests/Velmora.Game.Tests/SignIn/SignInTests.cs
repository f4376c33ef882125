using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.SignIn;

public class SignInTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly InMemoryAccountStore store = new(new PasswordHasher(iterations: 1000));

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Builds a device without starting it, so a test can still seed its settings. Calls that leave
    /// out the file name share one settings file, and calls that leave out the phone get new phone
    /// services, and with them no stored password.
    /// </summary>
    private SignInDevice Device(string settings = "settings.json", HeadlessPhoneServices? phone = null) =>
        new(store, folder.File(settings), phone);

    [Fact]
    public void A_new_guest_reaches_the_menu_and_the_next_start_signs_in_to_the_same_account_by_itself()
    {
        var phone = new HeadlessPhoneServices();
        var first = Device(phone: phone).Start();
        Assert.True(first.Screen.loginCanvas.ActiveSelf, "a new device shows the sign-in screen");
        first.Screen.guestButton.Click();
        Assert.True(first.ReachesMenu());
        var id = first.Session.PlayFabId;
        Assert.Equal(1, store.AccountCount);
        Assert.Equal(LoggedTypes.Guest, first.Settings.GetString(SettingsKeys.LoggedType));
        Assert.Matches("^Guest[0-8]{6}$", first.Manager.nameMy);
        Assert.Equal(id, first.Realtime.Connected?.UserId);
        Assert.Equal(2, first.Chat.Status);

        // The second start has its own manager and session but the same settings file, phone and
        // account store, so the identity it finds can come from nowhere else.
        var second = Device(phone: phone).Start();
        Assert.True(second.Screen.splashCanvas.ActiveSelf, "a remembered device shows the splash while it signs in");
        Assert.False(second.Screen.loginCanvas.ActiveSelf);
        Assert.True(second.ReachesMenu());
        Assert.Equal(id, second.Session.PlayFabId);
        Assert.Equal(1, store.AccountCount);
        Assert.Equal(first.Manager.nameMy, second.Manager.nameMy);
    }

    [Fact]
    public void A_new_account_writes_its_whole_first_record_in_one_call()
    {
        var guest = Device("guest.json").Start();
        guest.Screen.guestButton.Click();
        Assert.True(guest.ReachesMenu());
        // This device is left unstarted because Register starts it.
        var registered = Device("registered.json");
        Register(registered, "01712345678", "Pa55word-xyzzy", "Nila Roy");

        // The expected write holds the keys of the initial record plus the login type and the
        // player name. Both sides are sorted below, because the order of the keys does not matter.
        var initialKeys = new MyPlayerData().InitialUserData(false).Keys;
        foreach (var (device, loggedType, name) in new[] { (guest, LoggedTypes.Guest, guest.Manager.nameMy), (registered, LoggedTypes.EmailAccount, "Nila Roy") })
        {
            // A second write would mean that the record was saved in pieces, so that a failure
            // between them could leave it half filled.
            var write = Assert.Single(device.Recorded.Writes);
            Assert.Equal(initialKeys.Append(UserDataKeys.LoggedType).Append(MyPlayerData.PlayerName).Order(StringComparer.Ordinal),
                write.Keys.Order(StringComparer.Ordinal));
            Assert.Equal((loggedType, name, "1"), (write[UserDataKeys.LoggedType], write[MyPlayerData.PlayerName], write[MyPlayerData.TitleFirstLoginKey]));
            Assert.Equal(name, device.Manager.myPlayerData.GetPlayerName());
        }
    }

    [Fact]
    public void Guest_names_are_six_digits_none_of_them_nine()
    {
        var device = Device().Start();
        var names = Enumerable.Range(0, 400).Select(_ => device.Session.GuestName()).ToList();
        Assert.All(names, n => Assert.Matches("^Guest[0-8]{6}$", n));
        // Skipping the five letters of "Guest" leaves 6 digits per name, 2400 in all, among which
        // each of 0 to 8 must occur. The device's random source has a fixed seed, so the outcome
        // repeats from run to run.
        Assert.Equal(9, names.SelectMany(n => n[5..]).Distinct().Count());
    }

    [Fact]
    public void A_stored_user_name_without_a_password_fails_with_the_error_text_and_the_typed_one_then_works()
    {
        // The account is made on a device with its own phone services, so its password is not
        // stored on the device tested below.
        Register(Device("a.json"), "01712345678", "secret99", "Rafi");
        var device = Device("b.json");
        // A login type and a user name are enough to start the automatic sign-in. With no password
        // stored it must fail, open the login dialog and fill in the known user name.
        device.Settings.SetString(SettingsKeys.LoggedType, LoggedTypes.EmailAccount);
        device.Settings.SetString(SettingsKeys.PhoneNumber, "01712345678");
        device.Start();
        Assert.True(device.RunUntil(() => device.Screen.loginInvalidEmailorPassword.ActiveInHierarchy));
        Assert.True(device.Screen.idLoginDialog.ActiveSelf);
        Assert.Equal("01712345678", device.Screen.loginEmail.Text);
        Assert.Null(device.Phone.GetCredential(SettingsKeys.Password));

        device.Screen.loginPassword.Text = "secret99";
        device.Screen.loginPassword.Submit();
        Assert.True(device.ReachesMenu());
        Assert.Equal("Rafi", device.Manager.nameMy);
    }

    [Theory]
    [InlineData("R", "017123456")]
    [InlineData("", "01712345678")]
    public void Registration_refuses_an_empty_nickname_or_a_short_user_name(string nickname, string username)
    {
        var device = Device().Start();
        device.Screen.registerLink.Click();
        device.Screen.registerNickname.Text = nickname;
        device.Screen.registerUsername.Text = username;
        device.Screen.registerPassword.Text = "secret99";
        device.Screen.registerSubmitButton.Click();
        // Runs the loop on so that an account request sent by mistake would have time to create an
        // account before the count is checked.
        device.Settle();
        Assert.True(device.Screen.registerInvalidInput.ActiveInHierarchy);
        Assert.Equal("Invalid input specified", device.Screen.registerInvalidInput.Text);
        Assert.Equal(0, store.AccountCount);
    }

    [Fact]
    public void Registration_waits_for_the_age_confirmation()
    {
        var device = Device().Start();
        device.Screen.registerLink.Click();
        device.Screen.registerNickname.Text = "Rafi";
        device.Screen.registerUsername.Text = "01712345678";
        device.Screen.registerPassword.Text = "secret99";
        device.Screen.registerSubmitButton.Click();
        device.Settle();
        Assert.Equal(PlayFabManager.AgeNotConfirmedText, device.Screen.registerInvalidInput.Text);
        Assert.Equal(0, store.AccountCount);
    }

    [Fact]
    public void A_refused_registration_shows_the_service_message()
    {
        var device = Device().Start();
        device.Screen.registerLink.Click();
        device.Screen.registerNickname.Text = "Rafi";
        device.Screen.registerUsername.Text = "01712345678";
        device.Screen.registerPassword.Text = "abc";
        device.Screen.registerAgeConfirmed!.IsOn = true;
        device.Screen.registerSubmitButton.Click();
        Assert.True(device.RunUntil(() => device.Screen.registerInvalidInput.ActiveInHierarchy));
        Assert.Contains("Password must be", device.Screen.registerInvalidInput.Text);
    }

    [Fact]
    public void Registration_reports_the_account_in_key_order_and_remembers_the_password_only_in_protected_storage()
    {
        const string password = "Pa55word-xyzzy";
        var phone = new HeadlessPhoneServices();
        var device = Device(phone: phone);
        Register(device, "01712345678", password, "Nila Roy", email: "nila@example.com", invite: "777777", whatsapp: "01898765432");

        // What the new player confirmed reaches the server with the country they named.
        Assert.EndsWith("region=BD", Assert.Single(device.Backend.RequestsTo("confirm-age.php")));
        var report = Assert.Single(device.Backend.RequestsTo("create-users.php"));
        var query = report[(report.IndexOf('?') + 1)..];
        Assert.Equal(["playfab_id", "phone_number", "email", "password", "player_name", "logged_type", "facebook_id", "invite_code",
            "referral_code", "whatsapp_num", "otp_code", "user_status", "device_id"], query.Split('&').Select(p => p.Split('=')[0]));
        Assert.Contains("&player_name=Nila%20Roy&", query);
        Assert.Matches("&email=nila_[A-Za-z0-9]{10}%40example.com&", query);
        Assert.Contains("&facebook_id=&", query);
        Assert.Contains("&user_status=1&", query);
        // The device is told as a hash of its guest id, never the id itself, which signs the guest in.
        var guestId = device.Settings.GetString(SettingsKeys.UniqueIdentifier);
        Assert.EndsWith("&device_id=" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(guestId))), query);
        Assert.DoesNotContain(guestId, query);

        Assert.Equal(password, phone.GetCredential(SettingsKeys.Password));
        Assert.DoesNotContain(password, File.ReadAllText(device.Settings.Path));
        Assert.DoesNotContain(password, device.Log.All);
        Assert.Equal("01712345678", device.Settings.GetString(SettingsKeys.PhoneNumber));
        Assert.Equal(LoggedTypes.EmailAccount, device.Settings.GetString(SettingsKeys.LoggedType));

        // The next start signs in with the remembered password, again without writing it anywhere plain.
        var next = new SignInDevice(store, device.Settings.Path, phone).Start();
        Assert.True(next.ReachesMenu());
        Assert.Equal(device.Session.PlayFabId, next.Session.PlayFabId);
        Assert.Equal("Nila Roy", next.Manager.nameMy);
        Assert.DoesNotContain(password, next.Log.All);
        Assert.DoesNotContain(password, File.ReadAllText(next.Settings.Path));
    }

    [Fact]
    public void Switching_user_forgets_the_device_and_opens_a_fresh_sign_in_scene()
    {
        var device = Device();
        Register(device, "01712345678", "secret99", "Rafi");
        var old = device.Session;
        // The old connection takes a while to close; the next sign-in waits for it instead of being ignored.
        device.Realtime.DisconnectDelay = 20;
        device.Session.switchUser();
        device.Loop.Tick();
        Assert.Equal(1, device.Recorded.SignOuts);
        Assert.Equal(LoginSplashSceneBuilder.SceneName, device.SceneName);
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, device.Session);
        Assert.Empty(device.Settings.Keys);
        Assert.Null(device.Phone.GetCredential(SettingsKeys.Password));

        device.Settle(1);
        Assert.True(device.Screen.loginCanvas.ActiveSelf);
        device.Screen.guestButton.Click();
        Assert.True(device.ReachesMenu(60));
        Assert.NotEqual(old.PlayFabId, device.Session.PlayFabId);
        Assert.Equal(device.Session.PlayFabId, device.Realtime.Connected?.UserId);
        Assert.Equal(0, device.Realtime.IgnoredConnects);
    }

    [Fact]
    public void The_menu_opens_only_once_the_lobby_is_joined_however_long_that_takes_and_then_at_once()
    {
        var device = Device().Start();
        device.Realtime.LobbyDelay = 45.03;
        double? joinedAt = null, menuAt = null;
        device.Realtime.JoinedLobby += () => joinedAt = device.Loop.Time;
        device.Loop.Scenes.Loaded += scene => { if (scene.Name == SignInDevice.MenuSceneName) menuAt = device.Loop.Time; };
        device.Screen.guestButton.Click();
        Assert.False(device.RunUntil(() => device.SceneName == SignInDevice.MenuSceneName, 40));
        Assert.True(device.Session.isInMaster);
        Assert.False(device.Session.isInLobby);
        Assert.True(device.ReachesMenu(10));
        // Not at the waiting menu's next check, a tenth of a second on.
        Assert.Equal(joinedAt, menuAt);
    }

    [Fact]
    public void Enter_in_the_login_dialog_signs_in_and_a_wrong_password_stores_nothing()
    {
        Register(Device("a.json"), "01712345678", "secret99", "Rafi");
        var device = Device("b.json").Start();
        device.Screen.idLoginButton.Click();
        Assert.True(device.Screen.loginEmail.Focused);
        device.Screen.loginEmail.Text = "01712345678";
        device.Screen.loginPassword.Text = "wrong-one";
        device.Screen.loginPassword.Submit();
        Assert.True(device.RunUntil(() => device.Screen.loginInvalidEmailorPassword.ActiveInHierarchy));
        // A stored login type would make the next start sign in by itself, so a failed attempt
        // must not leave one.
        Assert.False(device.Settings.HasKey(SettingsKeys.LoggedType));
        Assert.Null(device.Phone.GetCredential(SettingsKeys.Password));

        device.Screen.loginPassword.Text = "secret99";
        // This time Enter is pressed in the user name field; the failed attempt used the password
        // field, so both are covered.
        device.Screen.loginEmail.Submit();
        Assert.True(device.ReachesMenu());
    }

    private static void Register(SignInDevice device, string username, string password, string nickname, string email = "",
        string invite = "", string whatsapp = "")
    {
        if (device.SceneName is null) device.Start();
        device.Screen.registerLink.Click();
        device.Screen.registerUsername.Text = username;
        device.Screen.registerPassword.Text = password;
        device.Screen.registerNickname.Text = nickname;
        device.Screen.regiterEmail.Text = email;
        device.Screen.registerInviteCode.Text = invite;
        device.Screen.registerWhatsappNumber.Text = whatsapp;
        device.Screen.registerAgeConfirmed!.IsOn = true;
        device.Screen.registerSubmitButton.Click();
        Assert.True(device.ReachesMenu(), "registration did not reach the menu: " + device.Log.All);
    }
}
