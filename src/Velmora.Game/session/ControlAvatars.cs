using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// The matchmaking screen's controller: the seats as they fill and empty, the private room's code and start button,
/// cancelling, and the windows of a failed search. Its seat count decides when the master starts the match.
/// It lives with the menu scene.
/// </summary>
public sealed class ControlAvatars : Behaviour
{
    public const string JoinSound = "player_joined";
    public const string LeaveSound = "player_left";
    public const double CancelDelay = 3;
    public const double CantPlayDelay = 5;
    /// <summary>Seconds of searching after which the long-wait message is shown.</summary>
    public const double LongWaitSeconds = 20;
    /// <summary>How long a private room's creator waits for its code before being told that no room was made.</summary>
    public const double RoomCodeLimitSeconds = 15;
    public const string RoomCodeLateText = "The game services did not answer in time, so no room was made. Please try again.";
    public const string PlayersFoundTitle = "Players found";
    public const string StartingText = "Starting the match…";

    private readonly GameManager manager;

    public ControlAvatars(MainLoop loop, GameManager manager) : base(loop) => this.manager = manager;

    // Screen objects, per opponent slot and for the whole screen.
    public required Node[] OppoProgressBar { get; init; }
    public required Node[] OppoAvatar { get; init; }
    public required ImageNode[] OppoAvatarImage { get; init; }
    public required TextNode[] OppoName { get; init; }
    public required ButtonNode[] InviteToJoinButtons { get; init; }
    public required Node CancelButton { get; init; }
    public required ButtonNode cancelGameButton { get; init; }
    public required ButtonNode startButtonPrivate { get; init; }
    public required Node RoomIDObject { get; init; }
    public required TextNode RoomIDText { get; init; }
    public required Node FailedToJoinRoomWindow { get; init; }
    public required TextNode FailedToJoinRoomText { get; init; }
    public required ButtonNode FailedToJoinRoomOk { get; init; }
    public required Node matchPlayersCanvas { get; init; }
    public required TextNode titleText { get; init; }
    public required TextNode subtitleText { get; init; }
    public required Node longTimeMessage { get; init; }
    public TextNode? botNotice { get; init; }
    /// <summary>The device's settings; without them, the session's.</summary>
    public SettingsStore? Settings { get; init; }
    public required Node cantPlayNowOppo { get; init; }
    public required ImageNode leftcoins { get; init; }
    public required ImageNode rightCoins { get; init; }
    public required Node messageBubble { get; init; }

    public bool GameSceneLoaded;
    public bool opponentActive = true;
    public List<int> playerDisconnectedIndexes = new();
    /// <summary>
    /// Whether the head-to-head reveal runs once an opponent is found. Nothing sets it; with it false the screen
    /// just fills its seats and the match scene follows.
    /// </summary>
    public bool foundPlayer;

    private PlayFabManager? Session => manager.playfabManager;
    private IRealtimeClient? Realtime => Session?.Services.Realtime;

    /// <summary>The creator of a private room: it shows the code and may invite friends into empty seats.</summary>
    private bool IsPrivateCreator => manager.type == MyGameType.Private && !manager.JoinedByID;

    internal void Connect()
    {
        cancelGameButton.Clicked += cancelMatching;
        startButtonPrivate.Clicked += StartGamePrivate;
        FailedToJoinRoomOk.Clicked += CloseJoinFailed;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(manager.controlAvatars, this)) manager.controlAvatars = null;
    }

    /// <summary>Prepares the screen for a new search and shows it.</summary>
    public void reset()
    {
        CancelInvoke();
        startButtonPrivate.Interactable = false;
        if (Realtime is { } realtime)
            realtime.BackgroundTimeout = IsPrivateCreator ? StaticStrings.photonDisconnectTimeoutLong : StaticStrings.photonDisconnectTimeout;
        GameSceneLoaded = false;
        manager.requiredPlayers = manager.type != MyGameType.TwoPlayer && StaticStrings.isFourPlayerModeEnabled ? 4 : 2;

        RoomIDObject.SetActive(IsPrivateCreator);
        RoomIDText.Text = MatchmakingScreen.FetchingText;
        startButtonPrivate.SetActive(IsPrivateCreator);
        CancelButton.SetActive(true);
        cancelGameButton.SetActive(true);
        for (var slot = 0; slot < GameManager.OpponentSlots; slot++)
        {
            InviteToJoinButtons[slot].SetActive(IsPrivateCreator);
            OppoAvatar[slot].SetActive(false);
            OppoName[slot].Text = "";
        }
        if (!StaticStrings.isFourPlayerModeEnabled)
            for (var slot = 1; slot < GameManager.OpponentSlots; slot++)
            {
                OppoAvatar[slot].SetActive(false);
                InviteToJoinButtons[slot].SetActive(false);
            }

        FailedToJoinRoomWindow.SetActive(false);
        cantPlayNowOppo.SetActive(false);
        longTimeMessage.SetActive(false);
        messageBubble.SetActive(false);
        if (botNotice is not null)
        {
            var notice = manager.type == MyGameType.Private ? null : BotDisclosure.Notice(Settings ?? Session?.Services.Settings);
            botNotice.Text = notice ?? "";
            botNotice.SetActive(notice is not null);
        }
        ShowStake();
        matchPlayersCanvas.SetActive(true);
        matchPlayersCanvas.SetAsLastSibling();
        for (var slot = 0; slot < GameManager.OpponentSlots; slot++)
        {
            OppoProgressBar[slot].SetActive(slot < manager.requiredPlayers - 1);
            if (OppoProgressBar[slot].Find<TextNode>("Label") is { } label)
                label.Text = manager.type == MyGameType.Private ? MatchmakingScreen.FreeSeatText : MatchmakingScreen.SearchingText;
        }
        Invoke(nameof(showLongTimeMessage), LongWaitSeconds, showLongTimeMessage);
        if (IsPrivateCreator) Invoke(nameof(RoomCodeLate), RoomCodeLimitSeconds, RoomCodeLate);
    }

    private void RoomCodeLate()
    {
        if (!matchPlayersCanvas.ActiveSelf || RoomIDText.Text != MatchmakingScreen.FetchingText) return;
        Log.LogWarning("No private room code within {Seconds} s: the search is given up", RoomCodeLimitSeconds);
        Session?.StopSearching();
        Realtime?.LeaveRoom();
        ShowJoinFailed(RoomCodeLateText);
    }

    public const string FindingRoomText = "Finding the room…";

    /// <summary>
    /// The stake and what the winner is paid, by the match's own prize rule for the seats the match will have: a
    /// random match fills its seats (with bots if need be), a private room plays with whoever is in it when its
    /// creator starts, so its figures follow the seats as they fill and empty.
    /// </summary>
    public void ShowStake()
    {
        var isPrivate = manager.type == MyGameType.Private;
        titleText.Text = isPrivate ? "Private room" : "Finding players";
        // A code typed in: the room's stake is known once the room has been looked up.
        var stakeKnown = !(manager.JoinedByID && manager.payoutCoins == 0);
        leftcoins.SetActive(stakeKnown);
        rightCoins.SetActive(stakeKnown);
        if (!stakeKnown)
        {
            subtitleText.Text = FindingRoomText;
            return;
        }
        var seats = isPrivate ? Math.Clamp(manager.currentPlayersCount, 2, PlayFabManager.PrivateRoomMaxPlayers) : manager.requiredPlayers;
        var prizes = Match.PrizeRules.Prizes(seats, manager.payoutCoins, Session?.Services.Settings, manager.type);
        var subtitle = Num(seats) + " players · winner gets " + Money(prizes.First);
        if (prizes.Second > 0) subtitle += ", second " + Money(prizes.Second);
        if (isPrivate) subtitle += manager.JoinedByID ? " · the creator starts" : " so far";
        subtitleText.Text = subtitle;
        if (leftcoins.Find<TextNode>("Amount") is { } stake) stake.Text = Money(manager.payoutCoins);
        if (rightCoins.Find<TextNode>("Amount") is { } prize) prize.Text = Money(prizes.First);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Money(int n) => Num(n) + " BDT";

    /// <summary>A seat was filled by a player or a bot: shown when the id is one of the opponents, and counted.</summary>
    public void PlayerJoined(int slot, string id)
    {
        if (manager.opponentsIDs.Contains(id) && slot is >= 0 and < GameManager.OpponentSlots)
        {
            Loop.Audio.Play(JoinSound);
            InviteToJoinButtons[slot].SetActive(false);
            OppoProgressBar[slot].SetActive(false);
            OppoName[slot].Text = manager.opponentsNames[slot] ?? "";
            Avatars.Show(OppoAvatarImage[slot], manager.opponentsAvatars[slot]);
            OppoAvatarImage[slot].SetActive(!string.IsNullOrEmpty(manager.opponentsAvatars[slot]));
            OppoAvatar[slot].SetActive(true);
        }
        if (Session is { } session) session.CountFilledSeat();
        else manager.currentPlayersCount++;
        ShowStake();
        if (manager.currentPlayersCount >= manager.requiredPlayers) ShowTableFull();
    }

    // Every seat is taken: the match opens in a moment. A public search says so and drops its Cancel, which a full
    // room ignores; a private room keeps its own controls, its creator starts it.
    private void ShowTableFull()
    {
        hideLongTimeMessage();
        if (manager.type == MyGameType.Private) return;
        titleText.Text = PlayersFoundTitle;
        subtitleText.Text = StartingText;
        for (var slot = 0; slot < GameManager.OpponentSlots; slot++) OppoProgressBar[slot].SetActive(false);
        cancelGameButton.SetActive(false);
    }

    /// <summary>A seat was vacated.</summary>
    public void PlayerDisconnected(int slot)
    {
        Loop.Audio.Play(LeaveSound);
        manager.currentPlayersCount--;
        ShowStake();
        if (slot is < 0 or >= GameManager.OpponentSlots) return;
        manager.opponentsIDs[slot] = null;
        manager.opponentsNames[slot] = null;
        manager.opponentsAvatars[slot] = null;
        if (IsPrivateCreator) InviteToJoinButtons[slot].SetActive(true);
        OppoAvatar[slot].SetActive(false);
        OppoName[slot].Text = "";
        OppoProgressBar[slot].SetActive(slot < manager.requiredPlayers - 1);
    }

    public void setCancelButton()
    {
        if (manager.type == MyGameType.Private) CancelButton.SetActive(true);
    }

    public void updateRoomID(string name)
    {
        manager.privateRoomID = name;
        RoomIDText.Text = name;
        manager.tableChallenge?.RoomReady();
    }

    public void ShowJoinFailed(string message)
    {
        FailedToJoinRoomText.Text = message;
        FailedToJoinRoomWindow.SetActive(true);
        FailedToJoinRoomWindow.SetAsLastSibling();
    }

    private void CloseJoinFailed()
    {
        FailedToJoinRoomWindow.SetActive(false);
        HideScreen();
    }

    /// <summary>The creator's start button of a private room.</summary>
    public void StartGamePrivate() => Session?.StartGame();

    /// <summary>The cancel button: the search is given up 3 s later, but only if nobody has joined meanwhile.</summary>
    public void cancelMatching()
    {
        cancelGameButton.SetActive(false);
        Invoke(nameof(cancelGameInvoke), CancelDelay, cancelGameInvoke);
    }

    public void cancelGameInvoke()
    {
        // A random search goes on once someone has joined, since the match is about to fill; a private room waits
        // for its creator's start, so anyone in it may leave until the match is starting.
        if (foundPlayer || Session?.MatchStarting == true) return;
        if (manager.type != MyGameType.Private && OthersInRoom() > 0) return;
        Session?.StopSearching();
        Realtime?.LeaveRoom();
        HideScreen();
        if (Realtime is { } realtime) realtime.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        if (Session is { } session) session.imReady = false;
    }

    private int OthersInRoom() =>
        Realtime is { InRoom: true } realtime ? realtime.Players.Count(p => !p.IsLocal && p.NickName != realtime.NickName) : 0;

    public void CancelWaitingForPlayer()
    {
        Session?.StopSearching();
        Realtime?.LeaveRoom();
    }

    /// <summary>An opponent cannot play: the screen says so, leaves the room and closes 5 s later.</summary>
    public void playerDisconnected()
    {
        leftcoins.SetActive(false);
        rightCoins.SetActive(false);
        cantPlayNowOppo.SetActive(true);
        Session?.StopSearching();
        Realtime?.LeaveRoom();
        Invoke(nameof(cancelGame), CantPlayDelay, cancelGame);
    }

    public void cancelGame()
    {
        cantPlayNowOppo.SetActive(false);
        HideScreen();
        if (Realtime is { } realtime) realtime.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
    }

    public void showLongTimeMessage()
    {
        // A private room searches for nobody: its seats wait for friends with the code.
        if (!foundPlayer && matchPlayersCanvas.ActiveSelf && manager.type != MyGameType.Private) longTimeMessage.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage.SetActive(false);

    public void hideMessageBubble() => messageBubble.SetActive(false);

    /// <summary>The creator reads the code off the screen; nothing is shared from here.</summary>
    public void ShareCode() { }

    private void HideScreen()
    {
        CancelInvoke(nameof(showLongTimeMessage));
        longTimeMessage.SetActive(false);
        matchPlayersCanvas.SetActive(false);
    }
}
