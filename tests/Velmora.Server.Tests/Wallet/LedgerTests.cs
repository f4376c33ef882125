/*
 * Plays the game's side of the wallet through GameWallet and the report scripts, then reads the
 * outcome back through OperatorService: claims, ledger balance and discrepancies. The lost-answer
 * tests run on a fake clock and follow a fixed order: claim, let the deadline pass, report, poll.
 * The report is what reveals the missing amount, and the poll is what picks it up again. The
 * remaining tests send match results with and without a charged stake and check how much of the
 * reported balance the ledger accepts.
 */
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>The ledger explains every coin the game reports, offers a claim whose answer was lost once more, and keeps what it cannot explain.</summary>
public sealed class LedgerTests
{
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_claim_whose_answer_never_reached_the_game_stays_on_record_and_is_offered_again_once(bool postgres)
    {
        // This test starts TestServer directly to pass in its own clock and logger, so it has to
        // skip by itself when no PostgreSQL connection string is set.
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var log = new CollectingLogger();
        await using var server = await TestServer.StartAsync(postgres: postgres, time: clock, logTo: log);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 300);
        await op.CreditAsync(wallet.PlayerId, 150, null);

        // ClaimAsync returns the amount but leaves wallet.Coins at 300, which is how the test
        // plays a game that never saw the answer.
        Assert.Equal(150, await wallet.ClaimAsync("get-user-purchased-coins-value.php"));   // the answer is lost on the way
        var claim = (await op.ClaimsAsync(wallet.PlayerId))[0];
        // The exact match on ClaimedAt holds because the fake clock moves only when the test
        // advances it. Both nulls mean the claim is still open, neither settled nor lost.
        Assert.Equal((150L, clock.GetUtcNow().ToUnixTimeMilliseconds(), null, null), (claim.Amount, claim.ClaimedAt, claim.SettledAt, claim.LostAt));

        // A report right after the claim may simply have crossed the answer: nothing is offered yet.
        await wallet.ReportAsync();
        Assert.Equal(0, await wallet.ClaimAsync("get-user-purchased-coins-value.php"));

        // Advancing by exactly the deadline is enough for the claim to count as overdue. The
        // report must come before the poll: it still says 300 where 450 is expected, and that gap
        // of 150 is what gets the credit offered again.
        clock.Advance(CoinLedger.ClaimAnswerDeadline);
        await wallet.ReportAsync();
        await wallet.PollAsync();
        Assert.Equal(450, wallet.Coins);
        // A second round of poll and report must leave the balance alone; offering the credit once
        // more would bring it to 600.
        await wallet.PollAsync();
        await wallet.ReportAsync();
        Assert.Equal(450, wallet.Coins);

        var claims = await op.ClaimsAsync(wallet.PlayerId);
        // The first claim stays on record as lost, and its replacement points back to it through
        // ReofferOf. Single also fails if the claim was offered again more than once.
        Assert.NotNull(claims.Single(c => c.Id == claim.Id).LostAt);
        Assert.NotNull(claims.Single(c => c.ReofferOf == claim.Id).SettledAt);
        Assert.Equal(450, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
        Assert.Contains(log.Lines, l => l.Contains("never reached player " + wallet.PlayerId, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_lost_debit_is_offered_again_too()
    {
        // The same path with the sign turned round: a game that missed a debit of 120 still
        // reports 500, which is higher than expected, not lower. After the second offer it stands
        // at 500 - 120 = 380.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 500);
        await op.DebitAsync(wallet.PlayerId, 120, null);
        Assert.Equal(120, await wallet.ClaimAsync("get-user-deduct-coins-value.php"));

        clock.Advance(CoinLedger.ClaimAnswerDeadline);
        await wallet.ReportAsync();
        await wallet.PollAsync();

        Assert.Equal(380, wallet.Coins);
        Assert.Equal(380, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
    }

    /// <summary>
    /// Each row holds a request, the number of discrepancies expected and the ledger balance
    /// afterwards. {id} is plain text here, since the player exists only once the test runs, and is
    /// replaced there. In the third row the ledger takes the 270 it can explain, 900 + 270 = 1170,
    /// and the rest of the reported 1900 is kept as a discrepancy.
    /// </summary>
    public static TheoryData<string, int, long, bool> Reports => WithBothStores(new TheoryData<string, int, long>
    {
        // request after a charged match for 100 (two seats, 10 % commission: a first place pays 180), balance 900 after the stake
        { "update-games-win.php?playfab_id={id}&avl_coins=1080&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180", 0, 1080 },
        { "update-games-second.php?playfab_id={id}&avl_coins=900&total_earning=0&win_amount=0", 0, 900 },
        // a first place can pay at most 270 for a stake of 100 (four seats): more is not explained
        { "update-games-win.php?playfab_id={id}&avl_coins=1900&total_earning=1000&two_player_wins=1&four_player_wins=&win_amount=1000", 1, 1170 },
        // a balance out of nowhere
        { "update-user-coins.php?playfab_id={id}&avl_coins=5000", 1, 900 },
    });

    /// <summary>
    /// Turns each case into two, one per store, so the four rows above become eight. The cells come
    /// back as objects, and each cast must name the exact column type: unboxing an int as a long
    /// would throw.
    /// </summary>
    private static TheoryData<string, int, long, bool> WithBothStores(TheoryData<string, int, long> cases)
    {
        var all = new TheoryData<string, int, long, bool>();
        foreach (var row in cases)
        {
            all.Add((string)row[0], (int)row[1], (long)row[2], false);
            all.Add((string)row[0], (int)row[1], (long)row[2], true);
        }
        return all;
    }

    [SkippableTheory]
    [MemberData(nameof(Reports))]
    public async Task Match_reports_are_explained_only_by_a_charged_match_and_its_prize(string request, int discrepancies, long ledger, bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);
        // The stake has to be charged before the result is sent. It takes the ledger from 1000 to
        // 900 and gives the prize a match to belong to.
        Assert.Equal("Success", await server.GetTextAsync($"update-games-played.php?playfab_id={wallet.PlayerId}&avl_coins=900&game_played=1&bet_amount=100"));

        Assert.Equal("Success", await server.GetTextAsync(request.Replace("{id}", wallet.PlayerId, StringComparison.Ordinal)));

        var kept = await op.DiscrepanciesAsync(wallet.PlayerId);
        Assert.Equal(discrepancies, kept.Count);
        Assert.Equal(ledger, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        if (discrepancies > 0) Assert.Contains("avl_coins=", kept[0].Request, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_prize_without_a_charged_match_is_kept_once_however_often_the_same_balance_is_reported()
    {
        await using var server = await TestServer.StartAsync();
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        // No update-games-played.php call is made here, so there is no stake behind the prize of
        // 180 and the ledger stays at 100.
        var wallet = await GameWallet.WithCoinsAsync(server, 100);
        var win = $"update-games-win.php?playfab_id={wallet.PlayerId}&avl_coins=280&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180";
        Assert.Equal("Success", await server.GetTextAsync(win));
        // The game now believes in its 280 coins, so both reports below repeat the balance the win
        // request already gave.
        wallet.Coins = 280;
        await wallet.ReportAsync();
        await wallet.ReportAsync();

        var kept = Assert.Single(await op.DiscrepanciesAsync(wallet.PlayerId));
        // Times is 3 for the win request and the two reports after it. They share one record,
        // which still names the win script.
        Assert.Equal((280L, 100L, 3L, "update-games-win.php"), (kept.Reported, kept.Ledger, kept.Times, kept.Script));
    }
}
