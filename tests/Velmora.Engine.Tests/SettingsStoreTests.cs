/*
 * Checks that SettingsStore keeps its values on disk, recovers from damaged files and survives
 * failed writes. Each test points a store at a path under its own temporary folder, and most then
 * open a second store on the same path, which can know only what the first one wrote. Damage is
 * staged by writing the file before a store is constructed, since loading happens in the
 * constructor. ListLogger captures what the store reports.
 */
using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder. The field only
    /// names it; tests that need it beforehand create it themselves.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose()
    {
        if (!Directory.Exists(folder)) return;
        // Resets the subfolders' attributes first, because a read-only folder can make the
        // recursive delete fail.
        foreach (var d in Directory.GetDirectories(folder)) new DirectoryInfo(d).Attributes = FileAttributes.Normal;
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_their_defaults()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("GamesPlayed", 3);
        store.SetString("LoggedType", "Guest");
        store.SetString("Name", "Ünïcødé \"quoted\" ✓");
        store.SetInt("Removed", 1);
        // No save call follows the changes, so the reopened store below proves that each set and
        // delete reaches the disk by itself.
        store.DeleteKey("Removed");

        var again = new SettingsStore(FilePath);
        Assert.Equal(3, again.GetInt("GamesPlayed"));
        Assert.Equal("Guest", again.GetString("LoggedType"));
        Assert.Equal("Ünïcødé \"quoted\" ✓", again.GetString("Name"));
        Assert.False(again.HasKey("Removed"));
        Assert.Equal(1, again.GetInt("Missing", 1));
        Assert.Equal("d", again.GetString("Missing", "d"));
        Assert.Equal(7, again.GetInt("LoggedType", 7)); // a string read as an int gives the default
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Deleting_all_empties_the_store_for_good()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("A", 1);
        store.SetString("B", "x");
        store.DeleteAll();
        // Reads through a new store, since the old one could be empty in memory while the file
        // still held A and B.
        Assert.Empty(new SettingsStore(FilePath).Keys);
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_and_logged_and_the_store_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);
        var logger = new ListLogger();

        var store = new SettingsStore(FilePath, logger);

        Assert.Empty(store.Keys);
        Assert.Equal(1, store.GetInt("GamesPlayed", 1));
        // GetFiles returns the path with its folder, and the log entry must contain that same path
        // so that the kept file can be found.
        var aside = Assert.Single(Directory.GetFiles(folder, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(aside));

        // The original path must be usable again after the move, so a new value is written and
        // read back.
        store.SetInt("GamesPlayed", 2);
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("GamesPlayed"));
    }

    [Fact]
    public void Two_damaged_files_in_a_row_are_both_kept()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "first damage");
        // Constructing the store is enough to move the file aside, which frees the path for the
        // second damaged file. The two kept files need different names, or one would replace the
        // other.
        _ = new SettingsStore(FilePath);
        File.WriteAllText(FilePath, "second damage");
        _ = new SettingsStore(FilePath);

        // Sorts by content, so the check does not depend on how the kept files are named.
        var kept = Directory.GetFiles(folder, "settings.json.damaged-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["first damage", "second damage"], kept);
    }

    [Fact]
    public void Entries_of_other_types_are_skipped_while_good_entries_load()
    {
        Directory.CreateDirectory(folder);
        // Only whole numbers and strings count as good entries: C is a number but not an int, and
        // D, E and F are an object, null and a boolean, so just A and B remain.
        File.WriteAllText(FilePath, """{ "A": 5, "B": "text", "C": 1.5, "D": { "x": 1 }, "E": null, "F": true }""");
        var store = new SettingsStore(FilePath);
        Assert.Equal(["A", "B"], store.Keys.Order());
        Assert.Equal(5, store.GetInt("A"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_its_values_and_logs_instead_of_crashing()
    {
        Directory.CreateDirectory(folder);
        var blocked = Path.Combine(folder, "blocked");
        // A directory where the file should be: no write can succeed, on every platform and user.
        Directory.CreateDirectory(Path.Combine(blocked, "settings.json"));
        var logger = new ListLogger();
        var store = new SettingsStore(Path.Combine(blocked, "settings.json"), logger);

        // The write fails here, yet the call must return normally and leave 4 readable from
        // memory.
        store.SetInt("GamesPlayed", 4);

        Assert.Equal(4, store.GetInt("GamesPlayed"));
        Assert.Contains(logger.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>
/// Keeps log entries in memory. IsEnabled is true for every level, so code that asks before logging
/// still logs.
/// </summary>
internal sealed class ListLogger : ILogger
{
    public List<(LogLevel Level, string Message)> Entries { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    /// <summary>
    /// Stores the formatted text, so a test can search for values that were passed as log
    /// arguments.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Add((logLevel, formatter(state, exception)));
}
