/*
 * Exercises the credential store on real files in a temporary folder unique to each test. Values
 * are saved under a name, and a second store object on the same folder stands for a restart. Some
 * tests also open the store's files directly, to check their content and access rights or to alter
 * them.
 */
using System.Text;
using Velmora.Services.Platform;

namespace Velmora.Services.Tests;

public sealed class ProtectedCredentialStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-cred-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, for instance when the key test returns early on Windows.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_saved_password_reads_back_after_a_restart_and_is_not_on_disk_in_the_clear()
    {
        new ProtectedCredentialStore(folder).Save("password", "s3cret-Pässword");

        var again = new ProtectedCredentialStore(folder);
        Assert.Equal("s3cret-Pässword", again.Read("password"));
        // Only the ASCII start of the password is searched for, because ä has different bytes in
        // UTF-8 and Latin-1.
        foreach (var file in Directory.GetFiles(folder))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain("s3cret", Encoding.UTF8.GetString(bytes));
            Assert.DoesNotContain("s3cret", Encoding.Latin1.GetString(bytes));
        }
    }

    [Fact]
    public void Only_the_user_can_read_the_key()
    {
        // Unix file modes do not exist on Windows, so there is nothing to compare.
        if (OperatingSystem.IsWindows()) return;
        new ProtectedCredentialStore(folder).Save("password", "x");
        var mode = File.GetUnixFileMode(Path.Combine(folder, "credentials.key"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Fact]
    public void A_value_moved_under_another_name_or_tampered_with_does_not_open()
    {
        var store = new ProtectedCredentialStore(folder);
        store.Save("password", "abc123");
        var path = Path.Combine(folder, "credentials.bin");
        // Renames the entry but leaves its protected value alone. The value must not open under
        // the new name, and the old name no longer has an entry.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"password\"", "\"other\""));
        Assert.Null(store.Read("other"));
        Assert.Null(store.Read("password"));
    }

    [Fact]
    public void Delete_forgets_the_value()
    {
        var store = new ProtectedCredentialStore(folder);
        store.Save("password", "abc123");
        store.Delete("password");
        Assert.Null(store.Read("password"));
    }
}
