using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.Game.Wallet;

/// <summary>The player's withdrawal requests: the amount asked for, where the request stands and when it was made.</summary>
public sealed class ListCreator : HistoryList
{
    public ListCreator(WalletContext wallet, HistoryListView view) : base(wallet, view) { }

    public List<ItemDetails> Rows { get; } = new();

    public override string EmptyText => "No withdrawal requests yet";
    protected override string FailureLogText => "Error getting data : ";
    protected override string Address(string accountId) => Wallet.Requests.PaymentHistory(accountId);

    /// <summary>The state a request's status code stands for.</summary>
    public static string StateText(int status) => status switch
    {
        0 => "Pending",
        1 => "Paid",
        2 => "Confirmed",
        3 => "Declined",
        _ => "Failed",
    };

    private static Color StateColor(int status) => status switch
    {
        1 => WalletLook.Green,
        0 or 2 => WalletLook.Yellow,
        // Softer than the lists' pure red, which reads poorly on the dark rows in a word this short.
        _ => Session.SignInLook.OnDarkError,
    };

    protected override void ClearRows()
    {
        Rows.Clear();
        base.ClearRows();
    }

    protected override int? Fill(string body)
    {
        var result = Session.BackendJson.TryRead<GetBAResult>(body);
        if (result is null) return null;
        foreach (var request in result.output ?? [])
        {
            if (request is null) continue;
            // A request whose state is no number ends the list there: the rows before it stay.
            if (!int.TryParse(request.status, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var status))
            {
                Log.LogWarning("Withdrawal request state is not a number: {Status}", request.status);
                break;
            }
            var row = ItemDetails.Create("ItemDetails" + Rows.Count.ToString(CultureInfo.InvariantCulture));
            row.text.Text = request.request_amount;
            row.text2.Text = StateText(status);
            row.text2.Color = StateColor(status);
            row.text3.Text = request.date_created;
            View.Content.Content.Add(row.Root);
            Rows.Add(row);
        }
        return Rows.Count;
    }
}
