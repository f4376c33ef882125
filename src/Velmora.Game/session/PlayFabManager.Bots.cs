using System.Collections;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;

namespace Velmora.Game.Session;

/// <summary>Bot seats in a room that does not fill with people in time.</summary>
public sealed partial class PlayFabManager
{
    public const int DefaultBotTime = 30;
    /// <summary>The master seats its bots this long after closing the room, so that every device hears of them first.</summary>
    public const double MasterBotDelay = 3;
    public const string BotsForbidden = "0";

    private BotSeats? botSeats;
    private BotSeats Bots => botSeats ??= new BotSeats(manager, services.Random, Log);
    private readonly List<TaskHandle> botTasks = new();
    /// <summary>Bots are being seated in the current room; a second request (a repeated 173) adds none.</summary>
    private bool botsLoaded;

    /// <summary>Seconds a room waits for people before bots fill it: the remote "bot_time", 30 when unset.</summary>
    public int BotTime => Settings.GetInt(SettingsKeys.BotTime, DefaultBotTime) is var t && t > 0 ? t : DefaultBotTime;

    /// <summary>The bot timer: on the master of a room that is not private, (re)armed for <see cref="BotTime"/> seconds.</summary>
    public void WaitForNewPlayer()
    {
        if (!Realtime.IsMasterClient || manager.type == MyGameType.Private) return;
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(StartGameWithBots), BotTime, StartGameWithBots);
    }

    public void StartGameWithBots()
    {
        if (!Realtime.IsMasterClient)
        {
            Log.LogInformation("Not Master client");
            return;
        }
        if (Realtime.Players.Count >= manager.requiredPlayers) return;
        if (Settings.GetString(SettingsKeys.BotStatus, BotsForbidden) == BotsForbidden)
        {
            Log.LogInformation("No bots allowed by admin skip bots");
            return;
        }
        LoadBots();
    }

    /// <summary>Closes the room and seats bots: at once on the other devices, 3 s later on the master.</summary>
    public void LoadBots()
    {
        if (botsLoaded) return;
        botsLoaded = true;
        // Only the master may change the room; the others follow its 173.
        if (Realtime.IsMasterClient)
        {
            Realtime.SetRoomOpen(false);
            Invoke(nameof(AddBots), MasterBotDelay, AddBots);
        }
        else
        {
            AddBots();
        }
    }

    public void AddBots()
    {
        if (Realtime.Players.Count >= manager.requiredPlayers) return;
        if (Realtime.IsMasterClient) Realtime.Raise(RoomEvents.AddBots());
        for (var slot = 0; slot <= manager.requiredPlayers - 2; slot++)
            if (string.IsNullOrEmpty(manager.opponentsIDs[slot])) botTasks.Add(StartCoroutine(AddBot(slot)));
    }

    /// <summary>Seats a bot in <paramref name="slot"/> after 0 to 0.9 s plus one second per slot, so seats fill one by one.</summary>
    public IEnumerator AddBot(int slot)
    {
        var random = services.Random;
        yield return Wait.Seconds(random.Range(0, 901) / 1000.0 + slot);
        if (!string.IsNullOrEmpty(manager.opponentsIDs[slot])) yield break;
        manager.opponentsAvatars[slot] = Avatars.DrawForBot(random);
        manager.opponentsIDs[slot] = BotSeats.BotId(slot);
        manager.opponentsNames[slot] = manager.botsName[random.Range(0, manager.botsName.Length)];
        SeatJoined(slot, manager.opponentsIDs[slot]!);
    }

    private void StopBots()
    {
        CancelInvoke(nameof(AddBots));
        foreach (var task in botTasks) StopCoroutine(task);
        botTasks.Clear();
        botsLoaded = false;
    }
}
