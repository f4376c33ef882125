using System.Numerics;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Wallet;

/// <summary>
/// The wallet in the menu: its buttons (add coins, withdraw, history), the three screens they open, and a live
/// balance on each of those screens.
/// </summary>
public sealed class MenuWalletButtons
{
    private MenuWalletButtons(ButtonNode deposit, ButtonNode withdraw, ButtonNode history, DepositScreen depositScreen,
        WithdrawScreen withdrawScreen, HistoryScreen historyScreen)
    {
        DepositButton = deposit;
        WithdrawButton = withdraw;
        HistoryButton = history;
        Deposit = depositScreen;
        Withdraw = withdrawScreen;
        History = historyScreen;
        deposit.Clicked += depositScreen.Open;
        withdraw.Clicked += withdrawScreen.Open;
        history.Clicked += () => historyScreen.Open();
        withdrawScreen.RequestsButton.Clicked += () => historyScreen.Open(HistoryScreen.Tab.Withdrawals);
    }

    public ButtonNode DepositButton { get; }
    public ButtonNode WithdrawButton { get; }
    public ButtonNode HistoryButton { get; }
    public DepositScreen Deposit { get; }
    public WithdrawScreen Withdraw { get; }
    public HistoryScreen History { get; }

    /// <summary>
    /// Builds the wallet's screens under <paramref name="root"/> and its row of buttons at <paramref name="y"/>;
    /// every label in <paramref name="otherBalances"/> (another screen's balance) follows the balance too.
    /// </summary>
    public static MenuWalletButtons Build(MainLoop loop, GameManager manager, SettingsStore settings, Node root, IBackendClient? backend,
        IPhoneServices? phone, float y, params TextNode[] otherBalances) =>
        Build(new WalletContext(loop, manager, settings, backend, phone), root, y, otherBalances);

    public static MenuWalletButtons Build(WalletContext wallet, Node root, float y, params TextNode[] otherBalances)
    {
        var row = Place(root, new Node("WalletButtons"), 270, y, 468, 60);
        var deposit = RowButton(row, "AddCoinsButton", "Add Coins", 0, Green);
        var withdraw = RowButton(row, "WithdrawButton", "Withdraw", 1, new Color(0, 140, 150));
        var history = RowButton(row, "HistoryButton", "History", 2, new Color(84, 96, 140));
        var buttons = new MenuWalletButtons(deposit, withdraw, history, DepositScreen.Build(root, wallet), WithdrawScreen.Build(root, wallet),
            HistoryScreen.Build(root, wallet));
        foreach (var label in otherBalances.Concat([buttons.Deposit.Balance, buttons.Withdraw.Balance, buttons.History.Balance]))
            UpdateCoinsFrameValue.Attach(wallet, label);
        return buttons;
    }

    private static ButtonNode RowButton(Node row, string name, string label, int column, Color color)
    {
        const float width = (468f - 16) / 3;
        return Button(row, name, label, width / 2 + column * (width + 8), 30, width, 60, color, 20);
    }
}
