using Velmora.Engine;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Wallet;

/// <summary>
/// The history screen: four tabs, the wallet's transactions, the matches played for coins, the withdrawal
/// requests and the dice of the last matches. Opening a tab asks for its list afresh.
/// </summary>
public sealed class HistoryScreen
{
    public const string Title = "History";
    public enum Tab { Wallet, Matches, Withdrawals, Dice }

    private readonly ButtonNode[] tabs;
    private readonly HistoryList[] lists;

    private HistoryScreen(WalletLayout.Frame frame, ButtonNode[] tabs, HistoryList[] lists)
    {
        Root = frame.Root;
        BackButton = frame.BackButton;
        Balance = frame.Balance;
        this.tabs = tabs;
        this.lists = lists;
        BackButton.Clicked += () => Root.SetActive(false);
        for (var i = 0; i < tabs.Length; i++)
        {
            // Copied inside the loop because the handlers would otherwise share i, which is 3 once
            // the loop ends.
            var tab = (Tab)i;
            tabs[i].Clicked += () => Show(tab);
        }
    }

    public Node Root { get; }
    public ButtonNode BackButton { get; }
    public TextNode Balance { get; }
    public Tab Shown { get; private set; }
    public ButtonNode TabButton(Tab tab) => tabs[(int)tab];
    public TransactionDialogue Transactions => (TransactionDialogue)lists[(int)Tab.Wallet];
    public TransactionDialogueGame Games => (TransactionDialogueGame)lists[(int)Tab.Matches];
    public ListCreator Withdrawals => (ListCreator)lists[(int)Tab.Withdrawals];
    public DiceHistory Dice => (DiceHistory)lists[(int)Tab.Dice];

    public static HistoryScreen Build(Node parent, WalletContext wallet)
    {
        var frame = WalletLayout.Screen(parent, "HistoryScreen", Title);
        var labels = new[] { "Wallet", "Matches", "Requests", "Dice" };
        var tabs = new ButtonNode[labels.Length];
        const float tabWidth = (468f - 24) / 4;
        for (var i = 0; i < labels.Length; i++)
            tabs[i] = WalletLayout.Choice(frame.Root, labels[i] + "Tab", labels[i], 36 + tabWidth / 2 + i * (tabWidth + 8), 124, tabWidth);
        var lists = new HistoryList[]
        {
            new TransactionDialogue(wallet, ListView(frame.Root, "TransactionsList")),
            new TransactionDialogueGame(wallet, ListView(frame.Root, "GamesList")),
            new ListCreator(wallet, ListView(frame.Root, "WithdrawalsList")),
            new DiceHistory(wallet, ListView(frame.Root, "DiceList")),
        };
        return new HistoryScreen(frame, tabs, lists);
    }

    private static HistoryListView ListView(Node root, string name)
    {
        var layer = Layer(root, name);
        var list = Place(layer, new ScrollListNode("parentContentTransactions") { Spacing = 8 }, WalletLayout.CentreX, 568, 468, 760);
        // The notice sits beside the scroll list, not in it, so clearing the rows leaves it in
        // place.
        var notice = Text(layer, "NoTransactionText", "", WalletLayout.CentreX, 230, 440, 60, 19, LightInk);
        layer.SetActive(false);
        return new HistoryListView(layer, list, notice);
    }

    /// <summary>Opens the screen on a tab and fetches its list.</summary>
    public void Open(Tab tab = Tab.Wallet)
    {
        WalletLayout.Open(Root);
        Show(tab);
    }

    public void Show(Tab tab)
    {
        Shown = tab;
        for (var i = 0; i < tabs.Length; i++)
        {
            WalletLayout.Paint(tabs[i], i == (int)tab);
            lists[i].View.Root.SetActive(i == (int)tab);
        }
        // Tapping the tab already shown also reloads it. Each list counts its own requests, so a
        // late answer still fills a list whose tab was left.
        lists[(int)tab].GetTransactions();
    }
}
