using Microsoft.Extensions.Logging;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>The room of a match while it fills: its players in the opponent slots, and the start on every device.</summary>
public sealed partial class PlayFabManager
{
    public const double StartGameDelay = 3;
    /// <summary>The name a player whose record cannot be read is shown with.</summary>
    public const string UnknownOpponentName = "Guest";
    public const string FacebookPlayerWithoutName = "Guest857643";

    private void OnJoinedRoom()
    {
        if (ResumeJoined()) return;
        if (searchCancelled)
        {
            Log.LogInformation("Entered a room after the search was cancelled; leaving it");
            Realtime.LeaveRoom();
            return;
        }
        // Coming back into the room of a running match is the match's business.
        if (manager.gameSceneStarted) return;
        StopRoomTimers();
        var room = Realtime.CurrentRoom;
        var properties = room?.CustomProperties ?? new Dictionary<string, object>();
        if (properties.TryGetValue(RoomProperties.BotScript, out var script) && script is string text) Bots.extractBotMoves(text);
        if (properties.TryGetValue(RoomProperties.PrivateStake, out var stake) && RoomEvents.TryInt(stake, out var coins))
            manager.payoutCoins = coins;
        if (manager.type == MyGameType.Private && properties.TryGetValue(RoomProperties.MatchKey, out var key) && key is string matchKey
            && RoomProperties.TryParseMatchKey(matchKey, out var mode, out _, out _, out var quick))
            (manager.mode, manager.isQuickGame) = (mode, quick);
        manager.firstPlayerInGame =
            properties.TryGetValue(RoomProperties.FirstPlayer, out var first) && RoomEvents.TryInt(first, out var seat) ? seat : 0;
        manager.botValue = properties.TryGetValue(RoomProperties.BotValue, out var steer) && RoomEvents.TryInt(steer, out var value) ? value : null;
        manager.rollsDrawnByRoom = properties.ContainsKey(RoomProperties.RollsDrawnByRoom);
        Log.LogInformation("Joined room {Room} with {Count} players", room?.Name, Realtime.Players.Count);

        manager.currentPlayersCount = 1;
        manager.controlAvatars?.setCancelButton();

        var players = Realtime.Players;
        if (players.Count == 1)
        {
            manager.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (players.Count >= manager.requiredPlayers)
        {
            Realtime.SetRoomOpen(false);
        }
        if (roomOwner) return;

        manager.setMyData?.setBackButton(false);
        foreach (var player in players)
        {
            if (player.IsLocal || player.NickName == Realtime.NickName) continue;
            SeatOpponent(player.NickName);
        }
    }

    private void OnPhotonPlayerConnected(RealtimePlayer player)
    {
        CancelInvoke(nameof(StartGameWithBots));
        if (Realtime.Players.Count >= manager.requiredPlayers) Realtime.SetRoomOpen(false);
        if (manager.controlAvatars is { } screen) screen.startButtonPrivate.Interactable = true;
        SeatOpponent(player.NickName);
    }

    /// <summary>Puts a player of the room into the first free opponent slot and reads its record.</summary>
    private void SeatOpponent(string id)
    {
        // A player who dropped and came back keeps the slot it had.
        if (manager.opponentsIDs.Contains(id)) return;
        var slot = manager.FirstFreeOpponentSlot();
        manager.opponentsIDs[slot] = id;
        Account.GetUserData(id, data => OnOpponentData(slot, id, data), error =>
        {
            Log.LogWarning("ERROR reading the record of {Id}: {Error}", id, error);
            ShowUnknownOpponent(slot, id);
        });
    }

    private void OnOpponentData(int slot, string id, IReadOnlyDictionary<string, string> data)
    {
        if (!StillSeated(slot, id)) return;
        data.TryGetValue(UserDataKeys.LoggedType, out var loggedType);
        var hasName = data.TryGetValue(MyPlayerData.PlayerName, out var name);
        if (loggedType is null || (loggedType != LoggedTypes.Facebook && !hasName))
        {
            Log.LogWarning("ERROR");
            ShowUnknownOpponent(slot, id);
            return;
        }
        manager.opponentsNames[slot] = hasName ? name : FacebookPlayerWithoutName;
        data.TryGetValue(MyPlayerData.AvatarIndexKey, out var avatar);
        var facebookPicture = avatar == UserDataKeys.FacebookAvatar;
        manager.opponentsAvatars[slot] = facebookPicture ? Avatars.Name(0) : Avatars.Name(ParseAvatar(avatar));
        if (facebookPicture && data.TryGetValue(UserDataKeys.PlayerAvatarUrl, out var url) && url.Length > 0)
        {
            DownloadOpponentPicture(slot, id, url);
            return;
        }
        SeatJoined(slot, id);
    }

    /// <summary>The picture of a Facebook player, waited for at most <see cref="PictureTimeoutSeconds"/>; without it the numbered avatar stays.</summary>
    private void DownloadOpponentPicture(int slot, string id, string url)
    {
        var done = false;
        var timer = "PictureTimeout" + Num(slot);
        void Finish()
        {
            if (done) return;
            done = true;
            CancelInvoke(timer);
            if (StillSeated(slot, id)) SeatJoined(slot, id);
        }
        Invoke(timer, PictureTimeoutSeconds, () =>
        {
            Log.LogInformation("The picture of {Id} did not arrive in time", id);
            Finish();
        });
        services.Backend.GetBytes(url, bytes =>
        {
            if (done || !StillSeated(slot, id)) return;
            var picture = PictureName(id);
            manager.downloadedPictures[picture] = bytes;
            manager.opponentsAvatars[slot] = picture;
            Finish();
        }, error =>
        {
            Log.LogInformation("The picture of {Id} could not be downloaded: {Error}", id, error);
            Finish();
        });
    }

    public const double PictureTimeoutSeconds = 5;

    /// <summary>The name a downloaded picture is kept under in <see cref="GameManager.downloadedPictures"/>.</summary>
    public static string PictureName(string id) => "picture:" + id;

    // The player is shown and counted: leaving it out would keep a full room from ever starting.
    private void ShowUnknownOpponent(int slot, string id)
    {
        if (!StillSeated(slot, id)) return;
        manager.opponentsNames[slot] = UnknownOpponentName;
        manager.opponentsAvatars[slot] = Avatars.Name(0);
        SeatJoined(slot, id);
    }

    private bool StillSeated(int slot, string id) => Realtime.InRoom && manager.opponentsIDs[slot] == id;

    private static int ParseAvatar(string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n >= 0 && n < Avatars.Count ? n : 0;

    /// <summary>A seat was filled by a player or a bot: the matchmaking screen shows and counts it.</summary>
    private void SeatJoined(int slot, string id)
    {
        // The match runs already (it was taken back after a restart): the record only names the seat.
        if (manager.gameSceneStarted)
        {
            manager.currentMatch?.Match.ShowSeatName(id, manager.opponentsNames[slot] ?? "");
            return;
        }
        if (manager.controlAvatars is { } screen) screen.PlayerJoined(slot, id);
        else CountFilledSeat();
    }

    /// <summary>
    /// One more seat is taken. On the master a room that is still short re-arms the bot timer and a full one starts.
    /// </summary>
    public void CountFilledSeat()
    {
        manager.currentPlayersCount++;
        if (!Realtime.IsMasterClient) return;
        if (manager.currentPlayersCount < manager.requiredPlayers) WaitForNewPlayer();
        else StartGame();
    }

    private void OnPlayerLeftRoom(RealtimePlayer player)
    {
        manager.opponentDisconnected = true;
        manager.invitationID = "";
        if (manager.controlAvatars is not { } screen || manager.gameSceneStarted) return;
        screen.startButtonPrivate.Interactable = Realtime.Players.Count(p => !p.IsInactive) > 1;
        var slot = manager.opponentsIDs.IndexOf(player.NickName);
        if (slot >= 0) screen.PlayerDisconnected(slot);
    }

    private void OnMasterClientSwitched(RealtimePlayer master)
    {
        if (manager.controlAvatars is { } screen && manager.type == MyGameType.Private)
        {
            Realtime.LeaveRoom();
            screen.ShowJoinFailed(RoomClosedText);
            return;
        }
        if (Realtime.IsMasterClient) WaitForNewPlayer();
    }

    private void OnLeftRoom()
    {
        roomOwner = false;
        manager.roomOwner = false;
        StopRoomTimers();
        manager.resetAllData();
    }

    private void StopRoomTimers()
    {
        CancelInvoke(nameof(StartGameWithBots));
        CancelInvoke(nameof(startGameScene));
        StopBots();
    }

    /// <summary>Closes the full room and opens the match on every device 3 s later.</summary>
    public void StartGame()
    {
        Realtime.SetRoomOpen(false);
        CancelInvoke(nameof(StartGameWithBots));
        if (IsInvoking(nameof(startGameScene))) return;
        Invoke(nameof(startGameScene), StartGameDelay, startGameScene);
    }

    /// <summary>The room is full or its creator pressed start: the match scene opens in a moment.</summary>
    public bool MatchStarting => IsInvoking(nameof(startGameScene));

    public void startGameScene()
    {
        if (manager.currentPlayersCount >= manager.requiredPlayers || manager.type == MyGameType.Private)
        {
            var isPrivate = manager.type == MyGameType.Private;
            LoadGameScene();
            Realtime.Raise(isPrivate ? RoomEvents.StartPrivateMatch() : RoomEvents.StartRandomMatch());
            return;
        }
        if (Realtime.IsMasterClient) WaitForNewPlayer();
    }

    /// <summary>The close action of the failed-to-find-players dialog: back to the menu, the room left.</summary>
    public void CloseGame()
    {
        GamesPlayedCounter.RecordExit(Settings);
        Realtime.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        Realtime.LeaveRoom();
        roomOwner = false;
        manager.roomOwner = false;
        StopRoomTimers();
        manager.resetAllData();
        Loop.Scenes.Load(MenuSceneName);
    }

    public void FailedToFindPlayers() => manager.dialogFailed?.Show();
}
