using System.Globalization;

namespace Velmora.Server.Backend;

/// <summary>An amount of coins in a text for the player: thousands grouped by spaces, "1 000".</summary>
public static class CoinText
{
    public static string Format(long coins) => coins.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
