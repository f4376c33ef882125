using System.Data.Common;
using System.Text.RegularExpressions;
using Dapper;

namespace Velmora.Server.Backend;

/// <summary>
/// The key of its own that a report moving coins carries (<c>report_key</c>): the game makes it, keeps the report
/// until it is answered and sends it again after a restart or a lost answer; the server applies a key once and
/// answers a repeat as it answered the first.
/// </summary>
public static partial class ReportKeys
{
    public const string QueryKey = "report_key";
    public const int MaxLength = 64;

    /// <summary>The key of a report's query, or null when it has none; a key of the wrong form is refused.</summary>
    public static string? Of(string rawQuery)
    {
        var query = BackendQuery.Parse(rawQuery);
        if (!query.Has(QueryKey)) return null;
        var key = query.Text(QueryKey, MaxLength);
        if (!KeyPattern().IsMatch(key)) throw new BackendRequestException($"{QueryKey} is 1 to {MaxLength} letters, digits, '-' or '_'");
        return key;
    }

    /// <summary>
    /// Inside the report's transaction, after the player's lock: null when the key is new (it is now taken, and
    /// the report applies), else what the first report of that key was answered.
    /// </summary>
    public static async Task<string?> AnsweredBeforeAsync(DbConnection connection, DbTransaction transaction, string playerId, string key, string script, long now)
    {
        var earlier = await connection.QuerySingleOrDefaultAsync<string?>(
            "SELECT answer FROM applied_reports WHERE player_id = @playerId AND report_key = @key", new { playerId, key }, transaction);
        if (earlier is not null) return earlier;
        await connection.ExecuteAsync(
            "INSERT INTO applied_reports (player_id, report_key, script, answer, applied_at) VALUES (@playerId, @key, @script, '', @now)",
            new { playerId, key, script, now }, transaction);
        return null;
    }

    /// <summary>Keeps the answer of a report applied under its key, for a repeat of it.</summary>
    public static Task RememberAnswerAsync(DbConnection connection, DbTransaction transaction, string playerId, string key, string answer) =>
        connection.ExecuteAsync("UPDATE applied_reports SET answer = @answer WHERE player_id = @playerId AND report_key = @key",
            new { playerId, key, answer }, transaction);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex KeyPattern();
}
