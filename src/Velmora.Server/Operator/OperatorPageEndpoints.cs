using System.Globalization;
using System.Net;
using System.Text;
using Velmora.Server.Backend;

namespace Velmora.Server.Operator;

/// <summary>
/// The operator page at /operator/: signed in with the operator key once per browser session, then one page of
/// deposits to credit, withdrawals to pay or refuse, players with their ledger balance, discrepancies and the
/// remote settings. Each button posts a form and comes back to the page with what happened.
/// </summary>
public static class OperatorPageEndpoints
{
    public const int MaxFormBytes = 256 * 1024;
    public const int SignInAttemptsPerMinute = OperatorSession.SignInAttemptsPerMinute;

    public static IServiceCollection AddOperatorPage(this IServiceCollection services) => services.AddSingleton<OperatorSession>();

    public static WebApplication MapOperatorPage(this WebApplication app)
    {
        var page = app.MapGroup("/operator");
        page.AddEndpointFilter(async (context, next) =>
            context.HttpContext.RequestServices.GetRequiredService<OperatorKey>().Enabled ? await next(context) : Results.NotFound());

        page.MapGet("/", ShowAsync);
        page.MapGet("/matches", async (HttpContext http, OperatorSession session, OperatorService op, Backend.Matches.MatchReview review) =>
        {
            if (!session.IsValid(http.Request.Cookies[OperatorSession.CookieName])) return Html(OperatorPage.SignIn(null));
            var ct = http.RequestAborted;
            return Html(OperatorMatchesPage.List(await review.RecentAsync(100, cancellationToken: ct), await review.RecentAsync(100, unfinishedOnly: true, cancellationToken: ct),
                await op.ReportDiscrepanciesAsync(null, ct)));
        });
        page.MapGet("/matches/{id}", async (string id, HttpContext http, OperatorSession session, Backend.Matches.MatchReview review) =>
        {
            if (!session.IsValid(http.Request.Cookies[OperatorSession.CookieName])) return Html(OperatorPage.SignIn(null));
            if (id.Length > 64 || await review.FindAsync(id, http.RequestAborted) is not { } match)
                return Html(OperatorPage.Document("No such match", "<p class=\"error\">There is no refereed match with this id. <a href=\"/operator/matches\">All matches</a></p>"), StatusCodes.Status404NotFound);
            return Html(OperatorMatchesPage.Detail(match, review.Replay(match)));
        });
        page.MapPost("/login", SignInAsync);
        page.MapPost("/logout", (HttpContext http, OperatorSession session) => Action(http, session, async _ =>
        {
            http.Response.Cookies.Delete(OperatorSession.CookieName, CookieOptions(http));
            await Task.CompletedTask;
            return Results.Redirect("/operator/", permanent: false, preserveMethod: false);
        }));
        page.MapPost("/actions/deposits/{id:long}/confirm", (long id, HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async _ =>
        {
            var request = await op.ConfirmDepositAsync(id, http.RequestAborted);
            return Back($"Deposit #{Num(request.Id)} of {CoinText.Format(request.Amount)} BDT credited: player {request.PlayerId} receives it at the next balance poll.");
        }));
        page.MapPost("/actions/withdrawals/{id:long}/decide", (long id, HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async form =>
        {
            var decision = OperatorEndpoints.ParseDecision(form["decision"]);
            var request = await op.DecideAsync(id, decision, PaymentKind.Withdraw, http.RequestAborted);
            return Back(decision == PaymentDecision.Decline
                ? $"Withdrawal #{Num(request.Id)} refused: {CoinText.Format(request.Amount)} BDT go back to player {request.PlayerId}."
                : $"Withdrawal #{Num(request.Id)} of {CoinText.Format(request.Amount)} BDT marked {PaymentStatus.Name((int)request.Status).ToLowerInvariant()}.");
        }));
        page.MapPost("/actions/players/{id}/lift-break", (string id, HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async _ =>
        {
            await op.LiftBreakAsync(id, http.RequestAborted);
            return Back($"The break of player {id} is over: staked play and deposits are open again.");
        }));
        page.MapPost("/actions/adjust", (HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async form =>
        {
            var playerId = form["player_id"].ToString().Trim();
            if (!int.TryParse(form["amount"], NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
                throw new BackendRequestException("the amount is a positive whole number");
            var description = form["description"].ToString();
            var key = form["idempotency_key"].ToString();
            var credit = form["kind"] == "credit";
            long id;
            bool created;
            string? held = null;
            if (credit) (id, created, held) = await op.CreditAsync(playerId, amount, description, key, http.RequestAborted);
            else (id, created) = await op.DebitAsync(playerId, amount, description, key, http.RequestAborted);
            if (held is not null) return Back($"The credit is held as deposit request #{Num(id)} for your decision: {held}");
            return Back(created
                ? $"{(credit ? "Credit" : "Debit")} #{Num(id)} of {CoinText.Format(amount)} BDT waits for player {playerId}'s next balance poll."
                : $"{(credit ? "Credit" : "Debit")} #{Num(id)} was already made from this form: nothing changed.");
        }));
        page.MapPost("/actions/settings", (HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async form =>
        {
            var name = form["name"].ToString();
            var value = form["value"].ToString().Replace("\r\n", "\n", StringComparison.Ordinal);
            await op.SetSettingAsync(name, value, http.RequestAborted);
            return Back($"{name} saved.");
        }));
        return app;
    }

    private static async Task<IResult> ShowAsync(HttpContext http, OperatorSession session, OperatorService op, string? notice, string? problem)
    {
        var cookie = http.Request.Cookies[OperatorSession.CookieName];
        if (!session.IsValid(cookie)) return Html(OperatorPage.SignIn(null));
        var ct = http.RequestAborted;
        var withdrawals = (await op.PaymentRequestsAsync(null, PaymentKind.Withdraw, ct))
            .Where(r => r.Status is PaymentStatus.Pending or PaymentStatus.Confirmed).ToList();
        var dashboard = new OperatorPage.Dashboard(
            await op.PaymentRequestsAsync(PaymentStatus.Pending, PaymentKind.Deposit, ct), withdrawals,
            await op.PlayerBalancesAsync(200, ct), await op.DiscrepanciesAsync(null, ct), await op.SettingsAsync(ct), await op.FairPlayAsync(ct));
        return Html(OperatorPage.Render(dashboard, session.FormToken(cookie!), Short(notice), Short(problem)));
    }

    private static async Task<IResult> SignInAsync(HttpContext http, OperatorSession session, OperatorKey key, ILoggerFactory logs)
    {
        var address = http.Connection.RemoteIpAddress ?? IPAddress.None;
        using var lease = session.SignInLimiter.AttemptAcquire(address);
        if (!lease.IsAcquired)
            return Html(OperatorPage.SignIn($"Too many sign-in attempts from this address: wait a minute and try again."), StatusCodes.Status429TooManyRequests);
        if (await ReadFormAsync(http) is not { } form) return Html(OperatorPage.SignIn("The form is too large."), StatusCodes.Status413PayloadTooLarge);
        if (!key.Matches(form["key"]))
        {
            logs.CreateLogger("Velmora.Server.Operator").LogWarning("Operator page sign-in refused: wrong operator key from {Address}", address);
            return Html(OperatorPage.SignIn("That is not the operator key."), StatusCodes.Status401Unauthorized);
        }
        // No expiry on the cookie itself: it ends with the browser session (and its own stamp ends it anyway).
        http.Response.Cookies.Append(OperatorSession.CookieName, session.Issue(), CookieOptions(http));
        return Results.Redirect("/operator/", permanent: false, preserveMethod: false);
    }

    /// <summary>A form posted from the page: signed in, with the page's form token, then the action; its refusal comes back as the page's error line.</summary>
    private static async Task<IResult> Action(HttpContext http, OperatorSession session, Func<IFormCollection, Task<IResult>> act)
    {
        var cookie = http.Request.Cookies[OperatorSession.CookieName];
        if (!session.IsValid(cookie)) return Html(OperatorPage.SignIn("Your operator session has ended: sign in again."), StatusCodes.Status401Unauthorized);
        if (await ReadFormAsync(http) is not { } form) return Back(problem: "The form is too large.");
        if (!session.IsFormTokenValid(cookie!, form[OperatorSession.FormTokenField]))
            return Html(OperatorPage.SignIn("This form did not come from your operator page: sign in again."), StatusCodes.Status403Forbidden);
        try
        {
            return await act(form);
        }
        catch (BackendRequestException refused)
        {
            return Back(problem: char.ToUpperInvariant(refused.Message[0]) + refused.Message[1..] + ".");
        }
    }

    private static async Task<IFormCollection?> ReadFormAsync(HttpContext http)
    {
        if (http.Request.ContentLength is > MaxFormBytes) return null;
        if (!http.Request.HasFormContentType) return FormCollection.Empty;
        try
        {
            return await http.Request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions { ValueLengthLimit = MaxFormBytes, MultipartBodyLengthLimit = MaxFormBytes },
                http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static IResult Back(string? notice = null, string? problem = null)
    {
        var query = new StringBuilder("/operator/");
        if (notice is not null) query.Append("?notice=").Append(Uri.EscapeDataString(notice));
        else if (problem is not null) query.Append("?problem=").Append(Uri.EscapeDataString(problem));
        return Results.Redirect(query.ToString(), permanent: false, preserveMethod: false);
    }

    private static CookieOptions CookieOptions(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/operator",
    };

    private static string? Short(string? text) => text is null ? null : text.Length > 300 ? text[..300] : text;

    private static IResult Html(string html, int status = StatusCodes.Status200OK) => Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
