using System.Data.Common;
using System.Globalization;
using Dapper;
using Velmora.Server.Data;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.Backend.Matches;

/// <summary>
/// The ledger's side of refereed matches: the stakes taken when the referee starts a match (once per player per
/// match), the commands stored as it goes, and at its end one transaction that writes the result and credits its
/// prizes, or settles a match that could not end. Only what the referee saw moves coins. A prize is credited at
/// once (the winner's game adds it as it shows the place); a stake given back goes out through the credit poll,
/// since no game knows of it otherwise.
/// </summary>
public sealed class MatchBook(Database database, TimeProvider time, MatchHost host, ILogger<MatchBook> log, PendingWatch? watch = null) : IMatchBook
{
    public const string PrizeCategory = "match_prize", RefundCategory = "match_refund";

    public async Task<MatchStart> StartedAsync(MatchReferee referee, CancellationToken cancellationToken)
    {
        var setup = referee.Setup;
        var now = time.Now();
        var refused = new List<SeatRefusal>();
        var charged = new List<string>();
        var unpaid = new List<string>();
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            (refused, charged, unpaid) = ([], [], []);
            var inserted = await connection.ExecuteAsync(
                """
                INSERT INTO refereed_matches (id, room, match_key, seat_count, stake, seats, bot_script, bot_value, first_seat, host, started_at,
                    commands, command_count, finishing_order)
                SELECT @MatchId, @Room, @key, @SeatCount, @stake, @seats, @BotScript, @BotValue, @FirstSeat, @host, @startedAt, '', 0, ''
                WHERE NOT EXISTS (SELECT 1 FROM refereed_matches WHERE id = @MatchId)
                """,
                new
                {
                    setup.MatchId, setup.Room, key = setup.Key.ToString(), setup.SeatCount, stake = (long)setup.Key.Stake,
                    seats = string.Join(',', setup.SeatIds), setup.BotScript, setup.BotValue, setup.FirstSeat, host = host.Name,
                    startedAt = setup.StartedAt.ToUnixTimeMilliseconds(),
                }, transaction);
            if (inserted == 0) return 0;
            for (var seat = 0; seat < setup.SeatCount; seat++)
            {
                if (setup.IsBot(seat)) continue;
                var playerId = setup.SeatIds[seat];
                string? refusal;
                if (await connection.ExecuteScalarAsync<long?>("SELECT 1 FROM players WHERE id = @playerId", new { playerId }, transaction) is null)
                {
                    // No backend record holds no coins: free play is fine, but a stake it cannot pay would let the others
                    // win prizes that no stake funds.
                    log.LogWarning("Match {Match}: seat {Seat} ({Player}) has no backend record and is not charged", setup.MatchId, seat, playerId);
                    if (setup.Key.Stake <= 0) continue;
                    refusal = StakeCover.AtTheStart(setup.Key.Stake, 0);
                }
                else
                {
                    await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
                    // The game asks before it joins; a seat whose break, limits, age or balance say no is not charged.
                    refusal = await FairPlay.SafeguardChecks.StakeAsync(connection, transaction, playerId, setup.Key.Stake, now);
                }
                if (refusal is null && await StakeCover.ShortBalanceAsync(connection, transaction, playerId, setup.Key.Stake) is { } cannotPay)
                    refusal = StakeCover.AtTheStart(setup.Key.Stake, cannotPay);
                if (refusal is not null)
                {
                    log.LogWarning("Match {Match}: seat {Seat} ({Player}) cannot play for the stake: {Refusal}", setup.MatchId, seat, playerId, refusal);
                    refused.Add(new SeatRefusal(playerId, StakeCover.YouCalledOff(refusal)));
                    unpaid.Add(await PlayerNameAsync(connection, transaction, playerId));
                    continue;
                }
                await ChargeAsync(connection, transaction, setup, seat, playerId, now);
                charged.Add(playerId);
            }
            // Prizes are funded by the stakes: with one missing the match cannot pay what its places promise, so it
            // is called off at once, the charges above given back in the same transaction.
            if (refused.Count > 0)
                await SettleAsync(connection, transaction, setup, [], "", 0, MatchEnding.CalledOff, now, null, string.Join(" ", refused.Select(r => r.Reason)));
            return charged.Count;
        }, cancellationToken);
        log.LogInformation("Match {Match} of room {Room} started: {Seats} seats, stake {Stake}, {Charged} charged{CalledOff}",
            setup.MatchId, setup.Room, setup.SeatCount, setup.Key.Stake, charged.Count, refused.Count > 0 ? ", called off" : "");
        if (refused.Count == 0) return MatchStart.Charged;
        var notices = new Dictionary<string, string>();
        for (var seat = 0; seat < setup.SeatCount; seat++)
        {
            var playerId = setup.SeatIds[seat];
            if (setup.IsBot(seat) || refused.Any(r => r.UserId == playerId)) continue;
            notices[playerId] = StakeCover.OthersCalledOff(unpaid, setup.Key.Stake, setup.Key.Stake > 0 && charged.Contains(playerId));
        }
        return new MatchStart(refused, notices);
    }

    private static async Task ChargeAsync(DbConnection connection, DbTransaction transaction, MatchSetup setup, int seat, string playerId, long now)
    {
        await connection.ExecuteAsync(
            "INSERT INTO match_stakes (match_id, player_id, seat, stake, charged_at) VALUES (@MatchId, @playerId, @seat, @stake, @now)",
            new { setup.MatchId, playerId, seat, stake = (long)setup.Key.Stake, now }, transaction);
        if (setup.Key.Stake == 0) return;
        await CoinLedger.AddAsync(connection, transaction, playerId, -setup.Key.Stake);
        var balance = await CoinLedger.BalanceAsync(connection, transaction, playerId);
        var transactionId = await LedgerSql.InsertTransactionAsync(connection, transaction, playerId, setup.Key.Stake, isCredit: false, TransactionStatus.Success,
            balance, TransactionCategory.GamePlayed, "Stake of a match: " + Coins(setup.Key.Stake) + " BDT", now);
        await RefereeMoves.HandOutAsync(connection, transaction, playerId, AdjustmentKind.Debit, setup.Key.Stake, transactionId, now);
    }

    private static async Task<string> PlayerNameAsync(DbConnection connection, DbTransaction transaction, string playerId)
    {
        // A guest never registers a name with the backend: its name is the one its game keeps in the account's record.
        var names = await connection.QueryAsync<string?>(
            """
            SELECT player_name FROM players WHERE id = @playerId
            UNION ALL SELECT value FROM user_data WHERE account_id = @playerId AND data_key = 'PlayerName'
            """, new { playerId }, transaction);
        return names.FirstOrDefault(n => !string.IsNullOrWhiteSpace(n))?.Trim() ?? "A player";
    }

    public Task ProgressAsync(MatchReferee referee, CancellationToken cancellationToken, byte[]? room = null) =>
        database.InTransactionAsync(async (connection, transaction) => await connection.ExecuteAsync(
            """
            UPDATE refereed_matches SET commands = @commands, command_count = @count, finishing_order = @order,
                room_state = COALESCE(@room, room_state), dice_state = @dice
            WHERE id = @id AND ending IS NULL
            """,
            new
            {
                id = referee.Setup.MatchId, commands = MatchLog.Format(referee.Log.Commands), count = referee.Log.Commands.Count,
                order = string.Join(',', referee.Judge.FinishingOrder),
                room = room is null ? null : Convert.ToBase64String(room), dice = referee.Judge.DiceState,
            }, transaction), cancellationToken);

    public async Task<string?> SettledWithoutEndAsync(string room, string userId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var payouts = await connection.QuerySingleOrDefaultAsync<string?>(
            """
            SELECT m.payouts FROM refereed_matches m JOIN match_stakes s ON s.match_id = m.id
            WHERE m.room = @room AND s.player_id = @userId AND m.ending = 'ServerStopped' ORDER BY m.started_at DESC LIMIT 1
            """, new { room, userId });
        if (payouts is null) return null;
        var mine = payouts.Split(',').Select(p => p.Split(':')).FirstOrDefault(p => p.Length == 3 && p[0] == userId);
        var what = mine switch
        {
            [_, "refund", var amount] => $"your stake of {amount} BDT is given back",
            [_, "-", _] => "you had no place in it",
            [_, var place, var amount] => $"your place {place} is paid, {amount} BDT",
            _ => "nothing was paid",
        };
        return $"{Velmora.Protocol.Realtime.MatchGoneTexts.SettledPrefix}{what}.";
    }

    public Task<StoredRoomMatch?> TakeUpAsync(string room, Func<string, bool> hostIsAlive, CancellationToken cancellationToken) =>
        MatchTakeUp.ClaimAsync(database, host.Name, time.Now(), room, hostIsAlive, log, cancellationToken);

    public Task EndedAsync(MatchReferee referee, MatchEnding ending, CancellationToken cancellationToken) =>
        EndAsync(referee.Setup, referee.Judge.FinishingOrder, MatchLog.Format(referee.Log.Commands), referee.Log.Commands.Count, ending, cancellationToken);

    /// <summary>
    /// Ends a match once: its result and the credits of its payouts in one transaction. A match already ended
    /// (a second call, or another server's settlement) is left as it is.
    /// </summary>
    /// <param name="onlyFromHost">when given, the match is ended only while that process still holds it (not one
    /// that another process took up meanwhile)</param>
    public async Task EndAsync(MatchSetup setup, IReadOnlyList<int> finishingOrder, string commands, int commandCount, MatchEnding ending,
        CancellationToken cancellationToken, string? onlyFromHost = null)
    {
        var now = time.Now();
        var payouts = await database.InTransactionAsync((connection, transaction) =>
            SettleAsync(connection, transaction, setup, finishingOrder, commands, commandCount, ending, now, onlyFromHost, reason: null), cancellationToken);
        if (payouts is null) return;
        log.LogInformation("Match {Match} of room {Room} ended ({Ending}): {Payouts}", setup.MatchId, setup.Room, ending, PayoutText.Format(payouts));
    }

    /// <returns>the payouts; null when the match was ended already</returns>
    private async Task<List<Payout>?> SettleAsync(DbConnection connection, DbTransaction transaction, MatchSetup setup, IReadOnlyList<int> finishingOrder,
        string commands, int commandCount, MatchEnding ending, long now, string? onlyFromHost, string? reason)
    {
        var claimed = await connection.ExecuteAsync(
            """
            UPDATE refereed_matches SET ending = @ending, ending_reason = @reason, finishing_order = @order, commands = @commands, command_count = @commandCount,
                ended_at = @now
            WHERE id = @id AND ending IS NULL AND (@onlyFromHost IS NULL OR host = @onlyFromHost)
            """,
            new { id = setup.MatchId, ending = ending.ToString(), reason, order = string.Join(',', finishingOrder), commands, commandCount, now, onlyFromHost },
            transaction);
        if (claimed == 0) return null;
        var settings = await ServerSettings.ReadAsync(connection, transaction, ServerSettings.Commision2p, ServerSettings.Commision4p, ServerSettings.PayoutCommision);
        var charged = (await connection.QueryAsync<string>("SELECT player_id FROM match_stakes WHERE match_id = @id", new { id = setup.MatchId }, transaction)).ToHashSet();
        var payouts = MatchPayouts.Decide(setup, finishingOrder, ending, MatchPrizes.ForPlaces(setup.SeatCount, setup.Key.Stake, Enum.Parse<Velmora.Rules.MatchKind>(setup.Key.Type), settings))
            .Where(p => charged.Contains(p.PlayerId)).ToList();
        foreach (var payout in payouts)
        {
            await MatchHistory.SettledAsync(connection, transaction, setup.MatchId, payout.PlayerId, payout.Place, payout.Amount, payout.Refund);
            if (ending == MatchEnding.Finished && setup.Key.Stake > 0)
                await ReferralRewards.PayIfDueAsync(connection, transaction, payout.PlayerId, now, log);
        }
        foreach (var payout in payouts.Where(p => p.Amount > 0))
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, payout.PlayerId);
            if (payout.Refund)
            {
                await RefundAsync(connection, transaction, payout, ending, now);
                continue;
            }
            await CoinLedger.AddAsync(connection, transaction, payout.PlayerId, payout.Amount);
            var balance = await CoinLedger.BalanceAsync(connection, transaction, payout.PlayerId);
            var transactionId = await LedgerSql.InsertTransactionAsync(connection, transaction, payout.PlayerId, payout.Amount, isCredit: true, TransactionStatus.Success,
                balance, PrizeCategory, $"Prize of place {payout.Place}: {Coins(payout.Amount)} BDT", now);
            await RefereeMoves.HandOutAsync(connection, transaction, payout.PlayerId, AdjustmentKind.Credit, payout.Amount, transactionId, now);
        }
        await connection.ExecuteAsync("UPDATE refereed_matches SET payouts = @payouts WHERE id = @id",
            new { id = setup.MatchId, payouts = PayoutText.Format(payouts) }, transaction);
        await ReportCheck.JudgeWaitingAsync(connection, transaction, setup.MatchId, payouts, now);
        return payouts;
    }

    /// <summary>The stake goes back through the credit poll: the ledger counts it when the game is handed it.</summary>
    private async Task RefundAsync(DbConnection connection, DbTransaction transaction, Payout payout, MatchEnding ending, long now)
    {
        var balance = await CoinLedger.BalanceAsync(connection, transaction, payout.PlayerId);
        var transactionId = await LedgerSql.InsertTransactionAsync(connection, transaction, payout.PlayerId, payout.Amount, isCredit: true, TransactionStatus.Pending,
            balance, RefundCategory, ending == MatchEnding.CalledOff ? "Stake back: the match was called off" : "Stake back: the match could not end", now);
        await connection.ExecuteAsync(
            "INSERT INTO pending_adjustments (player_id, kind, amount, transaction_id, created_at) VALUES (@playerId, @kind, @amount, @transactionId, @now)",
            new { playerId = payout.PlayerId, kind = AdjustmentKind.Credit, amount = payout.Amount, transactionId, now }, transaction);
        watch?.Noticed(payout.PlayerId);
    }

    private static string Coins(long amount) => amount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Payouts as stored with a match: "player:place:amount" for a prize, "player:refund:amount" for a stake back.</summary>
public static class PayoutText
{
    public static string Format(IEnumerable<Payout> payouts) => string.Join(',', payouts.Select(p =>
        p.PlayerId + ":" + (p.Refund ? "refund" : p.Place?.ToString(CultureInfo.InvariantCulture) ?? "-") + ":" + p.Amount.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>The name this server's matches are stored under, so that a later start finds the ones it left open.</summary>
public sealed record MatchHost(string Name);
