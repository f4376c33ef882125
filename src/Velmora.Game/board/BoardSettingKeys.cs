using Velmora.Game.App;

namespace Velmora.Game.Board;

/// <summary>Per-device settings the board reads.</summary>
public static class BoardSettingKeys
{
    /// <summary>Non-zero turns on the fixed dice value and the held number keys; off (0) on every player's device.</summary>
    public const string DeveloperDiceControls = "DeveloperDiceControls";
    /// <summary>The server's bot steering setting: a bot roll is steered when a draw from 1 to this value − 1 gives 2.</summary>
    public const string BotValue = SettingsKeys.BotValue;
    public const int BotValueDefault = 15;
    /// <summary>Non-zero darkens the board's background and outlines the pawns; off (0) unless the player turns it on.</summary>
    public const string HighContrast = "HighContrast";
    /// <summary>Non-zero switches vibration off.</summary>
    public const string Vibrations = SettingsKeys.EnableVibrations;
}
