using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Wallet;

/// <summary>The wallet's transactions: deposits, withdrawals and stakes, each with its state and reference.</summary>
public class TransactionDialogue : HistoryList
{
    public TransactionDialogue(WalletContext wallet, HistoryListView view) : base(wallet, view) { }

    public List<TransactionItem> Rows { get; } = new();

    public override string EmptyText => "No transactions yet";
    protected override string FailureLogText => "Error fetching transactions: ";
    protected override string Address(string accountId) => Wallet.Requests.GetPlayerTransaction(accountId);

    protected override void ClearRows()
    {
        Rows.Clear();
        base.ClearRows();
    }

    /// <summary>
    /// Null tells the caller that the answer could not be read, while a readable answer without a
    /// list counts as empty. Sealed, so a subclass varies the rows through FillRow alone.
    /// </summary>
    protected sealed override int? Fill(string body)
    {
        var list = TransactionList.Read(body);
        if (list is null) return null;
        var records = list.transactions ?? [];
        foreach (var data in records)
        {
            if (data is null) continue;
            // Skipped null records take no number: for a record, a null and a record, the names
            // end in 0 and 1.
            var row = TransactionItem.Create("TransactionItem" + Rows.Count.ToString(CultureInfo.InvariantCulture));
            FillRow(row, data);
            View.Content.Content.Add(row.Root);
            Rows.Add(row);
        }
        return Rows.Count;
    }

    protected virtual void FillRow(TransactionItem row, TransactionData data)
    {
        row.title.Text = data.category switch
        {
            "game_played" => "Game Started",
            "match_prize" => "Prize",
            "match_refund" => "Stake Back",
            "withdraw" => "Withdrawal",
            "deposit" => "Deposit",
            var other => other,
        };
        var success = data.status == "1";
        row.status.Text = data.status switch { "1" => "Success", "0" => "Pending", "2" => "Failed", _ => "Unknown" };
        row.status.Color = success ? WalletLook.Green : WalletLook.Yellow;
        FillCommon(row, data, WalletLook.Yellow);
    }

    /// <summary>The reference, date, description and the signed amount, green for money in.</summary>
    protected static void FillCommon(TransactionItem row, TransactionData data, Color moneyOut)
    {
        row.trxId.Text = "TRXID: " + data.trx_id;
        row.date.Text = data.date;
        row.description.Text = data.description;
        var credit = data.is_credit == "1";
        // The sign comes from is_credit, not from the amount: 500 reads "+ 500" for "1" and "-
        // 500" for anything else.
        row.amount.Text = (credit ? "+ " : "- ") + data.amount;
        row.amount.Color = credit ? WalletLook.Green : moneyOut;
    }
}

/// <summary>The matches played for coins: won or lost, with the amount.</summary>
public sealed class TransactionDialogueGame : TransactionDialogue
{
    public TransactionDialogueGame(WalletContext wallet, HistoryListView view) : base(wallet, view) { }

    public override string EmptyText => "No matches played for coins yet";
    protected override string Address(string accountId) => Wallet.Requests.GetPlayerTransactionGame(accountId);

    protected override void FillRow(TransactionItem row, TransactionData data)
    {
        row.title.Text = data.category == "game_win" ? "Game Won" : "Game Lost";
        // Title and status are read from separate fields, category and status, so neither follows
        // from the other.
        var won = data.status == "1";
        row.status.Text = won ? "win" : "lost";
        row.status.Color = won ? WalletLook.Green : WalletLook.Red;
        FillCommon(row, data, WalletLook.Red);
    }
}
