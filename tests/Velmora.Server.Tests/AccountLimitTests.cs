using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Accounts;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>The account service's doors under hostile use: guessing, mass sign-up, probing addresses, hoarding data.</summary>
public sealed class AccountLimitTests
{
    /// <summary>
    /// Turns pairs such as ("LockMinutes", 15) into settings such as "Accounts:LockMinutes" = "15".
    /// A key given twice throws, because ToDictionary refuses duplicates.
    /// </summary>
    private static Dictionary<string, string?> Limits(params (string Key, int Value)[] limits) =>
        limits.ToDictionary(l => "Accounts:" + l.Key, l => (string?)l.Value.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public async Task Wrong_passwords_lock_the_name_for_a_while_known_or_not_and_the_right_one_opens_it_after()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock, configuration: Limits(("WrongPasswordsBeforeLock", 5), ("LockMinutes", 15)));
        var (registered, account) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("rahim", "right-password", null, false));
        Assert.True(registered.IsSuccessStatusCode);

        // The unused name must go through the same answers and the same lock as the registered
        // one; any difference would tell a guesser which names exist.
        foreach (var name in new[] { "rahim", "nobody-has-this-name" })
        {
            for (var i = 0; i < 5; i++)
                Assert.Equal(AccountErrors.InvalidUsernameOrPassword,
                    (await server.PostAccountErrorAsync(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest(name, "guess" + i))).Error);
            // This is the sixth try, after five wrong ones. The password is right for "rahim", and
            // the lock must refuse it all the same.
            var locked = await server.PostAccountErrorAsync(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest(name, "right-password"));
            Assert.Equal(AccountErrors.AccountLocked, locked.Error);
            // The fake clock has not moved since the lock began, so the full 15 minutes are left.
            Assert.Contains("15 more minutes", locked.ErrorMessage, StringComparison.Ordinal);
        }

        // 16 minutes is just past the 15-minute lock. Signing in as "RAHIM" then reaches the same
        // account, so names are matched without regard to case.
        clock.Advance(TimeSpan.FromMinutes(16));
        var (opened, login) = await server.PostAccountAsync<LoginResult>(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("RAHIM", "right-password"));
        Assert.True(opened.IsSuccessStatusCode);
        Assert.Equal(account!.AccountId, login!.AccountId);

        // Guesses sent all at once get no more answers than guesses sent one by one.
        var together = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
            (await server.PostAccountErrorAsync(AccountPaths.LoginWithPassword, new LoginWithPasswordRequest("rahim", "together" + i))).Error));
        // Of the 12 guesses, five are answered as wrong and the other 12 - 5 = 7 meet the lock.
        // Getting five again also shows that the count began anew after the earlier lock and
        // sign-in.
        Assert.Equal(5, together.Count(e => e == AccountErrors.InvalidUsernameOrPassword));
        Assert.Equal(7, together.Count(e => e == AccountErrors.AccountLocked));
    }

    [Theory]
    [InlineData("SignInsPerNetworkPerMinute", AccountPaths.LoginWithCustomId)]
    [InlineData("RegistrationsPerNetworkPerMinute", AccountPaths.Register)]
    [InlineData("RecoveriesPerNetworkPerMinute", AccountPaths.SendAccountRecoveryEmail)]
    public async Task One_address_gets_a_few_calls_a_minute_of_each_door_then_a_clear_refusal(string limit, string path)
    {
        await using var server = await TestServer.StartAsync(configuration: Limits((limit, 3)));
        // Every call carries a new id, name or mail address, so a refusal can come only from the
        // limit on the calling address and not from a repeated value.
        object Request(int i) => path switch
        {
            AccountPaths.LoginWithCustomId => new LoginWithCustomIdRequest(Guid.NewGuid().ToString(), true),
            AccountPaths.Register => new RegisterRequest("player" + i, "password" + i, null, false),
            _ => new AccountRecoveryRequest($"someone{i}@example.com"),
        };
        for (var i = 0; i < 3; i++)
        {
            var (answer, _) = await server.PostAccountAsync<object>(path, Request(i));
            Assert.True(answer.IsSuccessStatusCode, $"call {i} of {path}");
        }
        // Calls 0 to 2 have used up the limit of 3, so this fourth one is refused. The raw
        // response is kept because its status and its Retry-After header are checked along with
        // the body.
        var (refused, _) = await server.PostAccountAsync<object>(path, Request(3));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var error = System.Text.Json.JsonSerializer.Deserialize<ServiceError>(await refused.Content.ReadAsStringAsync(), Velmora.Protocol.ProtocolJson.Options)!;
        Assert.Equal(AccountErrors.TooManyRequests, error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.ErrorMessage));
        Assert.True(refused.Headers.RetryAfter is not null, "the refusal says when to come back");

        // The other doors of the same address still answer.
        var (other, _) = await server.PostAccountAsync<object>(path == AccountPaths.LoginWithCustomId ? AccountPaths.SendAccountRecoveryEmail : AccountPaths.LoginWithCustomId,
            path == AccountPaths.LoginWithCustomId ? new AccountRecoveryRequest("a@example.com") : new LoginWithCustomIdRequest(Guid.NewGuid().ToString(), true));
        Assert.True(other.IsSuccessStatusCode);
    }

    [Fact]
    public async Task Sign_ups_from_many_addresses_count_by_network_and_the_service_makes_only_so_many_accounts_a_minute()
    {
        await using var server = await TestServer.StartAsync(configuration: Limits(("SignInsPerNetworkPerMinute", 20), ("RegistrationsPerNetworkPerMinute", 20),
            ("AccountsCreatedPerMinute", 50)));
        async Task<HttpStatusCode> GuestAsync(string from)
        {
            using var http = FromAddress.Client(server.Server.BaseAddress, IPAddress.Parse(from));
            using var answer = await http.PostAsJsonAsync("account/" + AccountPaths.LoginWithCustomId,
                new LoginWithCustomIdRequest(Guid.NewGuid().ToString(), true), Velmora.Protocol.ProtocolJson.Options);
            return answer.StatusCode;
        }

        // Forty addresses of one /24 share its twenty sign-ins.
        var oneNetwork = new List<HttpStatusCode>();
        for (var i = 1; i <= 40; i++) oneNetwork.Add(await GuestAsync($"127.0.1.{i}"));
        Assert.Equal(20, oneNetwork.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(20, oneNetwork.Count(s => s == HttpStatusCode.TooManyRequests));

        // Each further network is within its own limit, but the service makes fifty accounts a minute in all.
        var spread = new List<HttpStatusCode>();
        for (var n = 2; n <= 11; n++)
            for (var i = 1; i <= 5; i++) spread.Add(await GuestAsync($"127.0.{n}.{i}"));
        Assert.Equal(30, spread.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(20, spread.Count(s => s == HttpStatusCode.TooManyRequests));
        var error = await server.PostAccountErrorAsync(AccountPaths.Register, new RegisterRequest("latecomer", "password1", null, false));
        Assert.Equal(AccountErrors.TooManyRequests, error.Error);
        Assert.Contains("new accounts", error.ErrorMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs once for each store, chosen by the flag. A skippable theory can report a case as
    /// skipped instead of failed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Recovery_answers_alike_for_known_and_unknown_addresses_and_records_only_what_the_operator_can_answer(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres, configuration: Limits(("RecoveriesPerAddressOfMailPerHour", 3)));
        var (_, account) = await server.PostAccountAsync<LoginResult>(AccountPaths.Register, new RegisterRequest("karim", "password1", "karim@example.com", false));

        // Both calls are posted directly, so that the status and the whole body can be compared as
        // text; even a small difference would reveal which addresses have an account.
        var known = await server.Http.PostAsync("account/" + AccountPaths.SendAccountRecoveryEmail, Json(new AccountRecoveryRequest("karim@example.com")));
        var unknown = await server.Http.PostAsync("account/" + AccountPaths.SendAccountRecoveryEmail, Json(new AccountRecoveryRequest("nobody@example.com")));
        Assert.Equal((known.StatusCode, await known.Content.ReadAsStringAsync()), (unknown.StatusCode, await unknown.Content.ReadAsStringAsync()));
        Assert.Equal(HttpStatusCode.OK, known.StatusCode);

        // With the first call above, these two make three for the same mail address, since "Karim"
        // and "karim" count as one. The next call is the fourth and goes over the limit of 3.
        for (var i = 0; i < 2; i++) Assert.True((await server.PostAccountAsync<EmptyResult>(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest("Karim@example.com"))).Response.IsSuccessStatusCode);
        var tooMany = await server.PostAccountErrorAsync(AccountPaths.SendAccountRecoveryEmail, new AccountRecoveryRequest("karim@example.com"));
        Assert.Equal(AccountErrors.TooManyRequests, tooMany.Error);

        var recorded = await server.Server.Services.GetRequiredService<Operator.OperatorService>().RecoveryRequestsAsync();
        // Three accepted requests for the known address leave one record, and the unknown address
        // leaves none.
        Assert.Equal([("karim@example.com", account!.AccountId)], recorded.Select(r => (r.Email, r.AccountId)));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task User_data_stays_within_its_quotas_of_keys_and_characters(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres, configuration: Limits(("MaxUserDataKeys", 10), ("MaxUserDataCharacters", 1000)));
        var player = await server.NewGuestAsync();
        async Task<(HttpResponseMessage Response, EmptyResult? Body)> Update(Dictionary<string, string?> data) =>
            await server.PostAccountAsync<EmptyResult>(AccountPaths.UpdateUserData, new UpdateUserDataRequest(data, null), player.SessionTicket);

        // Ten keys fill the quota exactly and are accepted; one more key is then refused.
        Assert.True((await Update(Enumerable.Range(0, 10).ToDictionary(i => "Key" + i, i => (string?)"v"))).Response.IsSuccessStatusCode);
        var oneTooMany = await server.PostAccountErrorAsync(AccountPaths.UpdateUserData,
            new UpdateUserDataRequest(new Dictionary<string, string?> { ["Key10"] = "v" }, null), player.SessionTicket);
        Assert.Equal(AccountErrors.InvalidUserData, oneTooMany.Error);
        // A null value deletes its key. Taking out Key0 and adding Key10 in one update gives 10 -
        // 1 + 1 = 10 keys, so the quota is judged on the result of the whole update.
        Assert.True((await Update(new Dictionary<string, string?> { ["Key0"] = null, ["Key10"] = "v" })).Response.IsSuccessStatusCode);

        Assert.True((await Update(new Dictionary<string, string?> { ["Key1"] = new string('a', 900) })).Response.IsSuccessStatusCode);
        // Key1 already holds 900 characters, and 200 more would make at least 1100 against the
        // limit of 1000.
        var tooLarge = await server.PostAccountErrorAsync(AccountPaths.UpdateUserData,
            new UpdateUserDataRequest(new Dictionary<string, string?> { ["Key2"] = new string('b', 200) }, null), player.SessionTicket);
        Assert.Equal(AccountErrors.InvalidUserData, tooLarge.Error);
        Assert.Contains("1000 characters", tooLarge.ErrorMessage, StringComparison.Ordinal);

        var (_, data) = await server.PostAccountAsync<GetUserDataResult>(AccountPaths.GetUserData, new GetUserDataRequest(null, null), player.SessionTicket);
        Assert.Equal(10, data!.Data.Count);
        // Key2 still has its first value, so the refused update has changed nothing.
        Assert.Equal("v", data.Data["Key2"].Value);
        Assert.False(data.Data.ContainsKey("Key0"));
    }

    /// <summary>
    /// Writes the body with the protocol's own JSON options, for the calls that need the raw
    /// response.
    /// </summary>
    private static HttpContent Json(object body) => System.Net.Http.Json.JsonContent.Create(body, options: Velmora.Protocol.ProtocolJson.Options);
}
