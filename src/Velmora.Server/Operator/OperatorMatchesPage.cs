using System.Text;
using Velmora.Server.Backend.Matches;
using Velmora.Server.Realtime.Rooms.Referee;
using static Velmora.Server.Operator.OperatorPage;

namespace Velmora.Server.Operator;

/// <summary>The operator's pages of refereed matches: the recent ones, those settled without an end, reports that disagree, and one match in full.</summary>
public static class OperatorMatchesPage
{
    public static string List(IReadOnlyList<MatchReview.StoredMatch> recent, IReadOnlyList<MatchReview.StoredMatch> unfinished,
        IReadOnlyList<OperatorService.ReportDiscrepancy> reports)
    {
        var body = new StringBuilder("<p><a href=\"/operator/\">Back to the operator page</a></p>");
        body.Append("<section id=\"matches\"><h2>Recent matches</h2>");
        Table(body, recent, ["Match", "Started", "Key", "Seats", "Commands", "Ending", "Paid"], m =>
        [
            $"<a href=\"/operator/matches/{E(m.Id)}\">{E(m.Id[..8])}</a>", When(m.StartedAt), E(m.MatchKey), E(string.Join(", ", m.Seats)), Num(m.CommandCount),
            E(m.Ending ?? "playing"), E(m.Payouts ?? ""),
        ], "No match was refereed yet.");
        body.Append("</section>");
        body.Append("<section id=\"unfinished\"><h2>Matches settled without an end</h2>");
        Table(body, unfinished, ["Match", "Started", "Why", "What was done"], m =>
        [
            $"<a href=\"/operator/matches/{E(m.Id)}\">{E(m.Id[..8])}</a>", When(m.StartedAt), E(WhyText(m)), E(PaidText(m.Payouts)),
        ], "Every match ended by its rules.");
        body.Append("</section>");
        body.Append("<section id=\"report-discrepancies\"><h2>Reports that disagree with the referee</h2>");
        Table(body, reports, ["Player", "Report", "Claimed", "Referee's result", "Match", "When"], r =>
        [
            E(r.PlayerId), E(r.Script), E(r.Claim), E(r.Referee), r.MatchId is null ? "" : $"<a href=\"/operator/matches/{E(r.MatchId)}\">{E(r.MatchId[..8])}</a>",
            When(r.ReportedAt),
        ], "No report claimed more than a result gave.");
        body.Append("</section>");
        return Document("Refereed matches", body.ToString());
    }

    public static string Detail(MatchReview.StoredMatch m, ReplayOutcome? replay)
    {
        var body = new StringBuilder("<p><a href=\"/operator/matches\">All matches</a></p>");
        body.Append("<section id=\"match\"><h2>Match ").Append(E(m.Id)).Append("</h2>");
        body.Append("<p>Room ").Append(E(m.Room)).Append(", ").Append(E(m.MatchKey)).Append(", stake ").Append(Coins(m.Stake))
            .Append(", started ").Append(When(m.StartedAt)).Append(m.EndedAt is { } end ? ", ended " + When(end) : ", still playing").Append(".</p>");
        var seats = Enumerable.Range(0, m.Seats.Count).ToList();
        Table(body, seats, ["Seat", "Player", "Place"], s =>
        [
            Num(s), E(m.Seats[s]), Place(m.FinishingOrder, s),
        ], "");
        body.Append("<p id=\"result\">Result: ").Append(E(WhyText(m))).Append(". ").Append(E(PaidText(m.Payouts))).Append("</p>");
        body.Append("<p id=\"replay\" class=\"").Append(replay is null ? "hint" : replay.Agrees ? "notice" : "error").Append("\">Replay: ")
            .Append(E(replay is null ? "no rules on this server to run it" : (replay.Agrees ? "same result. " : "different result. ") + replay.Text)).Append("</p>");
        body.Append("</section><section id=\"commands\"><h2>Rolls and moves</h2>");
        Table(body, m.Log, ["Time", "Seat", "Command"], c =>
        [
            E((c.AtMs / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)) + " s", Num(c.Command.Seat), E(CommandText(c.Command)),
        ], "No command was stored.");
        body.Append("</section>");
        return Document("Match " + m.Id[..8], body.ToString());
    }

    public static string CommandText(MatchCommand c) => c.Kind switch
    {
        CommandKind.Roll => $"rolls {c.Value}",
        CommandKind.Move => $"moves pawn {c.Pawn} by {c.Value}",
        CommandKind.EndTurn => "ends the turn",
        _ => "leaves",
    };

    private static string Place(IReadOnlyList<int> order, int seat)
    {
        for (var i = 0; i < order.Count; i++)
            if (order[i] == seat) return Num(i + 1);
        return "";
    }

    private static string EndingText(string? ending) => ending switch
    {
        null => "still playing",
        nameof(MatchEnding.Finished) => "finished by the rules",
        nameof(MatchEnding.RoomEmptied) => "its room emptied before the end",
        nameof(MatchEnding.CalledOff) => "called off at its start",
        _ => "the server stopped before the end",
    };

    private static string WhyText(MatchReview.StoredMatch m) =>
        string.IsNullOrEmpty(m.EndingReason) ? EndingText(m.Ending) : EndingText(m.Ending) + ": " + m.EndingReason.TrimEnd('.');

    internal static string PaidText(string? payouts)
    {
        if (string.IsNullOrEmpty(payouts)) return "Nothing paid.";
        return string.Join("; ", payouts.Split(',').Select(item => item.Split(':') switch
        {
            [var player, "refund", var amount] => $"{player}: stake back, {amount} BDT",
            [var player, "-", _] => $"{player}: no place, nothing",
            [var player, var place, var amount] => $"{player} place {place}: {amount} BDT",
            _ => item,
        })) + ".";
    }
}
