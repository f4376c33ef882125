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
    public async Task Claims_the_game_names_as_lost_are_offered_again_once_each_however_many(bool postgres)
    {
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        var log = new CollectingLogger();
        await using var server = await TestServer.StartAsync(postgres: postgres, logTo: log);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 300);
        // 25 credits and a debit whose answers are all lost on the way.
        for (var i = 1; i <= 25; i++)
        {
            await op.CreditAsync(wallet.PlayerId, 10 * i, null);
            Assert.Equal(10 * i, await wallet.ClaimAsync("get-user-purchased-coins-value.php"));
        }
        await op.DebitAsync(wallet.PlayerId, 120, null);
        Assert.Equal(120, await wallet.ClaimAsync("get-user-deduct-coins-value.php"));

        // The next report names them; each comes again, once.
        await wallet.ReportAsync();
        for (var round = 0; round < 30; round++) await wallet.PollAsync();
        await wallet.ReportAsync();
        var expected = 300L + 10 * (25 * 26 / 2) - 120;
        Assert.Equal(expected, wallet.Coins);
        var claims = await op.ClaimsAsync(wallet.PlayerId);
        Assert.Equal(26, claims.Count(c => c.LostAt is not null));
        Assert.Equal(26, claims.Count(c => c.ReofferOf is not null && c.SettledAt is not null));
        Assert.Equal(expected, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
        Assert.Contains(log.Lines, l => l.Contains("never reached player " + wallet.PlayerId, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_credit_named_lost_by_a_game_whose_balance_shows_it_is_not_paid_again()
    {
        await using var server = await TestServer.StartAsync();
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 100);
        await op.CreditAsync(wallet.PlayerId, 150, null);
        // The game applies the credit and still says its answer never came.
        wallet.Coins += await wallet.ClaimAsync("get-user-purchased-coins-value.php");
        await wallet.ReportAsync();
        for (var round = 0; round < 3; round++) await wallet.PollAsync();

        Assert.Equal(250, wallet.Coins);
        Assert.Equal(250, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.DoesNotContain(await op.ClaimsAsync(wallet.PlayerId), c => c.LostAt is not null);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_credit_lost_while_the_referee_moves_stakes_and_prizes_is_offered_again(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);
        var other = (await GameWallet.WithCoinsAsync(server, 1000)).PlayerId;
        await op.CreditAsync(wallet.PlayerId, 129, null);
        Assert.Equal(129, await wallet.ClaimAsync("get-user-purchased-coins-value.php")); // its answer never reaches the game

        // A match won: the game applies the stake and the prize and reports each (the prize before the referee's
        // result is written); no balance report agrees meanwhile, as the ledger holds the lost credit.
        var won = await BookedMatch.StartAsync(server, 100, wallet.PlayerId, other);
        Assert.Equal("Success", await server.GetTextAsync($"update-games-played.php?playfab_id={wallet.PlayerId}&avl_coins=900&game_played=1&bet_amount=100"));
        Assert.Equal("Success", await server.GetTextAsync(
            $"update-games-win.php?playfab_id={wallet.PlayerId}&avl_coins=1080&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180"));
        won.Judge.Place(0);
        await won.EndAsync();
        // The next match's stake is charged, and the game's balance report that names the lost credit crosses it.
        await BookedMatch.StartAsync(server, 20, wallet.PlayerId, other);
        wallet.Coins = 1080;
        await wallet.ReportAsync();
        wallet.Coins -= 20;
        await wallet.PollAsync();

        Assert.Equal(1189, wallet.Coins);
        Assert.Equal(1189, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Single(await op.ClaimsAsync(wallet.PlayerId), c => c.LostAt is not null);
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
    }

    [Fact]
    public async Task The_masters_stake_report_that_comes_before_the_referees_charge_is_no_discrepancy()
    {
        await using var server = await TestServer.StartAsync();
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);
        Assert.Equal("Success", await server.GetTextAsync($"update-games-played.php?playfab_id={wallet.PlayerId}&avl_coins=900&game_played=1&bet_amount=100"));
        await BookedMatch.StartAsync(server, 100, wallet.PlayerId, (await GameWallet.WithCoinsAsync(server, 1000)).PlayerId);
        await wallet.ChangeAsync(-100);

        Assert.Equal(900, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
    }

    [Fact]
    public async Task The_masters_early_stake_report_of_a_match_after_one_called_off_is_not_taken_for_the_stake_that_was_given_back()
    {
        await using var server = await TestServer.StartAsync();
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);
        var broke = await GameWallet.WithCoinsAsync(server, 0);
        // The master takes its stake as it opens each match, before the referee charges it; the first is called off
        // (its stake comes back through the poll, not yet polled), and the next is opened at once.
        Assert.Equal("Success", await server.GetTextAsync($"update-games-played.php?playfab_id={wallet.PlayerId}&avl_coins=900&game_played=1&bet_amount=100"));
        await BookedMatch.StartAsync(server, 100, wallet.PlayerId, broke.PlayerId);
        Assert.Equal("Success", await server.GetTextAsync($"update-games-played.php?playfab_id={wallet.PlayerId}&avl_coins=800&game_played=2&bet_amount=100"));
        await BookedMatch.StartAsync(server, 100, wallet.PlayerId, (await GameWallet.WithCoinsAsync(server, 1000)).PlayerId);

        Assert.Equal(800, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
    }

    [Fact]
    public async Task A_shortfall_is_never_read_as_a_lost_claim_of_the_same_amount()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 500);
        await op.CreditAsync(wallet.PlayerId, 140, null);
        await wallet.PollAsync();
        // The game's balance lacks 140 for a reason of its own (a stake it never reported), not the credit it applied.
        wallet.Coins -= 140;
        clock.Advance(CoinLedger.ClaimAnswerDeadline);
        await wallet.ReportAsync();
        await wallet.PollAsync();

        Assert.Equal(500, wallet.Coins);
        Assert.DoesNotContain(await op.ClaimsAsync(wallet.PlayerId), c => c.LostAt is not null);
        Assert.Single(await op.DiscrepanciesAsync(wallet.PlayerId));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_report_sent_again_under_its_key_is_applied_once_and_answered_alike(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);
        await BookedMatch.StartAsync(server, 100, wallet.PlayerId, (await GameWallet.WithCoinsAsync(server, 1000)).PlayerId); // the referee charges the stake
        var stake = $"update-games-played.php?playfab_id={wallet.PlayerId}&avl_coins=900&game_played=1&bet_amount=100&report_key=stake-1";
        var withdrawal = $"payment-request.php?player_id={wallet.PlayerId}&amount=300&full_name=Rahim&total_coins=900&paypal_id=1&payment_method=paytm&report_key=payout-1";
        var tooMuch = $"payment-request.php?player_id={wallet.PlayerId}&amount=5000&full_name=Rahim&total_coins=5600&paypal_id=1&payment_method=paytm&report_key=payout-2";
        foreach (var _ in Enumerable.Range(0, 3))
        {
            Assert.Equal("Success", await server.GetTextAsync(stake));
            Assert.Equal("True", await server.GetTextAsync(withdrawal));
            Assert.StartsWith("Refused: ", await server.GetTextAsync(tooMuch));
        }
        Assert.Equal(600, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Single(await op.PaymentRequestsAsync(null, Velmora.Server.Backend.PaymentKind.Withdraw));
    }

    public static TheoryData<string, bool, int, int, long, bool> Reports => WithBothStores(new TheoryData<string, bool, int, int, long>
    {
        // a two-seat match for 100 (10 % commission: first place pays 180); the player's balance is 900 after the stake
        { "update-games-win.php?playfab_id={id}&avl_coins=1080&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180", true, 0, 0, 1080 },
        { "update-games-second.php?playfab_id={id}&avl_coins=900&total_earning=0&win_amount=0", false, 0, 0, 900 },
        // a first place the referee did not see, and a larger amount than it paid: kept, and no coin moves
        { "update-games-win.php?playfab_id={id}&avl_coins=1080&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180", false, 1, 1, 900 },
        // (the prize just paid may still be on its way to the game, so its balance is not held against the ledger yet)
        { "update-games-win.php?playfab_id={id}&avl_coins=1900&total_earning=1000&two_player_wins=1&four_player_wins=&win_amount=1000", true, 1, 0, 1080 },
        { "store-game-result.php?playfab_id={id}&amount=180&status=1", false, 1, 0, 900 },
        // a balance out of nowhere
        { "update-user-coins.php?playfab_id={id}&avl_coins=5000", false, 0, 1, 900 },
    });

    private static TheoryData<string, bool, int, int, long, bool> WithBothStores(TheoryData<string, bool, int, int, long> cases)
    {
        var all = new TheoryData<string, bool, int, int, long, bool>();
        foreach (var row in cases)
        {
            all.Add((string)row[0], (bool)row[1], (int)row[2], (int)row[3], (long)row[4], false);
            all.Add((string)row[0], (bool)row[1], (int)row[2], (int)row[3], (long)row[4], true);
        }
        return all;
    }

    [SkippableTheory]
    [MemberData(nameof(Reports))]
    public async Task Only_the_refereed_result_moves_coins_and_a_report_that_claims_more_is_kept(string request, bool playerWins,
        int reportDiscrepancies, int balanceDiscrepancies, long ledger, bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);
        var other = await GameWallet.WithCoinsAsync(server, 1000);
        var match = await BookedMatch.StartAsync(server, 100, wallet.PlayerId, other.PlayerId);
        Assert.Equal("Success", await server.GetTextAsync($"update-games-played.php?playfab_id={wallet.PlayerId}&avl_coins=900&game_played=1&bet_amount=100"));
        match.Judge.Place(playerWins ? 0 : 1);
        await match.EndAsync();

        var answer = await server.GetTextAsync(request.Replace("{id}", wallet.PlayerId, StringComparison.Ordinal));
        Assert.True(answer is "Success" or "200", answer);

        Assert.Equal(reportDiscrepancies, (await op.ReportDiscrepanciesAsync(wallet.PlayerId)).Count);
        var kept = await op.DiscrepanciesAsync(wallet.PlayerId);
        Assert.Equal(balanceDiscrepancies, kept.Count);
        Assert.Equal(ledger, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        if (balanceDiscrepancies > 0) Assert.Contains("avl_coins=", kept[0].Request, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_win_report_without_a_refereed_match_pays_nothing_and_is_kept()
    {
        await using var server = await TestServer.StartAsync();
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 100);
        var win = $"update-games-win.php?playfab_id={wallet.PlayerId}&avl_coins=280&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180";
        Assert.Equal("Success", await server.GetTextAsync(win));
        wallet.Coins = 280;
        await wallet.ReportAsync();
        await wallet.ReportAsync();

        var report = Assert.Single(await op.ReportDiscrepanciesAsync(wallet.PlayerId));
        Assert.Equal(("update-games-win.php", "place 1, 180 BDT", "no match refereed for this player"), (report.Script, report.Claim, report.Referee));
        var kept = Assert.Single(await op.DiscrepanciesAsync(wallet.PlayerId));
        Assert.Equal((280L, 100L, 3L, "update-games-win.php"), (kept.Reported, kept.Ledger, kept.Times, kept.Script));
    }
}
