using System.Globalization;
using System.Text.Json;
using Dapper;
using Velmora.Protocol.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// Money that moves on the operator's word: pending credits and debits (each handed out once, by the polls),
/// deposit and withdrawal requests and the operator's decisions on them.
/// </summary>
public sealed class WalletLedger(Database database, TimeProvider time, CoinLedger ledger, ILogger<WalletLedger> log, PendingWatch? watch = null)
{
    public const int WithdrawalFloor = 50;

    /// <summary>The same withdrawal request (same amount, payee, method and reported balance) within this time is one request.</summary>
    public static readonly TimeSpan RepeatedRequestWindow = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The answer of a credit or debit poll: the oldest pending amount, claimed in one transaction so that it is
    /// handed out exactly once however many polls arrive together, or 0 while nothing is pending.
    /// </summary>
    /// <param name="claimKey">the key the game's poll carries, which its later reports name as applied or lost</param>
    public async Task<long> ClaimPendingAsync(string playerId, string kind, string? claimKey, CancellationToken cancellationToken)
    {
        // Almost every poll finds nothing: a player with nothing waiting is answered without the database.
        long mark = 0;
        if (watch is not null && !watch.MayHavePending(playerId, out mark)) return 0;
        long? pendingId;
        await using (var connection = await database.OpenAsync(cancellationToken))
        {
            // A plain read first: reads never wait for the writer.
            var found = await connection.QuerySingleOrDefaultAsync<PendingLookup>(
                """
                SELECT p.id AS PlayerId,
                    (SELECT a.id FROM pending_adjustments a WHERE a.player_id = p.id AND a.kind = @kind AND a.claimed_at IS NULL ORDER BY a.id LIMIT 1) AS PendingId,
                    (SELECT COUNT(*) FROM pending_adjustments a WHERE a.player_id = p.id AND a.claimed_at IS NULL) AS Waiting
                FROM players p WHERE p.id = @playerId
                """, new { playerId, kind }) ?? throw BackendRequestException.UnknownPlayer();
            pendingId = found.PendingId;
            if (found.Waiting == 0) watch?.Cleared(playerId, mark);
        }
        if (pendingId is null) return 0;

        var now = time.Now();
        return await database.InTransactionAsync(async (connection, transaction) =>
        {
            var claimed = await connection.QuerySingleOrDefaultAsync<ClaimedRow>(
                "UPDATE pending_adjustments SET claimed_at = @now, claim_key = @claimKey WHERE id = @pendingId AND claimed_at IS NULL RETURNING amount AS Amount, transaction_id AS TransactionId",
                new { pendingId, now, claimKey }, transaction);
            if (claimed is null) return 0L;
            await CoinLedger.AddAsync(connection, transaction, playerId, kind == AdjustmentKind.Credit ? claimed.Amount : -claimed.Amount);
            if (claimed.TransactionId is { } transactionId)
            {
                var coins = await connection.ExecuteScalarAsync<long>("SELECT avl_coins FROM players WHERE id = @playerId", new { playerId }, transaction);
                var after = kind == AdjustmentKind.Credit ? coins + claimed.Amount : coins - claimed.Amount;
                await connection.ExecuteAsync("UPDATE transactions SET status = @status, remaining_balance = @after WHERE id = @transactionId",
                    new { status = TransactionStatus.Success, after, transactionId }, transaction);
            }
            log.LogInformation("Pending {Kind} #{Id} of {Amount} handed to player {PlayerId}", kind, pendingId, claimed.Amount, playerId);
            return claimed.Amount;
        }, cancellationToken);
    }

    public sealed record Withdrawal(string PlayerId, int Amount, string FullName, int TotalCoins, string Method, IReadOnlyDictionary<string, string> Details);

    /// <summary>Accepted (a new or a repeated request, answered "True") or refused with a message for the player.</summary>
    public sealed record WithdrawalOutcome(long? RequestId, string? Refusal)
    {
        /// <summary>The same report (by its key) was applied before; this is its answer again.</summary>
        public bool Repeated { get; init; }

        public bool Accepted => Refusal is null;
    }

    /// <summary>
    /// A payout request from the game, checked against the ledger's balance for the player inside the request's own
    /// transaction, so that requests sent together cannot take more than the player has. The game lowers its
    /// balance when it reads "True", so the reported balance and the ledger are lowered with it.
    /// </summary>
    public async Task<WithdrawalOutcome> RequestWithdrawalAsync(Withdrawal request, string rawRequest, CancellationToken cancellationToken)
    {
        if (request.Amount <= 0) throw new BackendRequestException("amount must be positive");
        if (request.FullName.Trim().Length == 0) throw new BackendRequestException("full_name is empty");
        if (request.Amount > request.TotalCoins) throw new BackendRequestException("amount is more than total_coins");
        var minimum = int.Parse(await ReadSettingAsync(ServerSettings.MinimumWithdraw, cancellationToken), CultureInfo.InvariantCulture);
        if (request.Amount < Math.Max(minimum, WithdrawalFloor)) throw new BackendRequestException("amount is below the minimum withdrawal");

        var now = time.Now();
        var details = JsonSerializer.Serialize(request.Details);
        var reportKey = ReportKeys.Of(rawRequest);
        var outcome = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, request.PlayerId);
            if (reportKey is not null && await ReportKeys.AnsweredBeforeAsync(connection, transaction, request.PlayerId, reportKey, BackendPaths.PaymentRequest, now) is { } earlier)
                return new WithdrawalOutcome(null, earlier.Length == 0 ? null : earlier) { Repeated = true };
            var decided = await DecideWithdrawalAsync(connection, transaction, request, details, rawRequest, now);
            if (reportKey is not null) await ReportKeys.RememberAnswerAsync(connection, transaction, request.PlayerId, reportKey, decided.Refusal ?? "");
            return decided;
        }, cancellationToken);
        if (outcome.Refusal is { } refusal) log.LogInformation("Withdrawal of {Amount} from player {PlayerId} refused: {Reason}", request.Amount, request.PlayerId, refusal);
        return outcome;
    }

    private async Task<WithdrawalOutcome> DecideWithdrawalAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction,
        Withdrawal request, string details, string rawRequest, long now)
    {
        {
            var repeated = await connection.QueryFirstOrDefaultAsync<long?>(
                """
                SELECT id FROM payment_requests WHERE player_id = @PlayerId AND kind = @kind AND amount = @Amount AND method = @Method
                    AND full_name = @FullName AND details = @details AND reported_coins = @TotalCoins AND created_at > @since
                ORDER BY id DESC LIMIT 1
                """,
                new
                {
                    request.PlayerId, kind = PaymentKind.Withdraw, Amount = (long)request.Amount, request.Method, request.FullName, details,
                    TotalCoins = (long)request.TotalCoins, since = now - (long)RepeatedRequestWindow.TotalMilliseconds,
                }, transaction);
            if (repeated is not null) return new WithdrawalOutcome(repeated, null);

            await ledger.CompareAsync(connection, transaction, request.PlayerId, request.TotalCoins, BackendPaths.PaymentRequest, rawRequest, now);
            var balance = await CoinLedger.BalanceAsync(connection, transaction, request.PlayerId);
            if (request.Amount > balance)
                return new WithdrawalOutcome(null, "You can withdraw at most " + CoinText.Format(Math.Max(0, balance)) + " BDT");

            var remaining = (long)request.TotalCoins - request.Amount;
            await LedgerSql.SetCoinsAsync(connection, transaction, request.PlayerId, remaining, now);
            await CoinLedger.AddAsync(connection, transaction, request.PlayerId, -request.Amount);
            var transactionId = await LedgerSql.InsertTransactionAsync(connection, transaction, request.PlayerId, request.Amount, isCredit: false,
                TransactionStatus.Pending, remaining, TransactionCategory.Withdraw, "Withdrawal by " + request.Method, now);
            var id = await connection.ExecuteScalarAsync<long>(
                """
                INSERT INTO payment_requests (player_id, kind, amount, status, method, full_name, details, transaction_id, created_at, reported_coins)
                VALUES (@PlayerId, @kind, @Amount, @status, @Method, @FullName, @details, @transactionId, @now, @TotalCoins) RETURNING id
                """,
                new
                {
                    request.PlayerId, kind = PaymentKind.Withdraw, Amount = (long)request.Amount, status = PaymentStatus.Pending, request.Method,
                    request.FullName, details, transactionId, now, TotalCoins = (long)request.TotalCoins,
                }, transaction);
            log.LogInformation("Withdrawal request #{Id} of {Amount} from player {PlayerId}", id, request.Amount, request.PlayerId);
            return new WithdrawalOutcome(id, null);
        }
    }

    public sealed record DepositRequest(string PlayerId, int Amount, string Method, string? OrderId);

    /// <summary>
    /// A deposit started on a payment page, waiting for the operator to confirm the money arrived; its amount is
    /// the taka it will credit, which the page checked against the deposit terms. The same order id twice (a
    /// reloaded page) is one request. Returns the request's id and whether it is new.
    /// </summary>
    public async Task<(long Id, bool Created)> RequestDepositAsync(DepositRequest request, CancellationToken cancellationToken)
    {
        if (request.Amount <= 0) throw new BackendRequestException("the amount must be positive");

        var now = time.Now();
        var result = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.RequirePlayerAsync(connection, transaction, request.PlayerId);
            var orderSeen = request.OrderId is not null && await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM payment_requests WHERE order_id = @OrderId", new { request.OrderId }, transaction) > 0;
            // A reloaded page is the request already counted; a new one must fit the player's break and limits.
            if (!orderSeen && await FairPlay.SafeguardChecks.DepositAsync(connection, transaction, request.PlayerId, request.Amount, now) is { } refusal)
                throw new BackendRequestException(refusal, StatusCodes.Status403Forbidden);
            if (request.OrderId is not null)
            {
                var existing = await connection.QuerySingleOrDefaultAsync<PaymentRequestRow>(
                    $"SELECT {PaymentRequestRow.Columns} FROM payment_requests WHERE order_id = @OrderId", new { request.OrderId }, transaction);
                if (existing is not null)
                {
                    if (existing.PlayerId != request.PlayerId || existing.Amount != request.Amount)
                        throw new BackendRequestException("this order id belongs to another payment");
                    return (existing.Id, false);
                }
            }
            var id = await connection.ExecuteScalarAsync<long>(
                """
                INSERT INTO payment_requests (player_id, kind, amount, status, method, full_name, details, order_id, created_at)
                VALUES (@PlayerId, @kind, @Amount, @status, @Method, '', '{}', @OrderId, @now) RETURNING id
                """,
                new { request.PlayerId, kind = PaymentKind.Deposit, Amount = (long)request.Amount, status = PaymentStatus.Pending, request.Method, request.OrderId, now },
                transaction);
            await FairPlay.SafeguardChecks.CountDepositAsync(connection, transaction, request.PlayerId, request.Amount, now, id);
            return (id, true);
        }, cancellationToken);
        if (result.Item2) log.LogInformation("Deposit request #{Id} of {Amount} from player {PlayerId}", result.Item1, request.Amount, request.PlayerId);
        return result;
    }

    public async Task<IReadOnlyList<PaymentRequestRow>> PlayerRequestsAsync(string playerId, string? kind, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        var rows = await connection.QueryAsync<PaymentRequestRow>(
            $"SELECT {PaymentRequestRow.Columns} FROM payment_requests WHERE player_id = @playerId AND (@kind IS NULL OR kind = @kind) ORDER BY id DESC LIMIT 200",
            new { playerId, kind });
        return rows.ToList();
    }

    public async Task<GetBAResult> WithdrawalHistoryAsync(string playerId, CancellationToken cancellationToken)
    {
        var rows = await PlayerRequestsAsync(playerId, PaymentKind.Withdraw, cancellationToken);
        return new GetBAResult(rows.Select(r => new BaseAbility
        {
            RequestAmount = r.Amount.ToString(CultureInfo.InvariantCulture),
            Status = r.Status.ToString(CultureInfo.InvariantCulture),
            DateCreated = UnixTime.Format(r.CreatedAt),
        }).ToList());
    }

    public const int MaxIdempotencyKeyLength = 100;

    /// <summary>
    /// Puts an amount in the player's next credit or debit poll answer, with its transaction (pending until handed
    /// out). With an idempotency key, a repeat of the same key changes nothing and returns the first one's id.
    /// </summary>
    public async Task<(long Id, bool Created)> AddAdjustmentAsync(string playerId, string kind, int amount, string description, string? idempotencyKey,
        CancellationToken cancellationToken)
    {
        if (amount <= 0) throw new BackendRequestException("the amount must be positive");
        if (kind is not (AdjustmentKind.Credit or AdjustmentKind.Debit)) throw new BackendRequestException("the kind is credit or debit");
        if (idempotencyKey is not null && TextRules.CheckLine(idempotencyKey, MaxIdempotencyKeyLength, "the idempotency key") is { } problem)
            throw new BackendRequestException(problem);
        if (idempotencyKey is { Length: 0 }) idempotencyKey = null;
        var now = time.Now();
        return await database.InTransactionAsync(async (connection, transaction) =>
        {
            var player = await LedgerSql.RequirePlayerAsync(connection, transaction, playerId);
            if (idempotencyKey is not null)
            {
                var earlier = await connection.QuerySingleOrDefaultAsync<EarlierAdjustment>(
                    "SELECT id AS Id, player_id AS PlayerId, kind AS Kind, amount AS Amount FROM pending_adjustments WHERE idempotency_key = @idempotencyKey",
                    new { idempotencyKey }, transaction);
                if (earlier is not null)
                {
                    if (earlier.PlayerId != playerId || earlier.Kind != kind || earlier.Amount != amount)
                        throw new BackendRequestException("this idempotency key was used for another credit or debit", StatusCodes.Status409Conflict);
                    return (earlier.Id, false);
                }
            }
            return (await AddAdjustmentAsync(connection, transaction, player, kind, amount, description, now, idempotencyKey: idempotencyKey), true);
        }, cancellationToken);
    }

    /// <summary>The operator's decision on a payment request; returns the request after it.</summary>
    public async Task<PaymentRequestRow> DecideAsync(long requestId, PaymentDecision decision, CancellationToken cancellationToken)
    {
        var now = time.Now();
        var decided = await database.InTransactionAsync(async (connection, transaction) =>
        {
            var request = await connection.QuerySingleOrDefaultAsync<PaymentRequestRow>(
                $"SELECT {PaymentRequestRow.Columns} FROM payment_requests WHERE id = @requestId", new { requestId }, transaction)
                ?? throw new BackendRequestException("no payment request has this id", StatusCodes.Status404NotFound);
            var newStatus = NextStatus(request, decision);
            var changed = await connection.ExecuteAsync(
                "UPDATE payment_requests SET status = @newStatus, decided_at = @now WHERE id = @requestId AND status = @oldStatus",
                new { newStatus, now, requestId, oldStatus = request.Status }, transaction);
            if (changed == 0) throw new BackendRequestException("the request changed meanwhile; try again", StatusCodes.Status409Conflict);

            var player = await LedgerSql.RequirePlayerAsync(connection, transaction, request.PlayerId);
            var amount = checked((int)request.Amount);
            if (request.Kind == PaymentKind.Deposit && newStatus == PaymentStatus.Confirmed)
            {
                await AddAdjustmentAsync(connection, transaction, player, AdjustmentKind.Credit, amount,
                    $"Deposit by {request.Method} (request #{request.Id.ToString(CultureInfo.InvariantCulture)})", now, request.OrderId);
            }
            else if (request.Kind == PaymentKind.Withdraw && request.TransactionId is { } transactionId)
            {
                if (newStatus == PaymentStatus.Paid)
                {
                    await SetTransactionStatusAsync(connection, transaction, transactionId, TransactionStatus.Success);
                    await PlayerNotices.AddAsync(connection, transaction, request.PlayerId,
                        $"Your withdrawal of {CoinText.Format(request.Amount)} BDT was paid to your {PayoutMethods.NameOf(request.Method)} account.", now);
                }
                else if (newStatus == PaymentStatus.Declined)
                {
                    await PlayerNotices.AddAsync(connection, transaction, request.PlayerId,
                        $"Your withdrawal of {CoinText.Format(request.Amount)} BDT was refused: the coins are back.", now);
                    await SetTransactionStatusAsync(connection, transaction, transactionId, TransactionStatus.Failed);
                    // The game took the amount off its balance when the request was accepted: give it back.
                    await AddAdjustmentAsync(connection, transaction, player, AdjustmentKind.Credit, amount,
                        $"Refund of declined withdrawal #{request.Id.ToString(CultureInfo.InvariantCulture)}", now);
                }
            }
            request.Status = newStatus;
            request.DecidedAt = now;
            return request;
        }, cancellationToken);
        log.LogInformation("Payment request #{Id} ({Kind}) is now {Status}", decided.Id, decided.Kind, PaymentStatus.Name((int)decided.Status));
        return decided;
    }

    public async Task<IReadOnlyList<PaymentRequestRow>> ListRequestsAsync(int? status, string? kind, int limit, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<PaymentRequestRow>(
            $"SELECT {PaymentRequestRow.Columns} FROM payment_requests WHERE (@status IS NULL OR status = @status) AND (@kind IS NULL OR kind = @kind) ORDER BY id DESC LIMIT @limit",
            new { status = (long?)status, kind, limit = (long)Math.Clamp(limit, 1, 1000) });
        return rows.ToList();
    }

    /// <summary>Withdrawals still to be paid or refused, oldest first, however old: one page of them and how many there are.</summary>
    public async Task<(IReadOnlyList<PaymentRequestRow> Rows, long Total)> WaitingWithdrawalsAsync(int skip, int take, CancellationToken cancellationToken)
    {
        const string Waiting = "kind = @kind AND status IN (@pending, @confirmed)";
        var parameters = new
        {
            kind = PaymentKind.Withdraw, pending = (long)PaymentStatus.Pending, confirmed = (long)PaymentStatus.Confirmed,
            skip = (long)Math.Max(0, skip), take = (long)Math.Clamp(take, 1, 1000),
        };
        await using var connection = await database.OpenAsync(cancellationToken);
        var total = await connection.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM payment_requests WHERE {Waiting}", parameters);
        var rows = await connection.QueryAsync<PaymentRequestRow>(
            $"SELECT {PaymentRequestRow.Columns} FROM payment_requests WHERE {Waiting} ORDER BY id LIMIT @take OFFSET @skip", parameters);
        return (rows.ToList(), total);
    }

    public async Task<PaymentRequestRow?> FindRequestAsync(long requestId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<PaymentRequestRow>(
            $"SELECT {PaymentRequestRow.Columns} FROM payment_requests WHERE id = @requestId", new { requestId });
    }

    private static int NextStatus(PaymentRequestRow request, PaymentDecision decision)
    {
        var current = (int)request.Status;
        int? next = (request.Kind, decision, current) switch
        {
            (PaymentKind.Deposit, PaymentDecision.Confirm, PaymentStatus.Pending) => PaymentStatus.Confirmed,
            (PaymentKind.Deposit, PaymentDecision.Decline, PaymentStatus.Pending) => PaymentStatus.Declined,
            (PaymentKind.Withdraw, PaymentDecision.Confirm, PaymentStatus.Pending) => PaymentStatus.Confirmed,
            (PaymentKind.Withdraw, PaymentDecision.Paid, PaymentStatus.Pending or PaymentStatus.Confirmed) => PaymentStatus.Paid,
            (PaymentKind.Withdraw, PaymentDecision.Decline, PaymentStatus.Pending or PaymentStatus.Confirmed) => PaymentStatus.Declined,
            _ => null,
        };
        return next ?? throw new BackendRequestException(
            $"a {request.Kind} request that is {PaymentStatus.Name(current)} cannot be marked {decision.ToString().ToLowerInvariant()}", StatusCodes.Status409Conflict);
    }

    internal async Task<long> AddAdjustmentAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction,
        PlayerRow player, string kind, int amount, string description, long now, string? trxId = null, string? idempotencyKey = null)
    {
        watch?.Noticed(player.Id);
        var credit = kind == AdjustmentKind.Credit;
        var transactionId = await LedgerSql.InsertTransactionAsync(connection, transaction, player.Id, amount, credit, TransactionStatus.Pending,
            player.AvlCoins, credit ? TransactionCategory.Deposit : TransactionCategory.Withdraw, description, now, trxId);
        return await connection.ExecuteScalarAsync<long>(
            "INSERT INTO pending_adjustments (player_id, kind, amount, transaction_id, created_at, idempotency_key) VALUES (@playerId, @kind, @amount, @transactionId, @now, @idempotencyKey) RETURNING id",
            new { playerId = player.Id, kind, amount = (long)amount, transactionId, now, idempotencyKey }, transaction);
    }

    private static Task<int> SetTransactionStatusAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, long transactionId, int status) =>
        connection.ExecuteAsync("UPDATE transactions SET status = @status WHERE id = @transactionId", new { status, transactionId }, transaction);

    private async Task<string> ReadSettingAsync(string name, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var value = await connection.QuerySingleOrDefaultAsync<string?>("SELECT value FROM settings WHERE name = @name", new { name });
        return value is not null && int.TryParse(value, CultureInfo.InvariantCulture, out _) ? value : ServerSettings.Defaults[name];
    }

    private sealed class PendingLookup
    {
        public string PlayerId { get; set; } = "";
        public long? PendingId { get; set; }
        public long Waiting { get; set; }
    }

    internal sealed class EarlierAdjustment
    {
        public long Id { get; set; }
        public string PlayerId { get; set; } = "";
        public string Kind { get; set; } = "";
        public long Amount { get; set; }
    }

    private sealed class ClaimedRow
    {
        public long Amount { get; set; }
        public long? TransactionId { get; set; }
    }
}

/// <summary>
/// Which decision fits which request is settled in NextStatus: Paid applies to withdrawals alone,
/// and Confirm releases a credit for a deposit but changes just the status of a withdrawal. The
/// member names also appear, in lower case, in the conflict message.
/// </summary>
public enum PaymentDecision { Confirm, Paid, Decline }
