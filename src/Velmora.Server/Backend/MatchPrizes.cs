namespace Velmora.Server.Backend;

/// <summary>
/// The prizes of a match for a stake by the game's prize rules: the pot less the commission, the commission taken
/// as a percentage and truncated before the pot is multiplied; a three-seat match gives second place its stake.
/// </summary>
public static class MatchPrizes
{
    /// <summary>The prize of each place, first place first.</summary>
    public static long[] ForPlaces(int seatCount, long stake, IReadOnlyDictionary<string, string> commissions)
    {
        var payout = 100 - Percent(commissions, ServerSettings.PayoutCommision, null);
        return seatCount switch
        {
            4 => [stake * (100 - Percent(commissions, ServerSettings.Commision4p, ServerSettings.PayoutCommision)) / 100 * 3, 0],
            3 => [stake * payout / 100 * 2, stake],
            2 => [stake * (100 - Percent(commissions, ServerSettings.Commision2p, ServerSettings.PayoutCommision)) / 100 * 2, 0],
            _ => [stake, 0],
        };
    }

    private static long Percent(IReadOnlyDictionary<string, string> settings, string name, string? standIn)
    {
        if (settings.TryGetValue(name, out var text) && long.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value)) return value;
        return standIn is null ? long.Parse(ServerSettings.Defaults[name], System.Globalization.CultureInfo.InvariantCulture) : Percent(settings, standIn, null);
    }
}
