using Velmora.Engine;

namespace Velmora.Game.Session;

/// <summary>
/// The screen objects of the sign-in scene: the splash with its progress bar, the sign-in screen and its dialogs.
/// Names are the ones the session manager and the sign-in screen controller use.
/// </summary>
public sealed class LoginSplashScreen
{
    // Splash, also the loading screen while signing in.
    public required Node splashCanvas { get; init; }
    public required ImageNode splashProgressFill { get; init; }
    public required TextNode splashProgressText { get; init; }

    // Sign-in screen.
    public required Node loginCanvas { get; init; }
    public required ButtonNode guestButton { get; init; }
    public required ButtonNode idLoginButton { get; init; }
    public required ButtonNode facebookButton { get; init; }
    public required TextNode facebookUnavailableText { get; init; }
    public required ButtonNode registerLink { get; init; }
    public required TextNode guestBonusText { get; init; }
    public required TextNode facebookBonusText { get; init; }
    /// <summary>Why the last sign-in did not go through, under the buttons.</summary>
    public required TextNode signInMessageText { get; init; }

    // Login dialog.
    public required Node idLoginDialog { get; init; }
    public required InputFieldNode loginEmail { get; init; }
    public required InputFieldNode loginPassword { get; init; }
    public required TextNode loginInvalidEmailorPassword { get; init; }
    public required ButtonNode loginSubmitButton { get; init; }
    public required ButtonNode loginForgotPasswordLink { get; init; }
    public required ButtonNode loginRegisterLink { get; init; }
    public required ButtonNode loginCloseButton { get; init; }

    // Register dialog.
    public required Node idRegisterDialog { get; init; }
    public required InputFieldNode regiterEmail { get; init; }
    public required InputFieldNode registerPassword { get; init; }
    public required InputFieldNode registerNickname { get; init; }
    public required InputFieldNode registerInviteCode { get; init; }
    public required InputFieldNode registerUsername { get; init; }
    public required InputFieldNode registerWhatsappNumber { get; init; }
    public required TextNode registerInvalidInput { get; init; }
    /// <summary>The new player confirms being of age where they live, and names the country (two letters).</summary>
    public ToggleNode? registerAgeConfirmed { get; init; }
    public InputFieldNode? registerRegion { get; init; }
    public required ButtonNode registerSubmitButton { get; init; }
    public required ButtonNode registerCloseButton { get; init; }

    // Forgot-password dialog.
    public required Node forgetPasswordDialog { get; init; }
    public required InputFieldNode resetPasswordEmail { get; init; }
    public required TextNode resetPasswordInformationText { get; init; }
    public required ButtonNode resetPasswordSubmitButton { get; init; }
    public required InputFieldNode resetPasswordCode { get; init; }
    public required InputFieldNode resetPasswordNewPassword { get; init; }
    public required ButtonNode resetPasswordSetButton { get; init; }
    public required ResetCodeStep resetPasswordCodeStep { get; init; }
    public required ButtonNode resetPasswordCloseButton { get; init; }

    // Verification code dialog.
    public required Node otpDialog { get; init; }
    public required InputFieldNode otpInputField { get; init; }
    public required TextNode otpSubmitInformationText { get; init; }
    public required ButtonNode otpSubmitButton { get; init; }
    /// <summary>Asks for the code again.</summary>
    public required ButtonNode otpBtn { get; init; }
    /// <summary>Signs out, for a player who cannot verify this account.</summary>
    public required ButtonNode otpSwitchUserLink { get; init; }

    // Server status and update dialogs.
    public required Node serverStatusDialog { get; init; }
    public required TextNode serverStatusInformationText { get; init; }
    public required ButtonNode serverStatusRetryButton { get; init; }
    /// <summary>Signs out, shown once an account is signed in (an inactive account, a server that keeps failing).</summary>
    public required ButtonNode serverStatusSwitchUserLink { get; init; }
    public required Node serverStatusDialogAppVersion { get; init; }
    public required ButtonNode updateAppButton { get; init; }
    public required ButtonNode quitAppButton { get; init; }

    /// <summary>Every dialog of the scene, for hiding them all at once.</summary>
    public IEnumerable<Node> Dialogs =>
        [idLoginDialog, idRegisterDialog, forgetPasswordDialog, otpDialog, serverStatusDialog, serverStatusDialogAppVersion];

    /// <summary>The Facebook button as this device offers it: without Facebook sign-in, disabled, with the reason and no bonus.</summary>
    public void ShowFacebookSignIn(bool available)
    {
        facebookButton.Interactable = available;
        facebookUnavailableText.SetActive(!available);
        if (!available) facebookBonusText.Parent?.SetActive(false);
    }

    /// <summary>The splash's bar and line: what is happening while the player waits.</summary>
    public void ShowProgress(float progress, string text)
    {
        splashProgressFill.FillAmount = Math.Clamp(progress, 0.02f, 1f);
        splashProgressText.Text = text;
    }
}

/// <summary>The reset dialog's second step (the mailed code and a new password): the card grows to show it.</summary>
public sealed class ResetCodeStep(Node card, System.Numerics.Vector2 without, System.Numerics.Vector2 with, IReadOnlyList<Node> parts)
{
    public bool Shown { get; private set; }

    public void Show(bool shown)
    {
        Shown = shown;
        card.Size = shown ? with : without;
        foreach (var part in parts) part.SetActive(shown);
    }
}
