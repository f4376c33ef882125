using Microsoft.Extensions.Logging;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// Back into the match this device was playing when the program ended: its seat in the room is held for the room's
/// player time-to-live, so a program started again with the same account takes it back and rebuilds the board from
/// the other player's catch-up. Only a two-seat match between two people is taken back: with bots or more players
/// no single device holds the whole board.
/// </summary>
public sealed partial class PlayFabManager
{
    private bool resuming;

    /// <summary>Remembers the room of the match this device now plays and its stake, for a program started again.</summary>
    public static void RememberMatchRoom(Engine.SettingsStore settings, string room, int stake)
    {
        settings.SetString(SettingsKeys.MatchRoom, room);
        settings.SetInt(SettingsKeys.MatchStake, stake);
    }

    public static void ForgetMatchRoom(Engine.SettingsStore settings)
    {
        if (settings.HasKey(SettingsKeys.MatchRoom)) settings.DeleteKey(SettingsKeys.MatchRoom);
        if (settings.HasKey(SettingsKeys.MatchStake)) settings.DeleteKey(SettingsKeys.MatchStake);
    }

    /// <summary>What a player whose match went on without him is told when he comes back.</summary>
    public static string EndedWhileAwayText(int stake) => stake > 0
        ? "Your match for " + stake.ToString(System.Globalization.CultureInfo.InvariantCulture) +
          " BDT ended while you were away. A match left before its end loses its stake."
        : "Your match ended while you were away.";

    /// <summary>The match cannot be taken back: it is forgotten, and the player told how it ended for him (<paramref name="settled"/>: as the server settled it).</summary>
    private void MatchEndedWhileAway(string? settled = null)
    {
        var stake = Settings.GetInt(SettingsKeys.MatchStake);
        ForgetMatchRoom(Settings);
        var text = settled ?? EndedWhileAwayText(stake);
        Log.LogInformation("The player is told on the menu: {Text}", text);
        manager.PostMenuNotice(text, Loop.Scenes.Active?.Name == MenuSceneName);
    }

    /// <summary>After sign-in: goes back into the match the program was playing when it ended, if there was one.</summary>
    private void ResumeMatchIfAny()
    {
        var room = Settings.GetString(SettingsKeys.MatchRoom);
        if (room.Length == 0 || manager.gameSceneStarted) return;
        Log.LogInformation("Going back into the match of room {Room}", room);
        resuming = true;
        Realtime.RejoinRoom(room);
    }

    /// <summary>The room did not take this device back: its seat is gone, and so is the match.</summary>
    private bool ResumeFailed(RealtimeFailure failure)
    {
        if (!resuming) return false;
        resuming = false;
        Log.LogInformation("The match this device was playing is over for it: {Message}", failure.Message);
        // Settled by the server after its own server stopped: the server's account of it is what the player is told.
        MatchEndedWhileAway(Protocol.Realtime.MatchGoneTexts.IsSettlement(failure.Message) ? failure.Message : null);
        return true;
    }

    /// <summary>Back in the room: the match's set-up from the room, then the match scene, which waits for the catch-up.</summary>
    private bool ResumeJoined()
    {
        if (!resuming) return false;
        resuming = false;
        var room = Realtime.CurrentRoom;
        var properties = room?.CustomProperties ?? new Dictionary<string, object>();
        var others = Realtime.Players.Where(p => p.UserId != Realtime.NickName).ToList();
        if (room is null || !properties.TryGetValue(RoomProperties.MatchKey, out var key) || key is not string text
            || !RoomProperties.TryParseMatchKey(text, out var mode, out var type, out var stake, out var quick)
            || type != MyGameType.TwoPlayer || others.Count != 1 || others[0].IsInactive)
        {
            // Nobody there to bring the board back, or more than one board to bring back: the seat is given up.
            Log.LogInformation("The match of room {Room} cannot be taken back; leaving it", room?.Name);
            MatchEndedWhileAway();
            Realtime.LeaveRoom();
            return true;
        }
        manager.mode = mode;
        manager.type = type;
        manager.payoutCoins = stake;
        manager.isQuickGame = quick;
        manager.requiredPlayers = 2;
        manager.firstPlayerInGame =
            properties.TryGetValue(RoomProperties.FirstPlayer, out var first) && RoomEvents.TryInt(first, out var seat) ? seat : 0;
        manager.rollsDrawnByRoom = properties.ContainsKey(RoomProperties.RollsDrawnByRoom);
        manager.resumingMatch = true;
        SeatOpponent(others[0].NickName);
        Log.LogInformation("Back in room {Room}: the match goes on", room.Name);
        LoadGameScene();
        return true;
    }
}
