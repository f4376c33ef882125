using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Menu;

/// <summary>The shop: phrase packs and emoji packs for coins, each list built afresh whenever it is shown.</summary>
public sealed class ShopMenu
{
    private static readonly Color ChosenTab = new(0, 112, 240);
    private static readonly Color OtherTab = new(255, 255, 255, 40);

    private readonly GameManager manager;
    private readonly ShopPurchase purchase;

    public ShopMenu(GameManager manager, ShopScreen screen, ShopPurchase purchase)
    {
        this.manager = manager;
        Screen = screen;
        this.purchase = purchase;
        screen.BackButton.Clicked += Close;
        screen.ChatTab.Clicked += AddChatBubbles;
        screen.EmojiTab.Clicked += AddEmojiBubbles;
    }

    public ShopScreen Screen { get; }
    /// <summary>
    /// Filled only while the phrase tab is chosen; Clear empties it together with EmojiItems, so at
    /// most one of the two holds items.
    /// </summary>
    public List<ChatShopController> ChatItems { get; } = new();
    public List<EmojiShopController> EmojiItems { get; } = new();

    public void Open()
    {
        Screen.Root.SetActive(true);
        Screen.Root.SetAsLastSibling();
        AddChatBubbles();
    }

    public void Close() => Screen.Root.SetActive(false);

    public void AddChatBubbles()
    {
        Clear(chatChosen: true);
        for (var i = 0; i < StaticStrings.chatNames.Length; i++)
        {
            var item = new ChatShopController(Screen.List.Content, Screen.List.Size.X, manager, purchase);
            item.fillData(i);
            ChatItems.Add(item);
        }
        Screen.List.Layout();
    }

    public void AddEmojiBubbles()
    {
        Clear(chatChosen: false);
        for (var i = 0; i < StaticGameVariablesController.packsCount - 1; i++)
        {
            var item = new EmojiShopController(Screen.List.Content, Screen.List.Size.X, manager, purchase);
            item.fillData(i);
            EmojiItems.Add(item);
        }
        Screen.List.Layout();
    }

    private void Clear(bool chatChosen)
    {
        Screen.ChatTab.Color = chatChosen ? ChosenTab : OtherTab;
        Screen.EmojiTab.Color = chatChosen ? OtherTab : ChosenTab;
        Screen.List.Content.ClearChildren();
        ChatItems.Clear();
        EmojiItems.Clear();
        Screen.List.ScrollBy(-Screen.List.Offset);
    }
}
