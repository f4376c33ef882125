using System.Data.Common;
using System.Globalization;
using Dapper;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.FairPlay;

/// <summary>
/// What the server checks before money goes in or a stake is played: the player's break, their limits, their age
/// confirmation and the operator's regions. Each check is one call, run inside the caller's transaction, and answers
/// null (allowed) or the message the game shows.
/// </summary>
public static class SafeguardChecks
{
    /// <summary>A deposit of <paramref name="amount"/>: refused during a break or past a deposit limit.</summary>
    public static async Task<string?> DepositAsync(DbConnection connection, DbTransaction? transaction, string playerId, long amount, long now)
    {
        var state = await PlayerSafeguards.ReadAsync(connection, transaction, playerId);
        if (state.PausedAt(now)) return BreakText(state, "deposits");
        var limits = await PlayLimits.ReadAsync(connection, transaction, playerId, now);
        foreach (var kind in new[] { LimitKinds.DepositDay, LimitKinds.DepositWeek, LimitKinds.DepositMonth })
        {
            if (limits[kind].Amount is not { } limit) continue;
            var used = await DepositedSinceAsync(connection, transaction, playerId, now - (long)LimitKinds.Window(kind).TotalMilliseconds);
            if (used + amount > limit) return PastLimit("deposit", amount, kind, limit, used);
        }
        return null;
    }

    /// <summary>A staked match for <paramref name="stake"/>: refused during a break, without the age confirmation, in a region without staked play, or past the stake limit.</summary>
    public static async Task<string?> StakeAsync(DbConnection connection, DbTransaction? transaction, string playerId, long stake, long now)
    {
        if (stake <= 0) return null;
        var state = await PlayerSafeguards.ReadAsync(connection, transaction, playerId);
        if (state.PausedAt(now)) return BreakText(state, "staked play");
        var settings = await ServerSettings.ReadAsync(connection, transaction!, ServerSettings.MinimumAge, ServerSettings.StakedPlayOffRegions);
        if (state.AgeConfirmedAt is null)
            return "Please confirm that you are " + MinimumAge(settings).ToString(CultureInfo.InvariantCulture) + " or older where you live before playing for a stake.";
        Regions.TryParse(settings.GetValueOrDefault(ServerSettings.StakedPlayOffRegions, ""), out var closed);
        if (closed.Contains(state.Region)) return "Staked play is not offered in your region (" + state.Region + ").";
        var limits = await PlayLimits.ReadAsync(connection, transaction, playerId, now);
        if (limits[LimitKinds.StakeDay].Amount is { } limit)
        {
            var used = await StakedSinceAsync(connection, transaction, playerId, now - (long)LimitKinds.Window(LimitKinds.StakeDay).TotalMilliseconds);
            if (used + stake > limit) return PastLimit("stake", stake, LimitKinds.StakeDay, limit, used);
        }
        return null;
    }

    public static int MinimumAge(IReadOnlyDictionary<string, string> settings) =>
        settings.TryGetValue(ServerSettings.MinimumAge, out var text) && int.TryParse(text, CultureInfo.InvariantCulture, out var age) ? age
            : int.Parse(ServerSettings.Defaults[ServerSettings.MinimumAge], CultureInfo.InvariantCulture);

    /// <summary>Deposits counted against the limits since a time: page requests not declined, and operator credits.</summary>
    public static Task<long> DepositedSinceAsync(DbConnection connection, DbTransaction? transaction, string playerId, long since) =>
        connection.ExecuteScalarAsync<long>(
            """
            SELECT COALESCE(SUM(t.amount), 0) FROM deposit_tally t LEFT JOIN payment_requests r ON r.id = t.request_id
            WHERE t.player_id = @playerId AND t.counted_at > @since AND (r.id IS NULL OR r.status <> @declined)
            """, new { playerId, since, declined = PaymentStatus.Declined }, transaction);

    /// <summary>Stakes the referee charged the player since a time (a stake given back still counts: it was played).</summary>
    public static Task<long> StakedSinceAsync(DbConnection connection, DbTransaction? transaction, string playerId, long since) =>
        connection.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(stake), 0) FROM match_stakes WHERE player_id = @playerId AND charged_at > @since",
            new { playerId, since }, transaction);

    /// <summary>Prizes the referee paid the player since a time.</summary>
    public static Task<long> WonSinceAsync(DbConnection connection, DbTransaction? transaction, string playerId, long since) =>
        connection.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(amount), 0) FROM transactions WHERE player_id = @playerId AND category = @category AND created_at > @since",
            new { playerId, since, category = Backend.Matches.MatchBook.PrizeCategory }, transaction);

    /// <summary>Counts a deposit against the limits; a page's request names itself, so a declined one stops counting.</summary>
    public static Task CountDepositAsync(DbConnection connection, DbTransaction transaction, string playerId, long amount, long now, long? requestId) =>
        connection.ExecuteAsync("INSERT INTO deposit_tally (player_id, amount, counted_at, request_id) VALUES (@playerId, @amount, @now, @requestId)",
            new { playerId, amount, now, requestId }, transaction);

    public static string BreakText(PlayerSafeguards.State state, string what) =>
        "You are taking a break, so " + what + " " + (what == "deposits" ? "are" : "is") + " paused " + Until(state.PausedUntil!.Value) + ".";

    public static string Until(long pausedUntil) =>
        pausedUntil >= PlayerSafeguards.UntilLifted ? "until you ask the operator to end it" : "until " + UnixTime.Format(pausedUntil) + " UTC";

    private static string PastLimit(string what, long amount, string kind, long limit, long used) =>
        "This " + what + " of " + CoinText.Format(amount) + " BDT would pass your " + LimitKinds.Describe(kind) + " of " + CoinText.Format(limit) +
        " BDT (" + CoinText.Format(Math.Max(0, limit - used)) + " BDT left).";
}
