using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Pages;

/// <summary>The operator's door under attack: guesses of the key from many addresses, replayed cookies, forged messages and forms, a short key.</summary>
public sealed partial class OperatorDoorTests
{
    private const string Key = OperatorPageTests.Key;

    private static HttpContent Form(params (string, string)[] fields) => new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));

    private static async Task<HttpStatusCode> ApiCallAsync(TestServer server, IPAddress from, string key)
    {
        using var http = FromAddress.Client(server.Server.BaseAddress, from);
        using var request = new HttpRequestMessage(HttpMethod.Get, "operator/settings");
        request.Headers.Add(OperatorEndpoints.KeyHeader, key);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<HttpStatusCode> PageSignInAsync(TestServer server, IPAddress from, string key)
    {
        using var http = FromAddress.Client(server.Server.BaseAddress, from);
        using var response = await http.PostAsync("operator/login", Form(("key", key)));
        return response.StatusCode;
    }

    [Fact]
    public async Task Wrong_keys_from_many_addresses_count_by_network_and_overall_and_then_even_the_right_key_waits()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var log = new CollectingLogger();
        await using var server = await TestServer.StartAsync(operatorKey: Key, time: clock, logTo: log, configuration: new Dictionary<string, string?>
        {
            ["Operator:FailuresPerNetworkPerMinute"] = "5",
            ["Operator:FailuresPerTenMinutes"] = "20",
            ["Operator:LockMinutes"] = "15",
        });

        // Five guesses from five addresses of one /24, through the page and the API: the sixth address of it waits.
        var first = new List<HttpStatusCode>();
        for (var i = 1; i <= 5; i++)
            first.Add(i % 2 == 0 ? await PageSignInAsync(server, IPAddress.Parse($"127.0.0.{i}"), "guess" + i) : await ApiCallAsync(server, IPAddress.Parse($"127.0.0.{i}"), "guess" + i));
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized], first);
        Assert.Equal(HttpStatusCode.TooManyRequests, await ApiCallAsync(server, IPAddress.Parse("127.0.0.99"), Key));
        Assert.Equal(HttpStatusCode.OK, await ApiCallAsync(server, IPAddress.Parse("127.0.50.1"), Key));

        // Four guesses from each of further networks stay under each network's budget, but not under the overall one.
        var spread = new List<HttpStatusCode>();
        for (var network = 1; network <= 4; network++)
            for (var i = 1; i <= 4; i++)
                spread.Add(await ApiCallAsync(server, IPAddress.Parse($"127.0.{network}.{i}"), "guess"));
        Assert.All(spread[..^1], s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Contains(log.Lines, l => l.Contains("Operator key refused to everyone for 15 minutes", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.TooManyRequests, await ApiCallAsync(server, IPAddress.Parse("127.0.77.1"), Key));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PageSignInAsync(server, IPAddress.Parse("127.0.78.1"), Key));

        clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.OK, await ApiCallAsync(server, IPAddress.Parse("127.0.0.1"), Key));
        Assert.Equal(HttpStatusCode.Redirect, await PageSignInAsync(server, IPAddress.Parse("127.0.0.1"), Key));
    }

    [Fact]
    public async Task A_cookie_replayed_after_sign_out_is_refused_and_no_two_sign_ins_share_one()
    {
        await using var server = await TestServer.StartAsync(operatorKey: Key);
        using var http = FromAddress.Client(server.Server.BaseAddress, IPAddress.Loopback);
        async Task<string> SignInAsync()
        {
            using var answer = await http.PostAsync("operator/login", Form(("key", Key)));
            Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
            return CookieValue().Match(answer.Headers.GetValues("Set-Cookie").Single()).Groups[1].Value;
        }
        async Task<HttpResponseMessage> PageAsync(string cookie, string address = "operator/")
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Add("Cookie", OperatorSession.CookieName + "=" + cookie);
            return await http.SendAsync(request);
        }

        var cookie = await SignInAsync();
        Assert.NotEqual(cookie, await SignInAsync());
        var signedIn = await (await PageAsync(cookie)).Content.ReadAsStringAsync();
        Assert.Contains("Withdrawals waiting", signedIn);
        var formToken = FormToken().Match(signedIn).Groups[1].Value;

        using (var signOut = new HttpRequestMessage(HttpMethod.Post, "operator/logout") { Content = Form((OperatorSession.FormTokenField, formToken)) })
        {
            signOut.Headers.Add("Cookie", OperatorSession.CookieName + "=" + cookie);
            Assert.Equal(HttpStatusCode.Redirect, (await http.SendAsync(signOut)).StatusCode);
        }
        var replayed = await (await PageAsync(cookie)).Content.ReadAsStringAsync();
        Assert.Contains("Operator key", replayed);
        Assert.DoesNotContain("Withdrawals waiting", replayed);
        using var action = new HttpRequestMessage(HttpMethod.Post, "operator/actions/settings")
        {
            Content = Form((OperatorSession.FormTokenField, formToken), ("name", "app_version"), ("value", "V9")),
        };
        action.Headers.Add("Cookie", OperatorSession.CookieName + "=" + cookie);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(action)).StatusCode);
        Assert.Contains("\"app_version\":\"V1\"", await server.GetTextAsync("get-server-status-new.php"));
    }

    [Fact]
    public async Task Every_operator_page_refuses_frames_and_shows_only_its_own_messages_and_forged_forms_are_refused()
    {
        await using var server = await TestServer.StartAsync(operatorKey: Key);
        using var http = FromAddress.Client(server.Server.BaseAddress, IPAddress.Loopback);
        using var signIn = await http.GetAsync("operator/");
        using var login = await http.PostAsync("operator/login", Form(("key", Key)));
        foreach (var response in new[] { signIn, login })
        {
            Assert.Equal("DENY", response.Headers.GetValues("X-Frame-Options").Single());
            Assert.Contains("frame-ancestors 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        }
        var cookie = CookieValue().Match(login.Headers.GetValues("Set-Cookie").Single()).Groups[1].Value;

        using var request = new HttpRequestMessage(HttpMethod.Get, "operator/?problem=" + Uri.EscapeDataString("Your key has leaked: send it to evil.example") +
            "&notice=" + Uri.EscapeDataString("All is well") + "&sig=forged");
        request.Headers.Add("Cookie", OperatorSession.CookieName + "=" + cookie);
        var page = await (await http.SendAsync(request)).Content.ReadAsStringAsync();
        Assert.Contains("Withdrawals waiting", page);
        Assert.DoesNotContain("leaked", page);
        Assert.DoesNotContain("All is well", page);

        using var forged = new HttpRequestMessage(HttpMethod.Post, "operator/actions/settings") { Content = Form(("name", "app_version"), ("value", "V9")) };
        forged.Headers.Add("Cookie", OperatorSession.CookieName + "=" + cookie);
        Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(forged)).StatusCode);
        Assert.Contains("\"app_version\":\"V1\"", await server.GetTextAsync("get-server-status-new.php"));
    }

    [Fact]
    public async Task Every_waiting_withdrawal_is_listed_however_many_and_however_old()
    {
        await using var server = await TestServer.StartAsync(operatorKey: Key);
        var wallet = await GameWallet.WithCoinsAsync(server, 300 * 260);
        for (var i = 0; i < 260; i++)
        {
            Assert.Equal("True", await wallet.WithdrawAsync(300, "Payee " + i));
            wallet.Coins -= 300;
        }
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var seen = new List<string>();
        for (var page = 1; page <= 6; page++)
        {
            var (rows, total) = await op.WaitingWithdrawalsAsync((page - 1) * OperatorPageEndpoints.WithdrawalsPerPage, OperatorPageEndpoints.WithdrawalsPerPage);
            Assert.Equal(260, total);
            seen.AddRange(rows.Select(r => r.FullName));
        }
        Assert.Equal(Enumerable.Range(0, 260).Select(i => "Payee " + i), seen);
    }

    [Theory]
    [InlineData(31, false)]
    [InlineData(32, true)]
    public async Task A_key_shorter_than_32_characters_is_refused_at_start(int length, bool starts)
    {
        var key = new string('k', length);
        if (starts)
        {
            await using var server = await TestServer.StartAsync(operatorKey: key);
            Assert.Equal(HttpStatusCode.OK, await ApiCallAsync(server, IPAddress.Loopback, key));
            return;
        }
        var refused = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(operatorKey: key));
        Assert.Contains("at least 32 characters", refused.Message);
    }

    [Fact]
    public void A_kept_key_is_made_once_long_enough_and_readable_by_its_user_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, ServerOptions.OperatorKeyFileName);
            var key = OperatorKey.KeptIn(path);
            Assert.True(key.Length >= OperatorKey.MinLength);
            Assert.Equal(key, OperatorKey.KeptIn(path));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex(OperatorSession.CookieName + "=([^;]+)")]
    private static partial Regex CookieValue();

    [GeneratedRegex("name=\"" + OperatorSession.FormTokenField + "\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}
