using Microsoft.Extensions.Logging;
using Velmora.Game.App;
using Velmora.Game.Backend;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    public const string AccountInactiveText = "Your account is not active, kindly contact with support!";
    public const string StatusUpdateFailedText = "Status Update failed. ";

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
}
