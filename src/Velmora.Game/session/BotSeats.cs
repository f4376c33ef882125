using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Rules;

namespace Velmora.Game.Session;

/// <summary>
/// Computer-played seats: the bot move script every device plays them from, and local play against the computer.
/// </summary>
public sealed class BotSeats(GameManager manager, IRandom random, ILogger? log = null)
{
    public const string BotIdPrefix = "_BOT";
    public const string GameSceneName = "GameScene";

    private readonly ILogger log = log ?? NullLogger.Instance;

    public static bool IsBotId(string? id) => id is not null && id.Contains(BotIdPrefix, StringComparison.Ordinal);

    public static string BotId(int slot) => BotIdPrefix + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes a bot move script; whoever makes one plays with the computer, and local play has no stake.</summary>
    public string generateBotMoves()
    {
        DrawBotMoves(out var values, out var delays);
        return BotMoveScript.Format(values, delays);
    }

    private void DrawBotMoves(out List<int> values, out List<float> delays)
    {
        manager.isPlayingWithComputer = true;
        if (manager.isLocalMultiplayer) manager.payoutCoins = 0;
        BotMoveScript.Draw(new Velmora.Game.Match.RulesRandom(random), manager.playerTime, out values, out delays);
    }

    /// <summary>Replaces the bot sequences with those of a script; a damaged script is logged and leaves them as they were.</summary>
    public void extractBotMoves(string text)
    {
        if (!BotMoveScript.TryParse(text, out var values, out var delays))
        {
            log.LogWarning("Bot move script does not parse, keeping the previous one");
            return;
        }
        manager.botDiceValues = values;
        manager.botDelays = delays;
    }

    /// <summary>
    /// Seats computer players named "Computer 1" to "Computer 3" in every empty opponent slot of a local match for
    /// no stake. Opening the match scene is the caller's.
    /// </summary>
    public void PlayofflineMode()
    {
        manager.isLocalMultiplayer = true;
        manager.offlineMode = true;
        manager.botValue = null; // a practice match steers its bots by this device's setting
        // A local script never travels, so it is not written out and read back: the text reads back to exactly
        // these values.
        DrawBotMoves(out var values, out var delays);
        manager.botDiceValues = values;
        manager.botDelays = delays;
        manager.requiredPlayers = manager.type == MyGameType.TwoPlayer ? 2 : 4;
        for (var slot = 0; slot <= manager.requiredPlayers - 2; slot++)
        {
            if (!string.IsNullOrEmpty(manager.opponentsIDs[slot])) continue;
            manager.opponentsAvatars[slot] = Avatars.DrawForBot(random);
            manager.opponentsIDs[slot] = BotId(slot);
            manager.opponentsNames[slot] = "Computer " + (slot + 1).ToString(CultureInfo.InvariantCulture);
        }
        // A room agrees on its first seat through a room property; a local match draws it the same way.
        manager.firstPlayerInGame = random.Range(0, manager.requiredPlayers);
    }
}
