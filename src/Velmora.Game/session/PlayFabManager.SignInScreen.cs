namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    // What the sign-in scene shows on the way in: progress, the loading canvas, failures and the server status.

    private void ShowProgress(float progress, string text) => screen?.ShowProgress(progress, text);

    private void showLoadingCanvas() => manager.facebookManager?.showLoadingCanvas();

    /// <summary>Back on the sign-in screen, with the reason when there is one.</summary>
    private void SignInFailed(string? message)
    {
        SigningIn = false;
        earlyServerStatus = null;
        if (screen is null) return;
        screen.splashCanvas.SetActive(false);
        screen.loginCanvas.SetActive(true);
        screen.signInMessageText.Text = message ?? "";
        screen.signInMessageText.SetActive(message is not null);
    }

    private void ShowLoginError(string username)
    {
        earlyServerStatus = null;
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
