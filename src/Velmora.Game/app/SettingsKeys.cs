namespace Velmora.Game.App;

/// <summary>
/// Keys of the per-device settings store. A read of a missing key yields the stated default (0 or "" unless
/// noted). Everything here is erased when the user switches account.
/// </summary>
public static class SettingsKeys
{
    // Sign-in
    /// <summary>How the device signs in automatically (<see cref="LoggedTypes"/>); absent: the sign-in screen is shown.</summary>
    public const string LoggedType = "LoggedType";
    /// <summary>The device's guest id, a GUID in its 36-character hyphenated form, made once.</summary>
    public const string UniqueIdentifier = "unique_identifier";
    public const string PhoneNumber = "phone_number";
    public const string EmailAccount = "email_account";
    /// <summary>The remembered password. Kept in the protected credential storage under this key, never in the plain store.</summary>
    public const string Password = "password";
    public const string InviteCode = "invite_code";
    /// <summary>Own referral code; "NIL" when the backend lookup failed.</summary>
    public const string ReferralCode = "referral_code";
    /// <summary>Referral earnings from the backend; "NIL" on failure.</summary>
    public const string ReferralEarnings = "referral_earnings";
    public const string OtpCode = "otp_code";
    public const string UserStatus = "user_status";

    // Remote settings, strings
    public const string ServerStatus = "server_status";
    public const string ApiKey = "api_key";
    public const string AppVersion = "app_version";
    public const string NumBkash = "num_bkash";
    public const string NumNagad = "num_nagad";
    public const string NumRocket = "num_rocket";
    public const string BotStatus = "botstatus";
    public const string LevelArr = "level_arr";
    public const string AppUpdateUrl = "app_update_url";
    /// <summary>"1": the operator tells players when computer players may sit at their table.</summary>
    public const string BotDisclosure = "bot_disclosure";

    // Remote settings, ints
    public const string Commision2p = "commision2p";
    public const string Commision4p = "commision4p";
    public const string MinimumDeposit = "minimum_deposit";
    /// <summary>The largest deposit the server takes, in taka; 0 when the server names none.</summary>
    public const string MaximumDeposit = "maximum_deposit";
    /// <summary>The card packages the server takes: rupee price "=" taka credited, comma-separated.</summary>
    public const string CardPackages = "card_packages";
    /// <summary>What an inviter earns for a friend's first staked match, from the server's settings.</summary>
    public const string RewardCoinsForFriendInvite = "reward_coins_for_friend_invite";
    public const string MinimumWithdraw = "minimum_withdraw";
    public const string BotTime = "bot_time";
    public const string BotValue = "bot_value";
    public const string MinimumAge = "minimum_age";

    /// <summary>Matches left or closed; read with default <see cref="GamesPlayedDefault"/>, increased by one on each exit.</summary>
    public const string GamesPlayed = "GamesPlayed";
    public const int GamesPlayedDefault = 1;

    // Menu
    public const string GameRated = "GameRated";
    public const string PayoutCommision = "PayoutCommision";
    public const string GuestPlayerName = "GuestPlayerName";

    // Fortune wheel
    public const string LastFreeTurnTimeTicks = "LastFreeTurnTimeTicks";

    // Settings switches (ints)
    public const string EnableSounds = StaticStrings.SoundsKey;
    public const string EnableVibrations = StaticStrings.VibrationsKey;
    public const string EnableNotifications = StaticStrings.NotificationsKey;
    public const string EnableFriendsRequestes = StaticStrings.FriendsRequestesKey;
    public const string EnablePrivateRoomRequestes = StaticStrings.PrivateRoomKey;
    public const string UserRemovedAds = StaticStrings.PrefsPlayerRemovedAds;

    // Withdrawal form (ints)
    public const string PaymentMethod = "payment_method";
    public const string Steps = "Steps";

    // Deposit form
    public const string TransId = "TransId";
    public const string Index = "index";

    // Matches
    /// <summary>The room of the online match this device plays, while it plays it: a program started again goes back into it.</summary>
    public const string MatchRoom = "MatchRoom";
    /// <summary>The stake of the match of <see cref="MatchRoom"/>, to tell the player how it ended should it go on without him.</summary>
    public const string MatchStake = "MatchStake";
}

/// <summary>The values of "LoggedType", in the per-device store and in the account user data.</summary>
public static class LoggedTypes
{
    public const string Guest = "Guest";
    public const string EmailAccount = "EmailAccount";
    public const string Facebook = "Facebook";
}
