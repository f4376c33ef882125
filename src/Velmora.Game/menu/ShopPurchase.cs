using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

/// <summary>
/// Paying for a shop item with coins: the balance must cover the price; the price is taken, the item recorded as
/// owned, and our server is told what the coins went on.
/// </summary>
public sealed class ShopPurchase(GameManager manager, MessageDialog notEnoughCoins, IBackendClient? backend, ILogger log)
{
    public const string ChatKind = "chat";
    public const string EmojiKind = "emoji";
    public const string OwnedText = "Owned";

    /// <summary>An owned item's buy button: greyed out and saying so.</summary>
    public static void ShowOwned(Engine.ButtonNode buy)
    {
        buy.Interactable = false;
        buy.Color = new Engine.Color(90, 98, 130);
        if (buy.Find<Engine.TextNode>("Label") is { } label) label.Text = OwnedText;
    }

    /// <summary>A price as the shop shows it: thousands apart by a space ("1 500"), small prices plain ("10").</summary>
    public static string FormatPrice(int price) => price.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>False, with the not-enough-coins dialog, when the balance is short; nothing changes then.</summary>
    public bool TryBuy(string kind, int index, int price, Action recordOwned)
    {
        if (manager.playfabManager is not { } session)
        {
            log.LogWarning("Nothing bought: nobody is signed in");
            return false;
        }
        var coins = manager.myPlayerData.GetCoins();
        if (coins < price)
        {
            notEnoughCoins.Show("This pack costs " + FormatPrice(price) + " BDT. Your balance is " + Wallet.UpdateCoinsFrameValue.Format(coins) + ".");
            return false;
        }
        session.addCoinsRequest(-price);
        recordOwned();
        var left = manager.myPlayerData.GetCoins();
        log.LogInformation("Bought {Kind} pack {Index} for {Price}; {Left} left", kind, index, price, left);
        backend?.Get(new BackendRequests(manager.staticStrings.baseURL).ItemPurchase(session.PlayFabId,
                kind + ":" + index.ToString(CultureInfo.InvariantCulture), price, left),
            body => log.LogInformation("Item purchase reported: {Body}", body),
            error => log.LogWarning("Item purchase report failed: {Error}", error));
        return true;
    }
}
