/*
 * Fills and sells one emoji pack row of the shop. The constructor builds the frame and an empty
 * picture strip; fillData then binds the row to a shop item, keeping the index and price that
 * buyEmoji uses. Ownership and purchases go by the zero-based item index, while pictures and the
 * title use the pack number, one higher.
 */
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
    private readonly ShopItemFrame frame;
    private int index;
    private int price;

    public EmojiShopController(Node list, float width, GameManager manager, ShopPurchase purchase)
    {
        this.manager = manager;
        this.purchase = purchase;
        frame = ShopItemFrame.Build(list, "EmojiPack", width, Height);
        Pictures = Place(Root, new Node("Pictures"), width / 2, 94, width - 20, Cell);
        BuyButton.Clicked += buyEmoji;
    }

    public ImageNode Root => frame.Root;
    public TextNode Name => frame.Name;
    public TextNode Price => frame.Price;
    public ButtonNode BuyButton => frame.BuyButton;
    public Node Pictures { get; }

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.emojisPrices[i];
        frame.ShowPrice(price);
        Name.Text = "Emoji pack " + (i + 1).ToString(CultureInfo.InvariantCulture);
        var pictures = StaticGameVariablesController.PackPictures(i + 1).ToList();
        // Pictures are spread evenly about the strip's centre: with 5 of them the offsets are
        // -140, -70, 0, 70 and 140. Each is 10 smaller than its cell, which leaves the gap.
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
        // The callback passes the zero-based index, not the pack number, and the button changes
        // only if TryBuy returns true.
        if (purchase.TryBuy(ShopPurchase.EmojiKind, index, price, () => manager.playfabManager?.UpdateBoughtEmojis(index))) ShopPurchase.ShowOwned(BuyButton);
    }
}
