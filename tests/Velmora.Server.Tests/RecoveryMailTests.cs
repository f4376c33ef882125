using System.Text.RegularExpressions;
using Velmora.Protocol.Accounts;
using Velmora.Server.Accounts;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>Getting back into an account, with the server's mail going to a real SMTP server in this process.</summary>
public sealed partial class RecoveryMailTests
{
    // The game makes a registered address unique with "_" and ten letters or digits before the "@".
    private const string RegisteredEmail = "rahim_k3j9x0q2mz@example.com";

    [Fact]
    public async Task A_forgotten_password_is_reset_with_the_code_the_recovery_mail_brings()
    {
        await using var mail = new MailCatcher();
        await using var server = await TestServer.StartAsync(configuration: mail.Configuration);
        var (registered, account) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register,
            new RegisterRequest("rahim", "old-password", RegisteredEmail, false));
        Assert.True(registered.IsSuccessStatusCode);

        var (asked, answer) = await server.PostAccountAsync<AccountRecoveryResult>(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest("Rahim@example.com"));
        Assert.True(asked.IsSuccessStatusCode);
        Assert.True(answer!.ByMail);
        var letter = await mail.NextAsync();
        Assert.Equal("Rahim@example.com", letter.To.Mailboxes.Single().Address); // as typed, without the mark the game added
        Assert.Equal("accounts@velmora.test", letter.From.Mailboxes.Single().Address);
        Assert.Equal(PasswordResets.MailSubject, letter.Subject);
        var code = Code().Match(letter.TextBody ?? "").Value;
        Assert.Equal(8, code.Length);

        // An address nobody has gets the same answer and no mail.
        var (_, stranger) = await server.PostAccountAsync<AccountRecoveryResult>(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest("nobody@example.com"));
        Assert.True(stranger!.ByMail);

        var wrong = await server.PostAccountErrorAsync(AccountPaths.ResetPassword, new ResetPasswordRequest("rahim@example.com", Wrong(code), "new-password"));
        Assert.Equal(AccountErrors.InvalidRequest, wrong.Error);
        var weak = await server.PostAccountErrorAsync(AccountPaths.ResetPassword, new ResetPasswordRequest("rahim@example.com", code, "new"));
        Assert.Equal(AccountErrors.InvalidPassword, weak.Error);
        var (reset, _) = await server.PostAccountAsync<EmptyResult>(AccountPaths.ResetPassword, new ResetPasswordRequest("Rahim@example.com", code, "new-password"));
        Assert.True(reset.IsSuccessStatusCode);

        var (signedIn, login) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("rahim", "new-password"));
        Assert.True(signedIn.IsSuccessStatusCode);
        Assert.Equal(account!.AccountId, login!.AccountId);
        Assert.Equal(AccountErrors.InvalidUsernameOrPassword,
            (await server.PostAccountErrorAsync(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("rahim", "old-password"))).Error);
        // A code sets a password once.
        await server.PostAccountErrorAsync(AccountPaths.ResetPassword, new ResetPasswordRequest("rahim@example.com", code, "third-password"));
        Assert.True(mail.Empty);
    }

    [Fact]
    public async Task A_code_takes_five_wrong_tries_and_then_not_even_the_right_one()
    {
        await using var mail = new MailCatcher();
        await using var server = await TestServer.StartAsync(configuration: mail.Configuration);
        await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("karim", "old-password", "karim@example.com", false));
        await server.PostAccountAsync<AccountRecoveryResult>(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest("karim@example.com"));
        var code = Code().Match((await mail.NextAsync()).TextBody ?? "").Value;

        for (var i = 0; i < PasswordResets.MaxTries; i++)
            await server.PostAccountErrorAsync(AccountPaths.ResetPassword, new ResetPasswordRequest("karim@example.com", Wrong(code), "new-password"));
        await server.PostAccountErrorAsync(AccountPaths.ResetPassword, new ResetPasswordRequest("karim@example.com", code, "new-password"));
        var (signedIn, _) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("karim", "old-password"));
        Assert.True(signedIn.IsSuccessStatusCode);
    }

    [Fact]
    public async Task The_operator_mails_a_reset_code_sets_a_password_and_gives_a_new_verification_code()
    {
        await using var mail = new MailCatcher();
        await using var server = await TestServer.StartAsync(configuration: mail.Configuration);
        var (_, account) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("mitu", "old-password", "mitu@example.com", false));
        var id = account!.AccountId;
        var resets = server.Server.Services.GetRequiredService<PasswordResets>();

        Assert.Equal("mitu@example.com", await resets.SendCodeAsync("Mitu"));
        var code = Code().Match((await mail.NextAsync()).TextBody ?? "").Value;
        Assert.True((await server.PostAccountAsync<EmptyResult>(AccountPaths.ResetPassword, new ResetPasswordRequest("mitu@example.com", code, "mailed-password"))).Response.IsSuccessStatusCode);

        Assert.Equal(id, await resets.SetPasswordAsync(id, "operator-password"));
        Assert.True((await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("mitu", "operator-password"))).Response.IsSuccessStatusCode);
        await Assert.ThrowsAsync<BackendRequestException>(() => resets.SetPasswordAsync("nobody", "operator-password"));
        await Assert.ThrowsAsync<BackendRequestException>(() => resets.SetPasswordAsync(id, "short"));

        await server.Server.Services.GetRequiredService<OperatorService>().SetVerificationAsync(id, PlayerVerification.Unverified);
        var outcome = await server.Server.Services.GetRequiredService<VerificationCodes>().ResendAsync("mitu");
        Assert.Equal(("mitu@example.com", (string?)null), (outcome.MailedTo, outcome.CodeForOperator));
        var letter = await mail.NextAsync();
        Assert.Equal(VerificationCodes.MailSubject, letter.Subject);
        var otp = Regex.Match(letter.TextBody ?? "", @"\b\d{4}\b").Value;
        Assert.Equal("True", await server.GetTextAsync($"update-user-status.php?playfab_id={id}&otp_code={otp}"));
        Assert.Equal("1", await server.GetTextAsync($"get-user-verification-status-new.php?playfab_id={id}"));
    }

    [Fact]
    public async Task Without_a_mail_server_recovery_is_for_the_operator_and_a_new_verification_code_is_shown_to_him()
    {
        await using var server = await TestServer.StartAsync();
        var (_, account) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("sumi", "old-password", "sumi@example.com", false));
        var (_, answer) = await server.PostAccountAsync<AccountRecoveryResult>(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest("sumi@example.com"));
        Assert.False(answer!.ByMail);
        var resets = server.Server.Services.GetRequiredService<PasswordResets>();
        await Assert.ThrowsAsync<BackendRequestException>(() => resets.SendCodeAsync("sumi"));
        var outcome = await server.Server.Services.GetRequiredService<VerificationCodes>().ResendAsync(account!.AccountId);
        Assert.Null(outcome.MailedTo);
        Assert.Matches(@"^\d{4}$", outcome.CodeForOperator);
    }

    [Fact]
    public async Task A_recovery_mail_that_cannot_go_leaves_no_request_to_wait_out()
    {
        int closedPort;
        await using (var mail = new MailCatcher()) closedPort = mail.Port; // stopped: nothing listens there now
        await using var server = await TestServer.StartAsync(configuration: new Dictionary<string, string?>
        {
            ["Velmora:Smtp:Host"] = "127.0.0.1", ["Velmora:Smtp:Port"] = closedPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Velmora:Smtp:Security"] = "none",
        });
        await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("tanu", "old-password", "tanu@example.com", false));
        var (asked, _) = await server.PostAccountAsync<AccountRecoveryResult>(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest("tanu@example.com"));
        Assert.True(asked.IsSuccessStatusCode);
        Assert.Empty(await server.Server.Services.GetRequiredService<OperatorService>().RecoveryRequestsAsync());
        await Assert.ThrowsAsync<BackendRequestException>(() => server.Server.Services.GetRequiredService<PasswordResets>().SendCodeAsync("tanu"));
    }

    private static string Wrong(string code) => code == "00000000" ? "00000001" : "00000000";

    [GeneratedRegex(@"\b\d{8}\b")]
    private static partial Regex Code();
}
