using System.Globalization;

namespace Velmora.Game.Match;

/// <summary>Room event texts: decimal integers joined by ";".</summary>
public static class RoomEventPayload
{
    public static string Join(params int[] fields) =>
        string.Join(';', fields.Select(f => f.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Reads exactly <paramref name="count"/> integer fields from a text payload.</summary>
    public static bool TryRead(object? content, int count, out int[] fields)
    {
        fields = Array.Empty<int>();
        if (content is not string text) return false;
        var parts = text.Split(';');
        if (parts.Length != count) return false;
        var values = new int[count];
        for (var i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
                return false;
        fields = values;
        return true;
    }

    /// <summary>Reads a payload that is a single integer, sent as a number or as its text.</summary>
    public static bool TryReadInt(object? content, out int value)
    {
        switch (content)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case string s: return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default: value = 0; return false;
        }
    }
}
