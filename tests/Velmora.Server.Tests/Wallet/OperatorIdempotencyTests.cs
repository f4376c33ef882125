using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>An operator's credit or debit repeated with the same idempotency key is made once.</summary>
public sealed class OperatorIdempotencyTests
{
    /// <summary>
    /// Used as the unit of waiting below, where the absence of a further credit has to be shown.
    /// </summary>
    private static readonly TimeSpan PendingWatchScan = Backend.PendingWatch.ScanEvery;

    [Fact]
    public async Task The_command_line_prints_a_key_per_invocation_and_a_repeat_with_it_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var wallet = new GameWallet(server, (await server.NewGuestAsync()).AccountId);
        // Runs the command line inside the test process against the database file of the running
        // server, so the server must be on SQLite. Output is split into lines because the first
        // carries the key and the second the outcome.
        async Task<(int Code, string[] Lines)> RunAsync(params string[] args)
        {
            var output = new StringWriter();
            var code = await OperatorCommandLine.RunAsync(["--sqlite", server.SqlitePath!, .. args], new ServerOptions(), output, TextWriter.Null);
            return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }

        // Two runs with the same player, amount and note but no --key are two separate credits,
        // each with its own key. Together they make the 1000 expected below.
        var first = await RunAsync("credit", wallet.PlayerId, "500", "Welcome bonus");
        var second = await RunAsync("credit", wallet.PlayerId, "500", "Welcome bonus");
        Assert.Equal((0, 0), (first.Code, second.Code));
        var key = first.Lines[0]["idempotency key: ".Length..];
        Assert.NotEqual(first.Lines[0], second.Lines[0]);

        var repeat = await RunAsync("credit", wallet.PlayerId, "500", "Welcome bonus", "--key", key);
        Assert.Equal(0, repeat.Code);
        Assert.Contains("already made with this key: nothing changed", repeat.Lines[1]);

        // Accepts the 1000 coins as one amount or as two of 500, and gives up when a poll ends
        // with "0".
        while (wallet.Coins < 1000 && await server.PollUntilAmountAsync($"get-user-purchased-coins-value.php?playfab_id={wallet.PlayerId}") is var amount and not "0")
            wallet.Coins += long.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
        // A "0" straight away could only mean that a third credit had not been noticed yet. Three
        // scan intervals give it time to appear before the last poll.
        await Task.Delay(PendingWatchScan * 3);
        Assert.Equal("0", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={wallet.PlayerId}"));
        Assert.Equal(1000, wallet.Coins);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Over_http_a_repeated_key_returns_the_first_credit_and_a_key_reused_for_another_amount_is_refused(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres, operatorKey: "test-operator-key-0123456789abcdefghij");
        var id = (await server.NewGuestAsync()).AccountId;
        server.Http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, "test-operator-key-0123456789abcdefghij");

        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ =>
            server.Http.PostAsJsonAsync("operator/debits", new { playerId = id, amount = 70, idempotencyKey = "retry-1" })));
        var bodies = await Task.WhenAll(answers.Select(a => a.Content.ReadFromJsonAsync<JsonElement>()));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Single(bodies, b => b.GetProperty("created").GetBoolean());
        Assert.Single(bodies.Select(b => b.GetProperty("pendingId").GetInt64()).Distinct());

        using var reused = new HttpRequestMessage(HttpMethod.Post, "operator/debits") { Content = JsonContent.Create(new { playerId = id, amount = 80 }) };
        reused.Headers.Add(OperatorEndpoints.IdempotencyHeader, "retry-1");
        Assert.Equal(HttpStatusCode.Conflict, (await server.Http.SendAsync(reused)).StatusCode);

        Assert.Equal("70", await server.GetTextAsync($"get-user-deduct-coins-value.php?playfab_id={id}"));
        Assert.Equal("0", await server.GetTextAsync($"get-user-deduct-coins-value.php?playfab_id={id}"));
    }
}
