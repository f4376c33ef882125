namespace Velmora.Game.Services;

/// <summary>
/// The player-account service as the game sees it: sign-in, registration, display names, per-player user data,
/// friends and the token for the realtime and chat services. Every operation answers exactly once, on the main loop,
/// with its result or an <see cref="AccountError"/>; never from inside the call.
/// </summary>
public interface IAccountService
{
    /// <summary>The title every call names.</summary>
    string TitleId { get; set; }

    /// <summary>The account signed in on this client, "" before sign-in.</summary>
    string PlayFabId { get; }

    void LoginWithCustomID(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError);

    /// <summary>Signs in by user name and password; a failure means wrong credentials.</summary>
    void LoginWithPlayFab(string username, string password, Action<LoginResult> onSuccess, Action<AccountError> onError);

    /// <summary>Registers a user name and password account. <paramref name="email"/> is sent only when not empty.</summary>
    void RegisterPlayFabUser(string username, string password, string email, bool requireBothUsernameAndEmail,
        Action<LoginResult> onSuccess, Action<AccountError> onError);

    /// <summary>Asks for the recovery of the account of an address; the answer says whether a code went out by mail
    /// (false: this deployment sends none, and an operator sets new passwords).</summary>
    void SendAccountRecoveryEmail(string email, Action<bool> onSuccess, Action<AccountError> onError);

    /// <summary>Sets a new password with the code a recovery mail brought.</summary>
    void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<AccountError> onError);

    void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<AccountError> onError);

    /// <summary>
    /// Reads a player's user data: the signed-in player's own when <paramref name="playFabId"/> is null or the own id,
    /// otherwise another player's, of which only the entries with public permission are returned.
    /// </summary>
    void GetUserData(string? playFabId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<AccountError> onError);

    /// <summary>Writes entries of the signed-in player's own user data with the given permission.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess,
        Action<AccountError> onError);

    /// <summary>A token for the realtime and chat services of <paramref name="photonApplicationId"/>.</summary>
    void GetPhotonAuthenticationToken(string photonApplicationId, Action<string> onToken, Action<AccountError> onError);

    /// <summary>The signed-in player's friends, in the service's order.</summary>
    void GetFriendsList(bool includeFacebookFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<AccountError> onError);

    void AddFriend(string friendPlayFabId, Action onSuccess, Action<AccountError> onError);

    void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<AccountError> onError);

    void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError);

    void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<AccountError> onError);

    /// <summary>
    /// Ends the session on the service: its ticket is refused from then on, and this client holds none. Answers
    /// once, also when the service could not be reached (the error then says so; the client forgets its ticket anyway).
    /// </summary>
    void SignOut(Action onSuccess, Action<AccountError> onError);
}

/// <summary>The account id issued at sign-in, and whether the account was created by this call.</summary>
public sealed record LoginResult(string PlayFabId, bool NewlyCreated);

/// <summary>A failed account call: a short error name (for logs) and a message fit to show.</summary>
public sealed record AccountError(string Error, string ErrorMessage)
{
    public override string ToString() => Error + ": " + ErrorMessage;
}

/// <summary>A friend as listed by the service; the display name of every player is its account id.</summary>
public sealed record FriendInfo(string FriendPlayFabId, string TitleDisplayName);

public enum UserDataPermission
{
    Private = 0,
    Public = 1,
}

/// <summary>The error names the account service answers with.</summary>
public static class AccountErrors
{
    public const string NotAuthenticated = "NotAuthenticated";
    public const string AccountNotFound = "AccountNotFound";
    public const string InvalidUsernameOrPassword = "InvalidUsernameOrPassword";
    public const string UsernameNotAvailable = "UsernameNotAvailable";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    public const string InvalidParams = "InvalidParams";
    public const string UsersAlreadyFriends = "UsersAlreadyFriends";
    public const string FacebookUnavailable = "FacebookUnavailable";
    public const string ServiceUnavailable = "ServiceUnavailable";
}
