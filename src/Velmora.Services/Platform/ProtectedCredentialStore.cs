/*
 * Keeps named secrets in one JSON file that maps each name to a base64 sealed value, with the AES
 * key in a second file in the same folder. Save and Delete load the whole map, change one entry
 * and write the whole map back; Read loads it and opens a single entry. Nothing is cached between
 * calls, so key and map come from disk each time they are needed. The key is created on first use
 * by whichever of Seal or Open needs it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velmora.Services.Platform;

/// <summary>
/// Remembered secrets (the account password) kept apart from the plain settings: each value is sealed with
/// AES-GCM under a random key held in a file only the user can read. Neither the key nor a value is ever logged.
/// </summary>
public sealed class ProtectedCredentialStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string folder;
    private readonly string keyPath;
    private readonly string valuesPath;

    public ProtectedCredentialStore(string folder)
    {
        this.folder = folder;
        keyPath = Path.Combine(folder, "credentials.key");
        valuesPath = Path.Combine(folder, "credentials.bin");
    }

    public void Save(string name, string secret)
    {
        var all = ReadAll();
        // The name is bound into the seal as associated data, so a value copied under another name
        // will not open.
        all[name] = Seal(Encoding.UTF8.GetBytes(secret), name);
        WriteAll(all);
    }

    public string? Read(string name)
    {
        var all = ReadAll();
        if (!all.TryGetValue(name, out var sealedValue)) return null;
        // A failed tag check, a changed key or malformed base64 gives null, the same answer as for
        // an unknown name.
        try { return Encoding.UTF8.GetString(Open(sealedValue, name)); }
        catch (Exception e) when (e is CryptographicException or FormatException) { return null; }
    }

    public void Delete(string name)
    {
        var all = ReadAll();
        if (all.Remove(name)) WriteAll(all);
    }

    public void DeleteAll()
    {
        // The key file stays, so later saves go on using the same key.
        if (File.Exists(valuesPath)) File.Delete(valuesPath);
    }

    private string Seal(byte[] plain, string name)
    {
        // GCM needs a fresh nonce for each encryption under one key; repeating one would break its
        // protection.
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var cipher = new byte[plain.Length];
        var tag = new byte[TagSize];
        using var aes = new AesGcm(LoadOrCreateKey(), TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, Encoding.UTF8.GetBytes(name));
        // Open relies on this order: nonce, tag, cipher. A 5-byte secret gives 12 + 16 + 5 = 33
        // bytes, or 44 base64 characters.
        return Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    private byte[] Open(string sealedValue, string name)
    {
        var bytes = Convert.FromBase64String(sealedValue);
        // Exactly 28 bytes is valid and opens to an empty secret; anything shorter would make the
        // array size below negative.
        if (bytes.Length < NonceSize + TagSize) throw new FormatException("sealed value too short");
        var plain = new byte[bytes.Length - NonceSize - TagSize];
        using var aes = new AesGcm(LoadOrCreateKey(), TagSize);
        aes.Decrypt(bytes.AsSpan(0, NonceSize), bytes.AsSpan(NonceSize + TagSize), bytes.AsSpan(NonceSize, TagSize), plain,
            Encoding.UTF8.GetBytes(name));
        return plain;
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(keyPath))
        {
            var existing = File.ReadAllBytes(keyPath);
            // A key file of any other length is not used; control falls through and a new key
            // overwrites it.
            if (existing.Length == KeySize) return existing;
        }
        Directory.CreateDirectory(folder);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the check; the mode applies only when
        // the file is created.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(keyPath, options)) stream.Write(key);
        // A new key cannot open values sealed under an old one.
        if (File.Exists(valuesPath)) File.Delete(valuesPath);
        return key;
    }

    private Dictionary<string, string> ReadAll()
    {
        if (!File.Exists(valuesPath)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(valuesPath))
                   ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // Malformed JSON counts as an empty map, so the next Save replaces the file.
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void WriteAll(Dictionary<string, string> all)
    {
        Directory.CreateDirectory(folder);
        var temp = valuesPath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
            stream.Write(JsonSerializer.SerializeToUtf8Bytes(all));
        // The map is written in full to the temporary file first, so a write that fails midway
        // leaves the previous values file in place.
        File.Move(temp, valuesPath, overwrite: true);
    }
}
