using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Wallet;

/// <summary>One card package as the server offers it: the price in Indian rupees and the taka it credits.</summary>
public readonly record struct CardPackage(int Inr, int Bdt)
{
    public string PriceText => "INR " + Inr.ToString(CultureInfo.InvariantCulture) + ".00";
    public string CreditText => "= " + UpdateCoinsFrameValue.Grouped(Bdt) + " BDT";
}

/// <summary>
/// What the operator takes as a deposit, as the server's settings told the device at sign-in: the mobile-money
/// services that have a receiving number, the smallest and largest amount, and the card packages with the taka
/// each credits. The deposit screen offers exactly this, so that every deposit it starts can be completed.
/// </summary>
public sealed class DepositOffer(SettingsStore settings)
{
    public const string NotOfferedText = "not offered yet";

    /// <summary>The mobile-money services by the toggle's name, with their label and the setting of their number.</summary>
    public static readonly IReadOnlyList<(string Name, string Label, string NumberKey)> Services =
        [("bkash", "bKash", SettingsKeys.NumBkash), ("nagad", "Nagad", SettingsKeys.NumNagad), ("rocket", "Rocket", SettingsKeys.NumRocket)];

    public int Minimum => Math.Max(0, settings.GetInt(SettingsKeys.MinimumDeposit));

    /// <summary>The largest amount; a server that names none sets no limit.</summary>
    public int Maximum => settings.GetInt(SettingsKeys.MaximumDeposit) is > 0 and var maximum ? maximum : int.MaxValue;

    /// <summary>The operator's receiving number for a service, or "" when the service takes no deposits.</summary>
    public string NumberOf(string service) =>
        Services.FirstOrDefault(s => s.Name == service) is { NumberKey: { } key } ? settings.GetString(key).Trim() : "";

    public bool Takes(string service) => NumberOf(service).Length > 0;

    /// <summary>The packages the server takes, cheapest first; pieces that do not read as two whole numbers are left out.</summary>
    public IReadOnlyList<CardPackage> Packages
    {
        get
        {
            var packages = new List<CardPackage>();
            foreach (var piece in settings.GetString(SettingsKeys.CardPackages).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = piece.Split('=');
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var inr) && inr > 0
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var bdt) && bdt > 0)
                    packages.Add(new CardPackage(inr, bdt));
            }
            return packages.OrderBy(p => p.Inr).ToList();
        }
    }
}
