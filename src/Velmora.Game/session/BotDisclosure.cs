using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>
/// The operator's choice to tell players about computer players: when it is on, the stake and matchmaking screens
/// say that computer players take the seats nobody fills in time, and a computer's seat is marked "Computer" in the
/// match, on the result window and in History, with no made-up record on its profile. Off (the default), bots
/// look like any other player.
/// </summary>
public static class BotDisclosure
{
    public const string Tag = "Computer";
    public const string ProfileText = "A computer player.\nIt has no record of games or earnings.";

    public static bool IsOn(SettingsStore? settings) => settings?.GetString(SettingsKeys.BotDisclosure) == "1";

    /// <summary>Whether a seat is shown as a computer's: online, and only when the operator discloses them (offline computers are named so).</summary>
    public static bool MarksSeat(SettingsStore? settings, GameManager manager, PlayerObject seat) =>
        IsOn(settings) && !manager.isLocalMultiplayer && (seat.isBot || BotSeats.IsBotId(seat.id));

    /// <summary>The notice of the stake and matchmaking screens, or null when it is not to be shown (bots off or not disclosed).</summary>
    public static string? Notice(SettingsStore? settings)
    {
        if (!IsOn(settings) || settings!.GetString(SettingsKeys.BotStatus, "0") == "0") return null;
        var seconds = settings.GetInt(SettingsKeys.BotTime, 30);
        if (seconds <= 0) seconds = 30;
        return "Computer players take the seats nobody fills within " + seconds.ToString(CultureInfo.InvariantCulture) + " s.";
    }
}
