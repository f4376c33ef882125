using System.Security.Cryptography;
using System.Text;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Operator;

/// <summary>
/// The operator page's sign-in, kept for one browser session: a random session id in a cookie, known to the
/// server by its hash (in the database, so every server on it accepts it) until it expires or the operator signs
/// out. Forms carry an HMAC of the cookie made with the operator key, so that another site cannot post them in the
/// operator's name; the page's own messages carry one too, so that a link cannot make the page say anything.
/// </summary>
public sealed class OperatorSession(OperatorKey key, Database database, TimeProvider time)
{
    public const string CookieName = "velmora_operator";
    public const string FormTokenField = "form_token";
    public const string MessageSignatureField = "sig";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    public async Task<string> IssueAsync(CancellationToken cancellationToken)
    {
        var session = Secrets.NewToken();
        var now = time.Now();
        await using var connection = await database.OpenAsync(cancellationToken);
        await connection.ExecuteAsync("DELETE FROM operator_sessions WHERE expires_at <= @now", new { now });
        await connection.ExecuteAsync("INSERT INTO operator_sessions (session_hash, expires_at) VALUES (@hash, @expires)",
            new { hash = Secrets.Hash(session), expires = now + (long)Lifetime.TotalMilliseconds });
        return session;
    }

    public async Task<bool> IsValidAsync(string? cookie, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200) return false;
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM operator_sessions WHERE session_hash = @hash AND expires_at > @now",
            new { hash = Secrets.Hash(cookie), now = time.Now() }) > 0;
    }

    /// <summary>Signing out: the session id is refused from now on, also when a copy of the cookie is sent again.</summary>
    public async Task EndAsync(string cookie, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await connection.ExecuteAsync("DELETE FROM operator_sessions WHERE session_hash = @hash", new { hash = Secrets.Hash(cookie) });
    }

    /// <summary>The token the page's forms carry for this session.</summary>
    public string FormToken(string cookie) => Sign("form\n" + cookie);

    public bool IsFormTokenValid(string cookie, string? token) => token is not null && Same(FormToken(cookie), token);

    /// <summary>The signature of a message the page shows after an action of this session.</summary>
    public string SignMessage(string cookie, string kind, string text) => Sign("message\n" + cookie + "\n" + kind + "\n" + text);

    public bool IsOwnMessage(string cookie, string kind, string text, string? signature) =>
        signature is not null && Same(SignMessage(cookie, kind, text), signature);

    private string Sign(string text) =>
        Convert.ToBase64String(HMACSHA256.HashData(key.SigningKey, Encoding.UTF8.GetBytes(text))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool Same(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));
}
