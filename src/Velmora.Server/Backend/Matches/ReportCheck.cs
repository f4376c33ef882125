using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Velmora.Server.Backend.Matches;

/// <summary>
/// A device's report of a player's place or prize, held against what the referee paid for the player's last
/// match. Reports move no coins; one that claims more than the referee's result (a place it did not see, a second
/// first place, a larger amount) is kept as a discrepancy for the operator. A report that comes before its
/// match's result waits for it.
/// </summary>
public static class ReportCheck
{
    /// <summary>A report names the player's match that was charged within this time.</summary>
    public static readonly TimeSpan MatchWindow = TimeSpan.FromHours(6);

    /// <param name="place">1 or 2 when the report names a place; null when it names only a won amount</param>
    /// <returns>whether the report waits for its match's result</returns>
    public static async Task<bool> JudgeAsync(DbConnection connection, DbTransaction transaction, string playerId, string script, int? place, long amount, long now)
    {
        var match = await connection.QueryFirstOrDefaultAsync<LastMatch>(
            """
            SELECT m.id AS Id, m.ending AS Ending, m.payouts AS Payouts FROM match_stakes s JOIN refereed_matches m ON m.id = s.match_id
            WHERE s.player_id = @playerId AND s.charged_at > @since ORDER BY s.charged_at DESC LIMIT 1
            """, new { playerId, since = now - (long)MatchWindow.TotalMilliseconds }, transaction);
        if (match is null)
        {
            await KeepAsync(connection, transaction, playerId, null, script, Claim(place, amount), "no match refereed for this player", now);
            return false;
        }
        if (match.Ending is null)
        {
            await connection.ExecuteAsync(
                "INSERT INTO waiting_reports (player_id, match_id, script, place, amount, reported_at) VALUES (@playerId, @match, @script, @place, @amount, @now)",
                new { playerId, match = match.Id, script, place, amount, now }, transaction);
            return true;
        }
        var paid = Parse(match.Payouts ?? "").FirstOrDefault(p => p.PlayerId == playerId);
        await JudgeOneAsync(connection, transaction, playerId, match.Id, script, place, amount, paid, now);
        return false;
    }

    /// <summary>The reports that waited for this match's result, judged against it.</summary>
    internal static async Task JudgeWaitingAsync(DbConnection connection, DbTransaction transaction, string matchId, IReadOnlyList<Payout> payouts, long now)
    {
        var waiting = await connection.QueryAsync<WaitingReport>(
            "SELECT player_id AS PlayerId, script AS Script, place AS Place, amount AS Amount FROM waiting_reports WHERE match_id = @matchId",
            new { matchId }, transaction);
        foreach (var report in waiting)
        {
            var paid = payouts.Where(p => p.PlayerId == report.PlayerId).Select(p => (p.PlayerId, p.Place, p.Amount)).FirstOrDefault();
            await JudgeOneAsync(connection, transaction, report.PlayerId, matchId, report.Script, report.Place is null ? null : (int)report.Place.Value, report.Amount,
                paid.PlayerId is null ? null : paid, now);
            // A place report carries the game's balance with the prize it applied; the result's prize was just paid.
            if (report.Place is not null) await RefereeMoves.AppliedAsync(connection, transaction, report.PlayerId, AdjustmentKind.Credit, report.Amount, now);
        }
        await connection.ExecuteAsync("DELETE FROM waiting_reports WHERE match_id = @matchId", new { matchId }, transaction);
    }

    private static async Task JudgeOneAsync(DbConnection connection, DbTransaction transaction, string playerId, string matchId, string script,
        int? place, long amount, (string PlayerId, int? Place, long Amount)? paid, long now)
    {
        var paidAmount = paid?.Amount ?? 0;
        var refereePlace = paid?.Place;
        if (amount <= paidAmount && !(place == 1 && refereePlace != 1)) return;
        var referee = refereePlace is { } p ? $"place {p}, {Num(paidAmount)} BDT" : $"no place, {Num(paidAmount)} BDT";
        await KeepAsync(connection, transaction, playerId, matchId, script, Claim(place, amount), referee, now);
    }

    private static Task KeepAsync(DbConnection connection, DbTransaction transaction, string playerId, string? matchId, string script, string claim, string referee, long now) =>
        connection.ExecuteAsync(
            "INSERT INTO report_discrepancies (player_id, match_id, script, claim, referee, reported_at) VALUES (@playerId, @matchId, @script, @claim, @referee, @now)",
            new { playerId, matchId, script, claim, referee, now }, transaction);

    private static string Claim(int? place, long amount) => place is { } p ? $"place {p}, {Num(amount)} BDT" : $"won {Num(amount)} BDT";

    /// <summary>Reads <see cref="PayoutText"/>.</summary>
    public static List<(string PlayerId, int? Place, long Amount)> Parse(string text)
    {
        var list = new List<(string, int?, long)>();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = item.Split(':');
            if (f.Length != 3 || !long.TryParse(f[2], CultureInfo.InvariantCulture, out var amount)) continue;
            list.Add((f[0], int.TryParse(f[1], CultureInfo.InvariantCulture, out var place) ? place : null, amount));
        }
        return list;
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private sealed class LastMatch
    {
        public string Id { get; set; } = "";
        public string? Ending { get; set; }
        public string? Payouts { get; set; }
    }

    private sealed class WaitingReport
    {
        public string PlayerId { get; set; } = "";
        public string Script { get; set; } = "";
        public long? Place { get; set; }
        public long Amount { get; set; }
    }
}
