using System.Globalization;
using Dapper;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.Operator;

/// <summary>The operator's actions, shared by the command line and the HTTP endpoints.</summary>
public sealed class OperatorService(Database database, ServerSettings settings, WalletLedger wallet, PlayerLedger players)
{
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

    public Task<long> CreditAsync(string playerId, int amount, string? description, CancellationToken cancellationToken = default) =>
        wallet.AddAdjustmentAsync(playerId, AdjustmentKind.Credit, amount, Describe(description, "Credited by the operator"), cancellationToken);

    public Task<long> DebitAsync(string playerId, int amount, string? description, CancellationToken cancellationToken = default) =>
        wallet.AddAdjustmentAsync(playerId, AdjustmentKind.Debit, amount, Describe(description, "Deducted by the operator"), cancellationToken);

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

    public Task<PlayerRow> PlayerAsync(string playerId, CancellationToken cancellationToken = default) => players.PlayerAsync(playerId, cancellationToken);

    private static string Describe(string? description, string fallback)
    {
        if (string.IsNullOrWhiteSpace(description)) return fallback;
        if (TextRules.CheckLine(description, 200, "the description") is { } problem) throw new BackendRequestException(problem);
        return description;
    }
}
