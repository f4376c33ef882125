using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Menu;

/// <summary>The shop's objects: the balance, a tab for phrase packs and one for emoji packs, and the item list.</summary>
public sealed class ShopScreen
{
    public required Node Root { get; init; }
    public required ButtonNode BackButton { get; init; }
    public required TextNode Balance { get; init; }
    public required ButtonNode ChatTab { get; init; }
    public required ButtonNode EmojiTab { get; init; }
    /// <summary>Opens the wallet's deposit screen; hidden where the deployment hides coins in the shop.</summary>
    public required ButtonNode CoinsTab { get; init; }
    public required ScrollListNode List { get; init; }
    public required MessageDialog NotEnoughCoins { get; init; }

    public static ShopScreen Build(Node parent)
    {
        var root = Layer(parent, "ShopScreen");
        Place(root, new ImageNode("Background") { Color = Background, BlocksPointer = true }, 270, 480, 540, 960);
        var back = GameConfigurationScreen.BuildBackButton(root);
        Text(root, "Title", "Shop", 270, 56, 200, 40, 30, Color.White, bold: true);
        var pill = Place(root, new ImageNode("BalancePill", "panel") { Color = Gold }, 450, 56, 150, 40);
        var balance = Place(pill, new TextNode("Balance") { FontSize = 19, Bold = true, Color = new Color(40, 30, 0) }, 75, 20, 140, 40);
        Text(root, "Information", "Packs are bought with coins and stay yours. They show in the chat of your next match.",
            270, 112, 468, 40, 15, LightInk);
        var chatTab = Button(root, "ChatTab", "Chat phrases", 112, 166, 150, 48, Blue, 18);
        var emojiTab = Button(root, "EmojiTab", "Emoji", 270, 166, 150, 48, Blue, 18);
        // Coins are bought on the wallet's deposit screen; a deployment can leave the tab out.
        var coinsTab = Button(root, "CoinsTab", "Coins", 428, 166, 150, 48, Blue, 18);
        coinsTab.Color = new Color(255, 255, 255, 40); // never the chosen tab: it opens the deposit screen
        coinsTab.SetActive(!StaticStrings.hideCoinsTabInShop);
        var list = Place(root, new ScrollListNode("Items") { Spacing = 10 }, 270, 570, 468, 760);
        var notEnough = MessageDialog.Build(root, "ShopNotEnoughCoins", NotEnoughCoinsDialog.Title);
        root.SetActive(false);
        return new ShopScreen
        {
            Root = root, BackButton = back, Balance = balance, ChatTab = chatTab, EmojiTab = emojiTab, CoinsTab = coinsTab, List = list,
            NotEnoughCoins = notEnough,
        };
    }
}
