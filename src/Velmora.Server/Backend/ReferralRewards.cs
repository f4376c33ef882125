using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Velmora.Server.Backend;

/// <summary>
/// The invitation reward. A player who registered with another player's referral code and then finishes a first
/// staked match earns the inviter the reward setting, once per invited account, as a credit the inviter's next
/// poll hands out. No reward is paid for a code of one's own, nor for an account registered on a device that
/// already earned a reward or on the inviter's own device. The device is told by the game at registration: a
/// SHA-256 hash of the device's own guest id, so the same phone gives the same value for every account made on it,
/// and the guest id itself (which signs the guest in) never leaves it.
/// </summary>
public static class ReferralRewards
{
    public const string Category = "Referral reward";

    /// <summary>The value the game sends as its device: the hash of the device's guest id, in lower-case hex.</summary>
    public static string DeviceOf(string guestId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(guestId)));

    /// <summary>Looks at the player's first finished staked match, in the transaction that recorded it.</summary>
    public static async Task PayIfDueAsync(DbConnection connection, DbTransaction transaction, string playerId, long now, ILogger log)
    {
        var invited = await connection.QuerySingleOrDefaultAsync<(string InviteCode, string DeviceId, string Name)>(
            "SELECT invite_code, device_id, player_name FROM players WHERE id = @playerId", new { playerId }, transaction);
        if (invited.InviteCode is not { Length: > 0 } code) return;
        if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM referral_rewards WHERE invited_id = @playerId", new { playerId }, transaction) > 0) return;
        if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM match_stakes WHERE player_id = @playerId AND stake > 0", new { playerId }, transaction) == 0) return;
        var inviter = await connection.QueryFirstOrDefaultAsync<(string Id, string DeviceId, string? GuestId)>(
            """
            SELECT p.id, p.device_id, a.custom_id FROM players p LEFT JOIN accounts a ON a.id = p.id
            WHERE p.referral_code = @code AND p.id <> @playerId LIMIT 1
            """, new { code, playerId }, transaction);
        if (inviter.Id is null) return; // a code nobody has: nothing to pay, and a later code cannot be given

        var device = invited.DeviceId;
        string? refusal = null;
        if (device.Length == 0) refusal = "the game told no device";
        else if (device == inviter.DeviceId || (inviter.GuestId is { Length: > 0 } guest && device == DeviceOf(guest))) refusal = "the inviter's own device";
        else if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM referral_rewards WHERE device_id = @device AND amount > 0", new { device }, transaction) > 0)
            refusal = "a device that already earned a reward";
        var amount = refusal is null ? await RewardAsync(connection, transaction) : 0;
        await connection.ExecuteAsync(
            "INSERT INTO referral_rewards (invited_id, inviter_id, amount, device_id, paid_at) VALUES (@playerId, @inviterId, @amount, @device, @now)",
            new { playerId, inviterId = inviter.Id, amount = (long)amount, device, now }, transaction);
        if (refusal is not null)
        {
            log.LogInformation("No referral reward for {Inviter} from {Invited}: {Reason}", inviter.Id, playerId, refusal);
            return;
        }
        if (amount <= 0) return;

        var name = invited.Name.Length > 0 ? invited.Name : playerId;
        var inviterCoins = await connection.ExecuteScalarAsync<long>("SELECT avl_coins FROM players WHERE id = @id", new { id = inviter.Id }, transaction);
        var transactionId = await LedgerSql.InsertTransactionAsync(connection, transaction, inviter.Id, amount, isCredit: true, TransactionStatus.Pending,
            inviterCoins, Category, $"{name} finished a first match with your invite code", now);
        await connection.ExecuteAsync(
            "INSERT INTO pending_adjustments (player_id, kind, amount, transaction_id, created_at) VALUES (@playerId, @kind, @amount, @transactionId, @now)",
            new { playerId = inviter.Id, kind = AdjustmentKind.Credit, amount = (long)amount, transactionId, now }, transaction);
        await connection.ExecuteAsync("UPDATE players SET referral_earnings = referral_earnings + @amount WHERE id = @id",
            new { amount = (long)amount, id = inviter.Id }, transaction);
        // The invited player's own list says what the first match did; nothing leaves or enters that balance.
        var invitedCoins = await connection.ExecuteScalarAsync<long>("SELECT avl_coins FROM players WHERE id = @playerId", new { playerId }, transaction);
        await LedgerSql.InsertTransactionAsync(connection, transaction, playerId, 0, isCredit: true, TransactionStatus.Success, invitedCoins, Category,
            $"Your first match earned the player who invited you {Num(amount)} BDT", now);
        await PlayerNotices.AddAsync(connection, transaction, inviter.Id, $"{name} finished a first match with your invite code: {Num(amount)} BDT is yours.", now);
        log.LogInformation("Referral reward of {Amount} for {Inviter} from {Invited}", amount, inviter.Id, playerId);
    }

    private static async Task<int> RewardAsync(DbConnection connection, DbTransaction transaction)
    {
        var settings = await ServerSettings.ReadAsync(connection, transaction, ServerSettings.RewardCoinsForFriendInvite);
        return Math.Max(0, ServerSettings.ReadInt(settings, ServerSettings.RewardCoinsForFriendInvite));
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
