using Dapper;
using Velmora.Protocol.Backend;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.FairPlay;

/// <summary>A player's safeguards as the game and the operator page show them: limits, what counts against them, the break and the age confirmation.</summary>
public sealed class FairPlayOverview(Database database, TimeProvider time)
{
    public async Task<PlaySafeguardsAnswer> ForPlayerAsync(string playerId, long? since, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        var now = time.Now();
        var limits = await PlayLimits.ReadAsync(connection, null, playerId, now);
        var state = await PlayerSafeguards.ReadAsync(connection, null, playerId);
        var settings = await ServerSettings.ReadAsync(connection, null!, ServerSettings.MinimumAge);
        long Ago(TimeSpan span) => now - (long)span.TotalMilliseconds;
        return new PlaySafeguardsAnswer
        {
            Limits = limits.Values.Select(l => new PlayLimitAnswer { Kind = l.Kind, Amount = l.Amount ?? 0, NextAmount = l.NextAmount ?? 0, NextFrom = l.NextFrom ?? 0 }).ToList(),
            PausedUntil = state.PausedAt(now) ? state.PausedUntil!.Value : 0,
            PausedUntilOperator = state.PausedAt(now) && state.PausedUntil >= PlayerSafeguards.UntilLifted,
            AgeConfirmed = state.AgeConfirmedAt is not null,
            Region = state.Region,
            MinimumAge = SafeguardChecks.MinimumAge(settings),
            DepositedDay = await SafeguardChecks.DepositedSinceAsync(connection, null, playerId, Ago(TimeSpan.FromDays(1))),
            DepositedWeek = await SafeguardChecks.DepositedSinceAsync(connection, null, playerId, Ago(TimeSpan.FromDays(7))),
            DepositedMonth = await SafeguardChecks.DepositedSinceAsync(connection, null, playerId, Ago(TimeSpan.FromDays(30))),
            StakedDay = await SafeguardChecks.StakedSinceAsync(connection, null, playerId, Ago(TimeSpan.FromDays(1))),
            StakedSince = since is { } s ? await SafeguardChecks.StakedSinceAsync(connection, null, playerId, s) : 0,
            WonSince = since is { } w ? await SafeguardChecks.WonSinceAsync(connection, null, playerId, w) : 0,
        };
    }

    /// <summary>Whether a deposit or a staked match of this amount would be allowed now: null, or the message the game shows.</summary>
    public async Task<string?> CheckAsync(string playerId, int amount, bool stake, CancellationToken cancellationToken)
    {
        if (amount < 0) throw new BackendRequestException("the amount is never negative");
        await using var connection = await database.OpenAsync(cancellationToken);
        await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        var now = time.Now();
        return stake
            ? await SafeguardChecks.StakeAsync(connection, null, playerId, amount, now)
            : await SafeguardChecks.DepositAsync(connection, null, playerId, amount, now);
    }

    public sealed record PlayerRow(string PlayerId, string Name, string Limits, string Break, string Age);

    /// <summary>Every player who set a limit, took a break or confirmed their age, for the operator page.</summary>
    public async Task<IReadOnlyList<PlayerRow>> AllAsync(CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var now = time.Now();
        var ids = (await connection.QueryAsync<string>(
            "SELECT player_id FROM play_limits UNION SELECT player_id FROM play_safeguards ORDER BY 1 LIMIT 500")).ToList();
        var rows = new List<PlayerRow>();
        foreach (var id in ids)
        {
            var name = await connection.ExecuteScalarAsync<string?>("SELECT player_name FROM players WHERE id = @id", new { id }) ?? "";
            var limits = await PlayLimits.ReadAsync(connection, null, id, now);
            var state = await PlayerSafeguards.ReadAsync(connection, null, id);
            var set = limits.Values.Where(l => l.Amount is not null || l.HasPending).Select(l =>
                LimitKinds.Describe(l.Kind) + ": " + (l.Amount is { } a ? LimitKinds.Amount(a) : "none") +
                (l.NextFrom is { } from ? " (" + (l.NextAmount is { } n ? LimitKinds.Amount(n) : "none") + " from " + UnixTime.Format(from) + ")" : ""));
            rows.Add(new PlayerRow(id, name, string.Join("; ", set),
                state.PausedAt(now) ? "paused " + SafeguardChecks.Until(state.PausedUntil!.Value) : "",
                state.AgeConfirmedAt is { } at ? "confirmed " + UnixTime.Format(at) + (state.Region.Length > 0 ? " in " + state.Region : "") : "not confirmed"));
        }
        return rows;
    }
}
