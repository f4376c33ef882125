using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.Game.Wallet;

/// <summary>Where one history list shows: its rows and the notice shown instead of them (loading, none yet, an error).</summary>
public sealed record HistoryListView(Node Root, ScrollListNode Content, TextNode NoTransactionText);

/// <summary>
/// A history list that asks the backend afresh each time it is shown and replaces its rows with the answer. While
/// the answer is on its way, and whenever there are no rows to show, its notice says why. An answer to an earlier
/// showing is dropped: only the latest request fills the list.
/// </summary>
public abstract class HistoryList : Behaviour
{
    public const string LoadingText = "Loading…";
    public const string FailedText = "The list could not be loaded. Check your connection and open it again.";
    public const string UnreadableText = "The server's answer could not be read. Please try again later.";
    public const string SignedOutText = "Sign in to see your history.";

    private int showing;

    protected HistoryList(WalletContext wallet, HistoryListView view) : base(wallet.Loop)
    {
        Wallet = wallet;
        View = view;
    }

    protected WalletContext Wallet { get; }
    public HistoryListView View { get; }
    public TextNode NoTransactionText => View.NoTransactionText;

    /// <summary>The notice when the backend lists nothing.</summary>
    public abstract string EmptyText { get; }

    /// <summary>What the log says before the error text when the list cannot be fetched.</summary>
    protected abstract string FailureLogText { get; }

    protected abstract string Address(string accountId);

    /// <summary>Adds a row per entry of the answer and says how many; null when the answer is not the list.</summary>
    protected abstract int? Fill(string body);

    /// <summary>Shows the list and asks for its rows.</summary>
    public void GetTransactions()
    {
        var mine = ++showing;
        ClearRows();
        if (Wallet.Backend is null || Wallet.AccountId.Length == 0)
        {
            Notice(SignedOutText);
            return;
        }
        Notice(LoadingText);
        Wallet.Backend.Get(Address(Wallet.AccountId), body =>
        {
            if (mine != showing || IsDestroyed) return;
            var rows = Fill(body);
            if (rows is null)
            {
                Log.LogWarning("History answer is not the expected list: {Body}", Menu.HtmlText.ForLog(body));
                Notice(UnreadableText);
            }
            else if (rows == 0) Notice(EmptyText);
            else NoTransactionText.SetActive(false);
            View.Content.Layout();
        }, error =>
        {
            if (mine != showing || IsDestroyed) return;
            Log.LogWarning("{What}{Error}", FailureLogText, error);
            Notice(FailedText);
        });
    }

    protected virtual void ClearRows()
    {
        View.Content.Content.ClearChildren();
        View.Content.Layout();
    }

    private void Notice(string text)
    {
        NoTransactionText.Text = text;
        NoTransactionText.SetActive(true);
    }
}
