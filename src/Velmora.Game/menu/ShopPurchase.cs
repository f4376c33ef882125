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
    public static string FormatPrice(int price) => Wallet.UpdateCoinsFrameValue.Grouped(price);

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
            body => log.LogInformation("Item purchase reported: {Body}", HtmlText.ForLog(body)),
            error => log.LogWarning("Item purchase report failed: {Error}", error));
        return true;
    }
}

/// <summary>What every shop item shows on its first line: its name, its price and the buy button.</summary>
public sealed record ShopItemFrame(Engine.ImageNode Root, Engine.TextNode Name, Engine.TextNode Price, Engine.ButtonNode BuyButton)
{
    public static ShopItemFrame Build(Engine.Node list, string name, float width, float height)
    {
        var root = list.Add(new Engine.ImageNode(name, "panel") { Size = new System.Numerics.Vector2(width, height), Color = new Engine.Color(255, 255, 255, 26) });
        var title = Session.SignInLook.Text(root, "Name", "", 130, 26, 230, 30, 21, Engine.Color.White, bold: true, align: Engine.TextAlign.Left);
        var price = Session.SignInLook.Text(root, "Price", "", width - 170, 26, 110, 30, 20, Session.SignInLook.Gold, bold: true, align: Engine.TextAlign.Right);
        var buy = Session.SignInLook.Button(root, "BuyButton", "Buy", width - 56, 26, 96, 40, Session.SignInLook.Green, 18);
        return new ShopItemFrame(root, title, price, buy);
    }

    public void ShowPrice(int price) => Price.Text = ShopPurchase.FormatPrice(price) + " BDT";
}
