/*
 * Sends withdrawals through GameWallet and compares the answers with the stored payment requests
 * and the ledger balance. The cases cover requests racing each other, a claimed balance the ledger
 * does not know, the same request sent twice, and a withdrawal the operator declines. An accepted
 * withdrawal lowers the ledger at once, before any decision, which is why later requests see less
 * and a declined one has to be paid back.
 */
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>A withdrawal is checked against the balance the ledger explains, not the one the request claims.</summary>
public sealed class WithdrawalCheckTests
{
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Concurrent_withdrawals_cannot_take_more_than_the_ledger_holds(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);

        // Eight different requests for 600 at once, each claiming the whole balance.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => wallet.WithdrawAsync(600, "Payee " + (char)('A' + i))));

        // Whichever request comes first takes 600 of the 1000 coins, so the other seven must all
        // be told the same remainder of 400. A different figure would mean that a request was
        // checked against an outdated balance.
        Assert.Single(answers, a => a == "True");
        Assert.All(answers.Where(a => a != "True"), a => Assert.Equal("Refused: You can withdraw at most 400 BDT", a));
        var requests = await server.Server.Services.GetRequiredService<OperatorService>().PaymentRequestsAsync(null, PaymentKind.Withdraw);
        Assert.Equal(600, Assert.Single(requests).Amount);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_player_with_nothing_cannot_withdraw_whatever_balance_the_request_claims(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var wallet = await GameWallet.WithCoinsAsync(server, 0);
        // Raises the balance on the game's side only. The ledger still holds 0, and the refusal
        // has to quote that figure.
        wallet.Coins = 1_000_000;

        Assert.Equal("Refused: You can withdraw at most 0 BDT", await wallet.WithdrawAsync(1_000_000));
        Assert.Empty(await server.Server.Services.GetRequiredService<OperatorService>().PaymentRequestsAsync(null, PaymentKind.Withdraw));
    }

    [Fact]
    public async Task The_same_request_sent_twice_within_a_short_time_is_one_request()
    {
        // The clock stands still until advanced, so both copies below fall within the repeat
        // window however slowly the test runs.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        var wallet = await GameWallet.WithCoinsAsync(server, 5000);
        var op = server.Server.Services.GetRequiredService<OperatorService>();

        // Both copies are answered "True" although one request is stored: the repeat gets the
        // answer of a success without being charged again.
        Assert.Equal(["True", "True"], await Task.WhenAll(wallet.WithdrawAsync(1200), wallet.WithdrawAsync(1200)));
        Assert.Single(await op.PaymentRequestsAsync(null, PaymentKind.Withdraw));

        // Later, the same text is a new request (the game lowers its balance on "True", so a real repeat differs anyway).
        clock.Advance(WalletLedger.RepeatedRequestWindow + TimeSpan.FromSeconds(1));
        Assert.Equal("True", await wallet.WithdrawAsync(1200));
        Assert.Equal(2, (await op.PaymentRequestsAsync(null, PaymentKind.Withdraw)).Count);
        // Three calls were answered "True", but only two requests were charged: 2 * 1200 = 2400,
        // which leaves 2600.
        Assert.Equal(5000 - 2400, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
    }

    [Fact]
    public async Task A_refused_withdrawal_gives_its_coins_back_through_the_ledger()
    {
        await using var server = await TestServer.StartAsync();
        var wallet = await GameWallet.WithCoinsAsync(server, 800);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        Assert.Equal("True", await wallet.WithdrawAsync(500));
        // WithdrawAsync does not touch wallet.Coins, so the test lowers it to 300 as the game does
        // on "True".
        wallet.Coins -= 500;

        // Declining leaves a credit of 500 waiting for the player, and the poll that follows
        // collects it: 300 + 500 = 800.
        await op.DecideAsync(Assert.Single(await op.PaymentRequestsAsync(null, PaymentKind.Withdraw)).Id, PaymentDecision.Decline);
        await wallet.PollAsync();

        Assert.Equal(800, wallet.Coins);
        Assert.Equal(800, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        // The returned coins are explained like any other credit, so no discrepancy may remain.
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
    }
}
