using System.Security.Cryptography;
using System.Text;

namespace Velmora.Server.Data;

/// <summary>Random identifiers and tickets; tickets and tokens are stored only as their SHA-256 hash.</summary>
public static class Secrets
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>An account id: 16 upper-case hexadecimal digits.</summary>
    public static string NewAccountId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>A transaction reference shown to the player: "VM" and ten upper-case hexadecimal digits.</summary>
    public static string NewTransactionReference() => "VM" + Convert.ToHexString(RandomNumberGenerator.GetBytes(5));

    public static int UniformInt(int min, int maxExclusive) => RandomNumberGenerator.GetInt32(min, maxExclusive);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
