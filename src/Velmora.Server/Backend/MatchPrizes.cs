namespace Velmora.Server.Backend;

/// <summary>
/// What a match for a stake can pay a player by the game's prize rules: the pot less the commission, the
/// commission taken as a percentage and truncated before the pot is multiplied. The ledger does not know how many
/// seats a match had, so it takes the most any seat count allows.
/// </summary>
public static class MatchPrizes
{
    public static long MostForFirst(long stake, IReadOnlyDictionary<string, string> commissions)
    {
        var payout = 100 - Percent(commissions, ServerSettings.PayoutCommision, null);
        var twoSeats = 100 - Percent(commissions, ServerSettings.Commision2p, ServerSettings.PayoutCommision);
        var fourSeats = 100 - Percent(commissions, ServerSettings.Commision4p, ServerSettings.PayoutCommision);
        return Math.Max(Math.Max(stake * twoSeats / 100 * 2, stake * fourSeats / 100 * 3), Math.Max(stake * payout / 100 * 2, stake));
    }

    /// <summary>Only a three-seat match pays a second place: the stake back.</summary>
    public static long MostForSecond(long stake) => stake;

    private static long Percent(IReadOnlyDictionary<string, string> settings, string name, string? standIn)
    {
        if (settings.TryGetValue(name, out var text) && long.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value)) return value;
        return standIn is null ? long.Parse(ServerSettings.Defaults[name], System.Globalization.CultureInfo.InvariantCulture) : Percent(settings, standIn, null);
    }
}
