namespace Velmora.Desktop;

/// <summary>
/// Where one running copy of the game keeps its device settings and remembered credentials. The first copy uses
/// the user's own; a second copy on the same machine (a second player on one computer, joined with --server)
/// gets a profile of its own, so that it is another device with another guest account, not the first one twice.
/// A profile is held by a lock file for as long as the program runs.
/// </summary>
internal sealed class DeviceProfile : IDisposable
{
    private const int MaxProfiles = 16;
    private readonly FileStream held;

    private DeviceProfile(string folder, int number, FileStream held)
    {
        Folder = folder;
        Number = number;
        this.held = held;
    }

    public string Folder { get; }
    /// <summary>1 for the user's own profile, 2 and up for further copies.</summary>
    public int Number { get; }
    public string SettingsPath => Path.Combine(Folder, "settings.json");
    public string CredentialsFolder => Path.Combine(Folder, "credentials");

    /// <summary>Takes the first profile under <paramref name="dataFolder"/> that no other running copy holds.</summary>
    public static DeviceProfile Acquire(string dataFolder)
    {
        for (var number = 1; number <= MaxProfiles; number++)
        {
            var folder = number == 1 ? dataFolder : Path.Combine(dataFolder, "profile-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            try
            {
                var lockFile = new FileStream(Path.Combine(folder, "running.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return new DeviceProfile(folder, number, lockFile);
            }
            catch (IOException)
            {
                // held by another copy of the game
            }
        }
        throw new IOException($"{MaxProfiles} copies of the game are running already");
    }

    public void Dispose() => held.Dispose();
}
