using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.Operator;

/// <summary>The operator page's HTML, made on the server: plain forms, no script. Every value shown is HTML-encoded.</summary>
public static class OperatorPage
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Default;

    /// <summary>One page of the withdrawals waiting, oldest first; <paramref name="Page"/> counts from 1.</summary>
    public sealed record WithdrawalPage(IReadOnlyList<PaymentRequestRow> Rows, int Page, int PerPage, long Total)
    {
        public long Pages => Math.Max(1, (Total + PerPage - 1) / PerPage);
    }

    public sealed record Dashboard(
        IReadOnlyList<PaymentRequestRow> Deposits,
        WithdrawalPage Withdrawals,
        IReadOnlyList<OperatorService.PlayerBalance> Players,
        IReadOnlyList<OperatorService.Discrepancy> Discrepancies,
        IReadOnlyDictionary<string, string> Settings,
        IReadOnlyList<FairPlay.FairPlayOverview.PlayerRow> FairPlay)
    {
        public IReadOnlyList<OperatorService.ReferralReward> Referrals { get; init; } = [];
    }

    public static string SignIn(string? problem) => Document("Operator sign-in",
        (problem is null ? "" : $"<p class=\"error\" role=\"alert\">{E(problem)}</p>") +
        """
        <form method="post" action="/operator/login" class="signin">
          <label for="key">Operator key</label>
          <input id="key" name="key" type="password" autocomplete="current-password" required autofocus>
          <button type="submit">Sign in</button>
        </form>
        <p class="hint">The key is the server's <code>Velmora:OperatorKey</code> setting. It is asked once per browser session.</p>
        """);

    public static string Render(Dashboard d, string formToken, string? notice, string? problem)
    {
        var body = new StringBuilder();
        body.Append("<form method=\"post\" action=\"/operator/logout\" class=\"logout\">").Append(Token(formToken)).Append("<button>Sign out</button></form>");
        if (notice is not null) body.Append("<p class=\"notice\" role=\"status\">").Append(E(notice)).Append("</p>");
        if (problem is not null) body.Append("<p class=\"error\" role=\"alert\">").Append(E(problem)).Append("</p>");

        body.Append("<p><a href=\"/operator/cluster\">Cluster</a>: the server processes with their state and load, and the matches taken up or settled after a process died.</p>");
        body.Append("<p><a href=\"/operator/matches\">Refereed matches</a>: every match played for a stake, its replay check, the matches settled without an end and the reports that disagree with a result.</p>");
        body.Append("<section id=\"deposits\"><h2>Deposit pages opened</h2>");
        Table(body, d.Deposits, ["#", "Player", "Amount", "Method", "Order", "Opened", ""], r =>
        [
            Num(r.Id), E(r.PlayerId), Coins(r.Amount), E(r.Method), E(r.OrderId ?? ""), When(r.CreatedAt),
            Button(formToken, $"/operator/actions/deposits/{Num(r.Id)}/confirm", "Credit", null, $"Credit deposit {Num(r.Id)}"),
        ], "No deposit is waiting for confirmation.");
        body.Append("</section>");

        var w = d.Withdrawals;
        body.Append("<section id=\"withdrawals\"><h2>Withdrawals waiting</h2>");
        if (w.Total > 0)
            body.Append("<p class=\"hint\">").Append(Num(w.Total)).Append(w.Total == 1 ? " withdrawal waits" : " withdrawals wait")
                .Append(", oldest first; page ").Append(Num(w.Page)).Append(" of ").Append(Num(w.Pages)).Append(".</p>");
        Table(body, w.Rows, ["#", "Player", "Amount", "Payee", "Method", "Account", "State", "Asked", ""], r =>
        [
            Num(r.Id), E(r.PlayerId), Coins(r.Amount), E(r.FullName), E(PayoutMethods.NameOf(r.Method)), E(Details(r.Details)), E(PaymentStatus.Name((int)r.Status)), When(r.CreatedAt),
            Button(formToken, $"/operator/actions/withdrawals/{Num(r.Id)}/decide", "Mark paid", "paid", $"Mark withdrawal {Num(r.Id)} paid") +
            Button(formToken, $"/operator/actions/withdrawals/{Num(r.Id)}/decide", "Refuse", "decline", $"Refuse withdrawal {Num(r.Id)}"),
        ], w.Total > 0 ? "No withdrawal on this page." : "No withdrawal is waiting.");
        if (w.Pages > 1)
        {
            body.Append("<nav class=\"pages\" aria-label=\"Withdrawal pages\">");
            if (w.Page > 1) body.Append("<a href=\"/operator/?withdrawals=").Append(Num(w.Page - 1)).Append("#withdrawals\">Older</a> ");
            if (w.Page < w.Pages) body.Append("<a href=\"/operator/?withdrawals=").Append(Num(w.Page + 1)).Append("#withdrawals\">Newer</a>");
            body.Append("</nav>");
        }
        body.Append("</section>");

        body.Append("<section id=\"players\"><h2>Players</h2>");
        body.Append("<form method=\"post\" action=\"/operator/actions/adjust\" class=\"inline\">").Append(Token(formToken))
            .Append("<input type=\"hidden\" name=\"idempotency_key\" value=\"").Append(Guid.NewGuid().ToString("N")).Append("\">")
            .Append("<label>Player <input name=\"player_id\" required size=\"18\"></label>")
            .Append("<label>Amount <input name=\"amount\" type=\"number\" min=\"1\" required size=\"8\"></label>")
            .Append("<label>Reason <input name=\"description\" size=\"24\"></label>")
            .Append("<button name=\"kind\" value=\"credit\">Credit</button><button name=\"kind\" value=\"debit\">Debit</button></form>");
        body.Append("<form method=\"post\" action=\"/operator/actions/account\" class=\"inline\" id=\"account-help\">").Append(Token(formToken))
            .Append("<label>Account (id or user name) <input name=\"account\" required size=\"18\"></label>")
            .Append("<label>New password <input name=\"password\" type=\"password\" autocomplete=\"new-password\" size=\"14\"></label>")
            .Append("<button name=\"action\" value=\"password\">Set password</button>")
            .Append("<button name=\"action\" value=\"reset-code\">Mail a reset code</button>")
            .Append("<button name=\"action\" value=\"verification-code\">New verification code</button></form>");
        Table(body, d.Players, ["Player", "Name", "Ledger balance", "Reported by the game", "Last active"], p =>
        [
            E(p.Id), E(p.Name), Coins(p.LedgerCoins), p.ReportedCoins == p.LedgerCoins ? Coins(p.ReportedCoins) : $"<span class=\"off\">{Coins(p.ReportedCoins)}</span>",
            When(p.UpdatedAt),
        ], "No player yet.");
        body.Append("</section>");

        body.Append("<section id=\"referrals\"><h2>Referral rewards</h2>");
        Table(body, d.Referrals, ["Inviter", "Invited player", "Reward", "Decided"], r =>
        [
            E(r.InviterId), E(r.InvitedId), r.Amount > 0 ? Coins(r.Amount) : "none (same device)", When(r.PaidAt),
        ], "No invited player has finished a first match yet.");
        body.Append("</section>");

        body.Append("<section id=\"discrepancies\"><h2>Ledger discrepancies</h2>");
        Table(body, d.Discrepancies, ["Player", "Request", "Reported", "Ledger", "Difference", "Times", "Last seen", "Query"], x =>
        [
            E(x.PlayerId), E(x.Script), Coins(x.Reported), Coins(x.Ledger), Coins(x.Reported - x.Ledger), Num(x.Times), When(x.LastSeenAt),
            "<code>" + E(x.Request.Length > 160 ? x.Request[..157] + "..." : x.Request) + "</code>",
        ], "Every balance the game reported is explained by the ledger.");
        body.Append("</section>");

        body.Append("<section id=\"fair-play\"><h2>Fair play</h2>");
        body.Append("<p class=\"hint\">Limits players set (a looser one holds 24 hours after it was asked for), breaks they take and their age confirmation. ")
            .Append("A break ends early only here. A credit past a player's break or limits waits among the deposits above.</p>");
        Table(body, d.FairPlay, ["Player", "Name", "Limits", "Break", "Age", ""], f =>
        [
            E(f.PlayerId), E(f.Name), E(f.Limits), E(f.Break), E(f.Age),
            f.Break.Length == 0 ? "" : Button(formToken, $"/operator/actions/players/{E(Uri.EscapeDataString(f.PlayerId))}/lift-break", "End break", null, "End the break of " + f.PlayerId),
        ], "No player has set a limit, taken a break or confirmed their age yet.");
        body.Append("</section>");

        body.Append("<section id=\"settings\"><h2>Remote settings</h2>");
        Table(body, d.Settings.OrderBy(s => s.Key, StringComparer.Ordinal).ToList(), ["Name", "Value", ""], s =>
        [
            "<label for=\"setting-" + E(s.Key) + "\">" + E(s.Key) + "</label>",
            $"<form method=\"post\" action=\"/operator/actions/settings\" id=\"form-{E(s.Key)}\">{Token(formToken)}<input type=\"hidden\" name=\"name\" value=\"{E(s.Key)}\">" +
            (s.Value.Length > 80 || s.Key.EndsWith("_html", StringComparison.Ordinal)
                ? $"<textarea id=\"setting-{E(s.Key)}\" name=\"value\" rows=\"3\" cols=\"60\">{E(s.Value)}</textarea>"
                : $"<input id=\"setting-{E(s.Key)}\" name=\"value\" value=\"{E(s.Value)}\" size=\"40\">") + "</form>",
            $"<button form=\"form-{E(s.Key)}\" aria-label=\"Save {E(s.Key)}\">Save</button>",
        ], "");
        body.Append("</section>");
        return Document("Velmora operator", body.ToString());
    }

    internal static void Table<T>(StringBuilder body, IReadOnlyList<T> rows, string[] headings, Func<T, string[]> cells, string empty)
    {
        if (rows.Count == 0)
        {
            body.Append("<p class=\"empty\">").Append(E(empty)).Append("</p>");
            return;
        }
        body.Append("<table><thead><tr>");
        foreach (var h in headings) body.Append("<th>").Append(E(h)).Append("</th>");
        body.Append("</tr></thead><tbody>");
        foreach (var row in rows)
        {
            body.Append("<tr>");
            foreach (var cell in cells(row)) body.Append("<td>").Append(cell).Append("</td>");
            body.Append("</tr>");
        }
        body.Append("</tbody></table>");
    }

    /// <summary>
    /// Action and decision are inserted without encoding, so callers must pass only fixed text and
    /// numbers in them. The decision decline also gives the button its danger style.
    /// </summary>
    private static string Button(string formToken, string action, string label, string? decision, string ariaLabel) =>
        $"<form method=\"post\" action=\"{action}\" class=\"row-action\">{Token(formToken)}" +
        (decision is null ? "" : $"<input type=\"hidden\" name=\"decision\" value=\"{decision}\">") +
        $"<button aria-label=\"{E(ariaLabel)}\"{(decision == "decline" ? " class=\"danger\"" : "")}>{E(label)}</button></form>";

    private static string Token(string formToken) => $"<input type=\"hidden\" name=\"{OperatorSession.FormTokenField}\" value=\"{E(formToken)}\">";

    private static string Details(string json)
    {
        try
        {
            var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? [];
            return string.Join(", ", values.Select(v => PayoutMethods.LabelOf(v.Key) + ": " + v.Value));
        }
        catch (System.Text.Json.JsonException)
        {
            return "";
        }
    }

    internal static string E(string text) => Encoder.Encode(text);
    internal static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
    internal static string Coins(long value) => E(CoinText.Format(value)) + " BDT";
    internal static string When(long unixMs) => E(UnixTime.Format(unixMs));

    internal static string Document(string title, string body) =>
        $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}}</title>
        <style>
        body{font-family:"DejaVu Sans",sans-serif;margin:0;color:#1d2330;background:#f4f6fa}
        header{background:#1f3b73;color:#fff;padding:.8em 1.5em}header h1{margin:0;font-size:1.4em}
        main{padding:1em 1.5em 3em;max-width:1200px}
        section{background:#fff;border-radius:8px;box-shadow:0 1px 3px rgba(0,0,0,.12);padding:.6em 1.2em 1em;margin:1em 0}
        h2{font-size:1.1em;color:#1f3b73}
        table{border-collapse:collapse;width:100%;font-size:.92em}
        th,td{border-bottom:1px solid #e1e5ee;padding:.35em .6em;text-align:left;vertical-align:middle}
        th{background:#eef1f7}
        button{background:#1f6feb;color:#fff;border:0;border-radius:5px;padding:.35em .9em;cursor:pointer;margin-right:.3em}
        button.danger{background:#c62828}
        input,textarea{font:inherit;padding:.25em .4em;border:1px solid #b9c1d3;border-radius:4px}
        form.row-action{display:inline}form.inline{margin:.4em 0 .8em}form.inline label{margin-right:.8em}
        form.logout{position:absolute;top:.75em;right:1.5em}form.logout button{background:#fff;color:#1f3b73}
        .notice{background:#e6f4ea;border:1px solid #8bc79b;padding:.5em .8em;border-radius:5px}
        .error{background:#fdecea;border:1px solid #e39a94;padding:.5em .8em;border-radius:5px}
        .empty{color:#667}.off{color:#c62828;font-weight:bold}
        .signin{display:flex;gap:.6em;align-items:center;margin:1em 0}.hint{color:#667}
        </style>
        </head><body><header><h1>{{E(title)}}</h1></header><main>{{body}}</main></body></html>
        """;
}
