/*
 * Turns a password into one text of three dot-separated fields, the round count, the Base64 salt
 * and the Base64 hash, and checks passwords against such a text. Verify reads rounds and salt from
 * the text itself, so it is static and still accepts hashes made with another iteration count.
 */
using System.Security.Cryptography;

namespace Velmora.Game.Services;

/// <summary>Salted, deliberately slow password hashes (PBKDF2 with SHA-256); the password itself is never kept.</summary>
public sealed class PasswordHasher(int iterations = PasswordHasher.DefaultIterations)
{
    public const int DefaultIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 has no '.', so Verify can split the text back into exactly these three fields.
        return string.Join('.', iterations.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('.');
        // NumberStyles.None takes bare digits only: "100000" passes, "+100000" does not, and "0"
        // parses but fails the rounds check.
        if (parts.Length != 3 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var rounds) || rounds <= 0)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[1]);
            expected = Convert.FromBase64String(parts[2]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, rounds, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
