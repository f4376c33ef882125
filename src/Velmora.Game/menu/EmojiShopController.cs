using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.App;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Menu;

/// <summary>One emoji pack in the shop (shop item i is pack i + 1): its pictures, its price and the buy button.</summary>
public sealed class EmojiShopController
{
    public const float Height = 140;
    private const float Cell = 70;

    private readonly GameManager manager;
    private readonly ShopPurchase purchase;
    private int index;
    private int price;

    public EmojiShopController(Node list, float width, GameManager manager, ShopPurchase purchase)
    {
        this.manager = manager;
        this.purchase = purchase;
        Root = list.Add(new ImageNode("EmojiPack", "panel") { Size = new Vector2(width, Height), Color = new Color(255, 255, 255, 26) });
        Name = Text(Root, "Name", "", 130, 26, 230, 30, 21, Color.White, bold: true, align: TextAlign.Left);
        Price = Text(Root, "Price", "", width - 170, 26, 110, 30, 20, Gold, bold: true, align: TextAlign.Right);
        BuyButton = Button(Root, "BuyButton", "Buy", width - 56, 26, 96, 40, Green, 18);
        Pictures = Place(Root, new Node("Pictures"), width / 2, 94, width - 20, Cell);
        BuyButton.Clicked += buyEmoji;
    }

    public ImageNode Root { get; }
    public TextNode Name { get; }
    public TextNode Price { get; }
    public ButtonNode BuyButton { get; }
    public Node Pictures { get; }

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.emojisPrices[i];
        Price.Text = ShopPurchase.FormatPrice(price) + " BDT";
        Name.Text = "Emoji pack " + (i + 1).ToString(CultureInfo.InvariantCulture);
        var pictures = StaticGameVariablesController.PackPictures(i + 1).ToList();
        for (var p = 0; p < pictures.Count; p++)
            Pictures.Add(new ImageNode("Emoji", StaticGameVariablesController.emoji[pictures[p]])
            {
                AnchoredPosition = new Vector2((p - (pictures.Count - 1) / 2f) * Cell, 0),
                Size = new Vector2(Cell - 10),
            });
        if (manager.myPlayerData.OwnsEmojiPack(i)) ShopPurchase.ShowOwned(BuyButton);
    }

    public void buyEmoji()
    {
        if (purchase.TryBuy(ShopPurchase.EmojiKind, index, price, () => manager.playfabManager?.UpdateBoughtEmojis(index))) ShopPurchase.ShowOwned(BuyButton);
    }

}
