using Velmora.Rules;

namespace Velmora.Server.Backend;

/// <summary>The prizes of a refereed match by the game's prize rules, under the commissions in force.</summary>
public static class MatchPrizes
{
    /// <summary>The prize of each place, first place first.</summary>
    public static long[] ForPlaces(int seatCount, long stake, MatchKind kind, IReadOnlyDictionary<string, string> settings)
    {
        var commissions = new Commissions(Percent(settings, ServerSettings.PayoutCommision, null),
            Percent(settings, ServerSettings.Commision2p, ServerSettings.PayoutCommision),
            Percent(settings, ServerSettings.Commision4p, ServerSettings.PayoutCommision));
        var prizes = Prizes.For(seatCount, Stake(stake), commissions, kind);
        return [prizes.First, prizes.Second];
    }

    // Stakes are whole taka in 32 bits everywhere a match is played.
    private static int Stake(long stake) => (int)Math.Clamp(stake, 0, int.MaxValue);

    private static int Percent(IReadOnlyDictionary<string, string> settings, string name, string? standIn)
    {
        if (settings.TryGetValue(name, out var text) && int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value)) return value;
        return standIn is null ? int.Parse(ServerSettings.Defaults[name], System.Globalization.CultureInfo.InvariantCulture) : Percent(settings, standIn, null);
    }
}
