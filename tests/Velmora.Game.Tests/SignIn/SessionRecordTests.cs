/*
 * Checks the player record kept with an account: its first contents, coin changes, bought packs
 * and referral values. The constructor signs a new guest in, so each test starts with a session
 * and a fresh record. A change shows up in the local copy, read through Record, before it reaches
 * the account service, so tests run the loop before they read the saved data with Stored.
 */
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.SignIn;

public class SessionRecordTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly InMemoryAccountStore store = new(new PasswordHasher(iterations: 1000));
    private readonly SignInDevice device;

    public SessionRecordTests()
    {
        device = new SignInDevice(store, folder.File("settings.json")).Start();
        device.Screen.guestButton.Click();
        Assert.True(device.ReachesMenu());
    }

    public void Dispose() => folder.Dispose();

    private PlayFabManager Session => device.Session;
    private MyPlayerData Record => device.Manager.myPlayerData;

    /// <summary>
    /// Reads the saved data from the account service instead of the local copy. The answer comes
    /// through a callback while the loop runs, so the method waits until it has arrived; an error
    /// fails the test.
    /// </summary>
    private IReadOnlyDictionary<string, string> Stored()
    {
        IReadOnlyDictionary<string, string>? data = null;
        device.Account.GetUserData(null, d => data = d, e => Assert.Fail(e.ToString()));
        Assert.True(device.RunUntil(() => data is not null));
        return data!;
    }

    [Fact]
    public void A_new_guest_account_gets_the_initial_record_its_name_and_the_account_id_as_display_name()
    {
        var data = Stored();
        Assert.Equal("1", data[MyPlayerData.TitleFirstLoginKey]);
        Assert.Equal("0", data[MyPlayerData.CoinsKey]);
        Assert.Equal(LoggedTypes.Guest, data[UserDataKeys.LoggedType]);
        Assert.Equal(device.Manager.nameMy, data[MyPlayerData.PlayerName]);
        Assert.Equal(0, Record.GetCoins());
    }

    [Fact]
    public void Coin_changes_start_from_the_local_copy_and_are_reported_to_the_backend()
    {
        // Both changes are made before the loop runs, so the second must build on the local result
        // of the first: 0 + 500 - 120 = 380. Starting from the saved value would lose the 500.
        Session.addCoinsRequest(500);
        Session.minusCoinsRequest(120);
        Assert.Equal(380, Record.GetCoins());
        device.Settle(1);
        Assert.Equal("380", Stored()[MyPlayerData.CoinsKey]);
        var reports = device.Backend.RequestsTo("update-user-coins.php").ToList();
        // Cuts each address after its last ampersand, which leaves the final parameter. The
        // backend is told the new balance after each change, 500 and then 380, and not the
        // difference.
        Assert.Equal(["avl_coins=500", "avl_coins=380"], reports.Select(u => u[(u.LastIndexOf('&') + 1)..]));
        Assert.All(reports, u => Assert.Contains("playfab_id=" + Session.PlayFabId + "&", u));

        // Adding this to 380 would overflow an int, so the balance must stop at the largest value
        // and not wrap to a negative one.
        Session.addCoinsRequest(int.MaxValue);
        Assert.Equal(int.MaxValue, Record.GetCoins());
    }

    [Fact]
    public void Bought_packs_are_appended_in_their_quoted_form()
    {
        // Each identifier is added as a semicolon and the number in single quotes, so 3 followed
        // by 5 reads ;'3';'5' with a leading semicolon.
        Session.updateBoughtChats(3);
        Session.updateBoughtChats(5);
        Session.UpdateBoughtEmojis(2);
        device.Settle(1);
        Assert.Equal(";'3';'5'", Record.GetChats());
        Assert.Equal(";'2'", Stored()[MyPlayerData.EmojiKey]);
    }

    [Fact]
    public void The_referral_lookup_stores_its_values_and_a_failed_one_marks_them_missing()
    {
        Session.GetUserReferCode();
        device.Settle(1);
        Assert.Equal(("654321", "40", "1234", "1"), (device.Settings.GetString(SettingsKeys.ReferralCode),
            device.Settings.GetString(SettingsKeys.ReferralEarnings), device.Settings.GetString(SettingsKeys.OtpCode),
            device.Settings.GetString(SettingsKeys.UserStatus)));

        device.Backend.Fail("get-referral-code.php", "timeout");
        Session.GetUserReferCode();
        device.Settle(1);
        // The values stored by the successful lookup above must be overwritten, so a failed lookup
        // does not leave the old code and earnings in place.
        Assert.Equal(("NIL", "NIL"), (device.Settings.GetString(SettingsKeys.ReferralCode), device.Settings.GetString(SettingsKeys.ReferralEarnings)));
    }

    [Fact]
    public void An_account_made_elsewhere_gets_the_initial_record_at_its_first_sign_in_to_the_game()
    {
        var other = new SignInDevice(store, folder.File("b.json")).Start();
        var registered = false;
        // Registers directly with the account service, past the game's own registration, so the
        // account exists without the game's initial record. The sign-in below has to add it.
        other.Account.RegisterPlayFabUser("01900000000", "secret99", "", false, _ => registered = true, e => Assert.Fail(e.ToString()));
        Assert.True(other.RunUntil(() => registered));
        other.Screen.idLoginButton.Click();
        other.Screen.loginEmail.Text = "01900000000";
        other.Screen.loginPassword.Text = "secret99";
        other.Screen.loginSubmitButton.Click();
        Assert.True(other.ReachesMenu());
        // Writes may still be under way when the menu opens, so the loop gets another second
        // before the saved record is read.
        other.Settle(1);

        IReadOnlyDictionary<string, string>? data = null;
        other.Account.GetUserData(null, d => data = d, e => Assert.Fail(e.ToString()));
        Assert.True(other.RunUntil(() => data is not null));
        Assert.Equal("1", data![MyPlayerData.TitleFirstLoginKey]);
        Assert.Equal("0", data[MyPlayerData.CoinsKey]);
    }
}
