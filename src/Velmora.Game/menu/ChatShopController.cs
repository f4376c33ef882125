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
    private int index;
    private int price;

    public ChatShopController(Node list, float width, GameManager manager, ShopPurchase purchase)
    {
        this.manager = manager;
        this.purchase = purchase;
        Root = list.Add(new ImageNode("ChatPack", "panel") { Size = new Vector2(width, Height), Color = new Color(255, 255, 255, 26) });
        Name = Text(Root, "Name", "", 130, 26, 230, 30, 21, Color.White, bold: true, align: TextAlign.Left);
        Price = Text(Root, "Price", "", width - 170, 26, 110, 30, 20, Gold, bold: true, align: TextAlign.Right);
        BuyButton = Button(Root, "BuyButton", "Buy", width - 56, 26, 96, 40, Green, 18);
        for (var b = 0; b < Bubbles; b++)
        {
            var bubble = Place(Root, new ImageNode("Bubble" + b, "panel") { Color = new Color(236, 240, 250) },
                16 + 72 + (b % 3) * 150, 76 + (b / 3) * 52, 140, 42);
            Place(bubble, new TextNode("Text") { FontSize = 15, Color = new Color(34, 40, 70) }, 70, 21, 132, 40);
            bubbles.Add(bubble);
        }
        BuyButton.Clicked += buyChat;
    }

    public ImageNode Root { get; }
    public TextNode Name { get; }
    public TextNode Price { get; }
    public ButtonNode BuyButton { get; }
    public IReadOnlyList<ImageNode> PhraseBubbles => bubbles;

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        Price.Text = ShopPurchase.FormatPrice(price) + " BDT";
        Name.Text = StaticStrings.chatNames[i];
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (var b = 0; b < bubbles.Count; b++)
        {
            bubbles[b].SetActive(b < phrases.Length);
            if (b < phrases.Length) ((TextNode)bubbles[b].Children[0]).Text = phrases[b];
        }
        if (manager.myPlayerData.OwnsChatPack(i)) ShopPurchase.ShowOwned(BuyButton);
    }

    public void buyChat()
    {
        if (purchase.TryBuy(ShopPurchase.ChatKind, index, price, () => manager.playfabManager?.updateBoughtChats(index))) ShopPurchase.ShowOwned(BuyButton);
    }

}
