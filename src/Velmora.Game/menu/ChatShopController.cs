/*
 * Fills and sells one phrase pack row of the shop. The constructor lays out a fixed set of bubbles
 * once, and fillData then binds the row to a pack by storing its index and price, which buyChat
 * later uses. So fillData has to run before the buy button can mean the right pack.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.App;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Menu;

/// <summary>One phrase pack in the shop: its name, its six phrases in bubbles, its price and the buy button.</summary>
public sealed class ChatShopController
{
    public const float Height = 156;
    private const int Bubbles = 6;

    private readonly GameManager manager;
    private readonly ShopPurchase purchase;
    private readonly List<ImageNode> bubbles = new();
    private readonly ShopItemFrame frame;
    private int index;
    private int price;

    public ChatShopController(Node list, float width, GameManager manager, ShopPurchase purchase)
    {
        this.manager = manager;
        this.purchase = purchase;
        frame = ShopItemFrame.Build(list, "ChatPack", width, Height);
        for (var b = 0; b < Bubbles; b++)
        {
            // Three bubbles to a row, placed by column b % 3 and row b / 3: bubble 4 is column 1,
            // row 1, so x = 88 + 150 = 238 and y = 76 + 52 = 128.
            var bubble = Place(Root, new ImageNode("Bubble" + b, "panel") { Color = new Color(236, 240, 250) },
                16 + 72 + (b % 3) * 150, 76 + (b / 3) * 52, 140, 42);
            Place(bubble, new TextNode("Text") { FontSize = 15, Color = new Color(34, 40, 70) }, 70, 21, 132, 40);
            bubbles.Add(bubble);
        }
        BuyButton.Clicked += buyChat;
    }

    public ImageNode Root => frame.Root;
    public TextNode Name => frame.Name;
    public TextNode Price => frame.Price;
    public ButtonNode BuyButton => frame.BuyButton;
    public IReadOnlyList<ImageNode> PhraseBubbles => bubbles;

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        frame.ShowPrice(price);
        Name.Text = StaticStrings.chatNames[i];
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (var b = 0; b < bubbles.Count; b++)
        {
            // A pack with fewer phrases than bubbles hides the rest, and phrases beyond the sixth
            // are not shown.
            bubbles[b].SetActive(b < phrases.Length);
            if (b < phrases.Length) ((TextNode)bubbles[b].Children[0]).Text = phrases[b];
        }
        if (manager.myPlayerData.OwnsChatPack(i)) ShopPurchase.ShowOwned(BuyButton);
    }

    public void buyChat()
    {
        // The button turns to owned only when TryBuy returns true; the callback records the pack
        // and does nothing without a session.
        if (purchase.TryBuy(ShopPurchase.ChatKind, index, price, () => manager.playfabManager?.updateBoughtChats(index))) ShopPurchase.ShowOwned(BuyButton);
    }
}
