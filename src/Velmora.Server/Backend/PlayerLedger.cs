using System.Globalization;
using Dapper;
using Velmora.Protocol.Backend;
using Velmora.Server.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>What the backend keeps of each player besides money requests: profile, reported balance, statistics, match results.</summary>
public sealed class PlayerLedger(Database database, TimeProvider time, CoinLedger ledger, ILogger<PlayerLedger> log)
{
    /// <summary>A balance report: the script that carried it and its query, kept with a discrepancy.</summary>
    public sealed record Report(string Script, string Query);

    /// <summary>
    /// Every device of a match reports every human player's result, so one match arrives as several equal reports;
    /// equal reports for a player within this window are one match.
    /// </summary>
    public static readonly TimeSpan SameMatchWindow = TimeSpan.FromSeconds(60);

    public async Task<string> VerificationAnswerAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var verification = await connection.QuerySingleOrDefaultAsync<string?>("SELECT verification FROM players WHERE id = @playerId", new { playerId })
            ?? throw BackendRequestException.UnknownPlayer();
        return verification switch
        {
            PlayerVerification.Verified => "1",
            PlayerVerification.Unverified => "0",
            _ => "inactive",
        };
    }

    public const int MaxCodeAttempts = 5;
    public static readonly TimeSpan CodeLockout = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The code the player typed in the verification dialog: a match verifies an unverified account. Four digits
    /// are quickly guessed, so after <see cref="MaxCodeAttempts"/> wrong codes the account takes none for a while.
    /// </summary>
    public async Task<bool> SubmitVerificationCodeAsync(string playerId, string code, CancellationToken cancellationToken)
    {
        var now = time.Now();
        var (accepted, reason) = await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var state = await connection.QuerySingleOrDefaultAsync<CodeState>(
                "SELECT otp_code AS OtpCode, verification AS Verification, otp_failures AS Failures, otp_locked_until AS LockedUntil FROM players WHERE id = @playerId",
                new { playerId }, transaction) ?? throw BackendRequestException.UnknownPlayer();
            if (state.Verification == PlayerVerification.Inactive) return (false, "the account is inactive");
            if (state.LockedUntil > now) return (false, "too many wrong codes");
            var matches = state.OtpCode.Length > 0 && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(state.OtpCode), System.Text.Encoding.UTF8.GetBytes(code));
            if (matches)
            {
                await connection.ExecuteAsync(
                    "UPDATE players SET verification = @verified, otp_failures = 0, updated_at = @now WHERE id = @playerId",
                    new { verified = PlayerVerification.Verified, now, playerId }, transaction);
                return (true, "");
            }
            var failures = state.Failures + 1;
            var lockedUntil = failures >= MaxCodeAttempts ? now + (long)CodeLockout.TotalMilliseconds : state.LockedUntil;
            await connection.ExecuteAsync("UPDATE players SET otp_failures = @failures, otp_locked_until = @lockedUntil WHERE id = @playerId",
                new { failures = failures >= MaxCodeAttempts ? 0 : failures, lockedUntil, playerId }, transaction);
            return (false, "wrong code");
        }, cancellationToken);
        log.LogInformation("Verification code of player {PlayerId} {Outcome}", playerId, accepted ? "accepted" : "refused: " + reason);
        return accepted;
    }

    private sealed class CodeState
    {
        public string OtpCode { get; set; } = "";
        public string Verification { get; set; } = "";
        public long Failures { get; set; }
        public long LockedUntil { get; set; }
    }

    public sealed record Registration(string PlayerId, string PhoneNumber, string Email, string Password, string PlayerName,
        string LoggedType, string FacebookId, string InviteCode, string ReferralCode, string WhatsappNum, string OtpCode, string UserStatus,
        string DeviceId = "");

    /// <summary>The game's report of a registration. The password arrives in the query; only its hash is kept.</summary>
    public async Task CreateUserAsync(Registration registration, CancellationToken cancellationToken)
    {
        var passwordHash = registration.Password.Length == 0 ? null : AccountService.HashPassword(registration.Password);
        var now = time.Now();
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.RequirePlayerAsync(connection, transaction, registration.PlayerId);
            var referralCode = registration.ReferralCode;
            if (referralCode.Length > 0)
            {
                var holder = await connection.QuerySingleOrDefaultAsync<string?>(
                    "SELECT id FROM players WHERE referral_code = @referralCode AND id <> @playerId LIMIT 1",
                    new { referralCode, playerId = registration.PlayerId }, transaction);
                // A code another player already has would credit the wrong player; the server's own code then stays.
                if (holder is not null) referralCode = "";
            }
            await connection.ExecuteAsync(
                """
                UPDATE players SET phone_number = @PhoneNumber, email = @Email, password_hash = COALESCE(@passwordHash, password_hash),
                    player_name = @PlayerName, logged_type = @LoggedType, facebook_id = @FacebookId, invite_code = @InviteCode,
                    referral_code = CASE WHEN @referralCode = '' THEN referral_code ELSE @referralCode END,
                    whatsapp_num = @WhatsappNum, otp_code = @OtpCode, user_status = @UserStatus, device_id = @DeviceId, updated_at = @now
                WHERE id = @PlayerId
                """,
                new
                {
                    registration.PlayerId, registration.PhoneNumber, registration.Email, passwordHash, registration.PlayerName,
                    registration.LoggedType, registration.FacebookId, registration.InviteCode, referralCode,
                    registration.WhatsappNum, registration.OtpCode, UserStatus = registration.UserStatus.Length == 0 ? "1" : registration.UserStatus,
                    registration.DeviceId, now,
                }, transaction);
            return 0;
        }, cancellationToken);
        log.LogInformation("Player {PlayerId} registered with the backend", registration.PlayerId);
    }

    public Task UpdateUserAsync(string playerId, int coins, string loggedType, string facebookId, Report report, CancellationToken cancellationToken) =>
        ReportBalanceAsync(playerId, coins, report, (connection, transaction, now) => connection.ExecuteAsync(
            "UPDATE players SET avl_coins = @coins, logged_type = @loggedType, facebook_id = @facebookId, updated_at = @now WHERE id = @playerId",
            new { playerId, coins = (long)coins, loggedType, facebookId, now }, transaction), cancellationToken);

    public async Task UpdateNameAsync(string playerId, string playerName, CancellationToken cancellationToken) =>
        await UpdateAsync(playerId, "UPDATE players SET player_name = @playerName, updated_at = @now WHERE id = @playerId",
            new { playerId, playerName, now = time.Now() }, cancellationToken);

    public Task UpdateCoinsAsync(string playerId, int coins, Report report, CancellationToken cancellationToken) =>
        ReportBalanceAsync(playerId, coins, report, (connection, transaction, now) => LedgerSql.SetCoinsAsync(connection, transaction, playerId, coins, now),
            cancellationToken);

    /// <summary>
    /// The game's report of a stake taken: the new balance and games count. The referee charged the stake when
    /// the match started; the report moves no coins.
    /// </summary>
    public Task RecordGamePlayedAsync(string playerId, int coins, int gamesPlayed, int betAmount, Report report, CancellationToken cancellationToken)
    {
        if (gamesPlayed < 0) throw new BackendRequestException("game_played is negative");
        if (betAmount < 0) throw new BackendRequestException("bet_amount is negative");
        // The room's master charges itself as it opens the match, before its start reaches the room: a report that
        // comes before the referee's charge shows a balance without the stake the ledger is about to take.
        long notChargedYet = 0;
        return ReportBalanceAsync(playerId, coins, report, async (connection, transaction, now) =>
        {
            await connection.ExecuteAsync("UPDATE players SET avl_coins = @coins, games_played = @gamesPlayed, updated_at = @now WHERE id = @playerId",
                new { playerId, coins = (long)coins, gamesPlayed = (long)gamesPlayed, now }, transaction);
            notChargedYet = betAmount <= 0 || await Matches.RefereeMoves.StakeAppliedAsync(connection, transaction, playerId, betAmount, now) ? 0 : betAmount;
        }, cancellationToken, () => coins + notChargedYet);
    }

    /// <summary>
    /// The game's report of a first or second place: the new balance and earnings, and the wins counter that was
    /// sent (an empty one stays). Prizes are paid by the referee's result; the report moves no coins and is held
    /// against that result.
    /// </summary>
    public Task RecordPlacingAsync(string playerId, int coins, int totalEarning, int? twoPlayerWins, int? fourPlayerWins, int winAmount, bool first,
        Report report, CancellationToken cancellationToken)
    {
        if (totalEarning < 0 || twoPlayerWins < 0 || fourPlayerWins < 0 || winAmount < 0)
            throw new BackendRequestException("earnings, wins and win_amount are never negative");
        return ReportBalanceAsync(playerId, coins, report, async (connection, transaction, now) =>
        {
            await connection.ExecuteAsync(
                """
                UPDATE players SET avl_coins = @coins, total_earning = @totalEarning,
                    two_player_wins = COALESCE(@twoPlayerWins, two_player_wins), four_player_wins = COALESCE(@fourPlayerWins, four_player_wins),
                    updated_at = @now
                WHERE id = @playerId
                """,
                new { playerId, coins = (long)coins, totalEarning = (long)totalEarning, twoPlayerWins = (long?)twoPlayerWins, fourPlayerWins = (long?)fourPlayerWins, now },
                transaction);
            // A prize reported before the match's result is in the game's balance once the result pays it.
            if (!await Matches.ReportCheck.JudgeAsync(connection, transaction, playerId, report.Script, first ? 1 : 2, winAmount, now))
                await Matches.RefereeMoves.AppliedAsync(connection, transaction, playerId, AdjustmentKind.Credit, winAmount, now);
        }, cancellationToken);
    }

    /// <summary>One device's report of one player's result; the first of equal reports makes the game_win or game_lost transaction.</summary>
    /// <param name="computerSeats">computer players in the match; History names them when the operator discloses them</param>
    public async Task StoreGameResultAsync(string playerId, int amount, int status, CancellationToken cancellationToken, int computerSeats = 0)
    {
        if (status is not (0 or 1)) throw new BackendRequestException("status is 1 for a win or 0 for a loss");
        if (computerSeats is < 0 or > 3) throw new BackendRequestException("computer_seats is 0 to 3");
        if (amount < 0) throw new BackendRequestException("amount is negative");
        var now = time.Now();
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            var player = await LedgerSql.RequirePlayerAsync(connection, transaction, playerId);
            var earlier = await connection.QueryFirstOrDefaultAsync<long?>(
                "SELECT id FROM match_results WHERE player_id = @playerId AND amount = @amount AND status = @status AND reported_at > @since AND counted = 1 LIMIT 1",
                new { playerId, amount = (long)amount, status, since = now - (long)SameMatchWindow.TotalMilliseconds }, transaction);
            var counted = earlier is null;
            await connection.ExecuteAsync(
                "INSERT INTO match_results (player_id, amount, status, reported_at, counted) VALUES (@playerId, @amount, @status, @now, @counted)",
                new { playerId, amount = (long)amount, status, now, counted = counted ? 1 : 0 }, transaction);
            if (status == 1) await Matches.ReportCheck.JudgeAsync(connection, transaction, playerId, BackendPaths.StoreGameResult, null, amount, now);
            if (counted)
            {
                var disclosed = computerSeats > 0 &&
                    (await ServerSettings.ReadAsync(connection, transaction, ServerSettings.BotDisclosure)).GetValueOrDefault(ServerSettings.BotDisclosure) == "1";
                var against = disclosed ? " · " + (computerSeats == 1 ? "against a Computer player" : "with " + computerSeats.ToString(CultureInfo.InvariantCulture) + " Computer players") : "";
                var won = status == 1;
                // The match list reads status "1" as a win and anything else as a loss.
                await LedgerSql.InsertTransactionAsync(connection, transaction, playerId, amount, isCredit: won,
                    won ? 1 : 0, player.AvlCoins, won ? TransactionCategory.GameWin : TransactionCategory.GameLost,
                    (won ? "Prize of a match: " : "Stake lost in a match: ") + amount.ToString(CultureInfo.InvariantCulture) + " BDT" + against, now);
            }
            return 0;
        }, cancellationToken);
    }

    public async Task<ReferralDetail> ReferralAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var player = await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        return new ReferralDetail([new ReferralDetails
        {
            ReferralCode = player.ReferralCode,
            ReferralEarnings = player.ReferralEarnings.ToString(CultureInfo.InvariantCulture),
            // The verification code is a secret that anyone who knows an account id could read here; the game
            // made the code itself and reads nothing from this member, so it stays empty.
            OtpCode = "",
            Status = player.UserStatus,
        }]);
    }

    public async Task<PlayerRow> PlayerAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await LedgerSql.RequirePlayerAsync(connection, null, playerId);
    }

    /// <summary>The wallet list (deposits, withdrawals, stakes) or the match list (wins and losses), newest first.</summary>
    public async Task<IReadOnlyList<TransactionData>> TransactionsAsync(string playerId, bool games, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await LedgerSql.RequirePlayerAsync(connection, null, playerId);
        var filter = games ? "category IN ('game_win', 'game_lost')" : "category NOT IN ('game_win', 'game_lost')";
        var rows = await connection.QueryAsync<TransactionRow>(
            $"SELECT {TransactionRow.Columns} FROM transactions WHERE player_id = @playerId AND {filter} ORDER BY id DESC LIMIT 200", new { playerId });
        return rows.Select(ToWire).ToList();
    }

    public static TransactionData ToWire(TransactionRow row) => new()
    {
        Id = row.Id.ToString(CultureInfo.InvariantCulture),
        Uid = row.PlayerId,
        TrxId = row.TrxId,
        Amount = row.Amount.ToString(CultureInfo.InvariantCulture),
        IsCredit = row.IsCredit.ToString(CultureInfo.InvariantCulture),
        Status = row.Status.ToString(CultureInfo.InvariantCulture),
        RemainingBalance = row.RemainingBalance.ToString(CultureInfo.InvariantCulture),
        Category = row.Category,
        Description = row.Description,
        Date = UnixTime.Format(row.CreatedAt),
    };

    /// <summary>
    /// Runs a report's own changes and then compares the balance it carries with the ledger, in one transaction;
    /// a report whose key was applied before changes nothing.
    /// </summary>
    /// <param name="compared">the balance to hold against the ledger once the change ran, when it is not the reported one</param>
    private async Task ReportBalanceAsync(string playerId, long reported, Report report,
        Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, long, Task> change, CancellationToken cancellationToken, Func<long>? compared = null)
    {
        var now = time.Now();
        var key = ReportKeys.Of(report.Query);
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            await LedgerSql.LockPlayerAsync(connection, transaction, playerId);
            // A report sent again (after a restart or a lost answer) was applied the first time.
            if (key is not null && await ReportKeys.AnsweredBeforeAsync(connection, transaction, playerId, key, report.Script, now) is not null) return 0;
            await change(connection, transaction, now);
            await ledger.CompareAsync(connection, transaction, playerId, compared?.Invoke() ?? reported, report.Script, report.Query, now);
            return 0;
        }, cancellationToken);
    }

    private async Task UpdateAsync(string playerId, string sql, object parameters, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        if (await connection.ExecuteAsync(sql, parameters) == 0) throw BackendRequestException.UnknownPlayer();
    }
}
