/*
 * Sends purchases and wheel spins as the game would, each with the balance the game claims
 * afterwards, and compares the server's answers with the ledger. Accepted requests move the ledger
 * by the item's price or by the spin's cost and prize; refused ones leave it as it was. The
 * requests of each test build on one another, so their order and their totals belong together.
 */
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
    public async Task One_free_spin_per_interval_a_paid_spin_costs_its_price_and_only_wheel_values_count(bool postgres)
    {
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        // With the clock standing still, the time left in the refusal below is exactly the full
        // interval of 3600 seconds, 01:00:00.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(postgres: postgres, time: clock);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        await op.SetSettingAsync(ServerSettings.WheelFreeIntervalSeconds, "3600");
        var wallet = await GameWallet.WithCoinsAsync(server, 400);
        string Spin(int amount, string spin, int total) => $"wheel-reward.php?player_id={wallet.PlayerId}&amount={amount}&spin={spin}&total_coins={total}";

        Assert.Equal("True", await server.GetTextAsync(Spin(100, "free", 500)));
        Assert.Equal("Refused: the next free spin is due in 01:00:00", await server.GetTextAsync(Spin(100, "free", 600)));
        // The total is correct arithmetic, 500 - 300 + 7 = 207, so the prize value alone is the
        // reason for the refusal.
        Assert.Equal("Refused: 7 is not a value on the wheel", await server.GetTextAsync(Spin(7, "paid", 207)));
        Assert.Equal("True", await server.GetTextAsync(Spin(50, "paid", 250)));          // 500 - 300 + 50
        // The ledger holds 250 at this point, less than the 300 a paid spin costs.
        Assert.Equal("Refused: a paid spin costs 300 coins", await server.GetTextAsync(Spin(200, "paid", 350)));
        // Exactly one interval later the next free spin is already allowed. It takes the ledger
        // from 250 to 450.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal("True", await server.GetTextAsync(Spin(200, "free", 450)));

        Assert.Equal(450, (await op.PlayerBalancesAsync()).Single(p => p.Id == wallet.PlayerId).LedgerCoins);
        Assert.Empty(await op.DiscrepanciesAsync(wallet.PlayerId));
    }
}
