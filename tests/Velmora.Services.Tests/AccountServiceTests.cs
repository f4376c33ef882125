using Velmora.Game.Services;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>The account operations through the game's account client against the real account service.</summary>
[Collection(ServerCollection.Name)]
public sealed class AccountServiceTests(ServerFixture fixture)
{
    [Fact]
    public async Task A_second_guest_start_with_the_same_device_id_reuses_the_account()
    {
        var deviceId = Guid.NewGuid().ToString();
        await using var first = new TestClient(fixture.Address);
        var created = await first.GuestLogin(deviceId);
        Assert.True(created.Succeeded && created.DeliveredInFrame);
        Assert.True(created.Value!.NewlyCreated);
        Assert.Equal(created.Value.PlayFabId, first.Account.PlayFabId);

        await using var second = new TestClient(fixture.Address);
        var again = await second.GuestLogin(deviceId);
        Assert.Equal((created.Value.PlayFabId, false), (again.Value!.PlayFabId, again.Value.NewlyCreated));
    }

    [Fact]
    public async Task Registration_then_password_sign_in_and_their_refusals()
    {
        await using var client = new TestClient(fixture.Address);
        var username = "0" + Random.Shared.NextInt64(100_000_000_000, 999_999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var registered = await client.Call<LoginResult, AccountError>((ok, fail) =>
            client.Account.RegisterPlayFabUser(username, "secret-pass", "", false, ok, fail), "registration");
        Assert.True(registered.Succeeded, registered.Error?.ToString());

        var taken = await client.Call<LoginResult, AccountError>((ok, fail) =>
            client.Account.RegisterPlayFabUser(username, "secret-pass", "", false, ok, fail), "second registration");
        Assert.Equal(AccountErrors.UsernameNotAvailable, taken.Error!.Error);
        Assert.False(string.IsNullOrEmpty(taken.Error.ErrorMessage));

        var signedIn = await client.Call<LoginResult, AccountError>((ok, fail) =>
            client.Account.LoginWithPlayFab(username, "secret-pass", ok, fail), "sign-in");
        Assert.Equal(registered.Value!.PlayFabId, signedIn.Value!.PlayFabId);

        // A remembered user name whose password was lost signs in with an empty password, and fails.
        var noPassword = await client.Call<LoginResult, AccountError>((ok, fail) =>
            client.Account.LoginWithPlayFab(username, "", ok, fail), "sign-in without password");
        Assert.Equal(AccountErrors.InvalidUsernameOrPassword, noPassword.Error!.Error);
    }

    [Fact]
    public async Task User_data_is_written_and_read_back_and_only_public_entries_show_to_others()
    {
        await using var owner = new TestClient(fixture.Address);
        var ownerId = (await owner.GuestLogin()).Value!.PlayFabId;
        await Done(owner, (ok, fail) => owner.Account.UpdateUserData(
            new Dictionary<string, string> { ["PlayerName"] = "Guest123456", ["Coins"] = "0" }, UserDataPermission.Public, ok, fail));
        await Done(owner, (ok, fail) => owner.Account.UpdateUserData(
            new Dictionary<string, string> { ["Secret"] = "mine" }, UserDataPermission.Private, ok, fail));
        await Done(owner, (ok, fail) => owner.Account.UpdateUserTitleDisplayName(ownerId, ok, fail));

        var own = await owner.Call<IReadOnlyDictionary<string, string>, AccountError>((ok, fail) => owner.Account.GetUserData(null, ok, fail), "own data");
        Assert.Equal(("Guest123456", "0", "mine"), (own.Value!["PlayerName"], own.Value["Coins"], own.Value["Secret"]));

        await using var other = new TestClient(fixture.Address);
        await other.GuestLogin();
        var seen = await other.Call<IReadOnlyDictionary<string, string>, AccountError>((ok, fail) => other.Account.GetUserData(ownerId, ok, fail), "other's data");
        Assert.Equal("Guest123456", seen.Value!["PlayerName"]);
        Assert.False(seen.Value.ContainsKey("Secret"));
    }

    [Fact]
    public async Task Friends_are_added_listed_refused_twice_and_removed()
    {
        await using var a = new TestClient(fixture.Address);
        await using var b = new TestClient(fixture.Address);
        await a.GuestLogin();
        var bId = (await b.GuestLogin()).Value!.PlayFabId;

        await Done(a, (ok, fail) => a.Account.AddFriend(bId, ok, fail));
        var twice = await a.Call<bool, AccountError>((ok, fail) => a.Account.AddFriend(bId, () => ok(true), fail), "second add");
        Assert.Equal(AccountErrors.UsersAlreadyFriends, twice.Error!.Error);
        var list = await a.Call<IReadOnlyList<FriendInfo>, AccountError>((ok, fail) => a.Account.GetFriendsList(true, ok, fail), "friends");
        Assert.Equal([new FriendInfo(bId, bId)], list.Value);

        await Done(a, (ok, fail) => a.Account.RemoveFriend(bId, ok, fail));
        list = await a.Call<IReadOnlyList<FriendInfo>, AccountError>((ok, fail) => a.Account.GetFriendsList(true, ok, fail), "friends");
        Assert.Empty(list.Value!);
    }

    [Fact]
    public async Task Calls_before_sign_in_and_social_sign_in_are_refused_with_a_message()
    {
        await using var client = new TestClient(fixture.Address);
        var data = await client.Call<IReadOnlyDictionary<string, string>, AccountError>((ok, fail) => client.Account.GetUserData(null, ok, fail), "data");
        Assert.Equal(AccountErrors.NotAuthenticated, data.Error!.Error);
        var token = await client.Token();
        Assert.Equal(AccountErrors.NotAuthenticated, token.Error!.Error);
        var facebook = await client.Call<LoginResult, AccountError>((ok, fail) => client.Account.LoginWithFacebook("token", true, ok, fail), "facebook");
        Assert.Equal(AccountErrors.FacebookUnavailable, facebook.Error!.Error);
    }

    [Fact]
    public async Task The_token_is_issued_after_sign_in_and_an_unreachable_service_is_an_error()
    {
        await using var client = new TestClient(fixture.Address);
        await client.GuestLogin();
        var token = await client.Token();
        Assert.True(token.Succeeded && token.DeliveredInFrame);
        Assert.True(token.Value!.Length >= 20);

        await using var offline = new TestClient(new Uri("http://127.0.0.1:1/"));
        var failed = await offline.GuestLogin();
        Assert.Equal(AccountErrors.ServiceUnavailable, failed.Error!.Error);
        Assert.True(failed.DeliveredInFrame);
    }

    [Fact]
    public async Task Signing_out_ends_the_session_on_the_server_and_a_new_sign_in_starts_another()
    {
        await using var client = new TestClient(fixture.Address);
        var deviceId = Guid.NewGuid().ToString();
        await client.GuestLogin(deviceId);
        await Done(client, (ok, fail) => client.Account.GetFriendsList(false, _ => ok(), fail));
        await Done(client, (ok, fail) => client.Account.SignOut(ok, fail));
        var after = await client.Call<bool, AccountError>((ok, fail) => client.Account.GetFriendsList(false, _ => ok(true), fail), "call after sign-out");
        Assert.Equal(AccountErrors.NotAuthenticated, after.Error!.Error);

        await client.GuestLogin(deviceId);
        await Done(client, (ok, fail) => client.Account.GetFriendsList(false, _ => ok(), fail));
    }

    private static async Task Done(TestClient client, Action<Action, Action<AccountError>> operation)
    {
        var outcome = await client.Call<bool, AccountError>((ok, fail) => operation(() => ok(true), fail), "account call");
        Assert.True(outcome.Succeeded, outcome.Error?.ToString());
    }
}
