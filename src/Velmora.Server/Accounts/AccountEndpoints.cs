using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using Velmora.Server.Shared;

namespace Velmora.Server.Accounts;

/// <summary>The account service over HTTP: POST with a JSON body, JSON answers, errors as <see cref="ServiceError"/>.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// 2 * 1024 * 1024 = 2,097,152 bytes, applied to each request before its body is read.
    /// </summary>
    private const long MaxBodyBytes = 2 * 1024 * 1024;

    public static IServiceCollection AddAccounts(this IServiceCollection services, IConfiguration configuration)
    {
        var limits = configuration.GetSection(AccountLimitOptions.Section).Get<AccountLimitOptions>() ?? new AccountLimitOptions();
        services.AddSingleton(limits);
        services.AddSingleton<AccountRateLimits>();
        services.AddSingleton<PasswordLockout>();
        AccountRateLimits.AddAccountRateLimiter(services, limits);
        services.AddSingleton<RevokedTickets>();
        services.AddSingleton<SessionTickets>();
        services.AddSingleton<AccountMail>();
        services.AddSingleton<PasswordResets>();
        services.AddSingleton<VerificationCodes>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<UserDataService>();
        services.AddSingleton<FriendsService>();
        services.AddSingleton<RealtimeTokens>();
        services.AddSingleton<IRealtimeTokens>(provider => provider.GetRequiredService<RealtimeTokens>());
        return services;
    }

    public static WebApplication MapAccounts(this WebApplication app)
    {
        app.UseRateLimiter();
        var group = app.MapGroup("/" + AccountPaths.BasePath.TrimEnd('/'));

        MapAnonymous<LoginWithCustomIdRequest, LoginResult>(group, AccountPaths.LoginWithCustomId,
            (services, request, ct) => services.GetRequiredService<AccountService>().LoginWithCustomIdAsync(request, ct))
            .RequireRateLimiting(AccountRateLimits.SignInPolicy);
        MapAnonymous<LoginWithPasswordRequest, LoginResult>(group, AccountPaths.LoginWithPassword,
            (services, request, ct) => services.GetRequiredService<AccountService>().LoginWithPasswordAsync(request, ct))
            .RequireRateLimiting(AccountRateLimits.SignInPolicy);
        MapAnonymous<RegisterRequest, LoginResult>(group, AccountPaths.Register,
            (services, request, ct) => services.GetRequiredService<AccountService>().RegisterAsync(request, ct))
            .RequireRateLimiting(AccountRateLimits.RegistrationPolicy);
        MapAnonymous<AccountRecoveryRequest, AccountRecoveryResult>(group, AccountPaths.SendAccountRecoveryEmail,
            (services, request, ct) => services.GetRequiredService<PasswordResets>().RequestRecoveryAsync(request, ct))
            .RequireRateLimiting(AccountRateLimits.RecoveryPolicy);
        MapAnonymous<ResetPasswordRequest, EmptyResult>(group, AccountPaths.ResetPassword,
            (services, request, ct) => services.GetRequiredService<PasswordResets>().ResetAsync(request, ct))
            .RequireRateLimiting(AccountRateLimits.RecoveryPolicy);

        MapSignedIn<UpdateDisplayNameRequest, UpdateDisplayNameResult>(group, AccountPaths.UpdateDisplayName,
            (services, caller, request, ct) => services.GetRequiredService<AccountService>().UpdateDisplayNameAsync(caller, request, ct));
        MapSignedIn<GetUserDataRequest, GetUserDataResult>(group, AccountPaths.GetUserData,
            (services, caller, request, ct) => services.GetRequiredService<UserDataService>().GetAsync(caller, request, ct));
        MapSignedIn<UpdateUserDataRequest, EmptyResult>(group, AccountPaths.UpdateUserData,
            (services, caller, request, ct) => services.GetRequiredService<UserDataService>().UpdateAsync(caller, request, ct));
        MapSignedIn<EmptyResult, FriendsListResult>(group, AccountPaths.GetFriendsList,
            (services, caller, _, ct) => services.GetRequiredService<FriendsService>().ListAsync(caller, ct));
        MapSignedIn<FriendRequest, EmptyResult>(group, AccountPaths.AddFriend,
            (services, caller, request, ct) => services.GetRequiredService<FriendsService>().AddAsync(caller, request, ct));
        MapSignedIn<FriendRequest, EmptyResult>(group, AccountPaths.RemoveFriend,
            (services, caller, request, ct) => services.GetRequiredService<FriendsService>().RemoveAsync(caller, request, ct));
        MapSignedIn<RealtimeTokenRequest, RealtimeTokenResult>(group, AccountPaths.GetRealtimeToken, IssueRealtimeTokenAsync);
        group.MapPost("/" + AccountPaths.SignOut, (Delegate)SignOutAsync);
        return app;
    }

    private static async Task<AccountOutcome<RealtimeTokenResult>> IssueRealtimeTokenAsync(
        IServiceProvider services, string caller, RealtimeTokenRequest request, CancellationToken cancellationToken)
    {
        // The deserializer can leave a non-nullable string null when the member is absent, hence
        // the fallback. Trimming comes before the length check, so a text of only spaces counts as
        // length 0 and is refused, while exactly 100 characters pass.
        var applicationId = (request.ApplicationId ?? "").Trim();
        if (applicationId.Length is 0 or > 100)
            return AccountOutcome<RealtimeTokenResult>.Fail(AccountErrors.InvalidRequest, "The application id must be 1 to 100 characters");
        var token = await services.GetRequiredService<RealtimeTokens>().IssueAsync(caller, cancellationToken);
        // The result converts implicitly into a successful outcome, so only failures are built
        // explicitly.
        return new RealtimeTokenResult(token);
    }

    // Signing out with a ticket that is already gone is no error: the session is over either way.
    private static async Task<IResult> SignOutAsync(HttpContext context)
    {
        var ticket = context.Request.Headers[AccountPaths.SessionTicketHeader].ToString();
        await context.RequestServices.GetRequiredService<SessionTickets>().RevokeAsync(ticket, context.RequestAborted);
        return Results.Json(new EmptyResult(), ProtocolJson.Options);
    }

    /// <summary>
    /// Returns the route builder so that the caller can attach a rate limiting policy; MapSignedIn
    /// returns nothing because its routes get none here.
    /// </summary>
    private static RouteHandlerBuilder MapAnonymous<TRequest, TResult>(RouteGroupBuilder group, string path,
        Func<IServiceProvider, TRequest, CancellationToken, Task<AccountOutcome<TResult>>> handle) where TRequest : class =>
        group.MapPost("/" + path, async (HttpContext context) =>
        {
            var (request, problem) = await ReadBodyAsync<TRequest>(context);
            if (problem is not null) return Reject(context, path, problem);
            // The request is non-null at this point, since ReadBodyAsync returns either a value or
            // a problem. RequestAborted lets the service stop when the client disconnects.
            return await GuardAsync(context, path, () => handle(context.RequestServices, request!, context.RequestAborted));
        });

    private static void MapSignedIn<TRequest, TResult>(RouteGroupBuilder group, string path,
        Func<IServiceProvider, string, TRequest, CancellationToken, Task<AccountOutcome<TResult>>> handle) where TRequest : class =>
        group.MapPost("/" + path, async (HttpContext context) =>
        {
            // A missing header yields an empty string rather than null, so the lookup still runs
            // and decides the result.
            var ticket = context.Request.Headers[AccountPaths.SessionTicketHeader].ToString();
            var caller = await context.RequestServices.GetRequiredService<SessionTickets>().FindAccountAsync(ticket, context.RequestAborted);
            // Checked before the body is read, so a caller without a valid ticket gets 401
            // whatever the body contains.
            if (caller is null)
                return Reject(context, path, new ServiceError(AccountErrors.NotAuthenticated, "Sign in first: the session ticket is missing, unknown or expired"),
                    StatusCodes.Status401Unauthorized);
            var (request, problem) = await ReadBodyAsync<TRequest>(context);
            if (problem is not null) return Reject(context, path, problem);
            return await GuardAsync(context, path, () => handle(context.RequestServices, caller, request!, context.RequestAborted));
        });

    /// <summary>
    /// Takes the call as a delegate, not as a started task, so that exceptions thrown while it
    /// starts are caught here as well. Only database exceptions are handled, and only while the
    /// client is still connected; anything else passes on to the host.
    /// </summary>
    private static async Task<IResult> GuardAsync<T>(HttpContext context, string path, Func<Task<AccountOutcome<T>>> handle)
    {
        try
        {
            return Answer(context, path, await handle());
        }
        catch (System.Data.Common.DbException failure) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The database's message goes to the log only; the client gets a general text with
            // status 503, which tells it that trying again may help.
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server.Accounts")
                .LogError("Account call {Path} failed on the database: {Error}", path, failure.Message);
            return Results.Json(new ServiceError("ServiceUnavailable", "The service is busy, please try again"), ProtocolJson.Options,
                statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>
    /// Exactly one half of the returned pair is non-null, and callers test Problem first.
    /// </summary>
    private static async Task<(T? Value, ServiceError? Problem)> ReadBodyAsync<T>(HttpContext context) where T : class
    {
        // The size feature can be absent, and it turns read-only once reading of the body has
        // begun, so the limit has to be set before the deserializer touches the stream.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBodyBytes;
        // The pattern covers both null and 0, so a request of this type without a declared length
        // is accepted without its body being read. The cast goes through object because the
        // compiler cannot convert EmptyResult to T directly.
        if (typeof(T) == typeof(EmptyResult) && context.Request.ContentLength is null or 0) return ((T)(object)new EmptyResult(), null);
        try
        {
            // A body holding the JSON literal null deserializes to null and is reported as empty,
            // whereas a body of zero bytes throws JsonException and gets the "not valid JSON"
            // answer.
            var value = await JsonSerializer.DeserializeAsync<T>(context.Request.Body, ProtocolJson.Options, context.RequestAborted);
            return value is null ? (null, new ServiceError(AccountErrors.InvalidRequest, "The request body is empty")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, new ServiceError(AccountErrors.InvalidRequest, "The request body is not valid JSON of the expected shape"));
        }
        catch (BadHttpRequestException)
        {
            // The web server throws this exception while the body is being read, for example when
            // it passes the limit set above.
            return (null, new ServiceError(AccountErrors.InvalidRequest, "The request body is too large"));
        }
    }

    /// <summary>
    /// Success is sent with status 200 and the bare value, without an envelope; a failure carries
    /// the status code chosen by the service.
    /// </summary>
    private static IResult Answer<T>(HttpContext context, string path, AccountOutcome<T> outcome) =>
        outcome.Succeeded
            ? Results.Json(outcome.Value, ProtocolJson.Options)
            : Reject(context, path, outcome.Error!, outcome.StatusCode);

    /// <summary>
    /// The default of 400 serves the body problems; a missing sign-in passes 401 and failed
    /// outcomes pass their own code. The log receives the path and the error code but not the
    /// readable message.
    /// </summary>
    private static IResult Reject(HttpContext context, string path, ServiceError error, int statusCode = StatusCodes.Status400BadRequest)
    {
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server.Accounts")
            .LogInformation("Account call {Path} refused: {Error}", path, error.Error);
        return Results.Json(error, ProtocolJson.Options, statusCode: statusCode);
    }
}
