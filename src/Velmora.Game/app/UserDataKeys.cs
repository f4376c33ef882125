namespace Velmora.Game.App;

/// <summary>
/// Keys of a player's user data on the account service; every value is text. The game writes with public read
/// permission, because other players read a player's name, avatar and sign-in type when they meet in a room.
/// </summary>
public static class UserDataKeys
{
    /// <summary>"1" once the initial record was written; absent at the account's first sign-in to this title.</summary>
    public const string TitleFirstLogin = "TitleFirstLogin";
    public const string TotalEarnings = "TotalEarnings";
    public const string GamesPlayed = "GamesPlayed";
    public const string TwoPlayerWins = "TwoPlayerWins";
    public const string FourPlayerWins = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    /// <summary>The coin balance, decimal integer.</summary>
    public const string Coins = "Coins";
    /// <summary>Bought phrase packs: for each pack ";'", its index and "'", concatenated.</summary>
    public const string Chats = "Chats";
    /// <summary>Bought emoji packs, same form as <see cref="Chats"/>.</summary>
    public const string Emoji = "Emoji";
    /// <summary>Avatar number as decimal text, or <see cref="FacebookAvatar"/> for the Facebook picture.</summary>
    public const string AvatarIndex = "AvatarIndex";
    /// <summary>Time of the last free spin in ticks (100 ns units since 0001-01-01), decimal text.</summary>
    public const string FortuneWheelLastFreeTime = "FortuneWheelLastFreeTime";
    public const string ReferCode = "ReferCode";
    /// <summary>One of <see cref="LoggedTypes"/>.</summary>
    public const string LoggedType = "LoggedType";
    public const string FacebookID = "FacebookID";
    public const string PlayerAvatarUrl = "PlayerAvatarUrl";

    public const string FacebookAvatar = "fb";
}
