using System.Data.Common;
using System.Globalization;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// Coins the game spends in its shops, reported after the game applied them, so that the ledger explains them: a
/// known item at its price. Answers null (accepted, "True") or the reason for refusing; a refusal changes nothing.
/// </summary>
public sealed class ShopAndWheel(Database database, TimeProvider time, CoinLedger ledger, ILogger<ShopAndWheel> log)
{
    public const string ItemPurchase = "item-purchase.php";

    /// <summary>The phrase packs' and the emoji packs' prices, in shop order.</summary>
    public static readonly IReadOnlyList<int> ChatPrices = [10, 10, 10, 10, 10, 10];
    public static readonly IReadOnlyList<int> EmojiPrices = [20, 20, 20, 20, 20];

    /// <summary>"chat:INDEX" or "emoji:INDEX" at its shop price; the same item reported again is not counted twice.</summary>
    public async Task<string?> PurchaseAsync(string playerId, string item, int price, int totalCoins, string rawRequest, CancellationToken cancellationToken)
    {
        if (ShopPrice(item) is not { } listed) return "there is no such item in the shop";
        if (price != listed) return $"the price of this item is {CoinText.Format(listed)} coins";
        var now = time.Now();
        var refusal = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var owned = await connection.QuerySingleOrDefaultAsync<long?>(
                "SELECT price FROM item_purchases WHERE player_id = @playerId AND item = @item", new { playerId, item }, transaction);
            if (owned is not null) return null;
            if (await CoinLedger.BalanceAsync(connection, transaction, playerId) < price) return "the balance is smaller than the price";
            await connection.ExecuteAsync("INSERT INTO item_purchases (player_id, item, price, bought_at) VALUES (@playerId, @item, @price, @now)",
                new { playerId, item, price = (long)price, now }, transaction);
            await ledger.CountAsync(connection, transaction, playerId, -price, totalCoins, ItemPurchase, rawRequest, now);
            return (string?)null;
        }, cancellationToken);
        log.LogInformation("Purchase of {Item} for {Price} by player {PlayerId}: {Outcome}", item, price, playerId, refusal ?? "accepted");
        return refusal;
    }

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
}
