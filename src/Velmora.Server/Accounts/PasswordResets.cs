using System.Data.Common;
using System.Globalization;
using Dapper;
using Velmora.Protocol.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>
/// Getting back into an account whose password is lost. Where the deployment has an SMTP server, a request mails a
/// code to the address, and the code with a new password sets it; without one the request is kept for the operator,
/// who sets a new password (or mails a code once mail is set up). Codes are kept only as hashes, for an hour and five
/// tries; answers are the same whether or not an address has an account.
/// </summary>
public sealed class PasswordResets(Database database, TimeProvider time, AccountRateLimits rates, AccountMail mail, ILogger<PasswordResets> log)
{
    public const string MailSubject = "Your Velmora password reset code";
    public const int MaxTries = 5;
    private static readonly TimeSpan CodeLife = TimeSpan.FromHours(1);

    public bool ByMail => mail.Configured;

    /// <summary>Records the request of an address that belongs to an account and, where mail is set up, mails it a
    /// code. An address asked for again while its last request is recent gets nothing new.</summary>
    public async Task<AccountOutcome<AccountRecoveryResult>> RequestRecoveryAsync(AccountRecoveryRequest request, CancellationToken cancellationToken)
    {
        var email = (request.Email ?? "").Trim();
        if (email.Length == 0 || email.Length > AccountService.MaxEmailLength || !AccountService.EmailPattern().IsMatch(email))
            return AccountOutcome<AccountRecoveryResult>.Fail(AccountErrors.InvalidEmailAddress, "The e-mail address is not valid");

        var key = email.ToLowerInvariant();
        if (!rates.TryRecover(key)) return AccountRateLimits.TooMany<AccountRecoveryResult>("recovery requests for this address");
        var now = time.Now();
        var issued = await database.InTransactionAsync<(string AccountId, string Code)?>(async (connection, transaction) =>
        {
            var accountId = await connection.QueryFirstOrDefaultAsync<string?>(
                "SELECT id FROM accounts WHERE email_key = @key OR recovery_key = @key ORDER BY created_at LIMIT 1", new { key }, transaction);
            if (accountId is null) return null;
            var recent = await connection.QueryFirstOrDefaultAsync<long?>(
                "SELECT id FROM recovery_requests WHERE account_id = @accountId AND requested_at > @since LIMIT 1",
                new { accountId, since = now - (long)CodeLife.TotalMilliseconds }, transaction);
            if (recent is not null) return null;
            log.LogInformation("Account recovery requested for account {AccountId}", accountId);
            return await RecordAsync(connection, transaction, email, accountId, withCode: ByMail, now) is { } code ? (accountId, code) : null;
        }, cancellationToken);
        // A mail that could not go leaves no request behind, so that asking again soon is not turned away.
        if (issued is { } sent && !await MailCodeAsync(email, sent.Code, cancellationToken)) await ForgetCodeAsync(sent.AccountId, sent.Code, cancellationToken);
        return new AccountRecoveryResult(ByMail);
    }

    /// <summary>Sets a new password with the code of the address's latest recovery mail.</summary>
    public async Task<AccountOutcome<EmptyResult>> ResetAsync(ResetPasswordRequest request, CancellationToken cancellationToken)
    {
        var key = (request.Email ?? "").Trim().ToLowerInvariant();
        var code = (request.Code ?? "").Trim();
        if (AccountService.CheckNewPassword(request.NewPassword) is { } problem) return AccountOutcome<EmptyResult>.Fail(AccountErrors.InvalidPassword, problem);
        if (key.Length is 0 or > AccountService.MaxEmailLength || code.Length is 0 or > 20 || !rates.TryRecover("reset:" + key))
            return WrongCode();
        var now = time.Now();
        var reset = await database.InTransactionAsync(async (connection, transaction) =>
        {
            var row = await connection.QueryFirstOrDefaultAsync<CodeRow>(
                """
                SELECT r.id AS Id, r.account_id AS AccountId, r.code_hash AS CodeHash, r.failures AS Failures
                FROM recovery_requests r JOIN accounts a ON a.id = r.account_id
                WHERE (a.email_key = @key OR a.recovery_key = @key) AND r.code_hash IS NOT NULL AND r.used_at IS NULL AND r.expires_at > @now
                ORDER BY r.id DESC LIMIT 1
                """, new { key, now }, transaction);
            if (row is null || row.Failures >= MaxTries) return false;
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.ASCII.GetBytes(row.CodeHash), System.Text.Encoding.ASCII.GetBytes(HashCode(row.AccountId, code))))
            {
                await connection.ExecuteAsync("UPDATE recovery_requests SET failures = failures + 1 WHERE id = @id", new { id = row.Id }, transaction);
                return false;
            }
            await connection.ExecuteAsync("UPDATE recovery_requests SET used_at = @now WHERE id = @id", new { id = row.Id, now }, transaction);
            await SetHashAsync(connection, transaction, row.AccountId, request.NewPassword);
            log.LogInformation("Password of account {AccountId} reset with a mailed code", row.AccountId);
            return true;
        }, cancellationToken);
        return reset ? new EmptyResult() : WrongCode();
    }

    /// <summary>The operator sets a new password for an account, found by its id or its user name.</summary>
    public async Task<string> SetPasswordAsync(string account, string password, CancellationToken cancellationToken = default)
    {
        if (AccountService.CheckNewPassword(password) is { } problem) throw new Backend.BackendRequestException(problem);
        return await database.InTransactionAsync(async (connection, transaction) =>
        {
            var accountId = await FindAsync(connection, transaction, account) ?? throw new Backend.BackendRequestException("no account has this id or user name");
            if (await connection.ExecuteScalarAsync<string?>("SELECT username FROM accounts WHERE id = @accountId", new { accountId }, transaction) is null)
                throw new Backend.BackendRequestException("this account signs in as a guest and has no password");
            await SetHashAsync(connection, transaction, accountId, password);
            log.LogInformation("Password of account {AccountId} set by the operator", accountId);
            return accountId;
        }, cancellationToken);
    }

    /// <summary>The operator mails a reset code to the account's address; where it goes is returned.</summary>
    public async Task<string> SendCodeAsync(string account, CancellationToken cancellationToken = default)
    {
        if (!ByMail) throw new Backend.BackendRequestException("no SMTP server is configured (Velmora:Smtp:Host): set a new password instead");
        var now = time.Now();
        var (email, accountId, code) = await database.InTransactionAsync(async (connection, transaction) =>
        {
            var id = await FindAsync(connection, transaction, account) ?? throw new Backend.BackendRequestException("no account has this id or user name");
            var address = await MailAddressAsync(connection, transaction, id) ?? throw new Backend.BackendRequestException("this account has no e-mail address");
            return (address, id, (await RecordAsync(connection, transaction, address, id, withCode: true, now))!);
        }, cancellationToken);
        if (!await MailCodeAsync(email, code, cancellationToken))
        {
            await ForgetCodeAsync(accountId, code, cancellationToken);
            throw new Backend.BackendRequestException("the mail could not be sent: see the server's log");
        }
        return email;
    }

    /// <summary>The address an account's mail goes to: as the player typed it, without the mark the game adds to make it unique.</summary>
    internal static async Task<string?> MailAddressAsync(DbConnection connection, DbTransaction transaction, string accountId) =>
        await connection.ExecuteScalarAsync<string?>("SELECT email FROM accounts WHERE id = @accountId", new { accountId }, transaction) is { Length: > 0 } email
            ? AccountService.RecoveryKey(email) : null;

    internal static Task<string?> FindAsync(DbConnection connection, DbTransaction transaction, string account) =>
        connection.QueryFirstOrDefaultAsync<string?>("SELECT id FROM accounts WHERE id = @account OR username_key = @key",
            new { account, key = account.ToLowerInvariant() }, transaction);

    private async Task<string?> RecordAsync(DbConnection connection, DbTransaction transaction, string email, string accountId, bool withCode, long now)
    {
        var code = withCode ? Secrets.UniformInt(0, 100_000_000).ToString("D8", CultureInfo.InvariantCulture) : null;
        await connection.ExecuteAsync(
            "INSERT INTO recovery_requests (email, account_id, requested_at, code_hash, expires_at) VALUES (@email, @accountId, @now, @hash, @expires)",
            new { email, accountId, now, hash = code is null ? null : HashCode(accountId, code), expires = code is null ? (long?)null : now + (long)CodeLife.TotalMilliseconds },
            transaction);
        return code;
    }

    private async Task ForgetCodeAsync(string accountId, string code, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await connection.ExecuteAsync("DELETE FROM recovery_requests WHERE code_hash = @hash", new { hash = HashCode(accountId, code) });
    }

    private Task<bool> MailCodeAsync(string email, string code, CancellationToken cancellationToken) =>
        mail.SendAsync(email, MailSubject,
            $"Your password reset code is {code}.\n\nIn the game, choose \"Forgot password?\", type this code and a new password. " +
            "The code works for one hour. If you did not ask for it, you can ignore this mail: your password stays as it is.\n", cancellationToken);

    private static Task SetHashAsync(DbConnection connection, DbTransaction transaction, string accountId, string password) =>
        connection.ExecuteAsync("UPDATE accounts SET password_hash = @hash WHERE id = @accountId",
            new { hash = AccountService.HashPassword(password), accountId }, transaction);

    private static string HashCode(string accountId, string code) => Secrets.Hash(accountId + ":" + code);

    private static AccountOutcome<EmptyResult> WrongCode() =>
        AccountOutcome<EmptyResult>.Fail(AccountErrors.InvalidRequest, "The code is wrong or has expired: ask for a new one");

    private sealed class CodeRow
    {
        public long Id { get; set; }
        public string AccountId { get; set; } = "";
        public string CodeHash { get; set; } = "";
        public int Failures { get; set; }
    }
}
