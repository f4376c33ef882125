using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;
using Velmora.Server.Shared;

namespace Velmora.Server.Accounts;

/// <summary>
/// The rate limits of the account service: by client network on the doors anyone reaches (ASP.NET Core's rate
/// limiter, one policy per door), by user name, guest id or e-mail address inside, once the body is read, and one
/// budget of new accounts for the whole service.
/// </summary>
public sealed class AccountRateLimits : IAsyncDisposable
{
    public const string SignInPolicy = "account-sign-in", RegistrationPolicy = "account-registration", RecoveryPolicy = "account-recovery";

    private readonly PartitionedRateLimiter<string> signInsByAccount;
    private readonly PartitionedRateLimiter<string> recoveriesByMail;
    private readonly RateLimiter accountsCreated;

    public AccountRateLimits(AccountLimitOptions limits)
    {
        signInsByAccount = PartitionedRateLimiter.Create<string, string>(key =>
            RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(limits.SignInsPerAccountPerMinute, TimeSpan.FromMinutes(1))));
        recoveriesByMail = PartitionedRateLimiter.Create<string, string>(key =>
            RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(limits.RecoveriesPerAddressOfMailPerHour, TimeSpan.FromHours(1))));
        accountsCreated = new FixedWindowRateLimiter(Window(limits.AccountsCreatedPerMinute, TimeSpan.FromMinutes(1)));
    }

    /// <summary>True when the service may make one more account now.</summary>
    public bool TryCreateAccount()
    {
        using var lease = accountsCreated.AttemptAcquire();
        return lease.IsAcquired;
    }

    /// <summary>True when one more sign-in of this user name or guest id is allowed now.</summary>
    public bool TrySignIn(string accountKey)
    {
        using var lease = signInsByAccount.AttemptAcquire(accountKey);
        return lease.IsAcquired;
    }

    /// <summary>True when one more recovery mail to this address is allowed now.</summary>
    public bool TryRecover(string mailKey)
    {
        using var lease = recoveriesByMail.AttemptAcquire(mailKey);
        return lease.IsAcquired;
    }

    public static AccountOutcome<T> TooMany<T>(string what) =>
        AccountOutcome<T>.Fail(AccountErrors.TooManyRequests, $"Too many {what}; please wait a little and try again", StatusCodes.Status429TooManyRequests);

    /// <summary>The per-address policies, one for each door that strangers reach.</summary>
    public static IServiceCollection AddAccountRateLimiter(IServiceCollection services, AccountLimitOptions limits) =>
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.AddPolicy(SignInPolicy, context => ByNetwork(context, limits, limits.SignInsPerNetworkPerMinute));
            options.AddPolicy(RegistrationPolicy, context => ByNetwork(context, limits, limits.RegistrationsPerNetworkPerMinute));
            options.AddPolicy(RecoveryPolicy, context => ByNetwork(context, limits, limits.RecoveriesPerNetworkPerMinute));
            options.OnRejected = async (rejected, cancellation) =>
            {
                var response = rejected.HttpContext.Response;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(
                    new ServiceError(AccountErrors.TooManyRequests, "Too many requests from this network; please wait a minute and try again"),
                    ProtocolJson.Options, cancellation);
            };
        });

    private static RateLimitPartition<IPAddress> ByNetwork(HttpContext context, AccountLimitOptions limits, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(ClientNetwork.Of(context.Connection.RemoteIpAddress ?? IPAddress.None, limits.Ipv4Prefix, limits.Ipv6Prefix),
            _ => Window(perMinute, TimeSpan.FromMinutes(1)));

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0, AutoReplenishment = true };

    public async ValueTask DisposeAsync()
    {
        await signInsByAccount.DisposeAsync();
        await recoveriesByMail.DisposeAsync();
        await accountsCreated.DisposeAsync();
    }
}
