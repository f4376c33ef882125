using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// One seat of a match: who sits there, the profile shown when their avatar is tapped, and the screen objects
/// the match attaches to the seat.
/// </summary>
public sealed class PlayerObject
{
    public string name = "";
    public string id = "";
    /// <summary>The avatar picture's name (see <see cref="Avatars"/>).</summary>
    public string avatar = "";
    public bool isBot;
    public bool isActive = true;
    public MyPlayerData data = new();

    // Attached by the match.
    public Node? homeLockObjects;
    public GameDiceController? dice;
    /// <summary>The seat's four pawns in pawn order, the same on every device.</summary>
    public List<LudoPawnController> pawns = new();
    public Node? ChatBubble;
    public TextNode? ChatBubbleText;
    public ImageNode? ChatbubbleImage;
    public Velmora.Game.Match.PlayerAvatarController? AvatarObject;
    /// <summary>The turn clock of the seat's screen position.</summary>
    public Velmora.Game.Match.UpdatePlayerTimer? timer;

    public PlayerObject() { }

    /// <summary>
    /// A seat for a player. A bot's profile is invented as that of a seasoned player; a person's is loaded from
    /// the account service.
    /// </summary>
    public PlayerObject(string name, string id, string avatar, IRandom random, IAccountService? account, ILogger? log = null)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        if (BotSeats.IsBotId(id))
        {
            isBot = true;
            data = new MyPlayerData(InventedProfile(random), account, log);
        }
        else
        {
            getPlayerDataRequest(id, account, log ?? NullLogger.Instance);
        }
    }

    public void getPlayerDataRequest(string playerId, IAccountService? account, ILogger log)
    {
        if (account is null) return;
        account.GetUserData(playerId,
            result => data = new MyPlayerData(result, account, log),
            error => log.LogWarning("Get player data error {Error}", error.Error));
    }

    private static Dictionary<string, string> InventedProfile(IRandom random)
    {
        string Draw(int min, int max) => random.Range(min, max + 1).ToString(CultureInfo.InvariantCulture);
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.GamesPlayedKey] = Draw(500, 999),
            [MyPlayerData.TwoPlayerWinsKey] = Draw(1, 249),
            [MyPlayerData.FourPlayerWinsKey] = Draw(1, 249),
            [MyPlayerData.TotalEarningsKey] = Draw(10000, 49999),
            [MyPlayerData.CoinsKey] = Draw(1, 9999),
        };
    }
}
