namespace Velmora.Protocol.Accounts;

/// <summary>Addresses of the account service, relative to its base address (the server's address + "account/"). All are POST with a JSON body.</summary>
public static class AccountPaths
{
    public const string BasePath = "account/";
    public const string LoginWithCustomId = "login-with-custom-id";
    public const string LoginWithPassword = "login-with-password";
    public const string Register = "register";
    public const string SendAccountRecoveryEmail = "send-account-recovery-email";
    public const string ResetPassword = "reset-password";
    public const string UpdateDisplayName = "update-display-name";
    public const string GetUserData = "get-user-data";
    public const string UpdateUserData = "update-user-data";
    public const string GetFriendsList = "get-friends-list";
    public const string AddFriend = "add-friend";
    public const string RemoveFriend = "remove-friend";
    public const string GetRealtimeToken = "get-realtime-token";

    /// <summary>Ends the session of the ticket it is sent with; the ticket is refused from then on.</summary>
    public const string SignOut = "sign-out";

    /// <summary>Header that carries the session ticket on every call made after sign-in.</summary>
    public const string SessionTicketHeader = "X-Session-Ticket";
}
