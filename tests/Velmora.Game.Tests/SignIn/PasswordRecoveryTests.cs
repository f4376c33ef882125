using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.SignIn;

public sealed class PasswordRecoveryTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Forgot_password_mails_a_code_that_sets_a_new_password_or_says_the_operator_does_it(bool serverMails)
    {
        using var folder = new TempFolder();
        var store = new InMemoryAccountStore(new PasswordHasher(iterations: 1000)) { MailsCodes = serverMails };
        Assert.Null(store.Register("rahim", "old-password", "rahim@example.com", false).Error);
        var device = new SignInDevice(store, folder.File("s.json"));
        device.Start();
        var screen = device.Screen;

        screen.idLoginButton.Click();
        screen.loginForgotPasswordLink.Click();
        Assert.True(screen.forgetPasswordDialog.ActiveInHierarchy);
        Assert.False(screen.resetPasswordCodeStep.Shown);
        screen.resetPasswordEmail.Text = "rahim@example.com";
        screen.resetPasswordSubmitButton.Click();
        Assert.True(device.RunUntil(() => screen.resetPasswordInformationText.ActiveSelf, 1));
        Assert.Equal(serverMails ? PlayFabManager.RecoverySentText : PlayFabManager.RecoveryNeedsOperatorText, screen.resetPasswordInformationText.Text);
        Assert.Equal(serverMails, screen.resetPasswordCodeStep.Shown);
        Assert.Equal(serverMails, screen.resetPasswordSetButton.ActiveInHierarchy);
        if (!serverMails) return;

        screen.resetPasswordCode.Text = "00000000";
        screen.resetPasswordNewPassword.Text = "new-password";
        screen.resetPasswordSetButton.Click();
        Assert.True(device.RunUntil(() => screen.resetPasswordInformationText.Text.Contains("code is wrong"), 1));

        screen.resetPasswordCode.Text = store.MailedCodes["rahim@example.com"];
        screen.resetPasswordSetButton.Click();
        Assert.True(device.RunUntil(() => screen.resetPasswordInformationText.Text == PlayFabManager.PasswordResetText, 1));
        Assert.False(screen.resetPasswordCodeStep.Shown);
        Assert.Null(store.LoginWithUsername("rahim", "new-password").Error);
        Assert.NotNull(store.LoginWithUsername("rahim", "old-password").Error);
    }
}
