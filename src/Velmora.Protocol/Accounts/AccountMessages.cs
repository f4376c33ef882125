namespace Velmora.Protocol.Accounts;

public sealed record ServiceError(string Error, string ErrorMessage);

public sealed record LoginWithCustomIdRequest(string CustomId, bool CreateAccount);

public sealed record LoginWithPasswordRequest(string Username, string Password);

/// <param name="Email">Optional when <paramref name="RequireBothUsernameAndEmail"/> is false.</param>
public sealed record RegisterRequest(string Username, string Password, string? Email, bool RequireBothUsernameAndEmail);

public sealed record LoginResult(string AccountId, bool NewlyCreated, string SessionTicket);

public sealed record AccountRecoveryRequest(string Email);

/// <summary>Whether recovery goes by mail here: when false, this server sends none and an operator sets new passwords.
/// The same for every address, so that it tells nobody whether an address has an account.</summary>
public sealed record AccountRecoveryResult(bool ByMail);

/// <summary>A new password with the code that a recovery mail carried.</summary>
public sealed record ResetPasswordRequest(string Email, string Code, string NewPassword);

public sealed record UpdateDisplayNameRequest(string DisplayName);

public sealed record UpdateDisplayNameResult(string DisplayName);

/// <param name="AccountId">Another player's account id; null or empty for the caller's own data.</param>
/// <param name="Keys">Only these keys; null for all.</param>
public sealed record GetUserDataRequest(string? AccountId, IReadOnlyList<string>? Keys);

public sealed record UserDataRecord(string Value, DateTimeOffset LastUpdated, string Permission);

public sealed record GetUserDataResult(string AccountId, IReadOnlyDictionary<string, UserDataRecord> Data);

/// <param name="Data">Keys to set; a null value deletes the key.</param>
/// <param name="Permission"><see cref="UserDataPermission.Public"/> or <see cref="UserDataPermission.Private"/> (the default).</param>
public sealed record UpdateUserDataRequest(IReadOnlyDictionary<string, string?> Data, string? Permission);

public static class UserDataPermission
{
    public const string Public = "Public";
    public const string Private = "Private";
}

public sealed record FriendRequest(string FriendId);

public sealed record FriendsListResult(IReadOnlyList<string> Friends);

public sealed record RealtimeTokenRequest(string ApplicationId);

public sealed record RealtimeTokenResult(string Token);

public sealed record EmptyResult;
