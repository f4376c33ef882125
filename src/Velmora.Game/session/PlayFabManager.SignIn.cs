using System.Collections;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    public const string InvalidInputText = "Invalid input specified";
    public const string RecoverySentText = "Email sent to your address. Check your inbox";
    public const string RecoveryFailedText = "Account with specified email doesn't exist";
    public const string AccountInactiveText = "Your account is not active, kindly contact with support!";
    public const string StatusUpdateFailedText = "Status Update failed. ";
    public const string SignInFailedText = "Could not sign in. Check your connection and try again.";
    public const string ConnectionFailedText = "Could not reach the game server. Check your connection and try again.";
    public const int MinimumUsernameLength = 10;
    private const string EmailSuffixCharacters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890";

    /// <summary>Whether a sign-in request is on its way, so that a second press does not start another.</summary>
    public bool SigningIn { get; private set; }

    // ---- Guest ----

    /// <summary>Signs in with the device's guest id, making the id (and the account) on the first start.</summary>
    public void Login()
    {
        if (!BeginSignIn()) return;
        var customId = Settings.GetString(SettingsKeys.UniqueIdentifier);
        if (customId.Length == 0)
        {
            customId = Guid.NewGuid().ToString("D");
            Settings.SetString(SettingsKeys.UniqueIdentifier, customId);
        }
        ShowProgress(0.15f, "Signing in…");
        Account.LoginWithCustomID(customId, true, result =>
        {
            SigningIn = false;
            PlayFabId = result.PlayFabId;
            var data = SignInRecord(result.NewlyCreated, false);
            if (result.NewlyCreated) data[MyPlayerData.PlayerName] = GuestName();
            else CheckIfFirstTitleLogin(PlayFabId, false);
            data[UserDataKeys.LoggedType] = LoggedTypes.Guest;
            SetDisplayNameToAccountId();
            manager.myPlayerData.UpdateUserData(data);
            Settings.SetString(SettingsKeys.LoggedType, LoggedTypes.Guest);
            showLoadingCanvas();
            GetPhotonToken();
        }, error =>
        {
            Log.LogWarning("Error logging in player with custom ID: {Message}", error.ErrorMessage);
            SignInFailed(SignInFailedText);
        });
    }

    /// <summary>"Guest" and six digits, each 0 to 8.</summary>
    public string GuestName()
    {
        var name = new StringBuilder("Guest", 11);
        for (var i = 0; i < 6; i++) name.Append((char)('0' + services.Random.Range(0, 9)));
        return name.ToString();
    }

    // ---- User name and password ----

    /// <summary>
    /// Signs in by user name (the phone number) and password. The automatic sign-in uses the remembered ones; the
    /// login dialog uses what was typed, so that a player whose remembered password no longer works can sign in.
    /// </summary>
    public void LoginWithEmailAccount(bool remembered = false)
    {
        if (screen is not null) screen.loginInvalidEmailorPassword.SetActive(false);
        string username, password;
        if (remembered && (Settings.HasKey(SettingsKeys.EmailAccount) || Settings.HasKey(SettingsKeys.PhoneNumber)))
        {
            username = Settings.GetString(SettingsKeys.PhoneNumber);
            password = services.Phone.GetCredential(SettingsKeys.Password) ?? "";
        }
        else
        {
            username = screen?.loginEmail.Text.Trim() ?? "";
            password = screen?.loginPassword.Text ?? "";
        }
        if (!BeginSignIn()) return;
        ShowProgress(0.15f, "Signing in…");
        Account.LoginWithPlayFab(username, password, result =>
        {
            SigningIn = false;
            PlayFabId = result.PlayFabId;
            if (screen is not null)
            {
                screen.loginCanvas.SetActive(false);
                screen.idLoginDialog.SetActive(false);
            }
            Settings.SetString(SettingsKeys.PhoneNumber, username);
            services.Phone.SetCredential(SettingsKeys.Password, password);
            Settings.SetString(SettingsKeys.LoggedType, LoggedTypes.EmailAccount);
            if (result.NewlyCreated) setInitNewAccountData(false);
            else CheckIfFirstTitleLogin(PlayFabId, false);
            Account.GetUserData(PlayFabId, data =>
            {
                if (data.TryGetValue(MyPlayerData.PlayerName, out var name)) manager.nameMy = name;
                else if (manager.nameMy.Length > 0)
                    manager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = manager.nameMy });
                GetUserReferCode();
            }, error => OnPlayFabError(error.ErrorMessage));
            showLoadingCanvas();
            GetPhotonToken();
        }, error =>
        {
            Log.LogWarning("Login with user name failed: {Message}", error.ErrorMessage);
            SigningIn = false;
            ShowLoginError(username);
        });
    }

    // ---- Registration ----

    public void RegisterNewAccountWithID()
    {
        if (screen is null) return;
        screen.registerInvalidInput.SetActive(false);
        var typedEmail = screen.regiterEmail.Text.Trim();
        var password = screen.registerPassword.Text;
        var nickname = screen.registerNickname.Text.Trim();
        var inviteCode = screen.registerInviteCode.Text.Trim();
        var username = screen.registerUsername.Text.Trim();
        var whatsapp = screen.registerWhatsappNumber.Text.Trim();
        var email = typedEmail.Length == 0 ? "" : UniqueEmail(typedEmail);

        if (nickname.Length == 0 || username.Length < MinimumUsernameLength)
        {
            ShowRegisterError(InvalidInputText);
            return;
        }
        if (!BeginSignIn()) return;
        Account.RegisterPlayFabUser(username, password, email, false, result =>
        {
            SigningIn = false;
            PlayFabId = result.PlayFabId;
            screen?.idRegisterDialog.SetActive(false);
            var referralCode = services.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
            var otpCode = services.Random.Range(1000, 9999).ToString(CultureInfo.InvariantCulture);
            Settings.SetString(SettingsKeys.ReferralCode, referralCode);
            Settings.SetString(SettingsKeys.OtpCode, otpCode);
            Settings.SetString(SettingsKeys.EmailAccount, email);
            services.Phone.SetCredential(SettingsKeys.Password, password);
            Settings.SetString(SettingsKeys.InviteCode, inviteCode);
            Settings.SetString(SettingsKeys.UserStatus, "1");
            Settings.SetString(SettingsKeys.PhoneNumber, username);
            Settings.SetString(SettingsKeys.LoggedType, LoggedTypes.EmailAccount);

            manager.nameMy = nickname;
            SetDisplayNameToAccountId();
            var data = SignInRecord(true, false);
            data[UserDataKeys.LoggedType] = LoggedTypes.EmailAccount;
            data[MyPlayerData.PlayerName] = nickname;
            manager.myPlayerData.UpdateUserData(data);
            showLoadingCanvas();
            // The address carries the password, so it is never written to the log; only the answer is.
            WaitForRequest(backend.CreateUsers(PlayFabId, username, email, password, nickname, LoggedTypes.EmailAccount, "",
                inviteCode, referralCode, whatsapp, otpCode, "1"));
            GetPhotonToken();
        }, error =>
        {
            SigningIn = false;
            Log.LogWarning("Registration failed: {Error}", error.Error);
            ShowRegisterError(error.ErrorMessage);
        });
    }

    /// <summary>The typed address with "_" and ten random letters or digits before its at sign, unique per registration.</summary>
    public string UniqueEmail(string email)
    {
        var suffix = new StringBuilder("_", 11);
        for (var i = 0; i < 10; i++) suffix.Append(EmailSuffixCharacters[services.Random.Range(0, EmailSuffixCharacters.Length)]);
        var at = email.IndexOf('@');
        return at < 0 ? email + suffix : email.Insert(at, suffix.ToString());
    }

    // ---- Password recovery ----

    public void resetPassword()
    {
        if (screen is null) return;
        var info = screen.resetPasswordInformationText;
        info.SetActive(false);
        Account.SendAccountRecoveryEmail(screen.resetPasswordEmail.Text.Trim(), () =>
        {
            info.Text = RecoverySentText;
            info.Color = SignInLook.Green;
            info.SetActive(true);
        }, error =>
        {
            Log.LogWarning("Account recovery failed: {Error}", error.Error);
            info.Text = RecoveryFailedText;
            info.Color = SignInLook.Error;
            info.SetActive(true);
        });
    }

    // ---- Realtime sign-in ----

    /// <summary>The account service's token for the realtime application: connect, load the own record, connect to chat.</summary>
    public void OnPhotonAuthenticationSuccess(string token)
    {
        authToken = token;
        ShowProgress(0.55f, "Connecting to the lobby…");
        StopCoroutine(realtimeConnection);
        realtimeConnection = StartCoroutine(ConnectRealtime(
            new RealtimeConnectOptions(Strings.PhotonAppID, GameVersion, Strings.Deployment.PhotonRegion, PlayFabId, token)));
        getPlayerDataRequest();
        connectToChat();
    }

    private TaskHandle? realtimeConnection;

    /// <summary>
    /// Connects as this account. A connection of another account (the one signed out) is closed first, and one still
    /// closing is waited for, since a client that is not disconnected ignores a connect.
    /// </summary>
    private IEnumerator ConnectRealtime(RealtimeConnectOptions options)
    {
        bool Mine() => Realtime.NickName == options.UserId && Realtime.State != ClientState.Disconnecting;
        if (Realtime.State is not (ClientState.Disconnected or ClientState.Disconnecting) && !Mine()) Realtime.Disconnect();
        yield return Wait.Until(() => Realtime.State == ClientState.Disconnected || Mine());
        if (Realtime.State == ClientState.Disconnected)
        {
            Realtime.Connect(options);
            yield break;
        }
        if (!Realtime.IsConnectedToMaster) yield break;
        isInMaster = true;
        if (Realtime.InLobby) isInLobby = true;
        else Realtime.JoinLobby();
    }

    // ---- Verification ----

    public void getVerificationStatus()
    {
        ShowProgress(0.8f, "Checking your account…");
        services.Backend.Get(backend.GetUserVerificationStatus(PlayFabId), body =>
        {
            if (BackendAnswer.IsExactly(body, "1")) loadSceneMenu();
            else if (BackendAnswer.IsExactly(body, "0"))
            {
                manager.facebookManager?.showOtpDialog();
                SendMessageButton();
            }
            else ShowServerStatus(AccountInactiveText);
        }, error =>
        {
            Log.LogWarning("WWW Failed!: {Error}", error);
            ShowServerStatus(error);
        });
    }

    /// <summary>Takes the remembered phone number as the one the code goes to, when it is made of digits.</summary>
    public void SendMessageButton()
    {
        var phone = Settings.GetString(SettingsKeys.PhoneNumber);
        if (CheckPhoneNumberText(phone)) lastPhoneNumber = phone;
    }

    public static bool CheckPhoneNumberText(string text) => text.All(char.IsAsciiDigit);

    /// <summary>Sends the typed verification code; the backend answers "True" when it is the account's.</summary>
    public void otpSubmit()
    {
        if (screen is null) return;
        screen.otpSubmitInformationText.SetActive(false);
        var code = screen.otpInputField.Text.Trim();
        services.Backend.Get(backend.UpdateUserStatus(PlayFabId, code), updateUserStatus, error =>
        {
            Log.LogWarning("WWW Failed!: {Error}", error);
            updateUserStatus(null);
        });
    }

    /// <summary>The answer to a submitted code: "True" lets the player in; anything else (null: no answer) does not.</summary>
    public void updateUserStatus(string? answer)
    {
        if (answer is not null && BackendAnswer.IsExactly(answer, "True"))
        {
            manager.facebookManager?.closeOtpDialog();
            loadSceneMenu();
            return;
        }
        if (screen is null) return;
        screen.otpSubmitInformationText.Text = StatusUpdateFailedText;
        screen.otpSubmitInformationText.SetActive(true);
    }

    // ---- Menu, switching account, leaving ----

    /// <summary>Opens the menu once the realtime client is both on the master server and in the lobby, checking every 0.1 s.</summary>
    public void loadSceneMenu()
    {
        CancelInvoke(nameof(loadSceneMenu));
        if (isInMaster && isInLobby)
        {
            ShowProgress(1f, "Welcome!");
            // The sign-in screen goes with its scene.
            screen = null;
            if (manager.facebookManager is { } facebook) facebook.screen = null;
            // The account id is no secret (other players see it in rooms); the operator credits a player by it.
            Log.LogInformation("Signed in as player {Id}", PlayFabId);
            Loop.Scenes.Load(MenuSceneName);
            MenuOpened?.Invoke();
            ResumeMatchIfAny();
            return;
        }
        ShowProgress(0.9f, "Joining the lobby…");
        Invoke(nameof(loadSceneMenu), 0.1, loadSceneMenu);
    }

    /// <summary>Signs out: forgets everything this device kept, and opens the sign-in scene with a fresh session.</summary>
    public void switchUser()
    {
        Settings.DeleteAll();
        services.Phone.DeleteAllCredentials();
        manager.resetAllData();
        DetachChat();
        services.Chat.Disconnect();
        Realtime.Disconnect();
        manager.avatarMy = "";
        manager.logged = false;
        var facebook = manager.facebookManager;
        manager.facebookManager = null;
        manager.playfabManager = null;
        facebook?.Destroy();
        Destroy();
        Loop.Scenes.Load(LoginSplashSceneBuilder.SceneName);
    }

    public void QuitApp() => services.Phone.Quit();

    public void UpdateAppButtonClicked()
    {
        var url = Settings.GetString(SettingsKeys.AppUpdateUrl);
        if (url.Length > 0) services.Phone.OpenUrl(url);
        services.Phone.Quit();
    }

    /// <summary>After a failure on the way in: check the server again when signed in, else back to the sign-in screen.</summary>
    public void RetryAfterFailure()
    {
        screen?.serverStatusDialog.SetActive(false);
        if (PlayFabId.Length == 0)
        {
            SignInFailed(null);
            return;
        }
        showLoadingCanvas();
        GetPhotonToken();
    }

    // ---- Screen helpers ----

    private bool BeginSignIn()
    {
        if (SigningIn) return false;
        SigningIn = true;
        return true;
    }

    private void SetDisplayNameToAccountId() =>
        Account.UpdateUserTitleDisplayName(PlayFabId,
            () => Log.LogInformation("Display name set"),
            error => OnPlayFabError(error.ErrorMessage));

    private void showLoadingCanvas() => manager.facebookManager?.showLoadingCanvas();

    private void ShowProgress(float progress, string text) => screen?.ShowProgress(progress, text);

    /// <summary>Back on the sign-in screen, with the reason when there is one.</summary>
    private void SignInFailed(string? message)
    {
        SigningIn = false;
        if (screen is null) return;
        screen.splashCanvas.SetActive(false);
        screen.loginCanvas.SetActive(true);
        screen.signInMessageText.Text = message ?? "";
        screen.signInMessageText.SetActive(message is not null);
    }

    private void ShowLoginError(string username)
    {
        if (screen is null) return;
        screen.splashCanvas.SetActive(false);
        screen.loginCanvas.SetActive(true);
        if (screen.loginEmail.Text.Length == 0) screen.loginEmail.Text = username;
        screen.idLoginDialog.SetActive(true);
        screen.loginInvalidEmailorPassword.SetActive(true);
    }

    private void ShowRegisterError(string message)
    {
        if (screen is null) return;
        screen.registerInvalidInput.Text = message;
        screen.registerInvalidInput.SetActive(true);
    }

    /// <summary>The server-status dialog with a message; the player can try again from there.</summary>
    private void ShowServerStatus(string message)
    {
        if (screen is null) return;
        screen.serverStatusInformationText.Text = message;
        screen.serverStatusSwitchUserLink.SetActive(PlayFabId.Length > 0);
        screen.serverStatusDialog.SetActive(true);
        screen.serverStatusDialog.SetAsLastSibling();
    }
}
