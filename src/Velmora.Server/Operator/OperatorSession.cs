using System.Globalization;
using System.Security.Cryptography;
using System.Net;
using System.Text;
using System.Threading.RateLimiting;

namespace Velmora.Server.Operator;

/// <summary>
/// The operator page's sign-in, kept for one browser session: a cookie with an expiry and an HMAC over it made
/// with the operator key, so that every server with the same key accepts it and nothing is stored. Forms carry a
/// second HMAC of the cookie, so that another site cannot post them in the operator's name.
/// </summary>
public sealed class OperatorSession(OperatorKey key, TimeProvider time)
{
    public const string CookieName = "velmora_operator";
    public const string FormTokenField = "form_token";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);
    public const int SignInAttemptsPerMinute = 10;

    /// <summary>Guesses of the operator key, per address: the framework's limiter, no queue.</summary>
    public PartitionedRateLimiter<IPAddress> SignInLimiter { get; } = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = SignInAttemptsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    public string Issue()
    {
        var expires = time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return expires + "." + Sign("session\n" + expires);
    }

    public bool IsValid(string? cookie)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200) return false;
        var dot = cookie.IndexOf('.');
        if (dot <= 0 || !long.TryParse(cookie.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return false;
        if (expires <= time.GetUtcNow().ToUnixTimeSeconds()) return false;
        return Same(Sign("session\n" + cookie[..dot]), cookie[(dot + 1)..]);
    }

    /// <summary>The token the page's forms carry for this session.</summary>
    public string FormToken(string cookie) => Sign("form\n" + cookie);

    public bool IsFormTokenValid(string cookie, string? token) => token is not null && Same(FormToken(cookie), token);

    private string Sign(string text) =>
        Convert.ToBase64String(HMACSHA256.HashData(key.SigningKey, Encoding.UTF8.GetBytes(text))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool Same(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));
}
