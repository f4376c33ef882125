using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>Where a match leads when it is left, supplied by whoever opened it.</summary>
public sealed class MatchExits
{
    /// <summary>Back to the menu (or out of the program where there is none yet).</summary>
    public Action LeaveToMenu { get; init; } = () => { };
    /// <summary>Another match of the same kind, from the result window.</summary>
    public Action? PlayAgain { get; init; }
}

/// <summary>
/// Runs one match in the match scene: lays out the seats, waits until every seat is ready, hands each turn to
/// the local player, a bot or a remote player, follows players who leave and who finish, and ends the match
/// with the result window.
/// </summary>
public sealed class GameGUIController : Behaviour, IMatchController
{
    public const string MessageBubbleAnimation = ChatBubbles.MessageBubbleAnimation;
    public const string WinSound = FinishingOrder.WinSound;
    public const int AllowedMissedTurns = TurnClocks.AllowedMissedTurns;
    public const double AddedFriendSeconds = SeatProfiles.AddedFriendSeconds;
    public const string RemovedNotice = TurnClocks.RemovedNotice;
    public const string RemovedWithStakeNotice = TurnClocks.RemovedWithStakeNotice;

    private readonly BoardContext board;
    private readonly MatchScreen screen;
    private readonly MatchExits exits;
    private readonly MatchSettlement? settlement;
    private readonly int rotation;
    private readonly MatchSeats seats;
    private readonly MatchStatusLine status;
    private readonly TurnClocks clocks;
    private readonly FinishingOrder finishing;
    private readonly TurnOrder turns;
    private readonly ChatBubbles bubbles;
    private readonly ChatWindowController chat;
    private readonly SeatProfiles profiles;
    private readonly ConnectionWatch watch;
    private bool started;

    public GameGUIController(BoardContext board, MatchScreen screen, LudoGameController turn, string localPlayerId,
        int rotation, MatchExits? exits = null, IAccountService? account = null, MatchSettlement? settlement = null) : base(board.Loop)
    {
        this.board = board;
        this.settlement = settlement;
        this.screen = screen;
        this.exits = exits ?? new MatchExits();
        this.rotation = rotation;
        miniGame = turn;
        turn.gUIController = this;
        seats = new MatchSeats(board, screen, localPlayerId, account, Log);
        status = new MatchStatusLine(screen.StatusText, seats);
        turn.ChoiceOffered += status.ShowChoice;
        turn.NothingMoved += status.ShowWastedRoll;
        board.Match = this;
        board.Realtime.EventReceived += OnEvent;
        board.Realtime.PlayerLeftRoom += OnPlayerLeftRoom;
        board.Realtime.JoinedRoom += OnRejoinedRoom;
        clocks = new TurnClocks(this, seats, screen, board.Manager, Log);
        finishing = new FinishingOrder(this, board, screen, seats, clocks, status, turn, settlement, Log);
        turns = new TurnOrder(board, seats, turn, clocks, status, finishing, Log);
        bubbles = new ChatBubbles(seats, Log);
        chat = new ChatWindowController(board, screen, bubbles, localPlayerId, board.Manager.myPlayerData, Log);
        profiles = new SeatProfiles(this, board, screen, seats, account, Log);
        watch = new ConnectionWatch(this, board, screen, Log);
        Senders = new RoomSenders(board.Realtime);
        screen.GameFinishWindow.ExitButton.Clicked += () => LeaveGame(true);
        screen.GameFinishWindow.PlayAgainButton.Clicked += () => (this.exits.PlayAgain ?? this.exits.LeaveToMenu)();
    }

    public readonly LudoGameController miniGame;
    /// <summary>The senders of this match's room events.</summary>
    public RoomSenders Senders { get; }
    /// <summary>The catch-up of the board for a player who comes back.</summary>
    public ReconnectManager? sync;
    public bool AllPlayersReady;
    public int requiredToStart;

    public bool SecondPlayerOnDiagonal { get => seats.SecondPlayerOnDiagonal; set => seats.SecondPlayerOnDiagonal = value; }
    public List<PlayerObject> playerObjects { get => seats.List; set => seats.List = value; }
    public int myIndex { get => seats.MyIndex; set => seats.MyIndex = value; }
    public string myId { get => seats.MyId; set => seats.MyId = value; }
    public int currentPlayerIndex => turns.Current;
    public int ActivePlayersInRoom => finishing.ActivePlayersInRoom;
    public string CurrentPlayerID { get => profiles.CurrentPlayerID; set => profiles.CurrentPlayerID = value; }
    public IReadOnlyList<PlayerObject> playersFinished => finishing.PlayersFinished;
    public bool iFinished => finishing.IFinished;
    public bool FinishWindowActive { get => finishing.FinishWindowActive; set => finishing.FinishWindowActive = value; }
    public int firstPlacePrize { get => finishing.FirstPlacePrize; set => finishing.FirstPlacePrize = value; }
    public int secondPlacePrize { get => finishing.SecondPlacePrize; set => finishing.SecondPlacePrize = value; }
    public IReadOnlyList<string> emojiSprites { get => bubbles.EmojiSprites; set => bubbles.EmojiSprites = value; }

    /// <summary>A turn was handed to a seat.</summary>
    public event Action<int>? TurnStarted { add => turns.TurnStarted += value; remove => turns.TurnStarted -= value; }
    /// <summary>A friend request aimed at the local player: the sender's id and name.</summary>
    public event Action<string, string>? FriendRequestReceived { add => profiles.FriendRequestReceived += value; remove => profiles.FriendRequestReceived -= value; }
    /// <summary>An opponent's avatar was tapped: the seat whose profile to show.</summary>
    public event Action<PlayerObject>? ProfileRequested { add => profiles.ProfileRequested += value; remove => profiles.ProfileRequested -= value; }
    /// <summary>The result window opened: the finishing order and the seats still playing.</summary>
    public event Action<IReadOnlyList<PlayerObject>, IReadOnlyList<PlayerObject>>? MatchFinished { add => finishing.MatchFinished += value; remove => finishing.MatchFinished -= value; }

    private GameManager Manager => board.Manager;
    private int SeatCount => seats.Count;
    public PlayerAvatarController AvatarOf(int seat) => seats.AvatarOf(seat);
    public MatchPosition? PositionOf(int seat) => seats.PositionOf(seat);

    /// <summary>The watch of this device's network and of the other player.</summary>
    public ConnectionWatch Connection => watch;
    /// <summary>Says what became of the match when its room is gone; set by the scene that builds its panel.</summary>
    public MatchGoneNotice? GoneNotice { get; set; }

    protected override void Start() => StartMatch();

    public override void Update() => watch.Update();

    public override FramePace Pace => FramePace.Watch;

    protected override void OnDestroy()
    {
        board.Realtime.EventReceived -= OnEvent;
        board.Realtime.PlayerLeftRoom -= OnPlayerLeftRoom;
        board.Realtime.JoinedRoom -= OnRejoinedRoom;
        watch.Detach();
        GoneNotice?.Detach();
    }

    // ---- Scene start ----

    public void StartMatch()
    {
        if (started) return;
        started = true;

        requiredToStart = Manager.type == MyGameType.Private ? 2 : Manager.requiredPlayers;
        board.Realtime.Raise(RoomEvents.SceneReady());

        for (var p = 0; p < screen.Positions.Count; p++)
            screen.Positions[p].Dice.background.Color = SeatLayout.ColorAt(p, rotation);

        if (Manager.isLocalMultiplayer && Manager.isPlayingWithComputer) screen.PrizeTopBar.SetActive(false);
        var resuming = Manager.resumingMatch;
        Manager.resumingMatch = false;
        if (resuming) settlement?.ResumeCharged(myId, Manager.payoutCoins, Manager.type);
        else if (settlement?.ChargeStake(myId, Manager.payoutCoins, Manager.type) == false)
        {
            Manager.menuNotice = settlement.ShortOfStakeNotice;
            Invoke(nameof(LeaveGame), 0, () => LeaveGame(true));
        }

        seats.Seat(ButtonClick);

        var first = Math.Clamp(Manager.firstPlayerInGame, 0, Math.Max(0, SeatCount - 1));
        board.Runner.Begin(playerObjects, first);
        turns.BeginWith(first);
        if (resuming) AwaitCatchUp();
        Manager.playerObjects = playerObjects;

        (firstPlacePrize, secondPlacePrize) = MatchSettlement.ShowPrizeBar(settlement, ActivePlayersInRoom, screen, Manager.payoutCoins,
            (firstPlacePrize, secondPlacePrize));

        for (var s = 0; s < SeatCount; s++) playerObjects[s].homeLockObjects?.SetActive(board.Runner.State.HomeLocked(s));

        for (var i = 0; i < SeatCount; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot) Manager.readyPlayersCount++;
            else if (seat.id != myId && board.Realtime.InRoom && !seats.InRoom(seat.id))
            {
                Manager.readyPlayersCount++;
                Log.LogInformation("Ready players: {Count}", Manager.readyPlayersCount);
                setPlayerDisconnected(i);
            }
        }

        CheckPlayersIfShouldFinishGame();
        // A match outside a room has nothing to watch, and nothing else here runs each frame.
        Enabled = watch.Begin();
        InvokeRepeating(nameof(WaitForPlayers), 0, 0.1, WaitForPlayers);
        EnableMissedChancesUI();
        Invoke(nameof(MakeQuickLudo), 0.1, MakeQuickLudo);
    }

    /// <summary>
    /// Taken back after the program was started again (or rejoined past what the room kept), this board knows
    /// nothing of the match: it waits for the other player's catch-up, with the turn at that player, who hands it
    /// on. The scene's ready event tells that player that this board starts over.
    /// </summary>
    public void AwaitCatchUp()
    {
        watch.AwaitingCatchUp = true;
        turns.BeginWith((myIndex + 1) % SeatCount);
        Manager.readyPlayersCount = requiredToStart;
        Log.LogInformation("Back in the match: waiting for the other player's catch-up");
    }

    private void WaitForPlayers()
    {
        Log.LogDebug("Waiting for players {Count} - {Required}", Manager.readyPlayersCount, requiredToStart);
        if (Manager.readyPlayersCount < requiredToStart) return;
        // Every device hands out the first turn of a short game with its pawns already home, or they disagree on it.
        if (Manager.isQuickGame && !seats.QuickStartDone) return;
        CancelInvoke(nameof(WaitForPlayers));
        AllPlayersReady = true;
        SetTurn();
    }

    public void MakeQuickLudo() => seats.MakeQuickLudo();

    // ---- Turns ----

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public int GetPlayerPosition(string id) => seats.IndexOf(id);

    /// <summary>Moves to the next seat after <paramref name="c"/> that still plays.</summary>
    public void setCurrentPlayerIndex(int c) => turns.setCurrentPlayerIndex(c);

    public void SetTurn() => turns.SetTurn();

    public void SendFinishTurn() => turns.SendFinishTurn();

    public MissedTurnResult MissTurn() => turns.MissTurn();

    /// <summary>The match runs and nothing on the board moves.</summary>
    /// <summary>Nothing moves and no roll is on its way: the turn can be handed on without cutting into it.</summary>
    public bool BoardAtRest => AllPlayersReady && !miniGame.BoardBusy && !miniGame.AwaitingRoomRoll;

    /// <summary>Why a roll moved nothing, shown while the turn passes.</summary>
    public string WastedRollText(int seat, int value, bool thirdSix) => status.WastedRollText(seat, value, thirdSix);

    // ---- Turn clocks ----

    public void StartTimer() => clocks.StartTimer();

    public void StopTimers() => clocks.StopTimers();

    public void PauseTimers() => clocks.PauseTimers();

    public void restartTimer() => clocks.restartTimer();

    public void EnableMissedChancesUI() => clocks.EnableMissedChancesUI();

    public void UpdateMissedChancesUI() => clocks.UpdateMissedChancesUI();

    // ---- Players leaving and finishing ----

    private void OnPlayerLeftRoom(RealtimePlayer player)
    {
        // An inactive player keeps the seat for the room's player time-to-live; the watch waits for it.
        if (player.IsInactive) return;
        Log.LogInformation("Player disconnected: {Name}", player.NickName);
        var seat = GetPlayerPosition(player.NickName);
        if (seat >= 0) setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>Back in the room after losing the connection: a player who left meanwhile was never announced.</summary>
    private void OnRejoinedRoom()
    {
        if (!started || FinishWindowActive) return;
        var gone = false;
        for (var i = 0; i < SeatCount; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot || seat.id == myId || seats.InRoom(seat.id) || !seats.AvatarOf(i).Active) continue;
            Log.LogInformation("Player disconnected: {Name}", seat.id);
            setPlayerDisconnected(i);
            gone = true;
        }
        if (gone) CheckPlayersIfShouldFinishGame();
    }

    /// <summary>The room's referee took the local seat out, away too long.</summary>
    public bool TakenOutByRoom => finishing.TakenOutByRoom;

    public void setPlayerDisconnected(int i)
    {
        requiredToStart--;
        if (FinishWindowActive) return;
        var avatar = seats.AvatarOf(i);
        if (!avatar.Active) return; // already gone
        avatar.PlayerLeftRoom();
        // The board sends the seat's pawns home (and hands on its turn); the pawns show it below.
        if (!avatar.finished && board.Runner.State.IsPlaying(i))
        {
            var outcomes = new Velmora.Rules.Outcomes();
            board.Runner.Apply(Velmora.Rules.MatchCommand.Leave(i), ref outcomes);
        }
        Log.LogInformation("Active players: {Count}", ActivePlayersInRoom);
        if (currentPlayerIndex == i && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        var seat = playerObjects[i];
        seat.dice?.node.SetActive(false);
        if (avatar.finished) return;
        foreach (var pawn in seat.pawns) pawn.GoToInitPosition(false);
    }

    public void CheckPlayersIfShouldFinishGame() => finishing.CheckPlayersIfShouldFinishGame();

    /// <summary>A player's name that arrived after the seats were laid out.</summary>
    public void ShowSeatName(string id, string name) => seats.ShowName(id, name);

    /// <summary>The current seat finished every pawn it needs.</summary>
    public void FinishedGame() => finishing.FinishedGame();

    public void SetFinishGame(string id, bool me) => finishing.SetFinishGame(id, me);

    public void ShowGameFinishWindow() => finishing.ShowGameFinishWindow();

    private bool takenOut;

    /// <summary>The local player is out of the match for missed turns, not by choice.</summary>
    public void TakenOutOfGame()
    {
        takenOut = true;
        LeaveGame(true);
    }

    /// <summary>Back to the menu from a match whose room is gone: nothing is left to report or to leave.</summary>
    public void LeaveLostMatch()
    {
        Log.LogInformation("Leaving a match whose room is gone");
        Manager.roomOwner = false;
        Manager.resetAllData();
        exits.LeaveToMenu();
    }

    public void LeaveGame(bool finishWindow)
    {
        Log.LogInformation("LEAVE GAME CALLED");
        if (Manager.isLocalMultiplayer && !Manager.isPlayingWithComputer)
        {
            Manager.roomOwner = false;
            Manager.resetAllData();
            exits.LeaveToMenu();
            return;
        }
        if (!finishWindow && iFinished)
        {
            ShowGameFinishWindow();
            return;
        }
        settlement?.ReportLeave(playerObjects, beforeItsEnd: !FinishWindowActive && !iFinished, takenOut);
        if (board.Settings is { } settings) GamesPlayedCounter.RecordExit(settings);
        board.Realtime.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        // Offline, the seat is still held for a rejoin: leaving forgets it, so the client does not come back to it.
        if (board.Realtime.InRoom || board.Realtime.State == ClientState.Disconnected) board.Realtime.LeaveRoom();
        Manager.roomOwner = false;
        Manager.resetAllData();
        exits.LeaveToMenu();
    }

    // ---- Buttons ----

    public void ButtonClick(string id) => profiles.ButtonClick(id);

    public void AddFriendButtonClick() => profiles.AddFriendButtonClick();

    public void ShowAddedFriend() => profiles.ShowAddedFriend();

    public void TIPButton() => screen.TIPObject.SetActive(!screen.TIPObject.ActiveSelf);

    public void ShowHideDropdown() => screen.dropdownBtn.SetActive(!screen.dropdownBtn.ActiveSelf);

    public void ShowHideChatWindow() => chat.ShowHide();

    /// <summary>The chat window with the phrases and emoji this player may send.</summary>
    public ChatWindowController Chat => chat;

    /// <summary>Another device ended the turn of its seat <paramref name="s"/>.</summary>
    public void TurnFinishedBy(int s) => turns.TurnFinishedBy(s);

    /// <summary>Shows a chat phrase or an emoji (by its index) in a seat's bubble.</summary>
    public void ShowBubble(string senderId, string? text, int emoji = -1) => bubbles.ShowBubble(senderId, text, emoji);

    // ---- Room events ----

    private void OnEvent(RoomEvent e)
    {
        // Turn ends come through the inbox of remote turns, in order with the rolls and moves before them.
        if (e.Code == RoomEventCode.SceneReady)
        {
            // A match scene opened again while the match runs: that device's program was started again.
            if (AllPlayersReady && Senders.NameOf(e) is { } restarted) watch.BoardStartedOver(restarted);
            return;
        }
        if (e.Code == RoomEventCode.SeatTakenOut)
        {
            // The room's decision, the same for every device; a room without a referee has none to give.
            if (board.RefereedByRoom && RoomEvents.TryPlayerId(e.Content, out var away) && finishing.SeatTakenOut(away, setPlayerDisconnected))
                watch.SeatTakenOut(away);
            return;
        }
        if (e.Code is not (RoomEventCode.ChatMessage or RoomEventCode.Emoji
            or RoomEventCode.FriendRequest or RoomEventCode.PlayerFinished)) return;
        if (watch.AwaitingCatchUp && e.Code == RoomEventCode.PlayerFinished) return;
        Log.LogInformation("received event: {Code}", e.Code);
        // Each of these names its sender; a device speaks only for its own player.
        var sender = Senders.NameOf(e);
        switch (e.Code)
        {
            case RoomEventCode.ChatMessage when RoomEvents.TryChatLine(e.Content, out var line) && line.SenderId == sender
                && StaticStrings.IsChatPhrase(line.Message):
                bubbles.ShowBubble(line.SenderId, line.Message);
                break;
            case RoomEventCode.Emoji when RoomEvents.TryEmoji(e.Content, out var emoji) && emoji.SenderId == sender:
                bubbles.ShowBubble(emoji.SenderId, null, emoji.Index);
                break;
            case RoomEventCode.FriendRequest when RoomEvents.TryFriendRequest(e.Content, out var request) && request.SenderId == sender:
                profiles.FriendRequestArrived(request);
                break;
            case RoomEventCode.PlayerFinished when RoomEvents.TryPlayerId(e.Content, out var id) && id == sender:
                finishing.SetFinishGame(id, false);
                break;
            default:
                Log.LogWarning("Dropped room event {Code}", e.Code);
                break;
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
