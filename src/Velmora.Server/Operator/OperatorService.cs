using System.Globalization;
using Dapper;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.Operator;

/// <summary>The operator's actions, shared by the command line and the HTTP endpoints.</summary>
public sealed class OperatorService(Database database, ServerSettings settings, WalletLedger wallet, PlayerLedger players,
    FairPlay.FairPlayOverview fairPlay, FairPlay.PlayerSafeguards safeguards, OperatorCredits credits)
{
    /// <summary>Players who set limits, took a break or confirmed their age.</summary>
    public Task<IReadOnlyList<FairPlay.FairPlayOverview.PlayerRow>> FairPlayAsync(CancellationToken cancellationToken = default) => fairPlay.AllAsync(cancellationToken);

    /// <summary>Ends a player's break before its time: the game itself cannot.</summary>
    public Task LiftBreakAsync(string playerId, CancellationToken cancellationToken = default) => safeguards.LiftBreakAsync(playerId, cancellationToken);

    public Task<PaymentRequestRow> ConfirmDepositAsync(long requestId, CancellationToken cancellationToken = default) =>
        DecideAsync(requestId, PaymentDecision.Confirm, expectedKind: PaymentKind.Deposit, cancellationToken);

    public async Task<PaymentRequestRow> DecideAsync(long requestId, PaymentDecision decision, string? expectedKind = null, CancellationToken cancellationToken = default)
    {
        if (expectedKind is not null)
        {
            var request = await wallet.FindRequestAsync(requestId, cancellationToken);
            if (request is not null && request.Kind != expectedKind)
                throw new BackendRequestException($"request #{requestId.ToString(CultureInfo.InvariantCulture)} is a {request.Kind} request");
        }
        return await wallet.DecideAsync(requestId, decision, cancellationToken);
    }

    /// <summary>
    /// A credit for the player's next credit poll, counted as a deposit; one that would pass the player's break or
    /// deposit limits is held as a pending deposit request instead. A repeat of the same idempotency key changes nothing.
    /// </summary>
    public Task<OperatorCredits.OperatorCredit> CreditAsync(string playerId, int amount, string? description, string? idempotencyKey = null,
        CancellationToken cancellationToken = default) =>
        credits.AddAsync(playerId, amount, Describe(description, "Credited by the operator"), idempotencyKey, cancellationToken);

    /// <summary>A debit for the player's next debit poll; a repeat of the same idempotency key changes nothing.</summary>
    public Task<(long Id, bool Created)> DebitAsync(string playerId, int amount, string? description, string? idempotencyKey = null,
        CancellationToken cancellationToken = default) =>
        wallet.AddAdjustmentAsync(playerId, AdjustmentKind.Debit, amount, Describe(description, "Deducted by the operator"), idempotencyKey, cancellationToken);

    public Task<IReadOnlyDictionary<string, string>> SettingsAsync(CancellationToken cancellationToken = default) => settings.ReadAllAsync(cancellationToken);

    public async Task SetSettingAsync(string name, string value, CancellationToken cancellationToken = default)
    {
        if (ServerSettings.Validate(name, value) is { } problem) throw new BackendRequestException(problem);
        await settings.WriteAsync(name, value, cancellationToken);
    }

    public async Task SetStakesAsync(string stakes, CancellationToken cancellationToken = default)
    {
        if (!StakeList.TryParse(stakes, out var values, out var problem)) throw new BackendRequestException(problem!);
        await settings.WriteAsync(ServerSettings.BidValues, StakeList.Format(values), cancellationToken);
    }

    public Task SetCommissionAsync(int percent, CancellationToken cancellationToken = default) =>
        SetSettingAsync(ServerSettings.PayoutCommision, percent.ToString(CultureInfo.InvariantCulture), cancellationToken);

    public async Task SetVerificationAsync(string playerId, string state, CancellationToken cancellationToken = default)
    {
        if (!PlayerVerification.IsKnown(state)) throw new BackendRequestException("the state is verified, unverified or inactive");
        await using var connection = await database.OpenAsync(cancellationToken);
        var changed = await connection.ExecuteAsync("UPDATE players SET verification = @state WHERE id = @playerId", new { state, playerId });
        if (changed == 0) throw BackendRequestException.UnknownPlayer();
    }

    public Task<IReadOnlyList<PaymentRequestRow>> PaymentRequestsAsync(int? status, string? kind, CancellationToken cancellationToken = default)
    {
        if (kind is not (null or PaymentKind.Deposit or PaymentKind.Withdraw)) throw new BackendRequestException("the kind is deposit or withdraw");
        return wallet.ListRequestsAsync(status, kind, 200, cancellationToken);
    }

    public Task<(IReadOnlyList<PaymentRequestRow> Rows, long Total)> WaitingWithdrawalsAsync(int skip, int take, CancellationToken cancellationToken = default) =>
        wallet.WaitingWithdrawalsAsync(skip, take, cancellationToken);

    public sealed record RecoveryRequest(long Id, string Email, string? AccountId, long RequestedAt);

    /// <summary>Account recovery requests, newest first: no mail leaves this machine, the operator answers them.</summary>
    public async Task<IReadOnlyList<RecoveryRequest>> RecoveryRequestsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<RecoveryRow>(
            "SELECT id AS Id, email AS Email, account_id AS AccountId, requested_at AS RequestedAt FROM recovery_requests ORDER BY id DESC LIMIT 200");
        return rows.Select(r => new RecoveryRequest(r.Id, r.Email, r.AccountId, r.RequestedAt)).ToList();
    }

    private sealed class RecoveryRow
    {
        public long Id { get; set; }
        public string Email { get; set; } = "";
        public string? AccountId { get; set; }
        public long RequestedAt { get; set; }
    }

    public sealed record PlayerBalance(string Id, string Name, long LedgerCoins, long ReportedCoins, long UpdatedAt);

    /// <summary>Players with the balance the ledger explains and the one their game last reported, most recently active first.</summary>
    public async Task<IReadOnlyList<PlayerBalance>> PlayerBalancesAsync(int limit = 200, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<BalanceRow>(
            // A guest never registers a name with the backend: its name is the one its game keeps in the account's record.
            """
            SELECT id AS Id, player_name AS PlayerName,
                (SELECT u.value FROM user_data u WHERE u.account_id = players.id AND u.data_key = 'PlayerName') AS RecordName,
                ledger_coins AS LedgerCoins, avl_coins AS ReportedCoins, updated_at AS UpdatedAt
            FROM players ORDER BY updated_at DESC LIMIT @limit
            """,
            new { limit = (long)Math.Clamp(limit, 1, 1000) });
        return rows.Select(r => new PlayerBalance(r.Id, r.PlayerName.Length > 0 ? r.PlayerName : r.RecordName ?? "", r.LedgerCoins, r.ReportedCoins, r.UpdatedAt)).ToList();
    }

    // Read by name: a sub-select's column has no declared type, which a positional record cannot be matched by.
    private sealed class BalanceRow
    {
        public string Id { get; set; } = "";
        public string PlayerName { get; set; } = "";
        public string? RecordName { get; set; }
        public long LedgerCoins { get; set; }
        public long ReportedCoins { get; set; }
        public long UpdatedAt { get; set; }
    }

    public sealed record ReferralReward(string InvitedId, string InviterId, long Amount, long PaidAt);

    /// <summary>The invitation rewards decided, newest first; an amount of 0 was refused (own device, or a device already rewarded).</summary>
    public async Task<IReadOnlyList<ReferralReward>> ReferralRewardsAsync(int limit = 100, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<ReferralReward>(
            "SELECT invited_id AS InvitedId, inviter_id AS InviterId, amount AS Amount, paid_at AS PaidAt FROM referral_rewards ORDER BY paid_at DESC LIMIT @limit",
            new { limit = (long)Math.Clamp(limit, 1, 1000) });
        return rows.ToList();
    }

    public sealed record Discrepancy(long Id, string PlayerId, string Script, string Request, long Reported, long Ledger, long Times, long FirstSeenAt, long LastSeenAt);

    /// <summary>Balances the game reported that the ledger cannot explain, newest first.</summary>
    public async Task<IReadOnlyList<Discrepancy>> DiscrepanciesAsync(string? playerId = null, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<Discrepancy>(
            """
            SELECT id AS Id, player_id AS PlayerId, script AS Script, request AS Request, reported AS Reported, ledger AS Ledger, times AS Times,
                first_seen_at AS FirstSeenAt, last_seen_at AS LastSeenAt
            FROM ledger_discrepancies WHERE (@playerId IS NULL OR player_id = @playerId) ORDER BY id DESC LIMIT 200
            """, new { playerId });
        return rows.ToList();
    }

    public sealed record ReportDiscrepancy(long Id, string PlayerId, string? MatchId, string Script, string Claim, string Referee, long ReportedAt);

    /// <summary>Players' reports of a place or prize that the referee's result does not bear out, newest first.</summary>
    public async Task<IReadOnlyList<ReportDiscrepancy>> ReportDiscrepanciesAsync(string? playerId = null, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<ReportDiscrepancy>(
            """
            SELECT id AS Id, player_id AS PlayerId, match_id AS MatchId, script AS Script, claim AS Claim, referee AS Referee, reported_at AS ReportedAt
            FROM report_discrepancies WHERE (@playerId IS NULL OR player_id = @playerId) ORDER BY id DESC LIMIT 200
            """, new { playerId });
        return rows.ToList();
    }

    /// <param name="ClaimKey">the key the game's poll carried, which its reports name as applied or lost</param>
    public sealed record Claim(long Id, string PlayerId, string Kind, long Amount, long ClaimedAt, long? SettledAt, long? LostAt, long? ReofferOf, string? ClaimKey);

    /// <summary>Credits and debits the polls handed out, with the time each was handed out and what became of it, newest first.</summary>
    public async Task<IReadOnlyList<Claim>> ClaimsAsync(string? playerId = null, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<Claim>(
            """
            SELECT id AS Id, player_id AS PlayerId, kind AS Kind, amount AS Amount, claimed_at AS ClaimedAt, settled_at AS SettledAt,
                lost_at AS LostAt, reoffer_of AS ReofferOf, claim_key AS ClaimKey
            FROM pending_adjustments WHERE claimed_at IS NOT NULL AND (@playerId IS NULL OR player_id = @playerId) ORDER BY id DESC LIMIT 200
            """, new { playerId });
        return rows.ToList();
    }

    public Task<PlayerRow> PlayerAsync(string playerId, CancellationToken cancellationToken = default) => players.PlayerAsync(playerId, cancellationToken);

    private static string Describe(string? description, string fallback)
    {
        if (string.IsNullOrWhiteSpace(description)) return fallback;
        if (TextRules.CheckLine(description, 200, "the description") is { } problem) throw new BackendRequestException(problem);
        return description;
    }
}
