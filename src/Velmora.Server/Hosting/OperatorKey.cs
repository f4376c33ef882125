using System.Security.Cryptography;
using System.Text;

namespace Velmora.Server;

/// <summary>
/// The configured operator key; without one the operator endpoints answer 404, as if absent. A key shorter than
/// <see cref="MinLength"/> characters is refused at start: the door guards money.
/// </summary>
public sealed class OperatorKey
{
    public const int MinLength = 32;

    private readonly byte[]? keyBytes;

    public OperatorKey(string? key)
    {
        if (!string.IsNullOrEmpty(key) && key.Length < MinLength)
            throw new ArgumentException($"Velmora:OperatorKey must be at least {MinLength} characters (it has {key.Length})");
        keyBytes = string.IsNullOrEmpty(key) ? null : Encoding.UTF8.GetBytes(key);
    }

    public bool Enabled => keyBytes is not null;

    /// <summary>The key as bytes, to sign the operator page's forms with.</summary>
    internal byte[] SigningKey => keyBytes ?? throw new InvalidOperationException("no operator key is configured");

    public bool Matches(string? candidate)
    {
        if (keyBytes is null || string.IsNullOrEmpty(candidate)) return false;
        return CryptographicOperations.FixedTimeEquals(keyBytes, Encoding.UTF8.GetBytes(candidate));
    }

    /// <summary>
    /// The key kept in <paramref name="path"/>, made at random (and kept, readable by this user only) when the file
    /// is not there yet.
    /// </summary>
    public static string KeptIn(string path)
    {
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, Encoding.ASCII, options)) file.Write(key);
        return key;
    }
}
