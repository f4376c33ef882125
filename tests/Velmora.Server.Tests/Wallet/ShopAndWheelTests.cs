using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>Coins spent in the shops and won on the wheel are explained to the ledger when the server accepts them.</summary>
public sealed class ShopAndWheelTests
{
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Purchases_are_counted_at_their_shop_price_once_per_item(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var wallet = await GameWallet.WithCoinsAsync(server, 100);
        // The total is the balance after the purchase, so accepted purchases have to count down
        // from 100: first 90, then 70.
        string Buy(string item, int price, int total) => $"item-purchase.php?player_id={wallet.PlayerId}&item={item}&price={price}&total_coins={total}";

        // The elements are awaited one after another from top to bottom, so each purchase meets
        // the ledger left by the one before.
        var answers = new[]
        {
            await server.GetTextAsync(Buy("chat:2", 10, 90)),
            await server.GetTextAsync(Buy("chat:2", 10, 90)),   // the same purchase reported again
            await server.GetTextAsync(Buy("emoji:4", 20, 70)),
            await server.GetTextAsync(Buy("emoji:0", 5, 65)),
            await server.GetTextAsync(Buy("emoji:5", 20, 50)),
            await server.GetTextAsync(Buy("hat:1", 20, 50)),
        };

        // The repeated chat:2 is answered "True" as well, but is not charged again: 100 - 10 - 20
        // = 70. emoji:0 is refused for its claimed price of 5, the last two because the items do
        // not exist.
        Assert.Equal(["True", "True", "True", "Refused: the price of this item is 20 coins", "Refused: there is no such item in the shop",
            "Refused: there is no such item in the shop"], answers);
        Assert.Equal(70, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task The_server_draws_each_spin_one_free_spin_per_interval_a_paid_one_costs_its_price_and_the_drawn_reward_is_paid_once(bool postgres)
    {
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(postgres: postgres, time: clock);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        await op.SetSettingAsync(ServerSettings.WheelFreeIntervalSeconds, "3600");
        var wallet = await GameWallet.WithCoinsAsync(server, 400);
        var rewards = new[] { 10, 20, 5, 50, 15, 100, 30, 200 };
        async Task<WheelSpins.Drawn> StartAsync(string spin)
        {
            var answer = await server.GetTextAsync($"wheel-spin.php?player_id={wallet.PlayerId}&spin={spin}");
            var drawn = JsonSerializer.Deserialize<WheelSpins.Drawn>(answer);
            Assert.True(drawn is not null, answer);
            Assert.Equal(rewards[drawn.Sector], drawn.Coins);
            return drawn;
        }
        string Reward(WheelSpins.Drawn drawn, int amount, string spin, long total) =>
            $"wheel-reward.php?player_id={wallet.PlayerId}&spin_id={drawn.SpinId}&amount={amount}&spin={spin}&total_coins={total}";

        // A free spin reported as more than it drew (the top prize, or above it when the top prize was drawn) pays
        // what the server drew.
        var free = await StartAsync("free");
        var claimed = free.Coins == 200 ? 300 : 200;
        Assert.Equal("True", await server.GetTextAsync(Reward(free, claimed, "free", 400 + claimed)));
        Assert.Equal("True", await server.GetTextAsync(Reward(free, claimed, "free", 400 + claimed)));   // the same report again
        var expected = 400L + free.Coins;
        Assert.Equal(expected, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Equal("Refused: the next free spin is due in 01:00:00", await server.GetTextAsync($"wheel-spin.php?player_id={wallet.PlayerId}&spin=free"));

        var paid = await StartAsync("paid");
        expected += paid.Coins - 300;
        Assert.Equal("True", await server.GetTextAsync(Reward(paid, paid.Coins, "paid", expected)));
        if (expected < 300)
            Assert.Equal("Refused: a paid spin costs 300 coins", await server.GetTextAsync($"wheel-spin.php?player_id={wallet.PlayerId}&spin=paid"));
        Assert.Equal("Refused: there is no such spin; start a spin first",
            await server.GetTextAsync($"wheel-reward.php?player_id={wallet.PlayerId}&spin_id=999999&amount=10&spin=free&total_coins=1"));
        clock.Advance(TimeSpan.FromHours(1));
        var again = await StartAsync("free");
        expected += again.Coins;
        Assert.Equal("True", await server.GetTextAsync(Reward(again, again.Coins, "free", expected)));

        Assert.Equal(expected, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        // Only the report that claimed more than was drawn disagrees with the ledger.
        Assert.Single(await op.DiscrepanciesAsync(wallet.PlayerId));
    }

    [Fact]
    public void The_draw_picks_by_weight_and_never_draws_the_whole_sum()
    {
        // Weights 100, 100, 100: draws 1 to 299, the third sector from 201; weights 1 and 1: always the first.
        int[] even = [100, 100, 100];
        Assert.Equal([0, 0, 1, 1, 2, 2], new[] { 1, 100, 101, 200, 201, 299 }.Select(r => WheelDraw.SectorFor(even, r)));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(0, WheelDraw.Pick([1, 1])));
        var counts = new int[8];
        int[] weights = [100, 80, 100, 40, 90, 20, 60, 5];
        for (var i = 0; i < 49_400; i++) counts[WheelDraw.Pick(weights)]++;
        // About 100 draws a weight point; the top prize's 5 points less the one never drawn.
        Assert.InRange(counts[7], 200, 620);
        Assert.InRange(counts[0], 8_500, 11_500);
    }
}
