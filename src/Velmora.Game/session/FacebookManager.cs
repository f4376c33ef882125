using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>
/// Drives the sign-in screen: its buttons and dialogs, the loading screen, and the automatic sign-in once per
/// process. It survives scene changes, as the session manager does.
/// </summary>
public sealed class FacebookManager : Behaviour
{
    private readonly GameManager manager;
    private readonly SessionServices services;
    /// <summary>
    /// Set only in the constructor and cleared by the first Update, so one instance starts at most
    /// one automatic sign-in.
    /// </summary>
    private bool initPending;

    public FacebookManager(MainLoop loop, GameManager manager, PlayFabManager playFabManager) : base(loop)
    {
        this.manager = manager;
        this.playFabManager = playFabManager;
        services = playFabManager.Services;
        Persistent = true;
        manager.facebookManager = this;
        if (!manager.logged)
        {
            // On the first frame, once the sign-in screen is connected.
            initPending = true;
            // Marks the attempt, not its success: a later instance sharing this game manager finds
            // the flag set and starts no automatic sign-in.
            manager.logged = true;
        }
    }

    public bool LoggedIn;
    public readonly PlayFabManager playFabManager;
    /// <summary>
    /// Null until Attach runs; the methods that use it check for that first.
    /// </summary>
    public LoginSplashScreen? screen;

    protected override void Start() => services.Phone.KeepScreenOn(true);

    public override FramePace Pace => initPending ? FramePace.Smooth : FramePace.Watch;

    public override void Update()
    {
        if (!initPending) return;
        // Cleared before the call, so an exception in initSession does not make the next frame try
        // again.
        initPending = false;
        initSession();
    }

    protected override void OnDestroy()
    {
        // Another instance may have registered itself since; only this object's own registration
        // is removed.
        if (ReferenceEquals(manager.facebookManager, this)) manager.facebookManager = null;
    }

    /// <summary>Signs in the way this device did last time, if it did.</summary>
    public void initSession()
    {
        // Any other saved value matches no case, so no sign-in starts and the screen stays as it
        // is.
        switch (services.Settings.GetString(SettingsKeys.LoggedType))
        {
            case LoggedTypes.Guest:
                playFabManager.Login();
                break;
            case LoggedTypes.EmailAccount:
                playFabManager.LoginWithEmailAccount(remembered: true);
                break;
            case LoggedTypes.Facebook:
                LoggedIn = true;
                // Without Facebook on this device the remembered way cannot run, so the splash
                // gives way to the sign-in screen, where the player can choose another.
                if (services.Facebook.IsAvailable) playFabManager.LoginWithFacebook();
                else ShowSignInScreen();
                break;
        }
    }

    /// <summary>Connects the screen's buttons and fields; Enter in a dialog's field submits that dialog.</summary>
    public void Attach(LoginSplashScreen s)
    {
        screen = s;
        s.guestButton.Clicked += playFabManager.Login;
        s.idLoginButton.Clicked += ShowLoginDialog;
        s.registerLink.Clicked += ShowRegisterDialog;
        // No bonus is promised for a sign-in this device cannot offer.
        s.ShowFacebookSignIn(services.Facebook.IsAvailable);
        s.facebookButton.Clicked += FacebookButtonClicked;

        s.loginSubmitButton.Clicked += SubmitLogin;
        s.loginForgotPasswordLink.Clicked += ShowForgotPasswordDialog;
        s.loginRegisterLink.Clicked += ShowRegisterDialog;
        s.loginCloseButton.Clicked += CloseLoginDialog;
        SubmitOnEnter(SubmitLogin, s.loginEmail, s.loginPassword);

        s.registerSubmitButton.Clicked += playFabManager.RegisterNewAccountWithID;
        s.registerCloseButton.Clicked += CloseRegisterDialog;
        SubmitOnEnter(playFabManager.RegisterNewAccountWithID, s.registerUsername, s.registerPassword, s.registerNickname,
            s.regiterEmail, s.registerWhatsappNumber, s.registerInviteCode);

        s.resetPasswordSubmitButton.Clicked += playFabManager.resetPassword;
        s.resetPasswordCloseButton.Clicked += CloseForgotPasswordDialog;
        SubmitOnEnter(playFabManager.resetPassword, s.resetPasswordEmail);
        s.resetPasswordSetButton.Clicked += playFabManager.setNewPassword;
        SubmitOnEnter(playFabManager.setNewPassword, s.resetPasswordCode, s.resetPasswordNewPassword);

        s.otpSubmitButton.Clicked += playFabManager.otpSubmit;
        s.otpBtn.Clicked += playFabManager.SendMessageButton;
        SubmitOnEnter(playFabManager.otpSubmit, s.otpInputField);

        s.serverStatusRetryButton.Clicked += playFabManager.RetryAfterFailure;
        s.otpSwitchUserLink.Clicked += playFabManager.switchUser;
        s.serverStatusSwitchUserLink.Clicked += playFabManager.switchUser;
        s.updateAppButton.Clicked += playFabManager.UpdateAppButtonClicked;
        s.quitAppButton.Clicked += playFabManager.QuitApp;
    }

    private static void SubmitOnEnter(Action submit, params InputFieldNode[] fields)
    {
        // Enter in any of the given fields submits, not just in the last one. The event's own
        // argument is dropped because the submit actions take none.
        foreach (var field in fields) field.Submitted += _ => submit();
    }

    /// <summary>
    /// A typed sign-in passes false, while initSession passes true for the account used last time.
    /// </summary>
    private void SubmitLogin() => playFabManager.LoginWithEmailAccount(remembered: false);

    private void FacebookButtonClicked()
    {
        // Matchmaking from here comes with the menu; until then an account already on Facebook just signs in.
        playFabManager.LoginWithFacebook();
    }

    /// <summary>A two- or four-player search after the stake screen accepted the stake.</summary>
    public void startRandomGame()
    {
        // The screen changes are skipped when setMyData is null, but the room search below still
        // starts.
        manager.setMyData?.MatchPlayer();
        manager.setMyData?.setBackButton(true);
        playFabManager.JoinRoomAndStartGame();
    }

    // ---- Screens and dialogs ----

    public void ShowSignInScreen()
    {
        if (screen is null) return;
        // Swaps the two canvases only; an open dialog is not hidden here, which is why Close hides
        // its own first.
        screen.splashCanvas.SetActive(false);
        screen.loginCanvas.SetActive(true);
    }

    public void ShowLoginDialog()
    {
        if (screen is null) return;
        screen.loginCanvas.SetActive(false);
        // Hides the error left by an earlier failed attempt, so the dialog opens clean.
        screen.loginInvalidEmailorPassword.SetActive(false);
        Open(screen.idLoginDialog, screen.loginEmail);
    }

    public void ShowRegisterDialog()
    {
        if (screen is null) return;
        // Registration can be reached from the sign-in canvas or from the login dialog, so both
        // are hidden whichever one was showing.
        screen.loginCanvas.SetActive(false);
        screen.idLoginDialog.SetActive(false);
        Open(screen.idRegisterDialog, screen.registerUsername);
    }

    public void ShowForgotPasswordDialog()
    {
        if (screen is null) return;
        // The link to this dialog sits in the login dialog, which already hid the sign-in canvas
        // when it opened, so only that dialog has to go.
        screen.idLoginDialog.SetActive(false);
        Open(screen.forgetPasswordDialog, screen.resetPasswordEmail);
    }

    public void CloseLoginDialog()
    {
        if (screen is null) return;
        // Text is cleared on closing only: going on to the register or forgot-password dialog
        // hides this one with its fields still filled.
        screen.loginEmail.Text = "";
        screen.loginPassword.Text = "";
        screen.loginInvalidEmailorPassword.SetActive(false);
        Close(screen.idLoginDialog);
    }

    public void CloseRegisterDialog()
    {
        if (screen is null) return;
        foreach (var field in new[] { screen.regiterEmail, screen.registerPassword, screen.registerNickname,
                     screen.registerUsername, screen.registerWhatsappNumber, screen.registerInviteCode })
            field.Text = "";
        screen.registerInvalidInput.SetActive(false);
        Close(screen.idRegisterDialog);
    }

    public void CloseForgotPasswordDialog()
    {
        if (screen is null) return;
        screen.resetPasswordEmail.Text = screen.resetPasswordCode.Text = screen.resetPasswordNewPassword.Text = "";
        screen.resetPasswordInformationText.SetActive(false);
        screen.resetPasswordCodeStep.Show(false);
        Close(screen.forgetPasswordDialog);
    }

    public void showOtpDialog()
    {
        if (screen is null) return;
        screen.otpSubmitInformationText.SetActive(false);
        Open(screen.otpDialog, screen.otpInputField);
    }

    /// <summary>
    /// Bypasses Close, so the sign-in canvas does not come back when the code dialog goes away.
    /// </summary>
    public void closeOtpDialog() => screen?.otpDialog.SetActive(false);
    // The resend button shares its row with the sign-out link.
    public void showResendotpbtn()
    {
        // Exactly one of the two is active after this call or hideResendotpbtn, so they never
        // overlap in the row.
        screen?.otpBtn.SetActive(true);
        screen?.otpSwitchUserLink.SetActive(false);
    }

    public void hideResendotpbtn()
    {
        screen?.otpBtn.SetActive(false);
        screen?.otpSwitchUserLink.SetActive(true);
    }

    public void showUpdateDialog()
    {
        if (screen is null) return;
        screen.serverStatusDialogAppVersion.SetActive(true);
        // Moved last among its siblings to be drawn over whatever is already open.
        screen.serverStatusDialogAppVersion.SetAsLastSibling();
    }

    /// <summary>The splash as the loading screen while the sign-in goes on.</summary>
    public void showLoadingCanvas()
    {
        if (screen is null) return;
        screen.loginCanvas.SetActive(false);
        screen.signInMessageText.SetActive(false);
        // Dialogs are not touched here, so one that is open stays active along with the splash.
        screen.splashCanvas.SetActive(true);
    }

    private void Open(Node dialog, InputFieldNode firstField)
    {
        dialog.SetActive(true);
        dialog.SetAsLastSibling();
        // Sets every field in the dialog, not just the first, so focus left on another field from
        // an earlier visit is taken away.
        foreach (var field in dialog.Descendants().OfType<InputFieldNode>()) field.Focused = ReferenceEquals(field, firstField);
    }

    private void Close(Node dialog)
    {
        // Focus is dropped before hiding, so no field in the hidden dialog still holds it.
        foreach (var field in dialog.Descendants().OfType<InputFieldNode>()) field.Focused = false;
        dialog.SetActive(false);
        // Closing always leads to the sign-in canvas, not to the previous dialog: login, then
        // forgot password, then close ends on the canvas.
        ShowSignInScreen();
    }
}
