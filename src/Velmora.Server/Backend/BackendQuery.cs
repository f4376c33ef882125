using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>A backend request the server refuses: answered 400 (or 404 for an unknown player) with the reason, changing nothing.</summary>
public sealed class BackendRequestException(string reason, int statusCode = StatusCodes.Status400BadRequest) : Exception(reason)
{
    public int StatusCode { get; } = statusCode;

    public static BackendRequestException UnknownPlayer() => new("unknown player", StatusCodes.Status404NotFound);
}

/// <summary>
/// The query of a backend script, decoded strictly: percent-escapes must form valid UTF-8, a key may appear once,
/// and every value is read through a typed accessor with its own limits.
/// </summary>
public sealed partial class BackendQuery
{
    public const int MaxQueryLength = 8192;
    public const int MaxIdLength = 64;
    public const int DefaultMaxTextLength = 200;

    /// <summary>
    /// The second argument makes invalid bytes throw; without it they would quietly become
    /// replacement characters.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly Dictionary<string, string> values;

    private BackendQuery(Dictionary<string, string> values, string raw)
    {
        this.values = values;
        Raw = raw;
    }

    /// <summary>The query as it arrived, kept with a discrepancy; never logged (a registration's query carries a password).</summary>
    public string Raw { get; }

    public static BackendQuery Parse(string? rawQuery)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(rawQuery)) return new BackendQuery(values, "");
        if (rawQuery.Length > MaxQueryLength) throw new BackendRequestException($"the query is longer than {MaxQueryLength} characters");
        var query = rawQuery[0] == '?' ? rawQuery[1..] : rawQuery;
        foreach (var pair in query.Split('&'))
        {
            if (pair.Length == 0) continue;
            // Splitting comes before decoding, so an encoded %26 or %3D stays part of its key or
            // value. Only the first equals sign counts: a=b=c gives key a and value b=c, and a
            // alone gives an empty value.
            var equals = pair.IndexOf('=');
            var key = Decode(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
            // Keys are compared after decoding, so a=1&%61=2 repeats a and is refused.
            if (!values.TryAdd(key, value)) throw new BackendRequestException($"{Printable(key)} is given more than once");
        }
        return new BackendQuery(values, query);
    }

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>A player id: 1 to 64 letters, digits, '-' or '_'.</summary>
    public string Id(string key)
    {
        var value = Required(key);
        if (value.Length > MaxIdLength || !IdPattern().IsMatch(value)) throw new BackendRequestException($"{key} is not a player id");
        return value;
    }

    public int Int(string key)
    {
        var value = Required(key);
        return ParseInt(key, value);
    }

    /// <summary>A record's number: a whole number from 1 up.</summary>
    public long Long(string key)
    {
        var value = Required(key);
        if (value.Length > 19 || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1)
            throw new BackendRequestException($"{key} is not a number from 1 up");
        return number;
    }

    /// <summary>A whole number, or null when the key is absent or empty.</summary>
    public int? OptionalInt(string key) =>
        values.TryGetValue(key, out var value) && value.Length > 0 ? ParseInt(key, value) : null;

    /// <summary>Plain single-line text, empty when absent.</summary>
    public string Text(string key, int maxLength = DefaultMaxTextLength, bool required = false)
    {
        // A required key must also be non-empty; otherwise absent and empty both give an empty
        // string.
        var value = required ? Required(key) : values.GetValueOrDefault(key, "");
        if (TextRules.CheckLine(value, maxLength, key) is { } problem) throw new BackendRequestException(problem);
        return value;
    }

    private string Required(string key)
    {
        if (!values.TryGetValue(key, out var value)) throw new BackendRequestException($"{key} is missing");
        if (value.Length == 0) throw new BackendRequestException($"{key} is empty");
        return value;
    }

    private static int ParseInt(string key, string value)
    {
        // Eleven characters are enough for -2147483648, the longest int. 2147483648 passes the
        // length test, but TryParse refuses it as out of range. Spaces and thousands separators
        // are refused too.
        if (value.Length > 11 || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            throw new BackendRequestException($"{key} is not a whole number");
        return number;
    }

    /// <summary>
    /// Collects bytes, not characters, because one character can span several escapes: %C3%A9 gives
    /// the bytes C3 and A9, which only together decode to é.
    /// </summary>
    private static string Decode(string component)
    {
        if (component.IndexOfAny(['%', '+']) < 0) return component;
        var bytes = new List<byte>(component.Length);
        for (var i = 0; i < component.Length; i++)
        {
            var c = component[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%')
            {
                // Two hex digits must follow the percent sign. In a%4 the sign is at index 1 and
                // the length is 3, so 1 + 2 >= 3 refuses it.
                if (i + 2 >= component.Length || !byte.TryParse(component.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
                    throw new BackendRequestException("the query has a broken percent-escape");
                bytes.Add(b);
                i += 2;
            }
            else if (c > 0x7F) throw new BackendRequestException("the query has characters that are not percent-encoded");
            else bytes.Add((byte)c);
        }
        try
        {
            return StrictUtf8.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            throw new BackendRequestException("the query is not valid UTF-8");
        }
    }

    /// <summary>
    /// Repeats a key in the error message only when it is short and looks like an id, which keeps
    /// long or odd text out of the log and the reply.
    /// </summary>
    private static string Printable(string key) => key.Length <= 40 && IdPattern().IsMatch(key) ? key : "a key";

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex IdPattern();
}
