using Velmora.Engine;

namespace Velmora.Game.App;

/// <summary>The per-device count of matches left or closed.</summary>
public static class GamesPlayedCounter
{
    /// <summary>Counts one more exit; a fresh device reads 1, so its first exit stores 2.</summary>
    public static int RecordExit(SettingsStore settings)
    {
        var count = settings.GetInt(SettingsKeys.GamesPlayed, SettingsKeys.GamesPlayedDefault) + 1;
        settings.SetInt(SettingsKeys.GamesPlayed, count);
        return count;
    }
}
