using System.Net;
using Velmora.Protocol.Accounts;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task Custom_id_sign_in_creates_the_account_once_and_reports_whether_it_is_new()
    {
        await using var server = await TestServer.StartAsync();
        // A random id makes sure that the first sign-in meets no existing account.
        var deviceId = Guid.NewGuid().ToString();
        var (_, first) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest(deviceId, true));
        var (_, second) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest(deviceId, true));
        Assert.True(first!.NewlyCreated);
        Assert.False(second!.NewlyCreated);
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.Matches("^[0-9A-F]{16}$", first.AccountId);
        // The account stays the same, but each of the two sign-ins is given its own ticket.
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);

        // The last argument is false here, so an unknown id is reported as not found instead of
        // getting a new account.
        var missing = await server.PostAccountErrorAsync(AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest("never-seen", false));
        Assert.Equal(AccountErrors.AccountNotFound, missing.Error);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Simultaneous_first_sign_ins_of_one_device_make_one_account(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var deviceId = Guid.NewGuid().ToString();
        // All 20 calls are started before any is awaited, so they compete to create the same
        // account. A store that only looked for the id and then inserted it could make several
        // accounts.
        var logins = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest(deviceId, true))));
        Assert.All(logins, l => Assert.True(l.Response.IsSuccessStatusCode));
        Assert.Single(logins.Select(l => l.Body!.AccountId).Distinct());
        // Every call succeeds with the same account, but just one of them may report that it
        // created it.
        Assert.Single(logins, l => l.Body!.NewlyCreated);
    }

    /// <summary>
    /// Each row breaks one rule. The names fail at 2 and at 21 characters, for a space, and for
    /// quotes and punctuation; the passwords fail at 5 and at 101 characters. The row with true
    /// demands both name and address but gives no address. The last two rows clash with the account
    /// that the test registers first.
    /// </summary>
    public static TheoryData<string, string, string?, bool, string> BadRegistrations => new()
    {
        { "ab", "secret1", null, false, AccountErrors.InvalidUsername },
        { "a23456789012345678901", "secret1", null, false, AccountErrors.InvalidUsername },
        { "bad name", "secret1", null, false, AccountErrors.InvalidUsername },
        { "x'; DROP TABLE accounts;--", "secret1", null, false, AccountErrors.InvalidUsername },
        { "01711111111", "12345", null, false, AccountErrors.InvalidPassword },
        { "01711111111", new string('p', 101), null, false, AccountErrors.InvalidPassword },
        { "01711111111", "secret1", "not-an-address", false, AccountErrors.InvalidEmailAddress },
        { "01711111111", "secret1", null, true, AccountErrors.InvalidEmailAddress },
        { "01700000000", "secret1", null, false, AccountErrors.UsernameNotAvailable },
        { "01722222222", "secret1", "taken@example.com", false, AccountErrors.EmailAddressNotAvailable },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task Registration_refuses_bad_or_taken_input_with_its_error_code(string username, string password, string? email, bool requireBoth, string expected)
    {
        await using var server = await TestServer.StartAsync();
        // This account takes the name and the address that the last two rows ask for. It has to
        // succeed, or those rows would be refused for no clash at all.
        var (ok, _) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("01700000000", "secret1", "taken@example.com", false));
        Assert.True(ok.IsSuccessStatusCode);

        var error = await server.PostAccountErrorAsync(AccountPaths.Register, new RegisterRequest(username, password, email, requireBoth));
        Assert.Equal(expected, error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.ErrorMessage));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Registered_player_signs_in_with_the_password_only_and_can_recover_by_the_typed_address(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var (registered, account) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register,
            new RegisterRequest("01712345678", "my-password", "rahim_Ab3dE6gH9j@example.com", false));
        Assert.True(registered.IsSuccessStatusCode);
        Assert.True(account!.NewlyCreated);
        var (noEmail, _) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("01799999999", "secret1", null, false));
        Assert.True(noEmail.IsSuccessStatusCode);

        var (_, login) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("01712345678", "my-password"));
        Assert.Equal(account.AccountId, login!.AccountId);
        Assert.False(login.NewlyCreated);
        var wrong = await server.PostAccountErrorAsync(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("01712345678", "my-passwordX"));
        Assert.Equal(AccountErrors.InvalidUsernameOrPassword, wrong.Error);
        var unknown = await server.PostAccountErrorAsync(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("nobody", "my-password"));
        Assert.Equal(AccountErrors.InvalidUsernameOrPassword, unknown.Error);

        var (recovered, recovery) = await server.PostAccountAsync<AccountRecoveryResult>(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest("Rahim@example.com"));
        Assert.True(recovered.IsSuccessStatusCode);
        Assert.False(recovery!.ByMail); // no SMTP server configured: the operator answers
        var recorded = await server.Server.Services.GetRequiredService<Operator.OperatorService>().RecoveryRequestsAsync();
        Assert.Equal([("Rahim@example.com", account.AccountId)], recorded.Select(r => (r.Email, r.AccountId)));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task User_data_merges_deletes_with_null_and_shows_others_only_public_keys(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var alice = await server.NewGuestAsync();
        var bob = await server.NewGuestAsync();

        // Writes as alice and insists on success, so a failed set-up step stops the test here. The
        // permission is given per call and applies to the keys sent in it.
        async Task Update(Dictionary<string, string?> data, string permission)
        {
            var (response, _) = await server.PostAccountAsync<EmptyResult>(AccountPaths.UpdateUserData, new UpdateUserDataRequest(data, permission), alice.SessionTicket);
            Assert.True(response.IsSuccessStatusCode);
        }
        await Update(new() { ["PlayerName"] = "Alice", ["Coins"] = "100", ["Chats"] = "" }, UserDataPermission.Public);
        await Update(new() { ["Secret"] = "hidden" }, UserDataPermission.Private);
        // Only the keys that are sent change: Coins is overwritten, Chats is deleted by its null,
        // and PlayerName and Secret stay as they were.
        await Update(new() { ["Coins"] = "150", ["Chats"] = null }, UserDataPermission.Public);

        // A null account id asks for the caller's own data, and null keys ask for all of it.
        var (_, own) = await server.PostAccountAsync<GetUserDataResult>(AccountPaths.GetUserData, new GetUserDataRequest(null, null), alice.SessionTicket);
        // The keys are sorted before comparing, because a dictionary promises no order.
        Assert.Equal(["Coins", "PlayerName", "Secret"], own!.Data.Keys.Order());
        Assert.Equal("150", own.Data["Coins"].Value);
        Assert.Equal(UserDataPermission.Private, own.Data["Secret"].Permission);

        // Bob reads the same account without Secret. He gets no error for it, so the answer does
        // not tell him that a private key exists.
        var (_, seen) = await server.PostAccountAsync<GetUserDataResult>(AccountPaths.GetUserData, new GetUserDataRequest(alice.AccountId, null), bob.SessionTicket);
        Assert.Equal(["Coins", "PlayerName"], seen!.Data.Keys.Order());

        var (_, filtered) = await server.PostAccountAsync<GetUserDataResult>(AccountPaths.GetUserData, new GetUserDataRequest(alice.AccountId, ["PlayerName"]), bob.SessionTicket);
        Assert.Equal("Alice", Assert.Single(filtered!.Data).Value.Value);

        var unknown = await server.PostAccountErrorAsync(AccountPaths.GetUserData, new GetUserDataRequest("0000000000000000", null), bob.SessionTicket);
        Assert.Equal(AccountErrors.AccountNotFound, unknown.Error);
        // No session ticket is passed here, so the update is refused before it can belong to any
        // account.
        var unsigned = await server.PostAccountErrorAsync(AccountPaths.UpdateUserData, new UpdateUserDataRequest(new Dictionary<string, string?> { ["Coins"] = "1" }, null));
        Assert.Equal(AccountErrors.NotAuthenticated, unsigned.Error);
        // One value of 10,001 characters makes the whole update fail. Coins is sent along with it
        // to show that no part is stored: it still reads "150" below.
        var tooLong = await server.PostAccountErrorAsync(AccountPaths.UpdateUserData,
            new UpdateUserDataRequest(new Dictionary<string, string?> { ["Coins"] = "1", ["Big"] = new string('x', 10_001) }, null), alice.SessionTicket);
        Assert.Equal(AccountErrors.InvalidUserData, tooLong.Error);
        var (_, after) = await server.PostAccountAsync<GetUserDataResult>(AccountPaths.GetUserData, new GetUserDataRequest(null, ["Coins"]), alice.SessionTicket);
        Assert.Equal("150", after!.Data["Coins"].Value);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Friends_are_one_way_kept_in_the_order_added_and_removable(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var me = await server.NewGuestAsync();
        var first = await server.NewGuestAsync();
        var second = await server.NewGuestAsync();

        // The second guest is added first, so the expected list differs from the order in which
        // the accounts were made. Only a store that keeps the order of adding passes.
        foreach (var friend in new[] { second, first })
        {
            var (added, _) = await server.PostAccountAsync<EmptyResult>(AccountPaths.AddFriend, new FriendRequest(friend.AccountId), me.SessionTicket);
            Assert.True(added.IsSuccessStatusCode);
        }
        // Adding a friend twice, adding an unknown account and adding oneself are each refused
        // with a code of their own.
        Assert.Equal(AccountErrors.UsersAlreadyFriends,
            (await server.PostAccountErrorAsync(AccountPaths.AddFriend, new FriendRequest(first.AccountId), me.SessionTicket)).Error);
        Assert.Equal(AccountErrors.AccountNotFound,
            (await server.PostAccountErrorAsync(AccountPaths.AddFriend, new FriendRequest("FFFFFFFFFFFFFFFF"), me.SessionTicket)).Error);
        Assert.Equal(AccountErrors.InvalidRequest,
            (await server.PostAccountErrorAsync(AccountPaths.AddFriend, new FriendRequest(me.AccountId), me.SessionTicket)).Error);

        var (_, mine) = await server.PostAccountAsync<FriendsListResult>(AccountPaths.GetFriendsList, new { }, me.SessionTicket);
        // Still two entries, so none of the three refused calls has added anything.
        Assert.Equal([second.AccountId, first.AccountId], mine!.Friends);
        var (_, theirs) = await server.PostAccountAsync<FriendsListResult>(AccountPaths.GetFriendsList, new { }, first.SessionTicket);
        // Adding works in one direction: the friend's own list stays empty.
        Assert.Empty(theirs!.Friends);

        // Removing the entry at the front must leave the other one in place.
        await server.PostAccountAsync<EmptyResult>(AccountPaths.RemoveFriend, new FriendRequest(second.AccountId), me.SessionTicket);
        var (_, left) = await server.PostAccountAsync<FriendsListResult>(AccountPaths.GetFriendsList, new { }, me.SessionTicket);
        Assert.Equal([first.AccountId], left!.Friends);
    }

    [Fact]
    public async Task Malformed_json_gets_a_clear_error()
    {
        await using var server = await TestServer.StartAsync();
        // The JSON breaks off after the colon, so it fails while being parsed and not because a
        // field is missing.
        using var content = new StringContent("{\"customId\": ", System.Text.Encoding.UTF8, "application/json");
        using var response = await server.Http.PostAsync("account/" + AccountPaths.LoginWithCustomId, content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(AccountErrors.InvalidRequest, await response.Content.ReadAsStringAsync());

        // The body is {"customId":"..."} with a broken string inside. In UTF-8, 0xC3 opens a
        // two-byte character, but 0x28 cannot be its second byte. The JSON around it is complete,
        // so the bad encoding is the only fault.
        using var badUtf8 = new ByteArrayContent([(byte)'{', (byte)'"', (byte)'c', (byte)'u', (byte)'s', (byte)'t', (byte)'o', (byte)'m', (byte)'I', (byte)'d', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}']);
        // Byte content has no content type of its own. Without this line the request could be
        // turned away for its type before the bytes were read.
        badUtf8.Headers.ContentType = new("application/json");
        using var second = await server.Http.PostAsync("account/" + AccountPaths.LoginWithCustomId, badUtf8);
        Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
    }
}
