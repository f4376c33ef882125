using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public class InMemoryAccountServiceTests
{
    private readonly MainLoop loop = new(new ManualClock());
    private readonly InMemoryAccountStore store = new(new PasswordHasher(iterations: 1000));

    private InMemoryAccountService NewClient() => new(loop, store);

    /// <summary>Runs the loop until the call has answered; fails if it answered inside the call or never.</summary>
    private T Await<T>(Action<Action<T>, Action<AccountError>> call)
    {
        (T? value, AccountError? error, bool done) r = default;
        // Either callback sets done, so the next assert can tell whether an answer came before the
        // loop ran. An unexpected error also ends the wait and is then reported with its own text
        // instead of as a timeout.
        call(v => r = (v, null, true), e => r = (default, e, true));
        Assert.False(r.done, "answered inside the call instead of through the main loop");
        Assert.True(loop.RunUntil(() => r.done, 1));
        Assert.True(r.error is null, r.error?.ToString());
        return r.value!;
    }

    /// <summary>
    /// Counterpart of Await for calls that must fail. A success ends the wait too, so a call that
    /// wrongly succeeds fails on the assert after the loop rather than by running out of time.
    /// </summary>
    private AccountError AwaitError<T>(Action<Action<T>, Action<AccountError>> call)
    {
        AccountError? error = null;
        var succeeded = false;
        call(_ => succeeded = true, e => error = e);
        Assert.True(loop.RunUntil(() => error is not null || succeeded, 1));
        Assert.False(succeeded);
        return error!;
    }

    /// <summary>
    /// Some calls report success without a value. This wraps them so that success yields true,
    /// which gives them the shape that Await and AwaitError expect.
    /// </summary>
    private static Action<Action<bool>, Action<AccountError>> Done(Action<Action, Action<AccountError>> call) =>
        (ok, err) => call(() => ok(true), err);

    [Fact]
    public void A_custom_id_creates_one_account_and_signs_in_to_it_again()
    {
        var first = NewClient();
        var created = Await<LoginResult>((ok, err) => first.LoginWithCustomID("device-1", true, ok, err));
        Assert.True(created.NewlyCreated);
        Assert.Equal(created.PlayFabId, first.PlayFabId);

        // A new client with the same id finds the account in the shared store, so nothing here
        // depends on what the first client remembers.
        var again = Await<LoginResult>((ok, err) => NewClient().LoginWithCustomID("device-1", true, ok, err));
        Assert.False(again.NewlyCreated);
        Assert.Equal(created.PlayFabId, again.PlayFabId);
        Assert.Equal(1, store.AccountCount);
        // With creation switched off, an unknown id is an error and not a silent new account.
        Assert.Equal(AccountErrors.AccountNotFound, AwaitError<LoginResult>((ok, err) => NewClient().LoginWithCustomID("device-2", false, ok, err)).Error);
    }

    [Fact]
    public void Registered_credentials_sign_in_and_wrong_ones_fail()
    {
        var registered = Await<LoginResult>((ok, err) => NewClient().RegisterPlayFabUser("01712345678", "secret1", "", false, ok, err));
        Assert.True(registered.NewlyCreated);

        var login = Await<LoginResult>((ok, err) => NewClient().LoginWithPlayFab("01712345678", "secret1", ok, err));
        Assert.Equal(registered.PlayFabId, login.PlayFabId);
        Assert.False(login.NewlyCreated);

        // A wrong password and an unknown user name give the same error, so a caller cannot tell
        // which of the two was wrong.
        Assert.Equal(AccountErrors.InvalidUsernameOrPassword, AwaitError<LoginResult>((ok, err) => NewClient().LoginWithPlayFab("01712345678", "secret2", ok, err)).Error);
        Assert.Equal(AccountErrors.InvalidUsernameOrPassword, AwaitError<LoginResult>((ok, err) => NewClient().LoginWithPlayFab("01799999999", "secret1", ok, err)).Error);
        // A taken name is refused even though the password differs from the registered one.
        Assert.Equal(AccountErrors.UsernameNotAvailable, AwaitError<LoginResult>((ok, err) => NewClient().RegisterPlayFabUser("01712345678", "other12", "", false, ok, err)).Error);
    }

    /// <summary>
    /// Each row breaks one rule: a name of two letters, a password of five characters, a malformed
    /// address, an empty address when both are required, and a name with spaces. With requireBoth
    /// false an empty address is no error, as the registration test above shows.
    /// </summary>
    [Theory]
    [InlineData("ab", "secret1", "", false)]
    [InlineData("01712345678", "short", "", false)]
    [InlineData("01712345678", "secret1", "not-an-address", false)]
    [InlineData("01712345678", "secret1", "", true)]
    [InlineData("name with space", "secret1", "", false)]
    public void Registration_refuses_bad_input_with_a_message(string user, string password, string email, bool requireBoth)
    {
        var error = AwaitError<LoginResult>((ok, err) => NewClient().RegisterPlayFabUser(user, password, email, requireBoth, ok, err));
        Assert.Equal(AccountErrors.InvalidParams, error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.ErrorMessage));
    }

    [Fact]
    public void Other_players_read_only_public_user_data()
    {
        var alice = NewClient();
        var bob = NewClient();
        Await<LoginResult>((ok, err) => alice.LoginWithCustomID("alice", true, ok, err));
        Await<LoginResult>((ok, err) => bob.LoginWithCustomID("bob", true, ok, err));
        // The permission applies to all keys of one call, so public and private values need two
        // calls. The second call adds its key and keeps the earlier ones, which the owner's read
        // below confirms.
        Await(Done((ok, err) => alice.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Alice", ["Coins"] = "50" }, UserDataPermission.Public, ok, err)));
        Await(Done((ok, err) => alice.UpdateUserData(new Dictionary<string, string> { ["Secret"] = "x" }, UserDataPermission.Private, ok, err)));

        var own = Await<IReadOnlyDictionary<string, string>>((ok, err) => alice.GetUserData(null, ok, err));
        // Sorting the keys keeps the check independent of the order in which the dictionary lists
        // them.
        Assert.Equal(["Coins", "PlayerName", "Secret"], own.Keys.Order());
        // A null id reads the caller's own data, private keys included; with another player's id
        // the private key is left out of the result, and no error is raised.
        var seen = Await<IReadOnlyDictionary<string, string>>((ok, err) => bob.GetUserData(alice.PlayFabId, ok, err));
        Assert.Equal("Alice", seen["PlayerName"]);
        Assert.False(seen.ContainsKey("Secret"));
        Assert.Equal(AccountErrors.AccountNotFound, AwaitError<IReadOnlyDictionary<string, string>>((ok, err) => bob.GetUserData("0000000000000000", ok, err)).Error);
    }

    [Fact]
    public void Calls_before_sign_in_are_refused()
    {
        var client = NewClient();
        // The client has never signed in, so even a read of its own data, with a null id, has no
        // account to refer to and is refused.
        Assert.Equal(AccountErrors.NotAuthenticated, AwaitError<IReadOnlyDictionary<string, string>>((ok, err) => client.GetUserData(null, ok, err)).Error);
        Assert.Equal(AccountErrors.NotAuthenticated, AwaitError<bool>(Done((ok, err) => client.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "1000000" }, UserDataPermission.Public, ok, err))).Error);
        Assert.Equal(AccountErrors.NotAuthenticated, AwaitError<string>((ok, err) => client.GetPhotonAuthenticationToken("app", ok, err)).Error);
    }

    [Fact]
    public void Friends_are_one_directional_and_listed_in_the_order_added()
    {
        var me = NewClient();
        var ids = new List<string>();
        foreach (var name in new[] { "b", "c" })
        {
            var other = NewClient();
            ids.Add(Await<LoginResult>((ok, err) => other.LoginWithCustomID(name, true, ok, err)).PlayFabId);
            // The display name is set to the account id, so the one list of ids can check both the
            // ids and the names of the friends below.
            Await(Done((ok, err) => other.UpdateUserTitleDisplayName(other.PlayFabId, ok, err)));
        }
        Await<LoginResult>((ok, err) => me.LoginWithCustomID("me", true, ok, err));
        foreach (var id in ids) Await(Done((ok, err) => me.AddFriend(id, ok, err)));

        Assert.Equal(AccountErrors.UsersAlreadyFriends, AwaitError<bool>(Done((ok, err) => me.AddFriend(ids[0], ok, err))).Error);
        // Adding oneself is answered as if the account did not exist; neither refused call changes
        // the list read next.
        Assert.Equal(AccountErrors.AccountNotFound, AwaitError<bool>(Done((ok, err) => me.AddFriend(me.PlayFabId, ok, err))).Error);

        var friends = Await<IReadOnlyList<FriendInfo>>((ok, err) => me.GetFriendsList(true, ok, err));
        Assert.Equal(ids, friends.Select(f => f.FriendPlayFabId));
        Assert.Equal(ids, friends.Select(f => f.TitleDisplayName));

        // Removing the first friend must leave the second in place, so the list is read again from
        // the service.
        Await(Done((ok, err) => me.RemoveFriend(ids[0], ok, err)));
        Assert.Equal([ids[1]], Await<IReadOnlyList<FriendInfo>>((ok, err) => me.GetFriendsList(true, ok, err)).Select(f => f.FriendPlayFabId));
    }

    [Fact]
    public void A_token_is_valid_only_for_its_account_and_application()
    {
        var client = NewClient();
        var other = NewClient();
        Await<LoginResult>((ok, err) => client.LoginWithCustomID("a", true, ok, err));
        Await<LoginResult>((ok, err) => other.LoginWithCustomID("b", true, ok, err));
        // The application id is sent with spaces around it, yet the token is valid for "app-1"
        // without them, so the id is trimmed.
        var token = Await<string>((ok, err) => client.GetPhotonAuthenticationToken(" app-1 ", ok, err));

        Assert.True(store.IsValidToken(client.PlayFabId, token, "app-1"));
        // Without an application argument the check still ties the token to its account, so
        // another player's id fails.
        Assert.False(store.IsValidToken(other.PlayFabId, token));
        Assert.False(store.IsValidToken(client.PlayFabId, token, "app-2"));
        Assert.False(store.IsValidToken(client.PlayFabId, token + "0"));
    }

    [Fact]
    public void Recovery_mail_is_asked_only_for_a_known_address()
    {
        Await<LoginResult>((ok, err) => NewClient().RegisterPlayFabUser("01712345678", "secret1", "me@example.com", false, ok, err));
        Assert.False(Await<bool>((ok, err) => NewClient().SendAccountRecoveryEmail("ME@example.com", ok, err)));
        Assert.Equal(AccountErrors.AccountNotFound, AwaitError<bool>((ok, err) => NewClient().SendAccountRecoveryEmail("you@example.com", ok, err)).Error);
        Assert.Equal(["ME@example.com"], store.RecoveryRequests);
    }

    [Fact]
    public void Facebook_sign_in_is_refused_rather_than_trusting_an_unchecked_token()
    {
        // Permission to create an account is passed as true, and the sign-in is refused all the
        // same.
        var error = AwaitError<LoginResult>((ok, err) => NewClient().LoginWithFacebook("anything", true, ok, err));
        Assert.Equal(AccountErrors.FacebookUnavailable, error.Error);
    }

    [Fact]
    public void Password_hashes_are_salted_and_verify_only_the_right_password()
    {
        var hasher = new PasswordHasher(iterations: 1000);
        // Each hash gets its own salt, so equal passwords give different strings. Two hashes
        // therefore cannot be compared directly; Verify has to be used with the stored one.
        var a = hasher.Hash("secret1");
        var b = hasher.Hash("secret1");
        Assert.NotEqual(a, b);
        Assert.DoesNotContain("secret1", a);
        Assert.True(PasswordHasher.Verify("secret1", a));
        Assert.False(PasswordHasher.Verify("secret2", a));
        // A stored value that is not a hash at all counts as a mismatch and does not throw.
        Assert.False(PasswordHasher.Verify("secret1", "garbage"));
    }
}
