using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// Signed links for the pages the game opens in a browser, which cannot carry the session ticket: a token made for
/// one account and one page, good for a few minutes. The token is the expiry in Unix seconds, ".", and an
/// HMAC-SHA256 over the account id, the page and that expiry. The key is a server setting or, without one, a random
/// key made at first start and kept in the database; there is no built-in key.
/// </summary>
public sealed class PageLinks(Database database, TimeProvider time)
{
    public const string TokenKey = Protocol.Backend.BackendPaths.PageTokenKey;
    public const int MinKeyLength = 32;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private const string KeyName = "page_link_key";
    private byte[]? key;

    /// <summary>Takes the configured key, or the one kept in the database, making and keeping it on first start.</summary>
    public async Task LoadKeyAsync(string? configuredKey, CancellationToken cancellationToken = default)
    {
        if (configuredKey is not null)
        {
            if (configuredKey.Length < MinKeyLength)
                throw new ArgumentException($"Velmora:PageLinkKey must be at least {MinKeyLength} characters");
            key = Encoding.UTF8.GetBytes(configuredKey);
            return;
        }
        var stored = await database.InTransactionAsync(async (connection, transaction) =>
        {
            // Several servers on one database start together: the first insert wins and every one reads it back.
            await connection.ExecuteAsync("INSERT INTO server_keys (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING",
                new { name = KeyName, value = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) }, transaction);
            return await connection.QuerySingleAsync<string>("SELECT value FROM server_keys WHERE name = @name", new { name = KeyName }, transaction);
        }, cancellationToken);
        key = Convert.FromBase64String(stored);
    }

    public string Issue(string accountId, string page)
    {
        var expires = time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return expires + "." + Signature(accountId, page, expires);
    }

    /// <summary>Whether <paramref name="token"/> was made for this account and page and has not expired.</summary>
    public bool IsValid(string? token, string accountId, string page)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100) return false;
        var dot = token.IndexOf('.');
        if (dot <= 0) return false;
        var expiresText = token[..dot];
        if (!long.TryParse(expiresText, NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return false;
        if (expires <= time.GetUtcNow().ToUnixTimeSeconds()) return false;
        var expected = Encoding.ASCII.GetBytes(Signature(accountId, page, expiresText));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(token[(dot + 1)..]));
    }

    private string Signature(string accountId, string page, string expires)
    {
        var signingKey = key ?? throw new InvalidOperationException("The page-link key is not loaded");
        var mac = HMACSHA256.HashData(signingKey, Encoding.UTF8.GetBytes(accountId + "\n" + page + "\n" + expires));
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
