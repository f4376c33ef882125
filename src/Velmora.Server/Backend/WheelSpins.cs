using System.Data.Common;
using System.Globalization;
using System.Text.Json.Serialization;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// The fortune wheel, drawn by the server: a spin starts here (at most one free spin per interval; a paid one only
/// within the balance), the sector is drawn by the wheel's weights and kept with the spin, and the game turns the
/// wheel to it. The reward the game reports afterwards pays what was drawn, once, whatever amount it names.
/// </summary>
public sealed class WheelSpins(Database database, TimeProvider time, CoinLedger ledger, ILogger<WheelSpins> log)
{
    public const string WheelSpin = "wheel-spin.php";
    public const string WheelReward = "wheel-reward.php";

    /// <summary>A spin the server started: the sector the wheel stops on (counted from 0) and its coins.</summary>
    public sealed record Drawn(
        [property: JsonPropertyName("spin_id")] long SpinId,
        [property: JsonPropertyName("sector")] int Sector,
        [property: JsonPropertyName("coins")] int Coins);

    public async Task<(Drawn? Spin, string? Refusal)> StartAsync(string playerId, string spin, CancellationToken cancellationToken)
    {
        CheckKind(spin);
        var now = time.Now();
        var outcome = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var wheel = await ReadSettingsAsync(connection, transaction);
            var cost = 0L;
            if (spin == "free")
            {
                var last = await connection.QuerySingleOrDefaultAsync<long?>(
                    "SELECT MAX(spun_at) FROM wheel_spins WHERE player_id = @playerId AND spin = 'free'", new { playerId }, transaction);
                var due = (last ?? long.MinValue / 2) + wheel.FreeIntervalSeconds * 1000;
                if (due > now) return ((Drawn?)null, "the next free spin is due in " + TimeSpan.FromMilliseconds(due - now).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture));
            }
            else
            {
                cost = wheel.SpinCost;
                if (await CoinLedger.BalanceAsync(connection, transaction, playerId) < cost) return (null, $"a paid spin costs {CoinText.Format(cost)} coins");
            }
            var sector = WheelDraw.Pick(wheel.Weights);
            var coins = wheel.Rewards[sector];
            var id = await connection.ExecuteScalarAsync<long>(
                """
                INSERT INTO wheel_spins (player_id, spin, cost, amount, sector, spun_at) VALUES (@playerId, @spin, @cost, @amount, @sector, @now)
                RETURNING id
                """, new { playerId, spin, cost, amount = (long)coins, sector, now }, transaction);
            return (new Drawn(id, sector, coins), (string?)null);
        }, cancellationToken);
        log.LogInformation("Wheel spin ({Spin}) for player {PlayerId}: {Outcome}", spin, playerId,
            outcome.Item2 ?? $"sector {outcome.Item1!.Sector} drawn, {outcome.Item1.Coins} coins");
        return outcome;
    }

    /// <summary>
    /// The reward of a spin the server drew, after the game applied it: the drawn coins less the spin's cost go to
    /// the ledger once; the same report again changes nothing.
    /// </summary>
    public async Task<string?> RewardAsync(string playerId, long spinId, int reportedAmount, string spin, int totalCoins, string rawRequest,
        CancellationToken cancellationToken)
    {
        CheckKind(spin);
        var now = time.Now();
        var refusal = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var drawn = await connection.QuerySingleOrDefaultAsync<SpinRow>(
                "SELECT spin AS Spin, cost AS Cost, amount AS Amount, rewarded_at AS RewardedAt FROM wheel_spins WHERE id = @spinId AND player_id = @playerId",
                new { spinId, playerId }, transaction);
            if (drawn is null) return "there is no such spin; start a spin first";
            if (drawn.RewardedAt is not null) return null;
            if (drawn.Spin != spin) return $"that spin was a {drawn.Spin} one";
            if (reportedAmount != drawn.Amount)
                log.LogWarning("Wheel reward of spin {SpinId} for player {PlayerId} reported as {Reported}; the wheel drew {Drawn}, which is paid",
                    spinId, playerId, reportedAmount, drawn.Amount);
            await connection.ExecuteAsync("UPDATE wheel_spins SET rewarded_at = @now WHERE id = @spinId", new { now, spinId }, transaction);
            await ledger.CountAsync(connection, transaction, playerId, drawn.Amount - drawn.Cost, totalCoins, WheelReward, rawRequest, now);
            return (string?)null;
        }, cancellationToken);
        log.LogInformation("Wheel reward of spin {SpinId} for player {PlayerId}: {Outcome}", spinId, playerId, refusal ?? "accepted");
        return refusal;
    }

    private static void CheckKind(string spin)
    {
        if (spin is not ("free" or "paid")) throw new BackendRequestException("spin is free or paid");
    }

    private sealed class SpinRow
    {
        public string Spin { get; set; } = "";
        public long Cost { get; set; }
        public long Amount { get; set; }
        public long? RewardedAt { get; set; }
    }

    private sealed record WheelSettings(IReadOnlyList<int> Rewards, IReadOnlyList<int> Weights, long FreeIntervalSeconds, long SpinCost);

    private static async Task<WheelSettings> ReadSettingsAsync(DbConnection connection, DbTransaction transaction)
    {
        var rows = await ServerSettings.ReadAsync(connection, transaction, ServerSettings.WheelRewards, ServerSettings.WheelWeights,
            ServerSettings.WheelFreeIntervalSeconds, ServerSettings.WheelSpinCost);
        IReadOnlyList<int> List(string name) =>
            StakeList.TryParse(rows.GetValueOrDefault(name) ?? ServerSettings.Defaults[name], out var values, out _) ? values : [];
        var rewards = List(ServerSettings.WheelRewards);
        var weights = List(ServerSettings.WheelWeights);
        if (rewards.Count == 0 || rewards.Count != weights.Count)
        {
            // A wheel whose values and weights do not pair up is drawn as the game's own wheel.
            StakeList.TryParse(ServerSettings.Defaults[ServerSettings.WheelRewards], out rewards, out _);
            StakeList.TryParse(ServerSettings.Defaults[ServerSettings.WheelWeights], out weights, out _);
        }
        return new WheelSettings(rewards, weights, ServerSettings.ReadInt(rows, ServerSettings.WheelFreeIntervalSeconds),
            ServerSettings.ReadInt(rows, ServerSettings.WheelSpinCost));
    }
}
