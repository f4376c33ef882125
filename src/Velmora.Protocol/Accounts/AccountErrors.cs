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
}
