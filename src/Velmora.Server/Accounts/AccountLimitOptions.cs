namespace Velmora.Server.Accounts;

/// <summary>
/// The limits of the account service (configuration section "Accounts"). The defaults serve players on the open
/// network, a few from one address; the load and simulation tools raise them for the server they start.
/// </summary>
public sealed class AccountLimitOptions
{
    public const string Section = "Accounts";

    /// <summary>
    /// Sign-ins (guest and password) one client network may ask for each minute, however many of its addresses it
    /// uses (an IPv4 /24, an IPv6 /64: see the prefixes); a new guest is a sign-in.
    /// </summary>
    public int SignInsPerNetworkPerMinute { get; set; } = 60;
    /// <summary>Registrations one client network may ask for each minute.</summary>
    public int RegistrationsPerNetworkPerMinute { get; set; } = 20;
    /// <summary>Recovery mails one client network may ask for each minute.</summary>
    public int RecoveriesPerNetworkPerMinute { get; set; } = 10;
    public int Ipv4Prefix { get; set; } = 24;
    public int Ipv6Prefix { get; set; } = 64;
    /// <summary>New accounts (guests and registrations) the whole service makes each minute, from everywhere together.</summary>
    public int AccountsCreatedPerMinute { get; set; } = 300;
    /// <summary>Sign-ins of one user name or guest id each minute, from wherever they come.</summary>
    public int SignInsPerAccountPerMinute { get; set; } = 10;
    /// <summary>Recovery mails for one e-mail address each hour, from wherever they come.</summary>
    public int RecoveriesPerAddressOfMailPerHour { get; set; } = 3;
    /// <summary>Wrong passwords in a row after which password sign-in of that user name is locked.</summary>
    public int WrongPasswordsBeforeLock { get; set; } = 5;
    public double LockMinutes { get; set; } = 15;
    /// <summary>Keys one account may keep in its user data.</summary>
    public int MaxUserDataKeys { get; set; } = 300;
    /// <summary>Characters of all the values of one account's user data together.</summary>
    public int MaxUserDataCharacters { get; set; } = 256 * 1024;
}
