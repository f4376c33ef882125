using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.RegularExpressions;

namespace Velmora.Server.Backend;

/// <summary>
/// The pages the game opens in a browser: the two deposit pages record a request for the operator to confirm,
/// the history page lists the player's requests. Every value shown is HTML-encoded.
/// </summary>
public sealed partial class PaymentPages(WalletLedger wallet, ServerSettings settings)
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Default;

    /// <summary>uddokta/pay.php?amount=..&amp;phone=(account id)[&amp;method=bkash|nagad|rocket]</summary>
    public async Task<IResult> MobileMoneyDepositAsync(BackendQuery query, CancellationToken cancellationToken)
    {
        var amount = query.Int("amount");
        var playerId = query.Id("phone");
        if (amount <= 0) throw new BackendRequestException("the amount must be positive");
        var terms = DepositTerms.From(await settings.ReadAllAsync(cancellationToken));
        if (terms.RefusalOf(amount) is { } refusal) throw new BackendRequestException(refusal);
        // The service is told by the game; a page opened without one names every service that takes deposits.
        var service = query.Has("method") ? query.Text("method", 20) : "";
        var offered = DepositTerms.Services.Where(s => service.Length == 0 || s.Key == service)
            .Select(s => (s.Value.Label, Number: terms.NumberOf(s.Key))).Where(s => s.Number is not null).ToList();
        if (service.Length > 0 && !DepositTerms.Services.ContainsKey(service)) throw new BackendRequestException("method is not bkash, nagad or rocket");
        if (offered.Count == 0)
            throw new BackendRequestException(service.Length > 0 ? DepositTerms.Services[service].Label + " deposits are not offered yet" : "no mobile-money service takes deposits yet");
        var method = service.Length > 0 ? offered[0].Label : "mobile money";
        var (id, _) = await wallet.RequestDepositAsync(new WalletLedger.DepositRequest(playerId, amount, method, null), cancellationToken);
        var numbers = string.Join(" or ", offered.Select(o => $"{Encoder.Encode(o.Label)} <b>{Encoder.Encode(o.Number!)}</b>"));
        return Page("Deposit request received",
            $"<p>Your deposit of <b>{Amount(amount)} BDT</b> is recorded as request #{id.ToString(CultureInfo.InvariantCulture)}.</p>" +
            $"<p>Send {Amount(amount)} BDT by {numbers}. Once the operator has confirmed the payment, the coins appear in your balance by themselves.</p>" +
            "<p>You can close this page and return to the game.</p>");
    }

    /// <summary>PaytmKit/pgRedirect.php?CUST_ID=(account id)&amp;ORDER_ID=(GUID)&amp;TXN_AMOUNT=500.00</summary>
    public async Task<IResult> CardDepositAsync(BackendQuery query, CancellationToken cancellationToken)
    {
        var playerId = query.Id("CUST_ID");
        var orderId = query.Text("ORDER_ID", 36, required: true);
        if (!Guid.TryParseExact(orderId, "D", out _)) throw new BackendRequestException("ORDER_ID is not a 36-character GUID");
        var price = ParseTwoDecimals(query.Text("TXN_AMOUNT", 20, required: true));
        var terms = DepositTerms.From(await settings.ReadAllAsync(cancellationToken));
        if (!terms.Packages.Any(p => p.Inr == price)) throw new BackendRequestException("TXN_AMOUNT is not the price of a package on offer");
        var credit = checked((int)terms.CreditOf(price));
        var (id, created) = await wallet.RequestDepositAsync(
            new WalletLedger.DepositRequest(playerId, credit, "card (INR " + Amount(price) + ".00)", orderId.ToLowerInvariant()), cancellationToken);
        return Page(created ? "Payment request received" : "Payment request already received",
            $"<p>Order <code>{Encoder.Encode(orderId)}</code> for <b>INR {Amount(price)}.00</b>, which credits <b>{Amount(credit)} BDT</b>, is recorded as request #{id.ToString(CultureInfo.InvariantCulture)}.</p>" +
            "<p>Once the operator has confirmed the payment, the coins appear in your balance by themselves.</p>" +
            "<p>You can close this page and return to the game.</p>");
    }

    /// <summary>user-payment-history.php?player_id=..</summary>
    public async Task<IResult> PaymentHistoryAsync(BackendQuery query, CancellationToken cancellationToken)
    {
        var requests = await wallet.PlayerRequestsAsync(query.Id("player_id"), null, cancellationToken);
        var body = new StringBuilder();
        if (requests.Count == 0) body.Append("<p>You have no payment requests yet.</p>");
        else
        {
            body.Append("<table><tr><th>#</th><th>Kind</th><th>Amount</th><th>Method</th><th>State</th><th>Date</th></tr>");
            foreach (var r in requests)
            {
                body.Append("<tr><td>").Append(r.Id.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(r.Kind == PaymentKind.Deposit ? "Deposit" : "Withdrawal")
                    .Append("</td><td>").Append(Amount(r.Amount)).Append(" BDT")
                    .Append("</td><td>").Append(Encoder.Encode(r.Method))
                    .Append("</td><td>").Append(PaymentStatus.Name((int)r.Status))
                    .Append("</td><td>").Append(Data.UnixTime.Format(r.CreatedAt))
                    .Append("</td></tr>");
            }
            body.Append("</table>");
        }
        return Page("Your payment requests", body.ToString());
    }

    public static string ErrorPage(string message) =>
        Document("Request not accepted", $"<p>{Encoder.Encode(message)}</p><p>Nothing was recorded. Return to the game and try again.</p>");

    /// <summary>"500.00" or "500" is 500; fractions of a taka are refused.</summary>
    internal static int ParseTwoDecimals(string text)
    {
        var match = AmountPattern().Match(text);
        if (!match.Success || (match.Groups[2].Success && match.Groups[2].Value.Trim('0').Length > 0))
            throw new BackendRequestException("TXN_AMOUNT is not a whole amount with at most two decimals");
        if (!int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            throw new BackendRequestException("TXN_AMOUNT is too large");
        return amount;
    }

    private static string Amount(long amount) => amount.ToString(CultureInfo.InvariantCulture);

    private static IResult Page(string title, string body) =>
        Results.Text(Document(title, body), "text/html; charset=utf-8", Encoding.UTF8);

    private static string Document(string title, string body) =>
        $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{Encoder.Encode(title)}}</title>
        <style>body{font-family:sans-serif;margin:1.5em;color:#222}table{border-collapse:collapse}td,th{border:1px solid #ccc;padding:.3em .6em}</style>
        </head><body><h1>{{Encoder.Encode(title)}}</h1>{{body}}</body></html>
        """;

    [GeneratedRegex(@"^([0-9]{1,10})(?:\.([0-9]{1,2}))?$")]
    private static partial Regex AmountPattern();
}
