using System.Security.Cryptography;
using System.Text;

namespace Velmora.Server;

/// <summary>The configured operator key; without one the operator endpoints answer 404, as if absent.</summary>
public sealed class OperatorKey(string? key)
{
    private readonly byte[]? keyBytes = string.IsNullOrEmpty(key) ? null : Encoding.UTF8.GetBytes(key);

    public bool Enabled => keyBytes is not null;

    /// <summary>The key as bytes, to sign the operator page's session cookie with.</summary>
    internal byte[] SigningKey => keyBytes ?? throw new InvalidOperationException("no operator key is configured");

    public bool Matches(string? candidate)
    {
        if (keyBytes is null || string.IsNullOrEmpty(candidate)) return false;
        return CryptographicOperations.FixedTimeEquals(keyBytes, Encoding.UTF8.GetBytes(candidate));
    }
}
