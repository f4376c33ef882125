using System.Data.Common;
using Dapper;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.FairPlay;

/// <summary>
/// A player's break and age confirmation, kept by the server for the account on every device. A break pauses staked
/// play and deposits (withdrawals and practice stay open); the game can start or lengthen one, never end it early:
/// only the operator lifts it.
/// </summary>
public sealed class PlayerSafeguards(Database database, TimeProvider time, ILogger<PlayerSafeguards> log)
{
    /// <summary>The end of a break that lasts until the player asks the operator (year 9999).</summary>
    public const long UntilLifted = 253_402_300_799_000;

    public static readonly IReadOnlyDictionary<string, TimeSpan?> Breaks = new Dictionary<string, TimeSpan?>(StringComparer.Ordinal)
    {
        ["24h"] = TimeSpan.FromHours(24),
        ["7d"] = TimeSpan.FromDays(7),
        ["30d"] = TimeSpan.FromDays(30),
        ["operator"] = null,
    };

    public sealed record State(long? PausedUntil, long? AgeConfirmedAt, string Region)
    {
        public bool PausedAt(long now) => PausedUntil is { } until && until > now;
    }

    public static async Task<State> ReadAsync(DbConnection connection, DbTransaction? transaction, string playerId)
    {
        var row = await connection.QuerySingleOrDefaultAsync<StateRow>(
            "SELECT paused_until AS PausedUntil, age_confirmed_at AS AgeConfirmedAt, region AS Region FROM play_safeguards WHERE player_id = @playerId",
            new { playerId }, transaction);
        return row is null ? new State(null, null, "") : new State(row.PausedUntil, row.AgeConfirmedAt, row.Region ?? "");
    }

    public async Task<State> ReadAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        return await ReadAsync(connection, null, playerId);
    }

    /// <summary>Starts a break, or lengthens the one running; a shorter break never shortens it. Returns its end.</summary>
    public async Task<long> TakeBreakAsync(string playerId, string period, CancellationToken cancellationToken)
    {
        if (!Breaks.TryGetValue(period, out var length)) throw new BackendRequestException("period is 24h, 7d, 30d or operator");
        var now = time.Now();
        var until = length is { } l ? now + (long)l.TotalMilliseconds : UntilLifted;
        var end = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var current = await ReadAsync(connection, transaction, playerId);
            var end = current.PausedAt(now) ? Math.Max(current.PausedUntil!.Value, until) : until;
            await UpsertAsync(connection, transaction, playerId, "paused_until = @end, paused_at = @now", new { playerId, end, now });
            return end;
        }, cancellationToken);
        log.LogInformation("Player {PlayerId} takes a break ({Period})", playerId, period);
        return end;
    }

    /// <summary>The operator ends a player's break.</summary>
    public async Task LiftBreakAsync(string playerId, CancellationToken cancellationToken)
    {
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            await UpsertAsync(connection, transaction, playerId, "paused_until = NULL", new { playerId });
            return 0;
        }, cancellationToken);
        log.LogInformation("The operator lifted the break of player {PlayerId}", playerId);
    }

    /// <summary>The player confirms being of age where they live, and names that region (two letters).</summary>
    public async Task ConfirmAgeAsync(string playerId, string region, CancellationToken cancellationToken)
    {
        region = region.Trim().ToUpperInvariant();
        if (!Regions.IsCode(region)) throw new BackendRequestException("region is a two-letter code, for example BD");
        var now = time.Now();
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            await UpsertAsync(connection, transaction, playerId, "age_confirmed_at = @now, region = @region", new { playerId, now, region });
            return 0;
        }, cancellationToken);
        log.LogInformation("Player {PlayerId} confirmed being of age in {Region}", playerId, region);
    }

    private static async Task UpsertAsync(DbConnection connection, DbTransaction transaction, string playerId, string assignments, object parameters)
    {
        await connection.ExecuteAsync("INSERT INTO play_safeguards (player_id) VALUES (@playerId) ON CONFLICT (player_id) DO NOTHING", new { playerId }, transaction);
        await connection.ExecuteAsync($"UPDATE play_safeguards SET {assignments} WHERE player_id = @playerId", parameters, transaction);
    }

    private sealed class StateRow
    {
        public long? PausedUntil { get; set; }
        public long? AgeConfirmedAt { get; set; }
        public string? Region { get; set; }
    }
}
