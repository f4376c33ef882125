namespace Velmora.Server.Backend;

/// <summary>
/// What a report of our own game says of the balance polls it made, by the key each poll carried
/// (<c>claim_key</c>): which answers it applied (<c>applied_claims</c>) and which never reached it
/// (<c>lost_claims</c>). Only that moves a claim: a lost one is offered again, never a difference of amounts.
/// </summary>
public sealed record ClaimsReport(IReadOnlyList<string> Applied, IReadOnlyList<string> Lost)
{
    public const string ClaimKey = "claim_key", AppliedKey = "applied_claims", LostKey = "lost_claims";
    public const int MaxListed = 100;

    public static readonly ClaimsReport None = new([], []);

    public static ClaimsReport From(string rawQuery)
    {
        var query = BackendQuery.Parse(rawQuery);
        return new ClaimsReport(List(query, AppliedKey), List(query, LostKey));
    }

    /// <summary>The key of a poll, or null when it carries none.</summary>
    public static string? KeyOf(BackendQuery query) => query.Has(ClaimKey) ? Checked(query.Text(ClaimKey, ReportKeys.MaxLength), ClaimKey) : null;

    private static IReadOnlyList<string> List(BackendQuery query, string key)
    {
        if (!query.Has(key)) return [];
        var text = query.Text(key, MaxListed * (ReportKeys.MaxLength + 1));
        var keys = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (keys.Length > MaxListed) throw new BackendRequestException($"{key} lists at most {MaxListed} keys");
        return keys.Select(k => Checked(k, key)).Distinct(StringComparer.Ordinal).ToList();
    }

    private static string Checked(string value, string key)
    {
        if (value.Length is 0 or > ReportKeys.MaxLength || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new BackendRequestException($"{key} holds keys of 1 to {ReportKeys.MaxLength} letters, digits, '-' or '_'");
        return value;
    }
}
