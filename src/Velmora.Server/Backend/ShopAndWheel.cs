/*
 * Checks purchases and wheel rewards that the game reports and books the accepted ones.
 * PurchaseAsync and WheelRewardAsync follow the same path in one transaction: lock the player,
 * test the claim against the price list or the wheel settings, record it in item_purchases or
 * wheel_spins, and pass the change to CountAsync. CountAsync moves the ledger, stores the balance
 * the game reported and has the two compared. The refusals come before the first write, so
 * returning a reason leaves nothing to undo.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// Coins the game spends in its shops and wins on the fortune wheel, reported after the game applied them, so that
/// the ledger explains them: a known item at its price, a wheel value the wheel has, at most one free spin per
/// interval. Each answers null (accepted, "True") or the reason for refusing; a refusal changes nothing.
/// </summary>
public sealed class ShopAndWheel(Database database, TimeProvider time, CoinLedger ledger, ILogger<ShopAndWheel> log)
{
    /// <summary>
    /// Passed to the ledger comparison as the source of the reported balance.
    /// </summary>
    public const string ItemPurchase = "item-purchase.php";
    public const string WheelReward = "wheel-reward.php";

    /// <summary>The phrase packs' and the emoji packs' prices, in shop order.</summary>
    public static readonly IReadOnlyList<int> ChatPrices = [10, 10, 10, 10, 10, 10];
    /// <summary>
    /// An item is identified by its position in the list, so inserting or reordering prices would
    /// change what an index already stored in item_purchases refers to.
    /// </summary>
    public static readonly IReadOnlyList<int> EmojiPrices = [20, 20, 20, 20, 20];

    /// <summary>"chat:INDEX" or "emoji:INDEX" at its shop price; the same item reported again is not counted twice.</summary>
    public async Task<string?> PurchaseAsync(string playerId, string item, int price, int totalCoins, string rawRequest, CancellationToken cancellationToken)
    {
        // An unknown item and a wrong price are turned away before the database is opened.
        if (ShopPrice(item) is not { } listed) return "there is no such item in the shop";
        if (price != listed) return $"the price of this item is {CoinText.Format(listed)} coins";
        var now = time.Now();
        var refusal = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var owned = await connection.QuerySingleOrDefaultAsync<long?>(
                "SELECT price FROM item_purchases WHERE player_id = @playerId AND item = @item", new { playerId, item }, transaction);
            // Already owned: answered as accepted, but nothing is charged, and the reported total
            // is neither stored nor compared.
            if (owned is not null) return null;
            // Uses the ledger's balance, not the total the game sent. A balance equal to the price
            // is enough.
            if (await CoinLedger.BalanceAsync(connection, transaction, playerId) < price) return "the balance is smaller than the price";
            await connection.ExecuteAsync("INSERT INTO item_purchases (player_id, item, price, bought_at) VALUES (@playerId, @item, @price, @now)",
                new { playerId, item, price = (long)price, now }, transaction);
            await CountAsync(connection, transaction, playerId, -price, totalCoins, ItemPurchase, rawRequest, now);
            return (string?)null;
        }, cancellationToken);
        log.LogInformation("Purchase of {Item} for {Price} by player {PlayerId}: {Outcome}", item, price, playerId, refusal ?? "accepted");
        return refusal;
    }

    /// <summary>A reward of the wheel, free (at most one per interval) or paid (the spin's price taken off).</summary>
    public async Task<string?> WheelRewardAsync(string playerId, int amount, string spin, int totalCoins, string rawRequest, CancellationToken cancellationToken)
    {
        // A malformed request throws, unlike the refusals below, which are returned as a reason.
        if (spin is not ("free" or "paid")) throw new BackendRequestException("spin is free or paid");
        var now = time.Now();
        var refusal = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var settings = await ReadWheelSettingsAsync(connection, transaction);
            if (!settings.Rewards.Contains(amount)) return $"{amount.ToString(CultureInfo.InvariantCulture)} is not a value on the wheel";
            var cost = 0L;
            if (spin == "free")
            {
                var last = await connection.QuerySingleOrDefaultAsync<long?>(
                    "SELECT MAX(spun_at) FROM wheel_spins WHERE player_id = @playerId AND spin = 'free'", new { playerId }, transaction);
                // With an interval of 86400 the next free spin is due 86,400,000 ms after the last
                // one, and is allowed at exactly that time. Without an earlier spin a time far in
                // the past stands in; halving long.MinValue leaves room so that the sum cannot
                // overflow.
                var due = (last ?? long.MinValue / 2) + settings.FreeIntervalSeconds * 1000;
                if (due > now) return "the next free spin is due in " + TimeSpan.FromMilliseconds(due - now).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
            }
            else
            {
                cost = settings.SpinCost;
                // The balance before the reward has to cover the cost, so a spin cannot be paid
                // for from its own winnings.
                if (await CoinLedger.BalanceAsync(connection, transaction, playerId) < cost) return $"a paid spin costs {CoinText.Format(cost)} coins";
            }
            // The row keeps cost and amount apart, and its time and spin kind are what the next
            // free spin is measured by.
            await connection.ExecuteAsync("INSERT INTO wheel_spins (player_id, spin, cost, amount, spun_at) VALUES (@playerId, @spin, @cost, @amount, @now)",
                new { playerId, spin, cost, amount = (long)amount, now }, transaction);
            // Cost and reward reach the ledger as one net change: a paid spin at 300 that lands on
            // 50 gives -250, a free one +50.
            await CountAsync(connection, transaction, playerId, amount - cost, totalCoins, WheelReward, rawRequest, now);
            return (string?)null;
        }, cancellationToken);
        log.LogInformation("Wheel reward of {Amount} ({Spin} spin) for player {PlayerId}: {Outcome}", amount, spin, playerId, refusal ?? "accepted");
        return refusal;
    }

    /// <summary>
    /// Gives the price for "emoji:2" (20) and null for anything not in the shop. "chat:6" is null
    /// because the six prices have the indexes 0 to 5, and "chat:-1" is null because
    /// NumberStyles.None takes no sign.
    /// </summary>
    internal static int? ShopPrice(string item)
    {
        var colon = item.IndexOf(':');
        if (colon < 0 || !int.TryParse(item.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return null;
        var prices = item[..colon] switch
        {
            "chat" => ChatPrices,
            "emoji" => EmojiPrices,
            _ => null,
        };
        return prices is not null && index < prices.Count ? prices[index] : null;
    }

    private async Task CountAsync(DbConnection connection, DbTransaction transaction, string playerId, long delta, int totalCoins,
        string script, string rawRequest, long now)
    {
        // The ledger moves first, since the comparison at the end must already see this purchase
        // or reward; otherwise each accepted report would differ by its own amount.
        await CoinLedger.AddAsync(connection, transaction, playerId, delta);
        await LedgerSql.SetCoinsAsync(connection, transaction, playerId, totalCoins, now);
        await ledger.CompareAsync(connection, transaction, playerId, totalCoins, script, rawRequest, now);
    }

    private sealed record WheelSettings(IReadOnlyList<int> Rewards, long FreeIntervalSeconds, long SpinCost);

    private static async Task<WheelSettings> ReadWheelSettingsAsync(DbConnection connection, DbTransaction transaction)
    {
        // Read inside the caller's transaction, on the same connection as the checks that depend
        // on them.
        var rows = await ServerSettings.ReadAsync(connection, transaction, ServerSettings.WheelRewards, ServerSettings.WheelFreeIntervalSeconds, ServerSettings.WheelSpinCost);
        var rewardsText = rows.GetValueOrDefault(ServerSettings.WheelRewards) ?? ServerSettings.Defaults[ServerSettings.WheelRewards];
        // A failed parse leaves the list empty, which would refuse every reward, so the default
        // wheel is parsed in its place.
        if (!StakeList.TryParse(rewardsText, out var rewards, out _)) StakeList.TryParse(ServerSettings.Defaults[ServerSettings.WheelRewards], out rewards, out _);
        return new WheelSettings(rewards, ServerSettings.ReadInt(rows, ServerSettings.WheelFreeIntervalSeconds), ServerSettings.ReadInt(rows, ServerSettings.WheelSpinCost));
    }
}
