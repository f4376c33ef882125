/*
 * Runs the player verification scripts over HTTP against a started server, once with each value of
 * the postgres flag. The local Register helper makes a new account for each half of the test, so
 * the careful player's wrong code does not count against the guesser.
 */
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public sealed class VerificationTests
{
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Unverified_player_is_verified_by_the_right_code_and_locked_out_after_five_wrong_ones(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        // Set before the first registration, because Register expects every new player to read
        // "0", not verified.
        await server.Server.Services.GetRequiredService<OperatorService>().SetSettingAsync(ServerSettings.NewPlayerVerification, PlayerVerification.Unverified);
        async Task<string> Register()
        {
            var id = (await server.NewGuestAsync()).AccountId;
            Assert.Equal("Success", await server.GetTextAsync($"create-users.php?playfab_id={id}&player_name=P&otp_code=4321&user_status=1"));
            Assert.Equal("0", await server.GetTextAsync($"get-user-verification-status-new.php?playfab_id={id}"));
            return id;
        }

        var careful = await Register();
        // The account was registered with 4321, yet this script answers with an empty otp_code.
        // The single wrong guess that follows must leave the right code usable.
        Assert.Contains("\"otp_code\":\"\"", await server.GetTextAsync($"get-referral-code.php?playfab_id={careful}"));
        Assert.Equal("False", await server.GetTextAsync($"update-user-status.php?playfab_id={careful}&otp_code=1111"));
        Assert.Equal("True", await server.GetTextAsync($"update-user-status.php?playfab_id={careful}&otp_code=4321"));
        Assert.Equal("1", await server.GetTextAsync($"get-user-verification-status-new.php?playfab_id={careful}"));

        // With a limit of five, the guesses run from 1000 to 1019. The range must stay clear of
        // 4321, or one guess would be right.
        var guesser = await Register();
        // Guesses sent all at once count one by one.
        var guesses = await Task.WhenAll(Enumerable.Range(1000, PlayerLedger.MaxCodeAttempts * 4)
            .Select(guess => server.GetTextAsync($"update-user-status.php?playfab_id={guesser}&otp_code={guess}")));
        Assert.All(guesses, g => Assert.Equal("False", g));
        // The right code failing is what tells a lockout from a row of ordinary wrong guesses.
        Assert.Equal("False", await server.GetTextAsync($"update-user-status.php?playfab_id={guesser}&otp_code=4321"));
        Assert.Equal("0", await server.GetTextAsync($"get-user-verification-status-new.php?playfab_id={guesser}"));
    }
}
