using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public sealed class WalletTests
{
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_pending_credit_is_handed_out_once_under_100_concurrent_polls(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var id = (await server.NewGuestAsync()).AccountId;
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        // Credit and debit use different amounts, 150 and 40, so an answer from the wrong queue
        // can't pass for the right one.
        await op.CreditAsync(id, 150, null);
        await op.DebitAsync(id, 40, null);

        // WhenAll enumerates the lazy query and so starts all 100 requests before any is awaited,
        // which makes them compete for the same pending amount. Polling one after another would
        // not exercise that race.
        async Task<string[]> PollAllAsync(string script) =>
            await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => server.GetTextAsync($"{script}?playfab_id={id}")));
        var credits = await PollAllAsync("get-user-purchased-coins-value.php");
        var debits = await PollAllAsync("get-user-deduct-coins-value.php");

        // One of the 100 answers must be "150" and the other 99 "0". An amount handed out twice
        // would leave two entries here, and a lost one would leave none.
        Assert.Equal(["150"], credits.Where(a => a != "0"));
        Assert.Equal(["40"], debits.Where(a => a != "0"));
        Assert.All(credits.Concat(debits), a => Assert.Matches("^[0-9]+$", a));
    }

    [Fact]
    public async Task Deposit_from_the_payment_page_is_credited_after_the_operator_confirms_it_on_the_command_line()
    {
        await using var server = await TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        // Opening the page is what records the deposit request. The poll below still answers "0",
        // because a pending request is not yet a credit.
        var page = await server.OpenPageAsync($"uddokta/pay.php?amount=500&phone={id}", id);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        Assert.Contains("500 BDT", await page.Content.ReadAsStringAsync());
        Assert.Equal("0", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));

        var output = new StringWriter();
        // The command line runs inside the test process but opens the same SQLite file as the
        // running server, so the two share state through the database.
        var listed = await OperatorCommandLine.RunAsync(["--sqlite", server.SqlitePath!, "requests", "--status", "pending"], new ServerOptions(), output, TextWriter.Null);
        Assert.Equal(0, listed);
        // The id is read by position: the second output line, up to its first tab. A change to the
        // listing's leading line or to its first column breaks this step.
        var requestId = output.ToString().Split('\n')[1].Split('\t')[0];
        Assert.Equal(0, await OperatorCommandLine.RunAsync(["--sqlite", server.SqlitePath!, "confirm-deposit", requestId], new ServerOptions(), TextWriter.Null, TextWriter.Null));
        // A deposit is confirmed once.
        Assert.Equal(1, await OperatorCommandLine.RunAsync(["--sqlite", server.SqlitePath!, "confirm-deposit", requestId], new ServerOptions(), TextWriter.Null, TextWriter.Null));

        // The confirmation was made through the command line, so the test polls until the server
        // reports the amount. That answer uses the credit up. The "0" on the next read also shows
        // that the refused second confirmation queued no further 500.
        Assert.Equal("500", await server.PollUntilAmountAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));
        Assert.Equal("0", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));
        using var history = JsonDocument.Parse(await server.GetTextAsync($"get_player_transaction.php?player_id={id}"));
        // Single fails if the repeated confirmation had added another history entry. The values
        // are read with GetString, which throws on JSON numbers, so amount and flags must stay
        // strings.
        var deposit = Assert.Single(history.RootElement.EnumerateArray());
        Assert.Equal(("deposit", "500", "1", "1"), (deposit.GetProperty("category").GetString(), deposit.GetProperty("amount").GetString(),
            deposit.GetProperty("is_credit").GetString(), deposit.GetProperty("status").GetString()));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Card_page_records_one_request_per_order_id(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var id = (await server.NewGuestAsync()).AccountId;
        var order = Guid.NewGuid().ToString();
        // The order id is made once and the address is used twice, as when a browser reloads the
        // page. Both openings succeed, but they must count as one request.
        var address = $"PaytmKit/pgRedirect.php?CUST_ID={id}&ORDER_ID={order}&TXN_AMOUNT=999.00";
        Assert.Equal(HttpStatusCode.OK, (await server.OpenPageAsync(address, id)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.OpenPageAsync(address, id)).StatusCode);
        // Reusing the order id with 99.50 is refused, and the request already stored must keep its
        // amount, which is checked below.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.OpenPageAsync($"PaytmKit/pgRedirect.php?CUST_ID={id}&ORDER_ID={order}&TXN_AMOUNT=99.50", id)).StatusCode);

        var requests = await server.Server.Services.GetRequiredService<OperatorService>().PaymentRequestsAsync(null, "deposit");
        // Three openings leave one deposit: the identical pair counts once and the refused one not
        // at all. The text 999.00 is stored as the whole number 999.
        Assert.Equal(999, Assert.Single(requests).Amount);
        var historyPage = await (await server.OpenPageAsync($"user-payment-history.php?player_id={id}", id)).Content.ReadAsStringAsync();
        Assert.Contains("999 BDT", historyPage);
        Assert.Contains("Pending", historyPage);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Withdrawal_request_life_from_True_to_paid_or_declined_and_refunded(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var id = (await GameWallet.WithCoinsAsync(server, 1000)).PlayerId;
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        // The total argument is the balance the caller claims to have, sent separately from the
        // amount, so a test can send a claim that differs from the stored balance.
        string Request(int amount, int total) =>
            $"payment-request.php?player_id={id}&amount={amount}&full_name=Rahim%20Uddin&total_coins={total}" +
            "&bank_name=Sonali&account_number=123456&ifsc_code=SB01&payment_method=Bank%20Account";

        // An accepted request takes its coins at once: 1000 - 300 = 700, which is the total the
        // next request claims, and 700 - 200 = 500.
        Assert.Equal("True", await server.GetTextAsync(Request(300, 1000)));
        Assert.Equal("True", await server.GetTextAsync(Request(200, 700)));
        Assert.NotEqual("True", await server.GetTextAsync(Request(100, 1000)));  // below the minimum of 200
        Assert.NotEqual("True", await server.GetTextAsync(Request(800, 500)));   // more than the balance
        // This request leaves ifsc_code empty for a bank account and also claims a total of 1000
        // when 500 are left.
        Assert.NotEqual("True", await server.GetTextAsync(
            $"payment-request.php?player_id={id}&amount=300&full_name=R&total_coins=1000&bank_name=S&account_number=1&ifsc_code=&payment_method=Bank%20Account"));
        // Still 500, so none of the three refused requests took coins.
        Assert.Equal(500, (await op.PlayerAsync(id)).AvlCoins);

        // Sorting by id puts the 300 request first and the 200 request second, which decides below
        // which one is paid and which declined.
        var requests = (await op.PaymentRequestsAsync(0, "withdraw")).OrderBy(r => r.Id).ToList();
        Assert.Equal(2, requests.Count);
        await op.DecideAsync(requests[0].Id, PaymentDecision.Paid);
        await op.DecideAsync(requests[1].Id, PaymentDecision.Decline);
        // A decision is final. If a declined request could still be paid, the player would get
        // both the refund and the payout.
        await Assert.ThrowsAsync<Backend.BackendRequestException>(() => op.DecideAsync(requests[1].Id, PaymentDecision.Paid));

        using var history = JsonDocument.Parse(await server.GetTextAsync($"payment-history.php?player_id={id}"));
        var states = history.RootElement.GetProperty("output").EnumerateArray()
            .Select(e => (e.GetProperty("request_amount").GetString(), e.GetProperty("status").GetString())).ToList();
        // The history lists the newest request first. The declined 200 has status 3 and the paid
        // 300 has status 1.
        Assert.Equal([("200", "3"), ("300", "1")], states);
        // The declined amount comes back through the credit poll.
        Assert.Equal("200", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));
    }

    [Fact]
    public async Task Operator_endpoints_need_the_configured_key_and_are_off_without_one()
    {
        await using (var off = await TestServer.StartAsync())
            Assert.Equal(HttpStatusCode.NotFound, (await off.Http.GetAsync("operator/settings")).StatusCode);

        await using var server = await TestServer.StartAsync(operatorKey: "test-operator-key-0123456789abcdefghij");
        var id = (await server.NewGuestAsync()).AccountId;
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.GetAsync("operator/settings")).StatusCode);

        server.Http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, "test-operator-key-0123456789abcdefghij");
        (await server.Http.PutAsJsonAsync("operator/stakes", new { stakes = "5,25,75" })).EnsureSuccessStatusCode();
        (await server.Http.PutAsJsonAsync("operator/settings/app_version", new { value = "V2" })).EnsureSuccessStatusCode();
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.PutAsJsonAsync("operator/settings/bot_time", new { value = "soon" })).StatusCode);
        (await server.Http.PutAsJsonAsync($"operator/players/{id}/verification", new { state = "inactive" })).EnsureSuccessStatusCode();
        (await server.Http.PostAsJsonAsync("operator/debits", new { playerId = id, amount = 25 })).EnsureSuccessStatusCode();

        Assert.Equal("5,25,75", await server.GetTextAsync("get-bid-values.php"));
        Assert.Contains("\"app_version\":\"V2\"", await server.GetTextAsync("get-server-status-new.php"));
        Assert.Equal("inactive", await server.GetTextAsync($"get-user-verification-status-new.php?playfab_id={id}"));
        Assert.Equal("25", await server.GetTextAsync($"get-user-deduct-coins-value.php?playfab_id={id}"));

        Assert.Equal(HttpStatusCode.OK, (await server.OpenPageAsync($"uddokta/pay.php?amount=250&phone={id}", id)).StatusCode);
        var pending = await server.Http.GetFromJsonAsync<JsonElement>("operator/payment-requests?status=0&kind=deposit");
        var requestId = Assert.Single(pending.EnumerateArray()).GetProperty("id").GetInt64();
        (await server.Http.PostAsync($"operator/deposits/{requestId}/confirm", null)).EnsureSuccessStatusCode();
        Assert.Equal(HttpStatusCode.Conflict, (await server.Http.PostAsync($"operator/deposits/{requestId}/confirm", null)).StatusCode);
        Assert.Equal("250", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));
    }
}
