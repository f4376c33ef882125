using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Backend;
using Velmora.Server.FairPlay;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.FairPlay;

/// <summary>The limits a player sets and the break they take, through the real server's scripts, on a clock the test moves.</summary>
public sealed class LimitsAndBreakTests
{
    /// <summary>A match against a bot that the referee starts, charging the player's seat unless the safeguards refuse it; the stake charged.</summary>
    private static async Task<long> PlayAsync(TestServer server, string id, int stake)
    {
        var match = await BookedMatch.StartAsync(server, stake, id, "_BOT0");
        await using var connection = await server.Server.Services.GetRequiredService<Velmora.Server.Data.Database>().OpenAsync();
        return await Dapper.SqlMapper.ExecuteScalarAsync<long>(connection, "SELECT COALESCE(SUM(stake), 0) FROM match_stakes WHERE match_id = @id",
            new { id = match.Referee.Setup.MatchId });
    }

    private static async Task<string> LimitAsync(TestServer server, string id, string kind, int amount) =>
        await server.GetTextAsync($"set-play-limit.php?playfab_id={id}&kind={kind}&amount={amount}");

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_deposit_limit_refuses_the_page_past_it_holds_an_operator_credit_and_loosens_only_after_24_hours(bool postgres)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await Stores.StartAsync(postgres, time: clock);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var id = (await server.NewGuestAsync()).AccountId;

        Assert.Equal("True", await LimitAsync(server, id, LimitKinds.DepositDay, 500));
        var first = await server.OpenPageAsync($"uddokta/pay.php?amount=300&phone={id}", id);
        Assert.True(first.IsSuccessStatusCode);
        Assert.Equal("Refused: This deposit of 300 BDT would pass your daily deposit limit of 500 BDT (200 BDT left).",
            await server.GetTextAsync($"check-deposit.php?playfab_id={id}&amount=300"));
        var refused = await server.OpenPageAsync($"uddokta/pay.php?amount=300&phone={id}", id);
        Assert.Equal(403, (int)refused.StatusCode);
        Assert.Contains("200 BDT left", await refused.Content.ReadAsStringAsync());
        Assert.Equal("True", await server.GetTextAsync($"check-deposit.php?playfab_id={id}&amount=200"));

        // The operator's credit counts too: past the limit it waits as a deposit request for a decision.
        var held = await op.CreditAsync(id, 250, "Cash at the shop", "shop-1");
        Assert.NotNull(held.HeldReason);
        Assert.Equal(held.Id, (await op.CreditAsync(id, 250, "Cash at the shop", "shop-1")).Id);
        Assert.Equal("0", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));
        await op.ConfirmDepositAsync(held.Id);
        Assert.Equal("250", await server.PollUntilAmountAsync($"get-user-purchased-coins-value.php?playfab_id={id}"));

        // Raising the limit waits a day; lowering it holds at once.
        Assert.StartsWith("Later: ", await LimitAsync(server, id, LimitKinds.DepositDay, 5000));
        clock.Advance(TimeSpan.FromHours(23));
        Assert.StartsWith("Refused: ", await server.GetTextAsync($"check-deposit.php?playfab_id={id}&amount=2000"));
        clock.Advance(TimeSpan.FromHours(1.5));
        Assert.Equal("True", await server.GetTextAsync($"check-deposit.php?playfab_id={id}&amount=2000"));
        Assert.Equal("True", await LimitAsync(server, id, LimitKinds.DepositWeek, 600));
        Assert.StartsWith("Refused: This deposit of 100 BDT would pass your weekly deposit limit of 600 BDT",
            await server.GetTextAsync($"check-deposit.php?playfab_id={id}&amount=100"));
        // Removing a limit is loosening it too.
        Assert.StartsWith("Later: ", await LimitAsync(server, id, LimitKinds.DepositWeek, 0));
        Assert.StartsWith("Refused: ", await server.GetTextAsync($"check-deposit.php?playfab_id={id}&amount=100"));

        using var overview = JsonDocument.Parse(await server.GetTextAsync($"play-safeguards.php?playfab_id={id}"));
        var week = overview.RootElement.GetProperty("limits").EnumerateArray().Single(l => l.GetProperty("kind").GetString() == LimitKinds.DepositWeek);
        Assert.Equal((600, 0), (week.GetProperty("amount").GetInt64(), week.GetProperty("next_amount").GetInt64()));
        Assert.True(week.GetProperty("next_from").GetInt64() > clock.GetUtcNow().ToUnixTimeMilliseconds());
        Assert.Equal(550, overview.RootElement.GetProperty("deposited_week").GetInt64());
    }

    [Fact]
    public async Task A_stake_limit_refuses_the_match_that_would_pass_it_and_counts_a_rolling_day()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);
        var id = wallet.PlayerId;
        Assert.Equal("True", await LimitAsync(server, id, LimitKinds.StakeDay, 100));
        Assert.Equal("True", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=50"));
        Assert.Equal(50, await PlayAsync(server, id, 50));
        Assert.Equal(50, await PlayAsync(server, id, 50));
        Assert.Equal("Refused: This stake of 20 BDT would pass your daily stake limit of 100 BDT (0 BDT left).",
            await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=20"));
        // A game that skipped the question is not charged by the referee (and so is paid nothing).
        Assert.Equal(0, await PlayAsync(server, id, 20));
        clock.Advance(TimeSpan.FromHours(24.1));
        Assert.Equal("True", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=20"));
        Assert.Equal("True", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=0")); // practice has no stake
    }

    [Fact]
    public async Task A_break_pauses_staked_play_and_deposits_on_every_device_and_only_the_operator_ends_it_early()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 1000);
        var id = wallet.PlayerId;

        Assert.StartsWith("True: ", await server.GetTextAsync($"take-break.php?playfab_id={id}&period=7d"));
        Assert.StartsWith("Refused: You are taking a break, so staked play is paused until ", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));
        Assert.StartsWith("Refused: You are taking a break, so deposits are paused", await server.GetTextAsync($"check-deposit.php?playfab_id={id}&amount=100"));
        Assert.Equal(403, (int)(await server.OpenPageAsync($"uddokta/pay.php?amount=300&phone={id}", id)).StatusCode);
        Assert.NotNull((await op.CreditAsync(id, 100, null)).HeldReason);
        // Withdrawals stay open.
        Assert.Equal("True", await wallet.WithdrawAsync(200));

        // A shorter break does not shorten it; the game has no way to end it.
        Assert.StartsWith("True: ", await server.GetTextAsync($"take-break.php?playfab_id={id}&period=24h"));
        clock.Advance(TimeSpan.FromDays(2));
        Assert.StartsWith("Refused: ", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));
        Assert.StartsWith("Bad request: ", await server.GetTextAsync($"take-break.php?playfab_id={id}&period=0"));
        clock.Advance(TimeSpan.FromDays(5.1));
        Assert.Equal("True", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));

        Assert.StartsWith("True: ", await server.GetTextAsync($"take-break.php?playfab_id={id}&period=operator"));
        clock.Advance(TimeSpan.FromDays(20)); // past the end of a 24-hour or 7-day break
        Assert.Equal("Refused: You are taking a break, so staked play is paused until you ask the operator to end it.",
            await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));
        await server.Server.Services.GetRequiredService<PlayerSafeguards>().LiftBreakAsync(id, default);
        Assert.Equal("True", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));
    }

    [Fact]
    public async Task Staked_play_waits_for_the_age_confirmation_and_is_off_in_the_operators_regions()
    {
        await using var server = await TestServer.StartAsync();
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var id = (await server.NewGuestAsync(confirmAge: false)).AccountId;
        await op.CreditAsync(id, 500, null); // a player's first coins reach the ledger before the age is asked
        Assert.Equal("Refused: Please confirm that you are 18 or older where you live before playing for a stake.",
            await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));
        Assert.Equal(0, await PlayAsync(server, id, 10));
        Assert.Equal("True", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=0"));

        await op.SetSettingAsync(ServerSettings.MinimumAge, "21");
        Assert.Contains("21 or older", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));
        Assert.StartsWith("Bad request: ", await server.GetTextAsync($"confirm-age.php?playfab_id={id}&region=Bangladesh"));
        Assert.Equal("True", await server.GetTextAsync($"confirm-age.php?playfab_id={id}&region=de"));
        Assert.Equal("True", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));

        await Assert.ThrowsAsync<BackendRequestException>(() => op.SetSettingAsync(ServerSettings.StakedPlayOffRegions, "Germany"));
        await op.SetSettingAsync(ServerSettings.StakedPlayOffRegions, "DE, US");
        Assert.Equal("Refused: Staked play is not offered in your region (DE).", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));
    }

    [Fact]
    public async Task The_scripts_answer_only_the_player_s_own_session()
    {
        await using var server = await TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        var other = (await server.NewGuestAsync()).AccountId;
        foreach (var script in new[] { $"take-break.php?playfab_id={id}&period=24h", $"set-play-limit.php?playfab_id={id}&kind=stake_day&amount=5", $"play-safeguards.php?playfab_id={id}" })
        {
            using var response = await server.GetWithTicketAsync(script, server.TicketOf(other));
            Assert.Equal(401, (int)response.StatusCode);
        }
        Assert.StartsWith("Bad request: ", await server.GetTextAsync($"set-play-limit.php?playfab_id={id}&kind=bets&amount=5"));
        Assert.StartsWith("Bad request: ", await server.GetTextAsync($"set-play-limit.php?playfab_id={id}&kind=stake_day&amount=-5"));
    }
}
