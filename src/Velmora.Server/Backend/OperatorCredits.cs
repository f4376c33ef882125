using System.Text.Json;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>The operator's credits, counted as deposits against the player's break and limits.</summary>
public sealed class OperatorCredits(Database database, TimeProvider time, WalletLedger wallet, ILogger<OperatorCredits> log)
{
    /// <summary>An operator's credit: the adjustment's id, or, when it would pass the player's break or deposit limits, the id of the request it is held as.</summary>
    public sealed record OperatorCredit(long Id, bool Created, string? HeldReason)
    {
        public void Deconstruct(out long id, out bool created) => (id, created) = (Id, Created);
    }

    /// <summary>
    /// An operator's credit counts as a deposit: one that fits the player's break and limits goes to the next credit
    /// poll; one that would pass them waits as a pending deposit request for the operator's decision (confirming it
    /// credits it, declining it drops it). The same idempotency key again changes nothing, held or not.
    /// </summary>
    public async Task<OperatorCredit> AddAsync(string playerId, int amount, string description, string? idempotencyKey, CancellationToken cancellationToken)
    {
        if (amount <= 0) throw new BackendRequestException("the amount must be positive");
        if (idempotencyKey is not null && TextRules.CheckLine(idempotencyKey, WalletLedger.MaxIdempotencyKeyLength, "the idempotency key") is { } problem)
            throw new BackendRequestException(problem);
        if (idempotencyKey is { Length: 0 }) idempotencyKey = null;
        var heldOrder = idempotencyKey is null ? null : "held:" + idempotencyKey;
        var now = time.Now();
        var credit = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var player = await LedgerSql.RequirePlayerAsync(connection, transaction, playerId);
            if (heldOrder is not null && await connection.QuerySingleOrDefaultAsync<PaymentRequestRow>(
                    $"SELECT {PaymentRequestRow.Columns} FROM payment_requests WHERE order_id = @heldOrder", new { heldOrder }, transaction) is { } held)
                return new OperatorCredit(held.Id, false, "held before");
            if (idempotencyKey is not null)
            {
                var earlier = await connection.QuerySingleOrDefaultAsync<WalletLedger.EarlierAdjustment>(
                    "SELECT id AS Id, player_id AS PlayerId, kind AS Kind, amount AS Amount FROM pending_adjustments WHERE idempotency_key = @idempotencyKey",
                    new { idempotencyKey }, transaction);
                if (earlier is not null)
                {
                    if (earlier.PlayerId != playerId || earlier.Kind != AdjustmentKind.Credit || earlier.Amount != amount)
                        throw new BackendRequestException("this idempotency key was used for another credit or debit", StatusCodes.Status409Conflict);
                    return new OperatorCredit(earlier.Id, false, null);
                }
            }
            if (await FairPlay.SafeguardChecks.DepositAsync(connection, transaction, playerId, amount, now) is { } refusal)
            {
                var requestId = await connection.ExecuteScalarAsync<long>(
                    """
                    INSERT INTO payment_requests (player_id, kind, amount, status, method, full_name, details, order_id, created_at)
                    VALUES (@playerId, @kind, @amount, @status, 'operator credit', '', @details, @heldOrder, @now) RETURNING id
                    """,
                    new { playerId, kind = PaymentKind.Deposit, amount = (long)amount, status = PaymentStatus.Pending, details = JsonSerializer.Serialize(new { held = refusal, description }), heldOrder, now },
                    transaction);
                // Like a page's request, it counts until the operator declines it.
                await FairPlay.SafeguardChecks.CountDepositAsync(connection, transaction, playerId, amount, now, requestId);
                return new OperatorCredit(requestId, true, refusal);
            }
            var id = await wallet.AddAdjustmentAsync(connection, transaction, player, AdjustmentKind.Credit, amount, description, now, idempotencyKey: idempotencyKey);
            await FairPlay.SafeguardChecks.CountDepositAsync(connection, transaction, playerId, amount, now, null);
            return new OperatorCredit(id, true, null);
        }, cancellationToken);
        if (credit is { HeldReason: { } reason, Created: true })
            log.LogInformation("Operator credit of {Amount} to player {PlayerId} held as request #{Id}: {Reason}", amount, playerId, credit.Id, reason);
        return credit;
    }

}
