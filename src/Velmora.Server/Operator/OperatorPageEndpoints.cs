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
    public const int WithdrawalsPerPage = 50;

    /// <summary>What every operator address answers with: never inside another site's frame, nothing but the page's own.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static IServiceCollection AddOperatorPage(this IServiceCollection services) => services.AddSingleton<OperatorSession>();

    public static WebApplication UseOperatorPageHeaders(this WebApplication app)
    {
        app.Use((http, next) =>
        {
            if (http.Request.Path.StartsWithSegments("/operator"))
            {
                http.Response.Headers.XFrameOptions = "DENY";
                http.Response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
                http.Response.Headers.XContentTypeOptions = "nosniff";
                http.Response.Headers.CacheControl = "no-store";
            }
            return next(http);
        });
        return app;
    }

    public static WebApplication MapOperatorPage(this WebApplication app)
    {
        var page = app.MapGroup("/operator");
        page.AddEndpointFilter(async (context, next) =>
            context.HttpContext.RequestServices.GetRequiredService<OperatorKey>().Enabled ? await next(context) : Results.NotFound());

        page.MapGet("/", ShowAsync);
        page.MapGet("/matches", async (HttpContext http, OperatorSession session, OperatorService op, Backend.Matches.MatchReview review) =>
        {
            if (!await session.IsValidAsync(http.Request.Cookies[OperatorSession.CookieName], http.RequestAborted)) return Html(OperatorPage.SignIn(null));
            var ct = http.RequestAborted;
            return Html(OperatorMatchesPage.List(await review.RecentAsync(100, cancellationToken: ct), await review.RecentAsync(100, unfinishedOnly: true, cancellationToken: ct),
                await op.ReportDiscrepanciesAsync(null, ct)));
        });
        page.MapGet("/cluster", async (HttpContext http, OperatorSession session, Realtime.Clustering.ProcessRegistry registry, Backend.Matches.MatchReview review) =>
        {
            if (!await session.IsValidAsync(http.Request.Cookies[OperatorSession.CookieName], http.RequestAborted)) return Html(OperatorPage.SignIn(null));
            var ct = http.RequestAborted;
            return Html(OperatorClusterPage.Render(await registry.ProcessesAsync(ct), registry.Host, await review.AfterProcessDiedAsync(100, ct)));
        });
        page.MapGet("/matches/{id}", async (string id, HttpContext http, OperatorSession session, Backend.Matches.MatchReview review) =>
        {
            if (!await session.IsValidAsync(http.Request.Cookies[OperatorSession.CookieName], http.RequestAborted)) return Html(OperatorPage.SignIn(null));
            if (id.Length > 64 || await review.FindAsync(id, http.RequestAborted) is not { } match)
                return Html(OperatorPage.Document("No such match", "<p class=\"error\">There is no refereed match with this id. <a href=\"/operator/matches\">All matches</a></p>"), StatusCodes.Status404NotFound);
            return Html(OperatorMatchesPage.Detail(match, review.Replay(match)));
        });
        page.MapPost("/login", SignInAsync);
        page.MapPost("/logout", (HttpContext http, OperatorSession session) => Action(http, session, async (_, _) =>
        {
            await session.EndAsync(http.Request.Cookies[OperatorSession.CookieName]!, http.RequestAborted);
            http.Response.Cookies.Delete(OperatorSession.CookieName, CookieOptions(http));
            return Results.Redirect("/operator/", permanent: false, preserveMethod: false);
        }));
        page.MapPost("/actions/deposits/{id:long}/confirm", (long id, HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async (_, back) =>
        {
            var request = await op.ConfirmDepositAsync(id, http.RequestAborted);
            return back.Notice($"Deposit #{Num(request.Id)} of {CoinText.Format(request.Amount)} BDT credited: player {request.PlayerId} receives it at the next balance poll.");
        }));
        page.MapPost("/actions/withdrawals/{id:long}/decide", (long id, HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async (form, back) =>
        {
            var decision = OperatorEndpoints.ParseDecision(form["decision"]);
            var request = await op.DecideAsync(id, decision, PaymentKind.Withdraw, http.RequestAborted);
            return back.Notice(decision == PaymentDecision.Decline
                ? $"Withdrawal #{Num(request.Id)} refused: {CoinText.Format(request.Amount)} BDT go back to player {request.PlayerId}."
                : $"Withdrawal #{Num(request.Id)} of {CoinText.Format(request.Amount)} BDT marked {PaymentStatus.Name((int)request.Status).ToLowerInvariant()}.");
        }));
        page.MapPost("/actions/players/{id}/lift-break", (string id, HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async (_, back) =>
        {
            await op.LiftBreakAsync(id, http.RequestAborted);
            return back.Notice($"The break of player {id} is over: staked play and deposits are open again.");
        }));
        page.MapPost("/actions/adjust", (HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async (form, back) =>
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
            if (held is not null) return back.Notice($"The credit is held as deposit request #{Num(id)} for your decision: {held}");
            return back.Notice(created
                ? $"{(credit ? "Credit" : "Debit")} #{Num(id)} of {CoinText.Format(amount)} BDT waits for player {playerId}'s next balance poll."
                : $"{(credit ? "Credit" : "Debit")} #{Num(id)} was already made from this form: nothing changed.");
        }));
        page.MapPost("/actions/account", (HttpContext http, OperatorSession session, Accounts.PasswordResets resets, Accounts.VerificationCodes codes) =>
            Action(http, session, async (form, back) =>
        {
            var account = form["account"].ToString().Trim();
            switch (form["action"].ToString())
            {
                case "password":
                    var id = await resets.SetPasswordAsync(account, form["password"].ToString(), http.RequestAborted);
                    return back.Notice($"New password set for account {id}: tell the player in person, never by chat.");
                case "reset-code":
                    return back.Notice($"A reset code was mailed to {await resets.SendCodeAsync(account, http.RequestAborted)}.");
                case "verification-code":
                    var outcome = await codes.ResendAsync(account, http.RequestAborted);
                    return back.Notice(outcome.MailedTo is { } to ? $"A new verification code was mailed to {to}."
                        : $"No mail could go: the new verification code of player {outcome.PlayerId} is {outcome.CodeForOperator}.");
                default:
                    throw new BackendRequestException("the action is password, reset-code or verification-code");
            }
        }));
        page.MapPost("/actions/settings", (HttpContext http, OperatorSession session, OperatorService op) => Action(http, session, async (form, back) =>
        {
            var name = form["name"].ToString();
            var value = form["value"].ToString().Replace("\r\n", "\n", StringComparison.Ordinal);
            await op.SetSettingAsync(name, value, http.RequestAborted);
            return back.Notice($"{name} saved.");
        }));
        return app;
    }

    private static async Task<IResult> ShowAsync(HttpContext http, OperatorSession session, OperatorService op, string? notice, string? problem,
        string? sig, int? withdrawals)
    {
        var cookie = http.Request.Cookies[OperatorSession.CookieName];
        var ct = http.RequestAborted;
        if (!await session.IsValidAsync(cookie, ct)) return Html(OperatorPage.SignIn(null));
        // Only what an action of this session said comes back on the page; any other text in the address is dropped.
        notice = notice is not null && session.IsOwnMessage(cookie!, "notice", notice, sig) ? notice : null;
        problem = problem is not null && session.IsOwnMessage(cookie!, "problem", problem, sig) ? problem : null;
        var page = Math.Max(1, withdrawals ?? 1);
        var waiting = await op.WaitingWithdrawalsAsync((page - 1) * WithdrawalsPerPage, WithdrawalsPerPage, ct);
        var dashboard = new OperatorPage.Dashboard(
            await op.PaymentRequestsAsync(PaymentStatus.Pending, PaymentKind.Deposit, ct),
            new OperatorPage.WithdrawalPage(waiting.Rows, page, WithdrawalsPerPage, waiting.Total),
            await op.PlayerBalancesAsync(200, ct), await op.DiscrepanciesAsync(null, ct), await op.SettingsAsync(ct), await op.FairPlayAsync(ct))
        {
            Referrals = await op.ReferralRewardsAsync(100, ct),
        };
        return Html(OperatorPage.Render(dashboard, session.FormToken(cookie!), Short(notice), Short(problem)));
    }

    private static async Task<IResult> SignInAsync(HttpContext http, OperatorSession session, OperatorKey key, OperatorKeyGuard guard, ILoggerFactory logs)
    {
        var address = http.Connection.RemoteIpAddress ?? IPAddress.None;
        if (guard.Refusal(address) is { } refusal) return Html(OperatorPage.SignIn(refusal), StatusCodes.Status429TooManyRequests);
        if (await ReadFormAsync(http) is not { } form) return Html(OperatorPage.SignIn("The form is too large."), StatusCodes.Status413PayloadTooLarge);
        if (!key.Matches(form["key"]))
        {
            guard.Failed(address);
            logs.CreateLogger("Velmora.Server.Operator").LogInformation("Operator page sign-in refused: wrong operator key from {Address}", address);
            return Html(OperatorPage.SignIn("That is not the operator key."), StatusCodes.Status401Unauthorized);
        }
        guard.Succeeded(address);
        // No expiry on the cookie itself: it ends with the browser session (and the server ends it anyway).
        http.Response.Cookies.Append(OperatorSession.CookieName, await session.IssueAsync(http.RequestAborted), CookieOptions(http));
        return Results.Redirect("/operator/", permanent: false, preserveMethod: false);
    }

    /// <summary>Where an action sends the browser back to: the page, with a message only this session can make it show.</summary>
    private sealed class Back(OperatorSession session, string cookie)
    {
        public IResult Notice(string text) => To("notice", text);
        public IResult Problem(string text) => To("problem", text);

        private IResult To(string kind, string text) =>
            Results.Redirect($"/operator/?{kind}={Uri.EscapeDataString(text)}&{OperatorSession.MessageSignatureField}={session.SignMessage(cookie, kind, text)}",
                permanent: false, preserveMethod: false);
    }

    /// <summary>A form posted from the page: signed in, with the page's form token, then the action; its refusal comes back as the page's error line.</summary>
    private static async Task<IResult> Action(HttpContext http, OperatorSession session, Func<IFormCollection, Back, Task<IResult>> act)
    {
        var cookie = http.Request.Cookies[OperatorSession.CookieName];
        if (!await session.IsValidAsync(cookie, http.RequestAborted))
            return Html(OperatorPage.SignIn("Your operator session has ended: sign in again."), StatusCodes.Status401Unauthorized);
        var back = new Back(session, cookie!);
        if (await ReadFormAsync(http) is not { } form) return back.Problem("The form is too large.");
        if (!session.IsFormTokenValid(cookie!, form[OperatorSession.FormTokenField]))
            return Html(OperatorPage.SignIn("This form did not come from your operator page: sign in again."), StatusCodes.Status403Forbidden);
        try
        {
            return await act(form, back);
        }
        catch (BackendRequestException refused)
        {
            return back.Problem(char.ToUpperInvariant(refused.Message[0]) + refused.Message[1..] + ".");
        }
    }

    /// <summary>
    /// Null means the form is too large or malformed; a body that is not a form gives an empty
    /// collection, which simply lacks every field. A request without a declared length passes the
    /// first test, and it is then up to the reader's limits, which throw InvalidDataException when
    /// exceeded.
    /// </summary>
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

    /// <summary>
    /// Strict keeps the browser from sending the cookie with requests that start on another site,
    /// and HttpOnly hides it from scripts. Secure follows the request, since browsers generally
    /// drop a Secure cookie set over plain HTTP. The path covers the page and its actions.
    /// </summary>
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
