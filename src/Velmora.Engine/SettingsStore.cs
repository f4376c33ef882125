/*
 * Holds settings in a dictionary that is filled from a JSON file once, in the constructor, and
 * answers every read from memory. Each setter changes the dictionary first and then has Save write
 * the whole set again, so a failed write loses nothing until the process ends. Load copies only
 * ints and strings, and it moves a file it cannot use out of the way before the first Save can
 * replace it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Velmora.Engine;

/// <summary>
/// The per-device store of ints and strings, kept in one JSON file and rewritten atomically on every change.
/// A damaged file is moved aside and reported, and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private readonly ILogger logger;

    public SettingsStore(string path, ILogger? logger = null)
    {
        Path = path;
        this.logger = logger ?? NullLogger.Instance;
        Load();
    }

    public string Path { get; }

    /// <summary>The default file, under the user's data folder.</summary>
    public static string DefaultPath(string appName = "Velmora") =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), appName, "settings.json");

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// A missing key and a value of the other type both give the default: after SetString("a",
    /// "5"), GetInt("a") returns 0, since text is not parsed.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Save(); }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value)!; Save(); }

    public void DeleteKey(string key)
    {
        // Deleting an absent key leaves the file untouched.
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    /// <summary>
    /// A live view of the dictionary, so later sets and deletes show through it.
    /// </summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            // Valid JSON of another shape, such as [1] or null, is thrown into the same handler as
            // broken JSON.
            var root = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject ?? throw new JsonException("not a JSON object");
            // Other kinds of value, such as 2.5, true or a nested object, are skipped, so the next
            // Save writes the file without them.
            foreach (var (key, value) in root)
                if (value is JsonValue v && (v.TryGetValue<int>(out _) || v.TryGetValue<string>(out _)))
                    values[key] = v.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Drops entries copied before the failure, so the store never starts half loaded.
            values.Clear();
            var aside = FreeAsideName();
            try
            {
                File.Move(Path, aside);
                logger.LogError("Settings file {Path} could not be read ({Reason}); kept as {Aside}, using defaults", Path, e.Message, aside);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                logger.LogError("Settings file {Path} could not be read ({Reason}) nor moved aside ({MoveReason}); using defaults",
                    Path, e.Message, moveError.Message);
            }
        }
    }

    /// <summary>A name beside the file that no earlier damaged copy uses, so that every damaged file is kept.</summary>
    private string FreeAsideName()
    {
        // The stamp is only exact to the second; further copies within the same second get -2,
        // then -3.
        var stamp = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 2; File.Exists(aside); n++)
            aside = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return aside;
    }

    /// <summary>Writes the file; when the disk refuses, the values stay in memory for this run and the failure is logged.</summary>
    private void Save()
    {
        // Written beside the target and then moved over it, so a write that fails midway leaves
        // the previous settings file intact.
        var temp = Path + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var obj = new JsonObject();
            // Ordinal key order keeps the output stable whatever the insertion order. The clone is
            // needed because a JsonNode can have only one parent, and these nodes stay in use in
            // the dictionary.
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
            File.WriteAllText(temp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Settings file {Path} could not be written ({Reason}); changes are kept until the game closes", Path, e.Message);
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
