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

/// <summary>The prizes of a match for the game's match types, by the rules' one formula.</summary>
public static class PrizeRules
{
    public static MatchPrizes Prizes(int seats, int stake, Commissions commissions, MyGameType type) =>
        Velmora.Rules.Prizes.For(seats, stake, commissions, (MatchKind)(int)type);
}
