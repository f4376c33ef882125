using System.Text.Json;
using Velmora.Server.Backend;

namespace Velmora.Server.Operator;

/// <summary>
/// The operator's actions over HTTP under /operator/, JSON in and out. Each call needs the header X-Operator-Key
/// with the configured key; without a configured key every operator address answers 404.
/// </summary>
public static class OperatorEndpoints
{
    public const string KeyHeader = "X-Operator-Key";

    public const string IdempotencyHeader = "Idempotency-Key";

    public sealed record AmountBody(string PlayerId, int Amount, string? Description, string? IdempotencyKey);
    public sealed record SettingBody(string Value);
    public sealed record StakesBody(string Stakes);
    public sealed record CommissionBody(int Percent);
    public sealed record VerificationBody(string State);
    public sealed record DecisionBody(string Decision);
    public sealed record PasswordBody(string Password);

    public static IServiceCollection AddOperator(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(configuration.GetSection(OperatorLimitOptions.Section).Get<OperatorLimitOptions>() ?? new OperatorLimitOptions());
        services.AddSingleton<OperatorKeyGuard>();
        return services.AddSingleton<OperatorService>().AddOperatorPage();
    }

    public static WebApplication MapOperator(this WebApplication app)
    {
        app.MapOperatorPage();
        var group = app.MapGroup("/operator");
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var key = http.RequestServices.GetRequiredService<OperatorKey>();
            if (!key.Enabled) return Results.NotFound();
            var guard = http.RequestServices.GetRequiredService<OperatorKeyGuard>();
            var address = http.Connection.RemoteIpAddress ?? System.Net.IPAddress.None;
            if (guard.Refusal(address) is { } refusal) return Results.Json(new { error = refusal }, statusCode: StatusCodes.Status429TooManyRequests);
            if (!key.Matches(http.Request.Headers[KeyHeader].ToString()))
            {
                guard.Failed(address);
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server.Operator")
                    .LogInformation("Operator call {Path} refused: wrong or missing operator key", http.Request.Path.Value);
                return Results.Json(new { error = "wrong or missing operator key" }, statusCode: StatusCodes.Status401Unauthorized);
            }
            guard.Succeeded(address);
            try
            {
                return await next(context);
            }
            catch (BackendRequestException refused)
            {
                return Results.Json(new { error = refused.Message }, statusCode: refused.StatusCode);
            }
        });

        group.MapGet("/settings", (OperatorService op, CancellationToken ct) => op.SettingsAsync(ct));
        group.MapPut("/settings/{name}", async (string name, SettingBody body, OperatorService op, CancellationToken ct) =>
        {
            await op.SetSettingAsync(name, body.Value ?? "", ct);
            return Results.Ok(new { name, value = body.Value });
        });
        group.MapPut("/stakes", async (StakesBody body, OperatorService op, CancellationToken ct) =>
        {
            await op.SetStakesAsync(body.Stakes ?? "", ct);
            return Results.Ok(new { stakes = (await op.SettingsAsync(ct))[ServerSettings.BidValues] });
        });
        group.MapPut("/commission", async (CommissionBody body, OperatorService op, CancellationToken ct) =>
        {
            await op.SetCommissionAsync(body.Percent, ct);
            return Results.Ok(new { percent = body.Percent });
        });
        group.MapPost("/credits", async (AmountBody body, HttpRequest request, OperatorService op, CancellationToken ct) =>
        {
            var key = IdempotencyKey(body, request);
            var (id, created, held) = await op.CreditAsync(body.PlayerId ?? "", body.Amount, body.Description, key, ct);
            return held is null
                ? Results.Json(new CreditAnswer(id, null, created, key, null))
                : Results.Json(new CreditAnswer(null, id, created, key, held));
        });
        group.MapPost("/debits", async (AmountBody body, HttpRequest request, OperatorService op, CancellationToken ct) =>
        {
            var key = IdempotencyKey(body, request);
            var (id, created) = await op.DebitAsync(body.PlayerId ?? "", body.Amount, body.Description, key, ct);
            return Results.Ok(new { pendingId = id, created, idempotencyKey = key });
        });
        group.MapGet("/players/{id}", (string id, OperatorService op, CancellationToken ct) => op.PlayerAsync(id, ct));
        group.MapPut("/players/{id}/verification", async (string id, VerificationBody body, OperatorService op, CancellationToken ct) =>
        {
            await op.SetVerificationAsync(id, body.State ?? "", ct);
            return Results.Ok(new { playerId = id, state = body.State });
        });
        group.MapPut("/players/{id}/password", async (string id, PasswordBody body, Accounts.PasswordResets resets, CancellationToken ct) =>
            Results.Ok(new { accountId = await resets.SetPasswordAsync(id, body.Password ?? "", ct) }));
        group.MapPost("/players/{id}/reset-code", async (string id, Accounts.PasswordResets resets, CancellationToken ct) =>
            Results.Ok(new { mailedTo = await resets.SendCodeAsync(id, ct) }));
        group.MapPost("/players/{id}/verification-code", async (string id, Accounts.VerificationCodes codes, CancellationToken ct) =>
        {
            var outcome = await codes.ResendAsync(id, ct);
            return Results.Ok(new { playerId = outcome.PlayerId, mailedTo = outcome.MailedTo, code = outcome.CodeForOperator });
        });
        group.MapGet("/balances", (OperatorService op, CancellationToken ct) => op.PlayerBalancesAsync(200, ct));
        group.MapGet("/discrepancies", (string? playerId, OperatorService op, CancellationToken ct) => op.DiscrepanciesAsync(playerId, ct));
        group.MapGet("/refereed-matches", async (Backend.Matches.MatchReview review, CancellationToken ct) =>
            (await review.RecentAsync(1000, cancellationToken: ct)).Select(m => new Backend.Matches.MatchReview.Listed(m.Id, m.Room, m.MatchKey, m.Seats, m.Ending, m.Payouts, m.CommandCount)).ToList());
        group.MapGet("/refereed-matches/summary", (Backend.Matches.MatchReview review, CancellationToken ct) => review.SummaryAsync(ct));
        group.MapGet("/report-discrepancies", (string? playerId, OperatorService op, CancellationToken ct) => op.ReportDiscrepanciesAsync(playerId, ct));
        group.MapGet("/claims", (string? playerId, OperatorService op, CancellationToken ct) => op.ClaimsAsync(playerId, ct));
        group.MapGet("/recovery-requests", (OperatorService op, CancellationToken ct) => op.RecoveryRequestsAsync(ct));
        group.MapGet("/payment-requests", (int? status, string? kind, OperatorService op, CancellationToken ct) => op.PaymentRequestsAsync(status, kind, ct));
        group.MapPost("/deposits/{id:long}/confirm", (long id, OperatorService op, CancellationToken ct) => op.ConfirmDepositAsync(id, ct));
        group.MapPost("/payment-requests/{id:long}/decide", (long id, DecisionBody body, OperatorService op, CancellationToken ct) =>
            op.DecideAsync(id, ParseDecision(body.Decision), cancellationToken: ct));
        return app;
    }

    /// <summary>
    /// The body's key wins over the header's, and an empty one counts as missing: a body key ""
    /// with header "a1" gives "a1". With neither the result is null, and the service gets no key to
    /// recognise a repeat by.
    /// </summary>
    private static string? IdempotencyKey(AmountBody body, HttpRequest request) =>
        body.IdempotencyKey is { Length: > 0 } inBody ? inBody
        : request.Headers[IdempotencyHeader].ToString() is { Length: > 0 } inHeader ? inHeader
        : null;

    /// <summary>
    /// Case is ignored but spaces are not trimmed, so "PAID" is Paid while " paid" is refused; null
    /// becomes the empty string and is refused too. The refusal is an exception, which the JSON
    /// filter and the page's Action each turn into their own kind of answer.
    /// </summary>
    public static PaymentDecision ParseDecision(string? decision) => (decision ?? "").ToLowerInvariant() switch
    {
        "confirm" => PaymentDecision.Confirm,
        "paid" => PaymentDecision.Paid,
        "decline" => PaymentDecision.Decline,
        _ => throw new BackendRequestException("the decision is confirm, paid or decline"),
    };

    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    /// <summary>An operator credit: its pending id, or the deposit request it is held as and why.</summary>
    private sealed record CreditAnswer(long? PendingId, long? HeldRequestId, bool Created, string? IdempotencyKey, string? Held);
}

/// <summary>A refereed match as the operator's list gives it (a named type: the endpoints' generated code cannot name an anonymous one).</summary>
