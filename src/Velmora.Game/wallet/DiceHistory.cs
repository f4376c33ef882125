using System.Globalization;

namespace Velmora.Game.Wallet;

/// <summary>One seat's dice in one of the player's matches, as the server's referee counted them.</summary>
public sealed class SeatDiceData
{
    public int seat { get; set; }
    public bool mine { get; set; }
    public bool bot { get; set; }
    public int rolls { get; set; }
    public int sixes { get; set; }
}

public sealed class MatchDiceData
{
    public string match_id { get; set; } = "";
    public string date { get; set; } = "";
    public string match_key { get; set; } = "";
    public List<SeatDiceData>? seats { get; set; }
}

public sealed class MatchDiceList
{
    public List<MatchDiceData>? matches { get; set; }

    public static MatchDiceList? Read(string body) => Session.BackendJson.TryRead<MatchDiceList>("{\"matches\":" + body + "}");
}

/// <summary>
/// The dice of the player's last matches: every seat's rolls and how many were sixes, as the server's referee drew
/// and counted them. No other device sees them all, so only the server can tell.
/// </summary>
public sealed class DiceHistory(WalletContext wallet, HistoryListView view) : HistoryList(wallet, view)
{
    public List<TransactionItem> Rows { get; } = new();

    public override string EmptyText => "No refereed matches yet";
    protected override string FailureLogText => "Error fetching the dice of the last matches: ";
    protected override string Address(string accountId) => Wallet.Requests.GetMatchDice(accountId);

    protected override void ClearRows()
    {
        Rows.Clear();
        base.ClearRows();
    }

    protected override int? Fill(string body)
    {
        var list = MatchDiceList.Read(body);
        if (list is null) return null;
        foreach (var match in list.matches ?? [])
        {
            if (match?.seats is not { } seats) continue;
            var row = TransactionItem.Create("DiceItem" + Rows.Count.ToString(CultureInfo.InvariantCulture));
            var mine = seats.FirstOrDefault(s => s.mine);
            row.title.Text = mine is null ? "Your dice: -" : "Your dice: " + Figures(mine);
            row.amount.Text = seats.Count.ToString(CultureInfo.InvariantCulture) + " seats";
            row.trxId.Text = match.match_key;
            var others = seats.Where(s => !s.mine).ToList();
            row.description.Text = others.Count == 1 ? "Seat " + Num(others[0].seat + 1) + ": " + Figures(others[0])
                : "Rolls/sixes: " + string.Join(", ", others.Select(s => "seat " + Num(s.seat + 1) + " " + Num(s.rolls) + "/" + Num(s.sixes)));
            row.date.Text = match.date;
            View.Content.Content.Add(row.Root);
            Rows.Add(row);
        }
        return Rows.Count;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Figures(SeatDiceData seat) =>
        seat.rolls.ToString(CultureInfo.InvariantCulture) + " rolls, " + seat.sixes.ToString(CultureInfo.InvariantCulture) + (seat.sixes == 1 ? " six" : " sixes");
}
