using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Velmora.Game.App;

/// <summary>
/// The game's configuration constants and texts. Fixed values are constants of the type
/// (<c>StaticStrings.runOutOfTime</c>); deployment values come from configuration and, like the stake lists filled
/// from the backend, belong to one instance per game client (<c>gameManager.staticStrings.baseURL</c>), so that
/// several clients with different servers can live in one process.
/// </summary>
public sealed class StaticStrings
{
    public const string AndroidPackageName = "com.demo.brantic";
    public const string notificationTitle = "Velmora";
    public const string notificationMessage = "Get your FREE fortune spin!";
    public const float WaitTimeUntilStartWithBots = 30.0f;
    public const string appVersionNumber = "V1";
    public const string facebookShareLinkTitle = "I'm playing Velmora!. Available on Android and iOS.";
    public const string SharePrivateLinkMessage = "Join me in Velmora. My Private Room Code is:";
    public const string SharePrivateLinkMessage2 = "Download Velmora from:";
    public const string ShareScreenShotText = "I finished game in Velmora. It's my score :-) Join me and download Velmora:";
    public const int initCoinsCountGuest = 0;
    public const int initCoinsCountFacebook = 5;
    public const int CoinsForLinkToFacebook = 5;
    public const int rewardForVideoAd = 5;
    public const string facebookInviteMessage = "Come play this great game!";
    public const int rewardCoinsForFriendInvite = 5;
    public const int rewardCoinsForShareViaFacebook = 5;
    // Read-only fields rather than constants: a test of a constant false would make its branch unreachable code.
    public static readonly bool hideCoinsTabInShop = false;
    public const string runOutOfTime = "ran out of time";
    public const string waitingForOpponent = "Waiting for your opponent";
    public const string youAreBreaking = "You start, good luck";
    public const string opponentIsBreaking = "is starting";
    public const string IWantPlayAgain = "I want to play again!";
    public const string cantPlayRightNow = "Can't play right now";
    public const string offlineModePlayer1Name = "Player 1";
    public const string offlineModePlayer2Name = "Player 2";
    public const float photonDisconnectTimeout = 17.0f;
    public const float photonDisconnectTimeoutLong = 300.0f;
    public static readonly bool isFourPlayerModeEnabled = true;

    // Keys of the settings window's switches in the per-device store. Music and sounds share one key on purpose:
    // one switch governs both.
    public const string SoundsKey = "EnableSounds";
    public const string MusicKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";
    public const string PrefsPlayerRemovedAds = "UserRemovedAds";

    /// <summary>The quick chat phrases of a match.</summary>
    public static readonly ImmutableArray<string> chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];

    /// <summary>Price of each phrase pack, in the order of <see cref="chatNames"/>.</summary>
    public static readonly ImmutableArray<int> chatPrices = [10, 10, 10, 10, 10, 10];

    public static readonly ImmutableArray<int> emojisPrices = [20, 20, 20, 20, 20];

    public static readonly ImmutableArray<string> chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    /// <summary>The six phrases of each pack, pack order as <see cref="chatNames"/>.</summary>
    public static readonly ImmutableArray<ImmutableArray<string>> chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    private static readonly FrozenSet<string> everyPhrase =
        chatMessages.Concat(chatMessagesExtended.SelectMany(pack => pack)).ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Players talk only in the game's own phrases: a text that is none of them comes from no honest client.</summary>
    public static bool IsChatPhrase(string text) => everyPhrase.Contains(text);

    public StaticStrings(DeploymentSettings deployment)
    {
        Deployment = deployment;
    }

    /// <summary>The built-in development values, which point at the local services.</summary>
    public static StaticStrings Development() => new(GameConfiguration.Development);

    public DeploymentSettings Deployment { get; }

    public string ITunesAppID => Deployment.ITunesAppID;
    /// <summary>Prefix of every backend address: absolute, ending in "/".</summary>
    public string baseURL => Deployment.BaseUrl;
    public string PlayFabTitleID => Deployment.PlayFabTitleID;
    public string PhotonAppID => Deployment.PhotonAppID;
    public string PhotonChatID => Deployment.PhotonChatID;
    public string ShareApkLink => Deployment.ShareApkLink;

    /// <summary>
    /// The nickname that, typed in the rename dialog, credits coins. A setting, so that a deployment can change it
    /// or switch it off with an empty value.
    /// </summary>
    public string addCoinsHackString => Deployment.AddCoinsHackString;

    /// <summary>Stakes from the backend's bid list, and the same stakes as text, same order and count.</summary>
    public List<int> bidValues = new();
    public List<string> bidValuesStrings = new();
}
