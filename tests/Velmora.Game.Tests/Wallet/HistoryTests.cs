using Velmora.Engine;
using Velmora.Game.Wallet;

namespace Velmora.Game.Tests.Wallet;

public class HistoryTests
{
    private const string WalletScript = "get_player_transaction.php";
    private const string GamesScript = "get_player_transaction_game.php";
    private const string RequestsScript = "payment-history.php";

    /// <summary>
    /// Builds one JSON row as the wallet and match scripts send it, with every value as a string.
    /// In a raw string that starts with $$, single braces are plain JSON and double braces insert a
    /// value.
    /// </summary>
    private static string Row(string category, string status, string isCredit, string amount = "100") =>
        $$"""{"id":"1","uid":"9","trx_id":"T1","amount":"{{amount}}","is_credit":"{{isCredit}}","status":"{{status}}","remaining_balance":"0","category":"{{category}}","description":"d","date":"2026-12-24 10:00:00"}""";

    /// <summary>
    /// The answer must be scripted before the tab opens, since opening sends the request and Frames
    /// delivers the reply. The caller owns the returned device and has to dispose it.
    /// </summary>
    private static (WalletDevice Device, HistoryScreen Screen) Open(string script, string body, HistoryScreen.Tab tab)
    {
        var device = new WalletDevice();
        device.Backend.Answer(script, body);
        device.Buttons.History.Open(tab);
        device.Frames();
        return (device, device.Buttons.History);
    }

    /// <summary>
    /// Gathers text and colours into one tuple, so a single assertion compares the whole row and a
    /// failure shows all its values.
    /// </summary>
    private static (string, string, Color, string, Color) Read(TransactionItem row) =>
        (row.title.Text, row.status.Text, row.status.Color, row.amount.Text, row.amount.Color);

    [Theory]
    [InlineData("deposit", "1", "1", "Deposit", "Success", "green", "+ 100", "green")]
    [InlineData("withdraw", "0", "0", "Withdrawal", "Pending", "yellow", "- 100", "yellow")]
    [InlineData("game_played", "2", "0", "Game Started", "Failed", "yellow", "- 100", "yellow")]
    [InlineData("bonus", "3", "true", "bonus", "Unknown", "yellow", "- 100", "yellow")]
    [InlineData("match_prize", "1", "1", "Prize", "Success", "green", "+ 100", "green")]
    [InlineData("match_refund", "0", "1", "Stake Back", "Pending", "yellow", "+ 100", "green")]
    public void A_wallet_row_reads_its_kind_state_and_sign(string category, string status, string isCredit,
        string title, string state, string stateColour, string amount, string amountColour)
    {
        var (device, screen) = Open(WalletScript, "[" + Row(category, status, isCredit) + "]", HistoryScreen.Tab.Wallet);
        // The device comes out of a tuple, so it is handed to a using variable here to be disposed
        // when the test ends.
        using var _ = device;
        var row = Assert.Single(screen.Transactions.Rows);
        Assert.Equal((title, state, Colour(stateColour), amount, Colour(amountColour)), Read(row));
        Assert.Equal(("TRXID: T1", "2026-12-24 10:00:00", "d"), (row.trxId.Text, row.date.Text, row.description.Text));
        Assert.False(screen.Transactions.NoTransactionText.ActiveSelf);
    }

    /// <summary>
    /// The last case reads "lost" in red beside "+ 100" in green, so the colour of the result and
    /// the colour of the amount are decided separately.
    /// </summary>
    [Theory]
    [InlineData("game_win", "1", "1", "Game Won", "win", "green", "+ 100", "green")]
    [InlineData("game_lost", "0", "0", "Game Lost", "lost", "red", "- 100", "red")]
    [InlineData("game_played", "2", "1", "Game Lost", "lost", "red", "+ 100", "green")]
    public void A_match_row_reads_won_or_lost(string category, string status, string isCredit,
        string title, string state, string stateColour, string amount, string amountColour)
    {
        var (device, screen) = Open(GamesScript, "[" + Row(category, status, isCredit) + "]", HistoryScreen.Tab.Matches);
        using var _ = device;
        Assert.Equal((title, state, Colour(stateColour), amount, Colour(amountColour)), Read(Assert.Single(screen.Games.Rows)));
    }

    [Fact]
    public void The_dice_tab_shows_the_players_own_rolls_and_sixes_beside_every_other_seats()
    {
        const string body = """[{"match_id":"m1","date":"2026-12-24 10:00:00","match_key":"ClassicTwoPlayer10n","seats":[{"seat":0,"mine":false,"bot":true,"rolls":31,"sixes":5},{"seat":1,"mine":true,"bot":false,"rolls":29,"sixes":1}]}]""";
        var (device, screen) = Open("get-match-dice.php", body, HistoryScreen.Tab.Dice);
        using var _ = device;
        var row = Assert.Single(screen.Dice.Rows);
        Assert.Equal(("Your dice: 29 rolls, 1 six", "2 seats", "Seat 1: 31 rolls, 5 sixes", "ClassicTwoPlayer10n"),
            (row.title.Text, row.amount.Text, row.description.Text, row.trxId.Text));

        var (empty, emptyScreen) = Open("get-match-dice.php", "[]", HistoryScreen.Tab.Dice);
        using var __ = empty;
        Assert.Equal("No refereed matches yet", emptyScreen.Dice.NoTransactionText.Text);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases name their colours and this turns the
    /// names into values. Any name other than green or red gives yellow, a misspelt one included.
    /// </summary>
    private static Color Colour(string name) => name switch
    {
        "green" => WalletLook.Green,
        "red" => WalletLook.Red,
        _ => WalletLook.Yellow,
    };

    [Fact]
    public void Withdrawal_requests_read_their_state_in_order_until_a_state_that_is_no_number()
    {
        // Seven requests are sent with amounts 100 to 106. Status 7 reads "Failed", while "x" ends
        // the reading, so the valid "1" after it is not shown and five rows remain.
        var body = """{"output":[""" + string.Join(',', new[] { "0", "1", "2", "3", "7", "x", "1" }.Select((s, i) =>
            $$"""{"request_amount":"{{100 + i}}","status":"{{s}}","date_created":"2026-12-2{{i}}"}""")) + "]}";
        var (device, screen) = Open(RequestsScript, body, HistoryScreen.Tab.Withdrawals);
        using var _ = device;
        Assert.Equal(["Pending", "Paid", "Confirmed", "Declined", "Failed"], screen.Withdrawals.Rows.Select(r => r.text2.Text));
        Assert.Equal(("100", "2026-12-20"), (screen.Withdrawals.Rows[0].text.Text, screen.Withdrawals.Rows[0].text3.Text));
        // The rows stand 100 units apart, and the list scrolls over all of them.
        screen.Withdrawals.View.Content.Layout();
        Assert.Equal(100, screen.Withdrawals.Rows[1].Root.AnchoredPosition.Y - screen.Withdrawals.Rows[0].Root.AnchoredPosition.Y);
        // Five rows at 100 units make 500, and the content ends 8 short of that, at 492.
        Assert.Equal(5 * 100 - 8, screen.Withdrawals.View.Content.Content.Size.Y);
    }

    /// <summary>
    /// A body of "null" counts as an empty list, not as an unreadable one. The withdrawal list
    /// expects an object with "output", so the bare array "[1,2]" is unreadable there although it
    /// is valid JSON.
    /// </summary>
    [Theory]
    [InlineData(WalletScript, HistoryScreen.Tab.Wallet, "[]", "No transactions yet")]
    [InlineData(GamesScript, HistoryScreen.Tab.Matches, "[]", "No matches played for coins yet")]
    [InlineData(RequestsScript, HistoryScreen.Tab.Withdrawals, """{"output":[]}""", "No withdrawal requests yet")]
    [InlineData(WalletScript, HistoryScreen.Tab.Wallet, "null", "No transactions yet")]
    [InlineData(WalletScript, HistoryScreen.Tab.Wallet, "<html>oops</html>", HistoryList.UnreadableText)]
    [InlineData(RequestsScript, HistoryScreen.Tab.Withdrawals, "[1,2]", HistoryList.UnreadableText)]
    public void A_list_with_no_rows_says_why(string script, HistoryScreen.Tab tab, string body, string notice)
    {
        var (device, screen) = Open(script, body, tab);
        using var _ = device;
        // The cast on the first arm gives the switch the common type HistoryList, as var has no
        // target type to take it from.
        var list = tab switch
        {
            HistoryScreen.Tab.Wallet => (HistoryList)screen.Transactions,
            HistoryScreen.Tab.Matches => screen.Games,
            _ => screen.Withdrawals,
        };
        // ActiveInHierarchy also needs every parent to be active, so this proves that the notice's
        // own tab is on screen.
        Assert.True(list.NoTransactionText.ActiveInHierarchy);
        Assert.Equal(notice, list.NoTransactionText.Text);
        Assert.Empty(list.View.Content.Content.Children);
    }

    [Fact]
    public void A_list_that_cannot_be_fetched_says_so_and_logs_why()
    {
        using var device = new WalletDevice();
        device.Backend.Fail(WalletScript, "Connection refused");
        device.Buttons.HistoryButton.Click();
        // Nothing has advanced the loop yet, so the request is still open and the list shows its
        // loading text.
        Assert.Equal(HistoryList.LoadingText, device.Buttons.History.Transactions.NoTransactionText.Text);
        device.Frames();
        Assert.Equal(HistoryList.FailedText, device.Buttons.History.Transactions.NoTransactionText.Text);
        // The player reads the fixed FailedText; the reason given by the backend is looked for in
        // the log.
        Assert.Contains("Error fetching transactions: Connection refused", device.Log.All);
    }

    [Fact]
    public void Each_showing_replaces_the_rows_and_an_answer_to_an_earlier_showing_is_dropped()
    {
        using var device = new WalletDevice();
        var screen = device.Buttons.History;
        device.Backend.Answer(WalletScript, "[" + Row("deposit", "1", "1") + "," + Row("withdraw", "0", "0") + "]");
        screen.Open();
        device.Frames();
        screen.Show(HistoryScreen.Tab.Wallet);
        device.Frames();
        // The same two-row answer has now been shown twice. Rows that were added instead of
        // replaced would make four.
        Assert.Equal(2, screen.Transactions.Rows.Count);
        Assert.Equal(2, screen.Transactions.View.Content.Content.Children.Count);

        // Holding the script keeps both of the next requests waiting, so a second showing begins
        // before the first has its answer. A single row after the release means that one answer
        // was drawn and not two.
        device.Backend.Hold(WalletScript);
        screen.Show(HistoryScreen.Tab.Wallet);
        screen.Show(HistoryScreen.Tab.Wallet);
        Assert.Equal(2, device.Backend.Waiting(WalletScript));
        device.Backend.Release(WalletScript, "[" + Row("deposit", "1", "1", amount: "7") + "]");
        device.Frames();
        Assert.Equal("+ 7", Assert.Single(screen.Transactions.Rows).amount.Text);
        // The nodes on screen are counted as well as the Rows list, since old nodes could stay
        // behind after the list was cleared.
        Assert.Single(screen.Transactions.View.Content.Content.Children);
    }
}
