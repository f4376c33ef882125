using System.Data.Common;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Velmora.Protocol.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>Sign-in and registration. Passwords are kept only as salted slow hashes.</summary>
public sealed partial class AccountService(
    Database database, TimeProvider time, SessionTickets tickets, AccountRateLimits rates, PasswordLockout lockout, ILogger<AccountService> log)
{
    public const int MinUsernameLength = 3, MaxUsernameLength = 20;
    public const int MinPasswordLength = 6, MaxPasswordLength = 100;
    public const int MaxCustomIdLength = 100, MaxEmailLength = 254;

    private static readonly PasswordHasher<string> Hasher = new();
    // Verified against when the user name is unknown, so that a wrong name costs as long as a wrong password.
    private static readonly string DummyHash = Hasher.HashPassword("", "not a password of anyone");

    private const string NewAccounts = "new accounts on the server right now";

    public static string HashPassword(string password) => Hasher.HashPassword("", password);

    /// <summary>Why a password may not be set, or null when it may.</summary>
    public static string? CheckNewPassword(string? password) =>
        password is null || password.Length is < MinPasswordLength or > MaxPasswordLength || !TextRules.IsWellFormed(password) || TextRules.HasControlCharacters(password)
            ? $"The password must be {MinPasswordLength} to {MaxPasswordLength} characters" : null;

    public async Task<AccountOutcome<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(request.CustomId) || TextRules.CheckLine(request.CustomId, MaxCustomIdLength, "The custom id") is not null)
            return AccountOutcome<LoginResult>.Fail(AccountErrors.InvalidRequest, $"The custom id must be 1 to {MaxCustomIdLength} characters of plain text");
        if (!rates.TrySignIn("guest:" + request.CustomId)) return AccountRateLimits.TooMany<LoginResult>("sign-ins of this device");

        return await database.InTransactionAsync<AccountOutcome<LoginResult>>(async (connection, transaction) =>
        {
            var accountId = await connection.QuerySingleOrDefaultAsync<string?>(
                "SELECT id FROM accounts WHERE custom_id = @customId", new { customId = request.CustomId }, transaction);
            var created = false;
            if (accountId is null)
            {
                if (!request.CreateAccount)
                    return AccountOutcome<LoginResult>.Fail(AccountErrors.AccountNotFound, "No account has this custom id", StatusCodes.Status404NotFound);
                if (!rates.TryCreateAccount()) return AccountRateLimits.TooMany<LoginResult>(NewAccounts);
                accountId = await CreateAccountAsync(connection, transaction, customId: request.CustomId, username: null, passwordHash: null, email: null);
                created = true;
                log.LogInformation("Account {AccountId} created for a custom id", accountId);
            }
            var ticket = await tickets.IssueAsync(connection, transaction, accountId);
            return new LoginResult(accountId, created, ticket);
        }, cancellationToken);
    }

    public async Task<AccountOutcome<LoginResult>> LoginWithPasswordAsync(LoginWithPasswordRequest request, CancellationToken cancellationToken)
    {
        var username = request.Username ?? "";
        var password = request.Password ?? "";
        if (username.Length > MaxUsernameLength || password.Length > MaxPasswordLength || !TextRules.IsWellFormed(username) || !TextRules.IsWellFormed(password))
            return InvalidCredentials();
        var nameKey = username.ToLowerInvariant();
        if (!rates.TrySignIn("name:" + nameKey)) return AccountRateLimits.TooMany<LoginResult>("sign-ins with this user name");
        if (lockout.TryAttempt(nameKey) is var locked && locked > TimeSpan.Zero)
            return AccountOutcome<LoginResult>.Fail(AccountErrors.AccountLocked,
                string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Too many wrong passwords: sign-in with this user name is locked for {Math.Ceiling(locked.TotalMinutes):0} more minutes"),
                StatusCodes.Status429TooManyRequests);

        await using var connection = await database.OpenAsync(cancellationToken);
        var account = await connection.QuerySingleOrDefaultAsync<CredentialRow>(
            "SELECT id AS Id, password_hash AS PasswordHash FROM accounts WHERE username_key = @key AND password_hash IS NOT NULL",
            new { key = nameKey });
        var verdict = Hasher.VerifyHashedPassword("", account?.PasswordHash ?? DummyHash, password);
        if (account is null || verdict == PasswordVerificationResult.Failed)
        {
            log.LogInformation("Password sign-in refused");
            return InvalidCredentials();
        }
        lockout.RightPassword(nameKey);
        var accountId = account.Id;
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await connection.ExecuteAsync("UPDATE accounts SET password_hash = @hash WHERE id = @accountId",
                new { hash = HashPassword(password), accountId });

        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var ticket = await tickets.IssueAsync(connection, transaction, accountId);
        await transaction.CommitAsync(cancellationToken);
        return new LoginResult(accountId, false, ticket);
    }

    public async Task<AccountOutcome<LoginResult>> RegisterAsync(RegisterRequest request, CancellationToken cancellationToken)
    {
        var username = request.Username ?? "";
        var password = request.Password ?? "";
        var email = string.IsNullOrWhiteSpace(request.Email) ? null : request.Email.Trim();

        if (username.Length is < MinUsernameLength or > MaxUsernameLength || !UsernamePattern().IsMatch(username))
            return AccountOutcome<LoginResult>.Fail(AccountErrors.InvalidUsername,
                $"The user name must be {MinUsernameLength} to {MaxUsernameLength} characters: letters, digits, '.', '_', '-' or '+'");
        if (CheckNewPassword(password) is { } weak) return AccountOutcome<LoginResult>.Fail(AccountErrors.InvalidPassword, weak);
        if (email is null && request.RequireBothUsernameAndEmail)
            return AccountOutcome<LoginResult>.Fail(AccountErrors.InvalidEmailAddress, "An e-mail address is required");
        if (email is not null && (email.Length > MaxEmailLength || !EmailPattern().IsMatch(email)))
            return AccountOutcome<LoginResult>.Fail(AccountErrors.InvalidEmailAddress, "The e-mail address is not valid");

        if (!rates.TryCreateAccount()) return AccountRateLimits.TooMany<LoginResult>(NewAccounts);
        // Hashing is slow on purpose: do it before the write lock is taken.
        var passwordHash = HashPassword(password);
        return await database.InTransactionAsync<AccountOutcome<LoginResult>>(async (connection, transaction) =>
        {
            var nameTaken = await connection.QuerySingleOrDefaultAsync<string?>(
                "SELECT id FROM accounts WHERE username_key = @key", new { key = username.ToLowerInvariant() }, transaction);
            if (nameTaken is not null)
                return AccountOutcome<LoginResult>.Fail(AccountErrors.UsernameNotAvailable, "This user name is already taken", StatusCodes.Status409Conflict);
            if (email is not null)
            {
                var emailTaken = await connection.QuerySingleOrDefaultAsync<string?>(
                    "SELECT id FROM accounts WHERE email_key = @key", new { key = email.ToLowerInvariant() }, transaction);
                if (emailTaken is not null)
                    return AccountOutcome<LoginResult>.Fail(AccountErrors.EmailAddressNotAvailable, "This e-mail address is already in use", StatusCodes.Status409Conflict);
            }
            var accountId = await CreateAccountAsync(connection, transaction, customId: null, username, passwordHash, email);
            var ticket = await tickets.IssueAsync(connection, transaction, accountId);
            log.LogInformation("Account {AccountId} registered", accountId);
            return new LoginResult(accountId, true, ticket);
        }, cancellationToken);
    }

    public async Task<AccountOutcome<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string accountId, UpdateDisplayNameRequest request, CancellationToken cancellationToken)
    {
        var name = request.DisplayName ?? "";
        if (name.Length is < 1 or > 50 || TextRules.CheckLine(name, 50, "The display name") is not null)
            return AccountOutcome<UpdateDisplayNameResult>.Fail(AccountErrors.InvalidDisplayName, "The display name must be 1 to 50 characters of plain text");
        await using var connection = await database.OpenAsync(cancellationToken);
        await connection.ExecuteAsync("UPDATE accounts SET display_name = @name WHERE id = @accountId", new { name, accountId });
        return new UpdateDisplayNameResult(name);
    }

    public async Task<bool> ExistsAsync(DbConnection connection, string accountId, DbTransaction? transaction = null) =>
        await connection.QuerySingleOrDefaultAsync<string?>("SELECT id FROM accounts WHERE id = @accountId", new { accountId }, transaction) is not null;

    private async Task<string> CreateAccountAsync(DbConnection connection, DbTransaction transaction,
        string? customId, string? username, string? passwordHash, string? email)
    {
        var now = time.Now();
        var accountId = Secrets.NewAccountId();
        await connection.ExecuteAsync(
            """
            INSERT INTO accounts (id, custom_id, username, username_key, password_hash, email, email_key, recovery_key, created_at)
            VALUES (@accountId, @customId, @username, @usernameKey, @passwordHash, @email, @emailKey, @recoveryKey, @now)
            """,
            new
            {
                accountId, customId, username, usernameKey = username?.ToLowerInvariant(), passwordHash, email,
                emailKey = email?.ToLowerInvariant(), recoveryKey = email is null ? null : RecoveryKey(email), now,
            }, transaction);
        await PlayerRegistry.EnsurePlayerAsync(connection, transaction, accountId, now);
        return accountId;
    }

    /// <summary>
    /// The game makes every registered address unique by putting "_" and ten random letters or digits before its
    /// "@"; a player asking for recovery types the address as they know it, so it is found without them.
    /// </summary>
    internal static string RecoveryKey(string email) => ClientSuffix().Replace(email.ToLowerInvariant(), "@");

    private static AccountOutcome<LoginResult> InvalidCredentials() =>
        AccountOutcome<LoginResult>.Fail(AccountErrors.InvalidUsernameOrPassword, "Invalid user name or password", StatusCodes.Status401Unauthorized);

    private sealed class CredentialRow
    {
        public string Id { get; set; } = "";
        public string PasswordHash { get; set; } = "";
    }

    [GeneratedRegex("^[A-Za-z0-9._+-]+$")]
    private static partial Regex UsernamePattern();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    internal static partial Regex EmailPattern();

    [GeneratedRegex("_[a-z0-9]{10}@")]
    private static partial Regex ClientSuffix();
}
