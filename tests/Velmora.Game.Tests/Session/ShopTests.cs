/*
 * Drives the shop through its buttons on one signed-in device and checks price formatting, a
 * purchase that empties the balance, a refused purchase and the display of owned packs. Coins are
 * added first and the device is run for half a second, so that the balance is in place when the
 * shop opens. After a buy click the device runs again, and the outcome is read from the player
 * record, the screen and the addresses recorded by the fake backend.
 */
using Velmora.Engine;
using Velmora.Game.Menu;
using Velmora.Game.Session;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Session;

public class ShopTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Builds a device with its own lobby, account store and settings file and signs it in. The
    /// tests rely on it starting with no coins, so the amount they add is the whole balance.
    /// </summary>
    private MatchmakingDevice SignedIn()
    {
        var d = new MatchmakingDevice(new FakeLobby(), new Velmora.Game.Services.InMemoryAccountStore(new Velmora.Game.Services.PasswordHasher(iterations: 1000)), folder.File("s.json"), 3);
        d.SignIn([d]);
        return d;
    }

    /// <summary>
    /// Digits are grouped in threes from the right, so 1234567 becomes "1 234 567", while a number
    /// below 1000 gets no space.
    /// </summary>
    [Theory]
    [InlineData(10, "10")]
    [InlineData(1500, "1 500")]
    [InlineData(1234567, "1 234 567")]
    public void Prices_show_thousands_apart_by_a_space(int price, string shown) => Assert.Equal(shown, ShopPurchase.FormatPrice(price));

    [Fact]
    public void A_phrase_pack_bought_with_exactly_its_price_leaves_nothing_is_owned_and_explained_to_the_server()
    {
        var d = SignedIn();
        // Exactly the price of the pack bought below: the purchase must be allowed when the
        // balance equals the price, not only when it exceeds it.
        d.Session.addCoinsRequest(10);
        Devices.Run([d], 0.5);
        var root = d.Loop.Scenes.Active!.Root;
        root.Find<ButtonNode>("ShopButton")!.Click();
        var shop = root.Find("ShopScreen")!;
        Assert.True(shop.ActiveSelf);
        Assert.Equal("10 BDT", shop.Find<TextNode>("Balance")!.Text);
        var packs = shop.Find("Items")!.Descendants().Where(n => n.Name == "ChatPack").ToList();
        Assert.Equal(6, packs.Count);
        Assert.Equal("Gags", packs[3].Find<TextNode>("Name")!.Text);
        Assert.Equal("10 BDT", packs[3].Find<TextNode>("Price")!.Text);

        var buy = packs[3].Find<ButtonNode>("BuyButton")!;
        buy.Click();
        Devices.Run([d], 0.5);
        Assert.Equal(0, d.Manager.myPlayerData.GetCoins());
        // An owned pack is stored by its number in quotes after a semicolon; index 3 in the list
        // becomes 3 in the record.
        Assert.Equal(";'3'", d.Manager.myPlayerData.GetChats());
        Assert.False(buy.Interactable);
        Assert.Equal(ShopPurchase.OwnedText, buy.Find<TextNode>("Label")!.Text);
        Assert.Equal("0 BDT", shop.Find<TextNode>("Balance")!.Text);
        var report = Assert.Single(d.Backend.RequestsTo("item-purchase.php"));
        // The colon of "chat:3" is escaped as %3A, and total_coins is the balance after the
        // purchase, 10 - 10 = 0. Only the end of the address is compared, which leaves the host
        // out.
        Assert.EndsWith("item-purchase.php?player_id=" + d.Id + "&item=chat%3A3&price=10&total_coins=0", report);
        Assert.Contains(d.Backend.RequestsTo("update-user-coins.php"), u => u.EndsWith("&avl_coins=0", StringComparison.Ordinal));

        // Nothing left: the next pack is refused and changes nothing.
        var next = packs[0].Find<ButtonNode>("BuyButton")!;
        next.Click();
        Devices.Run([d], 0.5);
        Assert.True(shop.Find("ShopNotEnoughCoins")!.ActiveSelf);
        // A refused pack stays on sale, unlike a bought one, whose button is switched off.
        Assert.True(next.Interactable);
        Assert.Equal(";'3'", d.Manager.myPlayerData.GetChats());
        // Still the single report of the first purchase, so the refusal was settled without
        // telling the server.
        Assert.Single(d.Backend.RequestsTo("item-purchase.php"));
    }

    [Fact]
    public void An_emoji_pack_bought_shows_owned_when_its_list_is_built_again()
    {
        var d = SignedIn();
        d.Session.addCoinsRequest(45);
        Devices.Run([d], 0.5);
        var root = d.Loop.Scenes.Active!.Root;
        root.Find<ButtonNode>("ShopButton")!.Click();
        root.Find<ButtonNode>("EmojiTab")!.Click();
        var packs = root.Find("Items")!.Descendants().Where(n => n.Name == "EmojiPack").ToList();
        // The list holds one pack fewer than packsCount; the five flags checked at the end put
        // that count at 6.
        Assert.Equal(Velmora.Game.App.StaticGameVariablesController.packsCount - 1, packs.Count);
        packs[1].Find<ButtonNode>("BuyButton")!.Click();
        Devices.Run([d], 0.5);
        // 45 coins less the pack's price of 20.
        Assert.Equal(25, d.Manager.myPlayerData.GetCoins());
        Assert.True(d.Manager.myPlayerData.OwnsEmojiPack(1));
        Assert.EndsWith("&item=emoji%3A1&price=20&total_coins=25", Assert.Single(d.Backend.RequestsTo("item-purchase.php")));

        // Going to the other tab and back rebuilds the list, so the packs must be looked up again;
        // the nodes found earlier belong to the old list.
        root.Find<ButtonNode>("ChatTab")!.Click();
        root.Find<ButtonNode>("EmojiTab")!.Click();
        var again = root.Find("Items")!.Descendants().Where(n => n.Name == "EmojiPack").ToList();
        // Only the pack at index 1 is off, so ownership was read from the record for the right
        // pack when the list was rebuilt.
        Assert.Equal([true, false, true, true, true], again.Select(p => p.Find<ButtonNode>("BuyButton")!.Interactable));
    }
}
