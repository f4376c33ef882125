using System.Globalization;

namespace Velmora.Server.Backend;

/// <summary>
/// What the operator takes as a deposit, from the remote settings: a mobile-money service only when it has a
/// receiving number, amounts between the minimum and the maximum deposit, and card packages priced in Indian
/// rupees, each crediting the taka the conversion setting gives for its price. The game offers exactly the
/// packages and services this allows, and the deposit pages accept exactly those.
/// </summary>
public sealed record DepositTerms(int Minimum, int Maximum, int BdtPer100Inr, IReadOnlyDictionary<string, string> Numbers)
{
    /// <summary>The card packages' prices in whole rupees, in the order they are offered.</summary>
    public static readonly IReadOnlyList<int> CardPrices = [50, 100, 500, 999, 1000, 2499, 5000, 10000, 20000, 25000, 30000, 35000, 40000, 45000, 50000];

    /// <summary>The mobile-money services by the name the game sends, each with the setting of its receiving number.</summary>
    public static readonly IReadOnlyDictionary<string, (string Label, string Setting)> Services = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["bkash"] = ("bKash", ServerSettings.NumBkash),
        ["nagad"] = ("Nagad", ServerSettings.NumNagad),
        ["rocket"] = ("Rocket", ServerSettings.NumRocket),
    };

    public static DepositTerms From(IReadOnlyDictionary<string, string> settings) => new(
        ServerSettings.ReadInt(settings, ServerSettings.MinimumDeposit),
        ServerSettings.ReadInt(settings, ServerSettings.MaximumDeposit),
        ServerSettings.ReadInt(settings, ServerSettings.CardBdtPer100Inr),
        Services.ToDictionary(s => s.Key, s => settings.GetValueOrDefault(s.Value.Setting, "").Trim(), StringComparer.Ordinal));

    /// <summary>The taka a card payment of <paramref name="inr"/> rupees credits, in whole taka.</summary>
    public long CreditOf(int inr) => (long)inr * Math.Max(0, BdtPer100Inr) / 100;

    /// <summary>Why a deposit crediting <paramref name="bdt"/> taka is not taken; null when it is.</summary>
    public string? RefusalOf(long bdt) =>
        bdt < Math.Max(1, Minimum) ? "the amount is below the minimum deposit of " + CoinText.Format(Math.Max(1, Minimum)) + " BDT"
        : bdt > Maximum ? "the amount is above the maximum deposit of " + CoinText.Format(Maximum) + " BDT"
        : null;

    /// <summary>The card packages the server takes: price in rupees and the taka it credits, cheapest first.</summary>
    public IReadOnlyList<(int Inr, long Bdt)> Packages =>
        CardPrices.Select(inr => (Inr: inr, Bdt: CreditOf(inr))).Where(p => RefusalOf(p.Bdt) is null).OrderBy(p => p.Inr).ToList();

    /// <summary>The packages as the game reads them from the server status: "500=700,999=1398".</summary>
    public string PackagesText => string.Join(",", Packages.Select(p => Num(p.Inr) + "=" + Num(p.Bdt)));

    /// <summary>The receiving number of a service, or null when the service is unknown or has none.</summary>
    public string? NumberOf(string service) => Numbers.TryGetValue(service, out var number) && number.Length > 0 ? number : null;

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
