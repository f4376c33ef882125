using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Velmora.Game.Services;

/// <summary>
/// The accounts of an in-process account service, shared by every client made on it (several devices in one test
/// or simulation). Thread-safe; every operation names the calling account, which the store checks.
/// </summary>
public sealed partial class InMemoryAccountStore(PasswordHasher? hasher = null)
{
    private sealed class Account(string id)
    {
        public string Id { get; } = id;
        public string DisplayName = "";
        public string? Username;
        public string? Email;
        public string? PasswordHash;
        public readonly Dictionary<string, (string Value, UserDataPermission Permission)> Data = new(StringComparer.Ordinal);
        public readonly List<string> Friends = new();
    }

    private readonly object gate = new();
    private readonly PasswordHasher hasher = hasher ?? new PasswordHasher();
    private readonly Dictionary<string, Account> accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> byCustomId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> byUsername = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> byEmail = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (string AccountId, string AppId)> tokens = new(StringComparer.Ordinal);
    private readonly List<string> recoveryEmails = new();

    public int AccountCount { get { lock (gate) return accounts.Count; } }

    /// <summary>The addresses a recovery mail was asked for (this store sends no mail).</summary>
    public IReadOnlyList<string> RecoveryRequests { get { lock (gate) return recoveryEmails.ToArray(); } }

    /// <summary>Whether the token was issued to this account (for this application, when given).</summary>
    public bool IsValidToken(string accountId, string token, string? appId = null)
    {
        lock (gate)
            return tokens.TryGetValue(token, out var owner) && owner.AccountId == accountId && (appId is null || owner.AppId == appId);
    }

    internal Answer<LoginResult> LoginWithCustomId(string customId, bool create)
    {
        if (string.IsNullOrWhiteSpace(customId) || customId.Length > 100)
            return AccountErrors.InvalidParams.Fail<LoginResult>("Invalid custom id");
        lock (gate)
        {
            if (byCustomId.TryGetValue(customId, out var id)) return new LoginResult(id, false);
            if (!create) return AccountErrors.AccountNotFound.Fail<LoginResult>("User not found");
            var account = NewAccount();
            byCustomId[customId] = account.Id;
            return new LoginResult(account.Id, true);
        }
    }

    internal Answer<LoginResult> LoginWithUsername(string username, string password)
    {
        lock (gate)
        {
            if (byUsername.TryGetValue(username ?? "", out var id) && accounts[id].PasswordHash is { } hash &&
                PasswordHasher.Verify(password ?? "", hash))
                return new LoginResult(id, false);
        }
        return AccountErrors.InvalidUsernameOrPassword.Fail<LoginResult>("Invalid username or password");
    }

    internal Answer<LoginResult> Register(string username, string password, string email, bool requireBoth)
    {
        username ??= "";
        password ??= "";
        email ??= "";
        if (username.Length is < 3 or > 20 || !UsernamePattern().IsMatch(username))
            return AccountErrors.InvalidParams.Fail<LoginResult>("Invalid input parameters: Username must be between 3 and 20 characters, letters, digits and _ . + - only.");
        if (password.Length is < 6 or > 100)
            return AccountErrors.InvalidParams.Fail<LoginResult>("Invalid input parameters: Password must be between 6 and 100 characters.");
        if (email.Length > 0 && !EmailPattern().IsMatch(email))
            return AccountErrors.InvalidParams.Fail<LoginResult>("Invalid input parameters: Email address is not valid.");
        if (requireBoth && email.Length == 0)
            return AccountErrors.InvalidParams.Fail<LoginResult>("Invalid input parameters: Email address is required.");
        var hash = hasher.Hash(password);
        lock (gate)
        {
            if (byUsername.ContainsKey(username))
                return AccountErrors.UsernameNotAvailable.Fail<LoginResult>("User name not available");
            if (email.Length > 0 && byEmail.ContainsKey(email))
                return AccountErrors.EmailAddressNotAvailable.Fail<LoginResult>("Email address not available");
            var account = NewAccount();
            account.Username = username;
            account.PasswordHash = hash;
            byUsername[username] = account.Id;
            if (email.Length > 0)
            {
                account.Email = email;
                byEmail[email] = account.Id;
            }
            return new LoginResult(account.Id, true);
        }
    }

    /// <summary>Whether a recovery "mails" a code (kept in <see cref="MailedCodes"/>), as a server with an SMTP server does.</summary>
    public bool MailsCodes { get; set; }

    /// <summary>The last code "mailed" to each address.</summary>
    public IReadOnlyDictionary<string, string> MailedCodes { get { lock (gate) return new Dictionary<string, string>(codes); } }

    private readonly Dictionary<string, string> codes = new(StringComparer.OrdinalIgnoreCase);
    private int nextCode = 12345678;

    /// <returns>whether the code went out by mail</returns>
    internal Answer<bool> RequestRecovery(string email)
    {
        lock (gate)
        {
            if (!byEmail.ContainsKey(email ?? "")) return AccountErrors.AccountNotFound.Fail<bool>("Account with specified email doesn't exist");
            recoveryEmails.Add(email!);
            if (MailsCodes) codes[email!] = (nextCode++).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return MailsCodes;
        }
    }

    internal Answer<bool> ResetPassword(string email, string code, string newPassword)
    {
        var hash = hasher.Hash(newPassword ?? "");
        lock (gate)
        {
            if (!codes.TryGetValue(email ?? "", out var mailed) || mailed != code || !byEmail.TryGetValue(email!, out var id))
                return AccountErrors.InvalidParams.Fail<bool>("The code is wrong or has expired: ask for a new one");
            if ((newPassword ?? "").Length < 6) return AccountErrors.InvalidParams.Fail<bool>("The password must be 6 to 100 characters");
            codes.Remove(email!);
            accounts[id].PasswordHash = hash;
            return true;
        }
    }

    internal Answer<bool> SetDisplayName(string caller, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length is < 3 or > 25)
            return AccountErrors.InvalidParams.Fail<bool>("Invalid input parameters: DisplayName must be between 3 and 25 characters.");
        lock (gate)
        {
            if (!accounts.TryGetValue(caller, out var account)) return NotSignedIn<bool>();
            account.DisplayName = name;
            return true;
        }
    }

    internal Answer<IReadOnlyDictionary<string, string>> GetData(string caller, string? target)
    {
        lock (gate)
        {
            if (!accounts.ContainsKey(caller)) return NotSignedIn<IReadOnlyDictionary<string, string>>();
            var id = string.IsNullOrEmpty(target) ? caller : target;
            if (!accounts.TryGetValue(id, out var account))
                return AccountErrors.AccountNotFound.Fail<IReadOnlyDictionary<string, string>>("User not found");
            var own = id == caller;
            return account.Data.Where(e => own || e.Value.Permission == UserDataPermission.Public)
                .ToDictionary(e => e.Key, e => e.Value.Value, StringComparer.Ordinal);
        }
    }

    internal Answer<bool> UpdateData(string caller, IReadOnlyDictionary<string, string> data, UserDataPermission permission)
    {
        if (data.Keys.Any(string.IsNullOrEmpty)) return AccountErrors.InvalidParams.Fail<bool>("Invalid input parameters: empty key.");
        lock (gate)
        {
            if (!accounts.TryGetValue(caller, out var account)) return NotSignedIn<bool>();
            foreach (var (key, value) in data)
                account.Data[key] = (value ?? "", permission);
            return true;
        }
    }

    internal Answer<string> IssueToken(string caller, string appId)
    {
        if (string.IsNullOrWhiteSpace(appId)) return AccountErrors.InvalidParams.Fail<string>("Invalid input parameters: application id.");
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        lock (gate)
        {
            if (!accounts.ContainsKey(caller)) return NotSignedIn<string>();
            tokens[token] = (caller, appId.Trim());
            return token;
        }
    }

    internal Answer<IReadOnlyList<FriendInfo>> Friends(string caller)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(caller, out var account)) return NotSignedIn<IReadOnlyList<FriendInfo>>();
            return account.Friends.Select(f => new FriendInfo(f, accounts[f].DisplayName)).ToList();
        }
    }

    internal Answer<bool> AddFriend(string caller, string friend)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(caller, out var account)) return NotSignedIn<bool>();
            if (friend == caller || !accounts.ContainsKey(friend ?? ""))
                return AccountErrors.AccountNotFound.Fail<bool>("User not found");
            if (account.Friends.Contains(friend!)) return AccountErrors.UsersAlreadyFriends.Fail<bool>("Users are already friends");
            account.Friends.Add(friend!);
            return true;
        }
    }

    internal Answer<bool> RemoveFriend(string caller, string friend)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(caller, out var account)) return NotSignedIn<bool>();
            account.Friends.Remove(friend ?? "");
            return true;
        }
    }

    private Account NewAccount()
    {
        string id;
        do id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        while (accounts.ContainsKey(id));
        var account = new Account(id);
        accounts[id] = account;
        return account;
    }

    private static Answer<T> NotSignedIn<T>() => AccountErrors.NotAuthenticated.Fail<T>("Must be logged in to call this method");

    [GeneratedRegex("^[A-Za-z0-9_.+-]+$")]
    private static partial Regex UsernamePattern();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();
}

/// <summary>A result or an error, as the store answers.</summary>
internal readonly struct Answer<T>
{
    /// <summary>
    /// Meaningful only when Error is null; a failed Answer&lt;bool&gt; also reads false here.
    /// </summary>
    public T? Value { get; private init; }
    public AccountError? Error { get; private init; }

    /// <summary>
    /// Lets store methods return a plain value where an Answer is declared.
    /// </summary>
    public static implicit operator Answer<T>(T value) => new() { Value = value };
    public static Answer<T> Failed(AccountError error) => new() { Error = error };
}

internal static class AnswerExtensions
{
    /// <summary>
    /// Extends string because the error codes are strings; T has to be written out at each call, as
    /// no argument reveals it.
    /// </summary>
    public static Answer<T> Fail<T>(this string error, string message) => Answer<T>.Failed(new AccountError(error, message));
}
