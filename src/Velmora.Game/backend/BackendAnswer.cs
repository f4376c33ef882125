using System.Globalization;

namespace Velmora.Game.Backend;

/// <summary>How the game reads the plain-text answers of the backend.</summary>
public static class BackendAnswer
{
    /// <summary>The whole body equals the text, case and all.</summary>
    public static bool IsExactly(string body, string text) => string.Equals(body, text, StringComparison.Ordinal);

    public static bool ContainsText(string body, string text) => body.Contains(text, StringComparison.Ordinal);

    /// <summary>The whole body as a decimal integer; false leaves the caller's value as it was.</summary>
    public static bool TryParseInteger(string body, out int value) =>
        int.TryParse(body, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Decimal integers separated by "," with no spaces; any bad element fails the whole list.</summary>
    public static bool TryParseList(string body, out List<int> values)
    {
        values = new List<int>();
        if (body.Length == 0) return false;
        foreach (var part in body.Split(','))
        {
            if (!TryParseInteger(part, out var v)) { values.Clear(); return false; }
            values.Add(v);
        }
        return true;
    }
}
