namespace Velmora.Protocol.Accounts;

/// <summary>Error codes of the account service, in the "error" member of a failed answer.</summary>
public static class AccountErrors
{
    public const string InvalidRequest = "InvalidRequest";
    public const string InvalidUsername = "InvalidUsername";
    public const string InvalidPassword = "InvalidPassword";
    public const string InvalidEmailAddress = "InvalidEmailAddress";
    public const string UsernameNotAvailable = "UsernameNotAvailable";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    public const string InvalidUsernameOrPassword = "InvalidUsernameOrPassword";
    public const string AccountNotFound = "AccountNotFound";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string UsersAlreadyFriends = "UsersAlreadyFriends";
    public const string InvalidDisplayName = "InvalidDisplayName";
    public const string InvalidUserData = "InvalidUserData";
    /// <summary>Too many requests from one address or for one account: wait and try again.</summary>
    public const string TooManyRequests = "TooManyRequests";
    /// <summary>Password sign-in of this user name is locked for a while after too many wrong passwords.</summary>
    public const string AccountLocked = "AccountLocked";
}
