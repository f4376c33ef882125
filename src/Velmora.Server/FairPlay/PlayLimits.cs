using System.Data.Common;
using Dapper;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.FairPlay;

/// <summary>
/// The limits each player set, kept by the server for the account on every device. A tighter limit replaces the
/// current one at once; a looser one (higher, or none) waits <see cref="LimitKinds.LooserDelay"/> beside it and
/// takes its place when that time has passed, unless the player tightens it again meanwhile.
/// </summary>
public sealed class PlayLimits(Database database, TimeProvider time, ILogger<PlayLimits> log)
{
    /// <summary>A limit as it stands: the amount in force (null: none) and a looser one waiting, with the time it holds from.</summary>
    public sealed record Limit(string Kind, long? Amount, long? NextAmount, long? NextFrom)
    {
        public bool HasPending => NextFrom is not null;
    }

    public sealed record Change(Limit Limit, bool Immediate);

    public async Task<IReadOnlyDictionary<string, Limit>> ReadAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await ReadAsync(connection, null, playerId, time.Now());
    }

    /// <summary>Every limit of the player as it holds at <paramref name="now"/>, a waiting looser one applied once its time came.</summary>
    public static async Task<IReadOnlyDictionary<string, Limit>> ReadAsync(DbConnection connection, DbTransaction? transaction, string playerId, long now)
    {
        var rows = await connection.QueryAsync<LimitRow>(
            "SELECT kind AS Kind, amount AS Amount, next_amount AS NextAmount, next_from AS NextFrom FROM play_limits WHERE player_id = @playerId",
            new { playerId }, transaction);
        var limits = LimitKinds.All.ToDictionary(k => k, k => new Limit(k, null, null, null), StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (!LimitKinds.IsKnown(row.Kind)) continue;
            limits[row.Kind] = row.NextFrom is { } from && from <= now
                ? new Limit(row.Kind, row.NextAmount, null, null)
                : new Limit(row.Kind, row.Amount, row.NextAmount, row.NextFrom);
        }
        return limits;
    }

    /// <summary>Sets a limit (<paramref name="amount"/> null or 0 removes it); says whether it holds now or after the delay.</summary>
    public async Task<Change> SetAsync(string playerId, string kind, long? amount, CancellationToken cancellationToken)
    {
        if (!LimitKinds.IsKnown(kind)) throw new BackendRequestException("kind is one of " + string.Join(", ", LimitKinds.All));
        if (amount is < 0 or > LimitKinds.MaxValue) throw new BackendRequestException("the limit is 0 (none) to " + LimitKinds.Amount(LimitKinds.MaxValue));
        if (amount == 0) amount = null;
        var now = time.Now();
        var change = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var current = (await ReadAsync(connection, transaction, playerId, now))[kind];
            Limit next;
            bool immediate;
            if (LimitKinds.IsTighter(current.Amount, amount) || current.Amount == amount)
            {
                // Tighter, or back to the limit in force: it holds at once and any looser one waiting is dropped.
                next = new Limit(kind, amount, null, null);
                immediate = true;
            }
            else
            {
                next = current with { NextAmount = amount, NextFrom = now + (long)LimitKinds.LooserDelay.TotalMilliseconds };
                immediate = false;
            }
            await connection.ExecuteAsync(
                """
                INSERT INTO play_limits (player_id, kind, amount, next_amount, next_from, changed_at) VALUES (@playerId, @kind, @Amount, @NextAmount, @NextFrom, @now)
                ON CONFLICT (player_id, kind) DO UPDATE SET amount = excluded.amount, next_amount = excluded.next_amount, next_from = excluded.next_from, changed_at = excluded.changed_at
                """,
                new { playerId, kind, next.Amount, next.NextAmount, next.NextFrom, now }, transaction);
            return new Change(next, immediate);
        }, cancellationToken);
        log.LogInformation("Player {PlayerId} set the {Kind} to {Amount} ({When})", playerId, kind, amount?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none",
            change.Immediate ? "now" : "in 24 hours");
        return change;
    }

    private sealed class LimitRow
    {
        public string Kind { get; set; } = "";
        public long? Amount { get; set; }
        public long? NextAmount { get; set; }
        public long? NextFrom { get; set; }
    }
}
