using Velmora.Game.Match;
using Velmora.Game.Session;

namespace Velmora.Game.App;

/// <summary>
/// Session and match state shared between screens. One instance lives as long as its game client; it is not a
/// static singleton, so that several clients (tests, the simulator) can run side by side in one process.
/// </summary>
public sealed class GameManager
{
    // Match set-up
    public MyGameType type;
    public MyGameMode mode;
    public bool isQuickGame;
    public int payoutCoins = 15000000;
    public int requiredPlayers = 4;
    public int readyPlayersCount = 1;
    public int firstPlayerInGame;
    public List<string?> opponentsIDs = [null, null, null];
    public List<string?> opponentsNames = [null, null, null];
    public List<string?> opponentsAvatars = [null, null, null];
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();
    public bool isPlayingWithComputer;
    public bool isLocalMultiplayer;
    public bool offlineMode;
    public float playerTime = 20f;

    // The local player
    public string nameMy = "";
    public string avatarMy = "0";
    public string? facebookAvatar;

    // Match run time
    public List<PlayerObject> playerObjects = new();
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool isMyTurn;
    public bool diceShot;
    public bool needToKillOpponentToEnterHome;
    public bool stopTimer;
    public IMiniGame? miniGame;

    /// <summary>Clears the per-match state when a match is left.</summary>
    public void resetAllData()
    {
        playerObjects = new List<PlayerObject>();
        currentPlayer = null;
        myPlayerIndex = 0;
        isMyTurn = false;
        diceShot = false;
        needToKillOpponentToEnterHome = false;
    }
}
