/*
 * Sends a server requests that carry secrets, both accepted and refused, and then searches each
 * collected log line for them. Passing logTo makes TestServer log from Trace level up, so the most
 * detailed messages are searched too. The secrets are partly the test's own, the password and the
 * code, and partly issued by the server, the session tickets and the realtime token.
 */
using System.Text.RegularExpressions;
using Velmora.Protocol.Accounts;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public sealed class SecretsTests
{
    [Fact]
    public async Task No_password_ticket_token_or_verification_code_reaches_the_log()
    {
        var log = new CollectingLogger();
        await using var server = await TestServer.StartAsync(logTo: log);
        const string password = "pw-7f3a91c2", otp = "8357";

        var (_, account) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("01755555555", password, null, false));
        var (_, login) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("01755555555", password));
        // The wrong password contains the right one, so the same search also finds a logged failed
        // attempt.
        await server.PostAccountErrorAsync(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("01755555555", password + "x"));
        var (_, token) = await server.PostAccountAsync<RealtimeTokenResult>(AccountPaths.GetRealtimeToken, new RealtimeTokenRequest("app"), login!.SessionTicket);
        var id = account!.AccountId;
        Assert.Equal("Success", await server.GetTextAsync(
            $"create-users.php?playfab_id={id}&phone_number=01755555555&email=&password={password}&player_name=P&logged_type=EmailAccount" +
            $"&facebook_id=&invite_code=&referral_code=&whatsapp_num=&otp_code={otp}&user_status=1"));
        // A refused registration report is logged too, with its reason only.
        await server.GetTextAsync($"create-users.php?playfab_id={id}&password={password}&otp_code={otp}&player_name=" + new string('n', 300));

        // With an empty log the loop below would pass without checking anything.
        Assert.NotEmpty(log.Lines);
        string[] secrets = [password, account.SessionTicket, login.SessionTicket, token!.Token];
        // Four digits turn up by chance inside ports, ids and timings: only the code standing alone is a leak.
        var otpAlone = new Regex($"(?<![0-9A-Za-z]){otp}(?![0-9A-Za-z])");
        foreach (var line in log.Lines)
        {
            Assert.DoesNotContain(secrets, secret => line.Contains(secret, StringComparison.Ordinal));
            // For example, "otp_code=8357&" matches, while "48357" does not.
            Assert.DoesNotMatch(otpAlone, line);
        }
    }
}
