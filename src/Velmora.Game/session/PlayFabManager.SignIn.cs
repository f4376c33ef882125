using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    public const string InvalidInputText = "Invalid input specified";
    public const string RecoverySentText = "Email sent to your address. Check your inbox";
    public const string RecoveryFailedText = "Account with specified email doesn't exist";
    public const string RecoveryNeedsOperatorText = "This server sends no mail: ask the operator to set a new password for your account.";
    public const string PasswordResetText = "Your new password is set: sign in with it.";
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
        var customId = GuestId();
        ShowProgress(0.15f, "Signing in…");
        AskServerStatusEarly();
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
        // The upper bound of Range is exclusive, so the draws 0, 4, 8, 1, 1, 7 give "Guest048117".
        // Names can repeat, since nothing compares them.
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
        AskServerStatusEarly();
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

    /// <summary>The device's guest id, made on first use; it signs the device's guest in, so it never leaves the device.</summary>
    private string GuestId()
    {
        var customId = Settings.GetString(SettingsKeys.UniqueIdentifier);
        if (customId.Length > 0) return customId;
        customId = Guid.NewGuid().ToString("D");
        Settings.SetString(SettingsKeys.UniqueIdentifier, customId);
        return customId;
    }

    /// <summary>
    /// The device as a registration tells the backend, so that an invitation reward is paid once per device and not
    /// for a code of one's own: the SHA-256 hash of the guest id in lower-case hex, the same for every account made here.
    /// </summary>
    public string DeviceKey() =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(GuestId())));
    public const string AgeNotConfirmedText = "Please confirm that you are of age where you live.";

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
        var region = screen.registerRegion?.Text.Trim().ToUpperInvariant() ?? "";
        if (screen.registerAgeConfirmed is { IsOn: false })
        {
            ShowRegisterError(AgeNotConfirmedText);
            return;
        }
        if (screen.registerRegion is not null && (region.Length != 2 || !region.All(char.IsAsciiLetterUpper)))
        {
            ShowRegisterError("Type the two letters of your country, for example BD.");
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
                inviteCode, referralCode, whatsapp, otpCode, "1", DeviceKey()));
            // What the new player confirmed goes to the server, which keeps it for the account.
            if (region.Length == 2) WaitForRequest(backend.ConfirmAge(PlayFabId, region));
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
        // With a drawn suffix, "ann@host" becomes "ann_k3Xb90QzTe@host"; text without an at sign
        // gets the suffix at its end.
        return at < 0 ? email + suffix : email.Insert(at, suffix.ToString());
    }

    // ---- Password recovery ----

    public void resetPassword()
    {
        if (screen is null) return;
        var email = screen.resetPasswordEmail.Text.Trim();
        Say(screen.resetPasswordInformationText, null);
        Account.SendAccountRecoveryEmail(email, byMail =>
        {
            if (screen is null) return;
            Say(screen.resetPasswordInformationText, byMail ? RecoverySentText : RecoveryNeedsOperatorText, byMail ? SignInLook.Green : SignInLook.MutedInk);
            screen.resetPasswordCodeStep.Show(byMail);
        }, error =>
        {
            Log.LogWarning("Account recovery failed: {Error}", error.Error);
            if (screen is not null) Say(screen.resetPasswordInformationText, RecoveryFailedText, SignInLook.Error);
        });
    }

    /// <summary>The mailed code and a new password: the account's password becomes the new one.</summary>
    public void setNewPassword()
    {
        if (screen is null) return;
        Account.ResetPassword(screen.resetPasswordEmail.Text.Trim(), screen.resetPasswordCode.Text.Trim(), screen.resetPasswordNewPassword.Text, () =>
        {
            if (screen is null) return;
            screen.resetPasswordCodeStep.Show(false);
            screen.resetPasswordCode.Text = screen.resetPasswordNewPassword.Text = "";
            Say(screen.resetPasswordInformationText, PasswordResetText, SignInLook.Green);
        }, error =>
        {
            Log.LogWarning("Password reset refused: {Error}", error.Error);
            if (screen is not null) Say(screen.resetPasswordInformationText, error.ErrorMessage, SignInLook.Error);
        });
    }

    private static void Say(TextNode info, string? text, Color color = default)
    {
        info.SetActive(text is not null);
        if (text is null) return;
        info.Text = text;
        info.Color = color;
    }

    // ---- Retrying and shared steps ----

    /// <summary>After a failure on the way in: check the server again when signed in, else back to the sign-in screen.</summary>
    public void RetryAfterFailure()
    {
        screen?.serverStatusDialog.SetActive(false);
        // An empty PlayFabId means no sign-in has succeeded yet, so there is no account to
        // continue with. Passing null shows the sign-in screen without a reason and frees
        // SigningIn.
        if (PlayFabId.Length == 0)
        {
            SignInFailed(null);
            return;
        }
        showLoadingCanvas();
        GetPhotonToken();
    }

    /// <summary>
    /// Claims the one sign-in slot; false means a request is pending and the caller must stop.
    /// Whoever gets true owes a release in both callbacks, or later attempts are refused.
    /// </summary>
    private bool BeginSignIn()
    {
        if (SigningIn) return false;
        SigningIn = true;
        return true;
    }

    /// <summary>
    /// The service's display name is the account id, while the player's chosen or drawn name is
    /// kept in the record under PlayerName. PlayFabId must be set before the call; a failure is
    /// only logged and sign-in goes on.
    /// </summary>
    private void SetDisplayNameToAccountId() =>
        Account.UpdateUserTitleDisplayName(PlayFabId,
            () => Log.LogInformation("Display name set"),
            error => OnPlayFabError(error.ErrorMessage));
}
