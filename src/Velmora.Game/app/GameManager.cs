using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.App;

/// <summary>
/// Session and match state shared between screens. One instance lives as long as its game client; it is not a
/// static singleton, so that several clients (tests, the simulator) can run side by side in one process.
/// Pictures (avatars) are sprite names, as the screen draws them.
/// </summary>
public sealed class GameManager
{
    public const int OpponentSlots = 3;

    public GameManager(StaticStrings? staticStrings = null)
    {
        this.staticStrings = staticStrings ?? StaticStrings.Development();
    }

    /// <summary>This client's configuration: constants, deployment settings and the stake lists.</summary>
    public readonly StaticStrings staticStrings;

    // Session and identity
    public string nameMy = "";
    public string avatarMy = "0";
    public string avatarMyUrl = "";
    public string? facebookAvatar;
    public string avatarIndex = "0";
    /// <summary>Automatic sign-in already started in this process.</summary>
    public bool logged;
    public IChatClient? chatClient;
    public List<string> friendsIDForStatus = new();
    /// <summary>Pairs of [user id, status as decimal text].</summary>
    public List<string[]> friendsStatuses = new();
    public string invitationID = "";
    public string challengedFriendID = "";
    /// <summary>A challenge of a friend is being set up: the next stake table picked is sent to that friend.</summary>
    public bool inviteFriendActivated;
    /// <summary>The challenge through a stake table being set up, when the menu is open.</summary>
    public Menu.TableChallenge? tableChallenge;
    /// <summary>The private room this player has set up, whose name friends are invited to.</summary>
    public string privateRoomID = "";

    // Match set-up
    public MyGameType type;
    public MyGameMode mode;
    public bool isQuickGame;
    /// <summary>The stake of the match; 0 in local play against the computer.</summary>
    public int payoutCoins = 15000000;
    public int requiredPlayers = 4;
    public int currentPlayersCount;
    public int readyPlayers;
    public int readyPlayersCount = 1;
    public int firstPlayerInGame;
    public bool roomOwner;
    public bool JoinedByID;
    /// <summary>One slot per other seat; a slot is free while its id is empty.</summary>
    public List<string?> opponentsIDs = EmptySlots();
    public List<string?> opponentsNames = EmptySlots();
    public List<string?> opponentsAvatars = EmptySlots();
    public readonly string[] botsName = BotNames.All.ToArray();
    /// <summary>How often a bot's roll is steered to its best move, as the room carries it; null outside a room's match.</summary>
    public int? botValue;
    /// <summary>The room's referee draws the local player's rolls (the room says so); false outside a room.</summary>
    public bool rollsDrawnByRoom;
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();
    public bool isPlayingWithComputer;
    /// <summary>The menu's check with the server before a staked match or a deposit (the player's break, limits and age).</summary>
    public Session.SafeguardGate? safeguardGate;
    public bool isLocalMultiplayer;
    public bool offlineMode;
    public bool isLocalPLay;
    /// <summary>Seconds per turn; also scales the bot delays.</summary>
    public float playerTime = 20.0f;
    public bool gameSceneStarted;
    /// <summary>The match scene about to open goes on with a match this device played before the program was started again.</summary>
    public bool resumingMatch;
    public string GameScene = "";
    public int tableNumber;

    // Match run time
    /// <summary>The match scene on screen, once built; for whoever watches a match (a test, a harness).</summary>
    public MatchScene? currentMatch;
    public List<PlayerObject> playerObjects = new();
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool isMyTurn;
    public bool diceShot;
    public bool myTurnDone;
    public bool stopTimer;
    public IMiniGame? miniGame;
    public string[]? PlayersIDs;
    public bool opponentActive = true;
    public bool opponentDisconnected;
    public bool playerDisconnected;
    public bool readyToAnimateCoins;
    public float messageTime;

    public string easyWalletBalance = "";
    /// <summary>A message the menu shows once when it next opens, such as why the last match ended.</summary>
    public string? menuNotice;
    /// <summary>Shows a notice on the menu that is open now; set by each opening of the menu.</summary>
    public Action<string>? showMenuNotice;

    /// <summary>Tells the player something on the menu: at once when it is open, else when it next opens.</summary>
    public void PostMenuNotice(string text, bool menuOpen)
    {
        if (menuOpen && showMenuNotice is { } show) show(text);
        else menuNotice = text;
    }

    // Session components, registered by themselves when they start.
    public PlayFabManager? playfabManager;
    public FacebookManager? facebookManager;
    /// <summary>The matchmaking screen's opener, while the menu scene is open.</summary>
    public SetMyData? setMyData;
    /// <summary>The menu's controller, while the menu scene is open.</summary>
    public Menu.InitMenuScript? initMenuScript;
    /// <summary>The bot draws of the room's match, for a match scene built again in the same room.</summary>
    public Match.MatchBotDraws? botDraws;
    /// <summary>The no-connection dialog, kept across scenes.</summary>
    public ConnectionLostController? connectionLost;
    /// <summary>The reconnecting window, kept across scenes.</summary>
    public ReconnectWindowController? reconnectingWindow;
    /// <summary>The friends screen, while the menu scene is open.</summary>
    public Menu.FacebookFriendsMenu? facebookFriendsMenu;
    /// <summary>The private-room invitation dialog, while the menu scene is open.</summary>
    public Menu.PhotonChatListener? invitationDialog;
    /// <summary>The match's small menu and its add-friend button, while a match is open.</summary>
    public Engine.Node? smallMenu;
    public Engine.Node? friendButtonMenu;
    /// <summary>The not-enough-coins dialog of the open menu.</summary>
    public Engine.Node? dialog;
    /// <summary>The matchmaking screen's controller, while the menu scene is open.</summary>
    public ControlAvatars? controlAvatars;
    /// <summary>The failed-to-find-players dialog, while the menu scene is open.</summary>
    public DialogFailedToFindPlayers? dialogFailed;
    /// <summary>Pictures downloaded for opponents (encoded image bytes), by the name their avatar slot holds.</summary>
    public readonly Dictionary<string, byte[]> downloadedPictures = new(StringComparer.Ordinal);
    /// <summary>The local player's own record; empty until it is loaded after sign-in.</summary>
    public MyPlayerData myPlayerData = new();

    /// <summary>
    /// Clears the per-match state when a room is left, a match is closed or left, or the account is switched.
    /// The chosen game type, mode, tempo, stake, seat count, join-by-code flag, first seat and bot script stay.
    /// </summary>
    public void resetAllData()
    {
        avatarIndex = "0";
        gameSceneStarted = false;
        resumingMatch = false;
        readyPlayersCount = 1;
        opponentsIDs = EmptySlots();
        opponentsAvatars = EmptySlots();
        opponentsNames = EmptySlots();
        currentPlayersCount = 0;
        myTurnDone = false;
        opponentActive = true;
        readyToAnimateCoins = false;
        opponentDisconnected = false;
        offlineMode = false;
        rollsDrawnByRoom = false;
        messageTime = 0;
        stopTimer = false;
        PlayersIDs = null;
        isLocalMultiplayer = false;
        isPlayingWithComputer = false;
        botDraws = null;
    }

    public void resetTurnVariables() => stopTimer = false;

    /// <summary>The lowest slot whose id is empty; 0 when all are taken.</summary>
    public int FirstFreeOpponentSlot()
    {
        for (var i = 0; i < opponentsIDs.Count; i++)
            if (string.IsNullOrEmpty(opponentsIDs[i])) return i;
        return 0;
    }

    private static List<string?> EmptySlots() => new(new string?[OpponentSlots]);
}
