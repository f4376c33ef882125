using System.Globalization;
using System.Text;

namespace Velmora.Game.Backend;

/// <summary>
/// Builds a backend address: the base URL, the request's path literal (which may already carry its first key and
/// "="), the first value, then "&amp;key=value" for every further key in order. Empty values are still sent; every
/// value is percent-encoded as UTF-8, unreserved characters left as they are.
/// </summary>
public readonly struct BackendAddress
{
    private readonly StringBuilder text;

    private BackendAddress(StringBuilder text) => this.text = text;

    public static BackendAddress Start(string baseUrl, string pathLiteral, string? firstValue = null)
    {
        var sb = new StringBuilder(baseUrl.Length + pathLiteral.Length + 64).Append(baseUrl).Append(pathLiteral);
        if (firstValue is not null) sb.Append(Encode(firstValue));
        return new BackendAddress(sb);
    }

    public BackendAddress Add(string key, string? value)
    {
        text.Append('&').Append(key).Append('=').Append(Encode(value ?? ""));
        return this;
    }

    public BackendAddress Add(string key, int value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    public override string ToString() => text.ToString();

    public static string Encode(string value) => Uri.EscapeDataString(value);

    /// <summary>An amount with two decimals, as the checkout page expects ("500.00").</summary>
    public static string TwoDecimals(decimal amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);
}
