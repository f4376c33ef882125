using Velmora.Game.App;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>The commission settings the device keeps from the server's settings and the menu's fetch.</summary>
public static class CommissionSettings
{
    /// <summary>The commissions in percent; a setting the device has never received is null.</summary>
    public static Commissions From(Velmora.Engine.SettingsStore? settings)
    {
        int? Read(string key) => settings is not null && settings.HasKey(key) ? settings.GetInt(key) : null;
        return new Commissions(Read(SettingsKeys.PayoutCommision) ?? 0, Read(SettingsKeys.Commision2p), Read(SettingsKeys.Commision4p));
    }
}

/// <summary>
/// The prizes of a match for the game's match types, by the rules' one formula: the one way into it for everything
/// that pays or names a prize (the stake screen and its rows, the matchmaking screen, the match's bar, its
/// settlement and result window), so that a figure promised is the figure paid.
/// </summary>
public static class PrizeRules
{
    public static MatchPrizes Prizes(int seats, int stake, Commissions commissions, MyGameType type) =>
        Velmora.Rules.Prizes.For(seats, stake, commissions, (MatchKind)(int)type);

    /// <summary>With the commissions the device keeps from the server's settings.</summary>
    public static MatchPrizes Prizes(int seats, int stake, Velmora.Engine.SettingsStore? settings, MyGameType type) =>
        Prizes(seats, stake, CommissionSettings.From(settings), type);

    /// <summary>
    /// The seat counts a match of this type may be played with: a random match fills its seats, with bots if need
    /// be; a private room plays with the two to four players who are in it when its creator starts.
    /// </summary>
    public static IReadOnlyList<int> SeatCounts(MyGameType type) => type switch
    {
        MyGameType.TwoPlayer => [2],
        MyGameType.FourPlayer => [StaticStrings.isFourPlayerModeEnabled ? 4 : 2],
        _ => [2, 3, 4],
    };
}
