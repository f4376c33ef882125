using System.Globalization;

namespace Velmora.Game.Menu;

/// <summary>A player's level from the games played, and the win rate, as the profile shows them.</summary>
public static class PlayerLevels
{
    public const string DefaultThresholds = "50,100,200,400,800,1600,3200,6400,12800,25600";

    /// <summary>
    /// The position (from 1) of the last threshold in list order that the games played reach; 1 when none is reached.
    /// Null when a threshold is not a whole number.
    /// </summary>
    public static int? Level(int gamesPlayed, string thresholds)
    {
        var level = 1;
        var pieces = thresholds.Split(',');
        for (var p = 0; p < pieces.Length; p++)
        {
            if (!int.TryParse(pieces[p], NumberStyles.Integer, CultureInfo.InvariantCulture, out var threshold)) return null;
            if (gamesPlayed >= threshold) level = p + 1;
        }
        return level;
    }

    /// <summary>Games won of games played as a whole percentage, halves to the even neighbour; "0%" without games or wins.</summary>
    public static string WinRate(int won, int played)
    {
        if (played == 0 || won == 0) return "0%";
        var rate = (float)won / played * 100f;
        return ((int)MathF.Round(rate, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
