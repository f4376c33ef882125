using Velmora.Rules;

namespace Velmora.Server.Backend;

/// <summary>
/// What a match for a stake can pay a player by the game's prize rules. The ledger does not know how many seats a
/// match had, so it takes the most any seat count allows under the commissions in force.
/// </summary>
public static class MatchPrizes
{
    public static long MostForFirst(long stake, IReadOnlyDictionary<string, string> settings)
    {
        var commissions = new Commissions(Percent(settings, ServerSettings.PayoutCommision, null),
            Percent(settings, ServerSettings.Commision2p, ServerSettings.PayoutCommision),
            Percent(settings, ServerSettings.Commision4p, ServerSettings.PayoutCommision));
        var most = 0L;
        for (var seats = 1; seats <= 4; seats++) most = Math.Max(most, Prizes.For(seats, Stake(stake), commissions, MatchKind.Private).First);
        return most;
    }

    /// <summary>Only a three-seat match pays a second place: the stake back.</summary>
    public static long MostForSecond(long stake)
    {
        var most = 0L;
        for (var seats = 1; seats <= 4; seats++) most = Math.Max(most, Prizes.For(seats, Stake(stake), new Commissions(0), MatchKind.Private).Second);
        return most;
    }

    // Stakes are whole taka in 32 bits everywhere a match is played.
    private static int Stake(long stake) => (int)Math.Clamp(stake, 0, int.MaxValue);

    private static int Percent(IReadOnlyDictionary<string, string> settings, string name, string? standIn)
    {
        if (settings.TryGetValue(name, out var text) && int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value)) return value;
        return standIn is null ? int.Parse(ServerSettings.Defaults[name], System.Globalization.CultureInfo.InvariantCulture) : Percent(settings, standIn, null);
    }
}
