using System.Globalization;
using System.Numerics;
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
    public const string MessageBubbleAnimation = "MessageBubbleAnimation";
    public const string WinSound = "win";
    public const int AllowedMissedTurns = 3;
    public const double AddedFriendSeconds = 2.0;
    public const string RemovedNotice = "You were taken out of the match after missing three turns.";
    public const string RemovedWithStakeNotice = "You were taken out of the match after missing three turns. The stake is lost.";

    private readonly BoardContext board;
    private readonly MatchScreen screen;
    private readonly IAccountService? account;
    private readonly MatchExits exits;
    private readonly MatchSettlement? settlement;
    private readonly int rotation;
    private PlayerAvatarController[] avatarOfSeat = [];
    private MatchPosition?[] positionOfSeat = [];
    private bool started;

    public GameGUIController(BoardContext board, MatchScreen screen, LudoGameController turn, string localPlayerId,
        int rotation, MatchExits? exits = null, IAccountService? account = null, MatchSettlement? settlement = null) : base(board.Loop)
    {
        this.board = board;
        this.settlement = settlement;
        this.screen = screen;
        this.account = account;
        this.exits = exits ?? new MatchExits();
        this.rotation = rotation;
        miniGame = turn;
        turn.gUIController = this;
        turn.ChoiceOffered += () => screen.StatusText.Text = "Tap a pawn to move it";
        turn.NothingMoved += (seat, value, thirdSix) => screen.StatusText.Text = WastedRollText(seat, value, thirdSix);
        board.Match = this;
        myId = localPlayerId;
        board.Realtime.EventReceived += OnEvent;
        board.Realtime.PlayerLeftRoom += OnPlayerLeftRoom;
        foreach (var position in screen.Positions) position.Timer.RanOut += TimeRanOut;
        screen.GameFinishWindow.ExitButton.Clicked += () => LeaveGame(true);
        screen.GameFinishWindow.PlayAgainButton.Clicked += () => (this.exits.PlayAgain ?? this.exits.LeaveToMenu)();
    }

    public readonly LudoGameController miniGame;
    /// <summary>The catch-up of pawn positions for a player who comes back.</summary>
    public ReconnectManager? sync;
    public bool AllPlayersReady;
    public bool SecondPlayerOnDiagonal = true;
    public List<PlayerObject> playerObjects = new();
    public int myIndex;
    public string myId;
    public int currentPlayerIndex { get; private set; }
    public int ActivePlayersInRoom;
    public string CurrentPlayerID = "";
    public readonly List<PlayerObject> playersFinished = new();
    public bool iFinished;
    public bool FinishWindowActive;
    public int firstPlacePrize;
    public int secondPlacePrize;
    public int requiredToStart;
    public IReadOnlyList<string> emojiSprites = ["star", "crown", "dot", "circle"];

    /// <summary>A turn was handed to a seat.</summary>
    public event Action<int>? TurnStarted;
    /// <summary>A friend request aimed at the local player: the sender's id and name.</summary>
    public event Action<string, string>? FriendRequestReceived;
    /// <summary>An opponent's avatar was tapped: the seat whose profile to show.</summary>
    public event Action<PlayerObject>? ProfileRequested;
    /// <summary>The result window opened: the finishing order and the seats still playing.</summary>
    public event Action<IReadOnlyList<PlayerObject>, IReadOnlyList<PlayerObject>>? MatchFinished;

    private GameManager Manager => board.Manager;
    private StaticStrings Strings => Manager.staticStrings;
    private int SeatCount => playerObjects.Count;
    public PlayerAvatarController AvatarOf(int seat) => avatarOfSeat[seat];
    public MatchPosition? PositionOf(int seat) => positionOfSeat[seat];

    protected override void Start() => StartMatch();

    protected override void OnDestroy()
    {
        board.Realtime.EventReceived -= OnEvent;
        board.Realtime.PlayerLeftRoom -= OnPlayerLeftRoom;
    }

    // ---- Scene start ----

    public void StartMatch()
    {
        if (started) return;
        started = true;

        requiredToStart = Manager.type == MyGameType.Private ? 2 : Manager.requiredPlayers;
        Strings.missedChance = 1;
        board.Realtime.Raise(RoomEvents.SceneReady());

        for (var p = 0; p < screen.Positions.Count; p++)
            screen.Positions[p].Dice.background.Color = SeatLayout.ColorAt(p, rotation);

        if (Manager.isLocalMultiplayer && Manager.isPlayingWithComputer) screen.PrizeTopBar.SetActive(false);
        settlement?.ChargeStake(myId, Manager.payoutCoins, Manager.type);

        currentPlayerIndex = 0;
        BuildSeatList();
        ActivePlayersInRoom = SeatCount;
        LayOutSeats();

        currentPlayerIndex = Math.Clamp(Manager.firstPlayerInGame, 0, Math.Max(0, SeatCount - 1));
        Manager.currentPlayer = SeatCount > 0 ? playerObjects[currentPlayerIndex] : null;
        Manager.playerObjects = playerObjects;

        if (settlement is not null)
        {
            var prizes = settlement.SetUpPrizes(ActivePlayersInRoom);
            (firstPlacePrize, secondPlacePrize) = (prizes.First, prizes.Second);
            MatchSettlement.ShowPrizes(screen, Manager.payoutCoins, prizes);
        }
        else
        {
            screen.firstPrizeText.Text = Num(firstPlacePrize);
            screen.secondPrizeText.Text = Num(secondPlacePrize);
        }

        var locked = Manager.mode is MyGameMode.Master or MyGameMode.Quick;
        Manager.needToKillOpponentToEnterHome = locked;
        foreach (var seat in playerObjects) seat.homeLockObjects?.SetActive(locked);

        for (var i = 0; i < SeatCount; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot) Manager.readyPlayersCount++;
            else if (seat.id != myId && board.Realtime.InRoom && !InRoom(seat.id))
            {
                Manager.readyPlayersCount++;
                Log.LogInformation("Ready players: {Count}", Manager.readyPlayersCount);
                setPlayerDisconnected(i);
            }
        }

        CheckPlayersIfShouldFinishGame();
        InvokeRepeating(nameof(WaitForPlayers), 0, 0.1, WaitForPlayers);
        EnableMissedChancesUI();
        Invoke(nameof(MakeQuickLudo), 0.1, MakeQuickLudo);
    }

    private void BuildSeatList()
    {
        playerObjects = new List<PlayerObject>
        {
            new(Manager.nameMy, myId, Manager.avatarMy, board.Random, account, Log),
        };
        for (var slot = 0; slot < Manager.opponentsIDs.Count; slot++)
        {
            var id = Manager.opponentsIDs[slot];
            if (string.IsNullOrEmpty(id)) continue;
            playerObjects.Add(new PlayerObject(Manager.opponentsNames.ElementAtOrDefault(slot) ?? "",
                id, Manager.opponentsAvatars.ElementAtOrDefault(slot) ?? Avatars.Name(0), board.Random, account, Log));
        }
        SeatLayout.SortById(playerObjects);
    }

    private void LayOutSeats()
    {
        var n = SeatCount;
        var positions = screen.Positions;
        var used = new bool[positions.Count];
        myIndex = Math.Max(0, playerObjects.FindIndex(s => s.id == myId));
        Manager.myPlayerIndex = myIndex;
        avatarOfSeat = new PlayerAvatarController[n];
        positionOfSeat = new MatchPosition?[n];

        for (var i = 0; i < n && i < positions.Count; i++)
        {
            var seatIndex = (myIndex + i) % n;
            var seat = playerObjects[seatIndex];
            var p = SeatLayout.PositionOf(i, n, SecondPlayerOnDiagonal);
            var position = positions[p];
            used[p] = true;
            positionOfSeat[seatIndex] = position;
            avatarOfSeat[seatIndex] = position.Avatar;
            seat.AvatarObject = position.Avatar;
            seat.timer = position.Timer;
            seat.ChatBubble = position.ChatBubble;
            seat.ChatBubbleText = position.ChatBubbleText;
            seat.ChatbubbleImage = position.ChatBubbleImage;
            seat.dice = position.Dice;
            seat.pawns = position.Pawns.ToList();
            seat.homeLockObjects = position.HomeLock;
            foreach (var pawn in seat.pawns) pawn.playerIndex = seatIndex;
            position.Avatar.Name.Text = seat.name;
            position.AvatarButton.RemoveAllListeners();
            if (p != 0)
            {
                var id = seat.id;
                position.AvatarButton.Clicked += () => ButtonClick(id);
            }
        }

        // Positions nobody sits at are hidden: the two-seat layouts and the empty corner of a three-seat match.
        for (var p = 0; p < positions.Count; p++)
        {
            if (used[p]) continue;
            var position = positions[p];
            position.Avatar.MainObject.SetActive(false);
            position.Dice.node.SetActive(false);
            position.HomeLock.SetActive(false);
            position.Timer.Hide();
            foreach (var pawn in position.Pawns) pawn.node.SetActive(false);
        }
    }

    private bool InRoom(string id) => board.Realtime.Players.Any(p => p.NickName == id);

    private void WaitForPlayers()
    {
        Log.LogDebug("Waiting for players {Count} - {Required}", Manager.readyPlayersCount, requiredToStart);
        if (Manager.readyPlayersCount < requiredToStart) return;
        CancelInvoke(nameof(WaitForPlayers));
        AllPlayersReady = true;
        SetTurn();
    }

    public void MakeQuickLudo()
    {
        foreach (var seat in playerObjects)
        {
            if (!Manager.isQuickGame)
            {
                foreach (var pawn in seat.pawns) pawn.node.SetActive(true);
                continue;
            }
            if (seat.pawns.Count < 3)
            {
                Log.LogInformation("Pawn count is less than 2 for player {Seat}", playerObjects.IndexOf(seat));
                continue;
            }
            foreach (var pawn in (LudoPawnController[])[seat.pawns[0], seat.pawns[2]])
            {
                pawn.MoveToLastPosition();
                pawn.node.SetActive(false);
            }
            seat.finishedPawns = 2;
        }
    }

    // ---- Turns ----

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(s => s.id == id);

    /// <summary>Moves to the next seat after <paramref name="c"/> that still plays.</summary>
    public void setCurrentPlayerIndex(int c)
    {
        var n = SeatCount;
        var index = c;
        for (var step = 0; step < n; step++)
        {
            index = (index + 1) % n;
            currentPlayerIndex = index;
            Manager.currentPlayer = playerObjects[index];
            if (avatarOfSeat[index].Active) return;
        }
    }

    public void SetTurn()
    {
        Log.SetTurnCalled();
        if (DeadPosition.IsDead(playerObjects, Manager.needToKillOpponentToEnterHome))
        {
            Log.EveryHomeLockOpens();
            DeadPosition.OpenEveryLock(playerObjects);
        }
        foreach (var seat in playerObjects) seat.dice?.EnableDiceShadow();
        var current = playerObjects[currentPlayerIndex];
        current.dice?.DisableDiceShadow();
        Manager.currentPlayer = current;
        TurnStarted?.Invoke(currentPlayerIndex);
        // A bot seat is played by the computer on every device, whoever sits there.
        if (current.isBot) BotTurn();
        else if (current.id == myId) SetMyTurn();
        else SetOpponentTurn();
    }

    private void SetMyTurn()
    {
        Manager.isMyTurn = true;
        screen.StatusText.Text = MatchLiveliness.YourTurn;
        miniGame.setMyTurn();
        StartTimer();
    }

    private void BotTurn()
    {
        Manager.isMyTurn = false;
        Log.BotTurn();
        ShowWhoseTurn();
        StartTimer();
        miniGame.BotTurn(true);
    }

    private void SetOpponentTurn()
    {
        Log.OpponentTurn();
        Manager.isMyTurn = false;
        // The other device counts this turn's sixes from none, and so does this one as it replays the rolls.
        miniGame.SixStepsCount = 0;
        ShowWhoseTurn();
        StartTimer();
    }

    private void ShowWhoseTurn()
    {
        var current = playerObjects[currentPlayerIndex];
        screen.StatusText.Text = current.id == myId ? "Your turn" : SeatTurnText(currentPlayerIndex, current.name);
    }

    // Each seat's last name and its text, compared by reference: a seat keeps its name string turn after turn.
    private readonly string?[] seatTurnNames = new string?[4];
    private readonly string?[] seatTurnTexts = new string?[4];

    private string SeatTurnText(int seat, string name)
    {
        if ((uint)seat >= (uint)seatTurnNames.Length) return TurnText(name);
        if (!ReferenceEquals(seatTurnNames[seat], name))
        {
            seatTurnNames[seat] = name;
            seatTurnTexts[seat] = TurnText(name);
        }
        return seatTurnTexts[seat]!;
    }

    // The last few "<name>'s turn" texts, so that a turn builds no new string for a name it has shown before.
    private readonly Dictionary<string, string> turnTexts = new();

    private string TurnText(string name)
    {
        if (!turnTexts.TryGetValue(name, out var text))
        {
            if (turnTexts.Count >= 8) turnTexts.Clear();
            turnTexts[name] = text = name + "'s turn";
        }
        return text;
    }

    /// <summary>Why a roll moved nothing, shown while the turn passes.</summary>
    public string WastedRollText(int seat, int value, bool thirdSix)
    {
        var mine = seat == myIndex;
        var who = mine ? "You" : (uint)seat < (uint)SeatCount ? playerObjects[seat].name : "";
        if (thirdSix) return (mine ? "Three sixes in a row" : who + " rolled three sixes") + ": the turn passes";
        var rolled = Num(value);
        return mine ? "No pawn can move with a " + rolled + ": the turn passes" : who + " rolled " + rolled + ": no move";
    }

    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        var current = playerObjects[currentPlayerIndex];
        if (current.isBot)
        {
            setCurrentPlayerIndex(currentPlayerIndex);
            SetTurn();
            return;
        }
        if (current.id != myId)
        {
            // Only the device of the seat whose turn it is may end that turn; the others wait for its 172.
            Log.LogWarning("Finish turn ignored: seat {Seat} is not this device's", currentPlayerIndex);
            return;
        }
        board.Realtime.Raise(RoomEvents.TurnFinished(myIndex));
        Log.PlayerBefore(currentPlayerIndex);
        setCurrentPlayerIndex(myIndex);
        Log.PlayerAfter(currentPlayerIndex, playerObjects[currentPlayerIndex].isBot);
        SetTurn();
        miniGame.setOpponentTurn();
    }

    // ---- Turn clocks ----

    public void StartTimer()
    {
        for (var i = 0; i < SeatCount; i++)
            if (i != currentPlayerIndex) playerObjects[i].timer?.Hide();
        playerObjects[currentPlayerIndex].timer?.Show();
    }

    public void StopTimers()
    {
        foreach (var seat in playerObjects) seat.timer?.Hide();
    }

    public void PauseTimers() => CurrentTimer?.Pause();

    public void restartTimer() => CurrentTimer?.restartTimer();

    private UpdatePlayerTimer? CurrentTimer =>
        currentPlayerIndex < SeatCount ? playerObjects[currentPlayerIndex].timer : null;

    public void EnableMissedChancesUI()
    {
        foreach (var dot in screen.missedChanceDots) dot.SetActive(true);
    }

    public void UpdateMissedChancesUI()
    {
        foreach (var dot in screen.missedChanceDots)
        {
            if (!dot.ActiveSelf) continue;
            dot.SetActive(false);
            return;
        }
    }

    /// <summary>
    /// An empty ring. The local player's passes the turn and counts a missed turn, in a local match against the
    /// computer as in a room; after three the player is out. Other seats' rings only show the time.
    /// </summary>
    private void TimeRanOut(UpdatePlayerTimer clock)
    {
        Manager.stopTimer = true;
        if (!clock.myTimer) return;
        Log.LogInformation("Timer call finish turn");
        SendFinishTurn();
        Log.LogInformation("You run out of time.");
        Strings.missedChance++;
        UpdateMissedChancesUI();
        if (Strings.missedChance <= AllowedMissedTurns) return;
        Manager.menuNotice = Manager.payoutCoins > 0 && !Manager.isLocalMultiplayer ? RemovedWithStakeNotice : RemovedNotice;
        LeaveGame(true);
    }

    // ---- Players leaving and finishing ----

    private void OnPlayerLeftRoom(RealtimePlayer player)
    {
        Log.LogInformation("Player disconnected: {Name}", player.NickName);
        var seat = GetPlayerPosition(player.NickName);
        if (seat >= 0) setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    public void setPlayerDisconnected(int i)
    {
        requiredToStart--;
        if (FinishWindowActive) return;
        var avatar = avatarOfSeat[i];
        if (!avatar.Active) return; // already gone
        if (!avatar.finished) ActivePlayersInRoom--;
        Log.LogInformation("Active players: {Count}", ActivePlayersInRoom);
        avatar.PlayerLeftRoom();
        if (currentPlayerIndex == i && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        var seat = playerObjects[i];
        seat.dice?.node.SetActive(false);
        if (avatar.finished) return;
        foreach (var pawn in seat.pawns) LudoGameController.SendHome(pawn);
    }

    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        var n = ActivePlayersInRoom;
        if (n == 0 || (n == 1 && !iFinished))
        {
            StopAndFinishGame();
        }
        else if (n == 1)
        {
            if (!CheckIfOtherPlayerIsBot()) return; // the last person playing ends the match on their own device
            AddBotToListOfWinners();
            StopAndFinishGame();
        }
        else if (n >= 2 && iFinished)
        {
            screen.TIPButtonObject.SetActive(true);
        }
    }

    private bool CheckIfOtherPlayerIsBot()
    {
        for (var i = 0; i < SeatCount; i++)
        {
            if (!playerObjects[i].isBot || !avatarOfSeat[i].Active) continue;
            avatarOfSeat[i].finished = true;
            return true;
        }
        return false;
    }

    /// <summary>The bots still playing take the places after the local player, in seat order.</summary>
    private void AddBotToListOfWinners()
    {
        for (var i = 0; i < SeatCount; i++)
        {
            if (!playerObjects[i].isBot || !avatarOfSeat[i].Active) continue;
            if (!playersFinished.Contains(playerObjects[i])) playersFinished.Add(playerObjects[i]);
            avatarOfSeat[i].finished = true;
            avatarOfSeat[i].Active = false;
            avatarOfSeat[i].setPositionSprite(playersFinished.Count);
        }
    }

    private void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    /// <summary>The current seat finished every pawn it needs.</summary>
    public void FinishedGame()
    {
        var current = playerObjects[currentPlayerIndex];
        SetFinishGame(current.id, current.id == myId);
    }

    public void SetFinishGame(string id, bool me)
    {
        Log.LogInformation("SetFinishGame called for id: {Id} me: {Me}", id, me);
        if (me && iFinished) return;
        var index = GetPlayerPosition(id);
        if (index < 0 || playersFinished.Contains(playerObjects[index]))
        {
            Log.LogWarning("Finish ignored for {Id}: no such seat or already placed", id);
            return;
        }
        Log.LogDebug("SET FINISH");
        ActivePlayersInRoom--;
        if (Manager.type == MyGameType.FourPlayer) ActivePlayersInRoom -= 2;

        var seat = playerObjects[index];
        playersFinished.Add(seat);
        var place = playersFinished.Count;
        var avatar = avatarOfSeat[index];
        avatar.Name.Text = "";
        avatar.Active = false;
        avatar.finished = true;
        seat.dice?.node.SetActive(false);
        if (place == 1) avatar.Crown.SetActive(true);

        if (me)
        {
            iFinished = true;
            board.Realtime.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
            if (ActivePlayersInRoom >= 0)
            {
                board.Realtime.Raise(RoomEvents.PlayerFinished(myId));
                Log.LogDebug("set finish call finish turn");
                SendFinishTurn();
            }
            if (place == 1) PlayWinSound();
            settlement?.PayOut(place);
        }
        else if (Manager.currentPlayer?.isBot == true)
        {
            SendFinishTurn();
        }

        avatar.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        StopTimers();
        miniGame.Unhighlight();
        var others = new List<PlayerObject>();
        for (var i = 0; i < SeatCount; i++)
            if (avatarOfSeat[i].Active && !avatarOfSeat[i].finished) others.Add(playerObjects[i]);
        if (playersFinished.Count > 0)
        {
            var winner = playersFinished[0];
            if (winner.id == myId) PlayWinSound();
            screen.StatusText.Text = winner.id == myId ? "You win!" : winner.name + " wins";
        }
        screen.GameFinishWindow.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        settlement?.ReportResults(playersFinished, others);
        MatchFinished?.Invoke(playersFinished, others);
    }

    private bool winSoundPlayed;

    // Place 1 sounds when it is taken; the result window, which may open much later, does not sound it again.
    private void PlayWinSound()
    {
        if (winSoundPlayed) return;
        winSoundPlayed = true;
        Loop.Audio.Play(WinSound);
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
        settlement?.ReportLeave(playerObjects);
        if (board.Settings is { } settings) GamesPlayedCounter.RecordExit(settings);
        board.Realtime.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        if (board.Realtime.InRoom) board.Realtime.LeaveRoom();
        Manager.roomOwner = false;
        Manager.resetAllData();
        exits.LeaveToMenu();
    }

    // ---- Buttons ----

    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        var seat = Math.Max(0, GetPlayerPosition(id));
        if (seat >= SeatCount || !avatarOfSeat[seat].Active) return;
        screen.PlayerInfoWindow.ShowPlayerInfo(playerObjects[seat]);
        ProfileRequested?.Invoke(playerObjects[seat]);
    }

    public void AddFriendButtonClick()
    {
        if (BotSeats.IsBotId(CurrentPlayerID) || account is null)
        {
            Log.LogInformation("Add Friend - It's bot!");
            ShowAddedFriend();
            return;
        }
        var target = CurrentPlayerID;
        account.AddFriend(target, () =>
        {
            board.Realtime.Raise(RoomEvents.FriendRequest(new FriendRequest(myId, Manager.nameMy, target)));
            ShowAddedFriend();
            Log.LogInformation("Added friend successfully");
        }, error =>
        {
            ShowAddedFriend();
            Log.LogWarning("Error adding friend: {Error}", error.Error);
        });
    }

    private void ShowAddedFriend()
    {
        screen.PlayerInfoWindow.Window.SetActive(false);
        screen.addedFriendWindow.SetActive(true);
        screen.addedFriendWindow.SetAsLastSibling();
        Invoke(nameof(ShowAddedFriend), AddedFriendSeconds, () => screen.addedFriendWindow.SetActive(false));
    }

    public void TIPButton() => screen.TIPObject.SetActive(!screen.TIPObject.ActiveSelf);

    public void ShowHideDropdown() => screen.dropdownBtn.SetActive(!screen.dropdownBtn.ActiveSelf);

    public void ShowHideChatWindow()
    {
        var open = !screen.ChatWindow.ActiveSelf;
        screen.ChatWindow.SetActive(open);
        screen.ChatButtonText.Text = open ? "X" : "CHAT";
    }

    /// <summary>Shows a chat phrase or an emoji (by its index) in a seat's bubble.</summary>
    public void ShowBubble(string senderId, string? text, int emoji = -1)
    {
        var index = GetPlayerPosition(senderId);
        if (index < 0 || positionOfSeat[index] is not { } position) return;
        Log.LogInformation("Received message {Text} from {Id}", text ?? Num(emoji), senderId);
        position.ChatBubble.SetActive(true);
        position.ChatBubble.SetAsLastSibling();
        var isText = emoji < 0;
        position.ChatBubbleText.SetActive(isText);
        position.ChatBubbleImage.SetActive(!isText);
        if (isText) position.ChatBubbleText.Text = text ?? "";
        else if (emojiSprites.Count > 0) position.ChatBubbleImage.Sprite = emojiSprites[Math.Min(emoji, emojiSprites.Count - 1)];
        position.ChatBubbleAnimator.Play(MessageBubbleAnimation, () => position.ChatBubble.SetActive(false));
    }

    // ---- Room events ----

    private void OnEvent(RoomEvent e)
    {
        if (e.Code is not (RoomEventCode.TurnFinished or RoomEventCode.ChatMessage or RoomEventCode.Emoji
            or RoomEventCode.FriendRequest or RoomEventCode.PlayerFinished)) return;
        Log.LogInformation("received event: {Code}", e.Code);
        switch (e.Code)
        {
            case RoomEventCode.TurnFinished when RoomEvents.TryInt(e.Content, out var s):
                if (s >= 0 && s < SeatCount && avatarOfSeat[s].Active && currentPlayerIndex == s && !FinishWindowActive)
                {
                    setCurrentPlayerIndex(s);
                    SetTurn();
                }
                break;
            case RoomEventCode.ChatMessage when RoomEvents.TryChatLine(e.Content, out var line):
                ShowBubble(line.SenderId, line.Message);
                break;
            case RoomEventCode.Emoji when RoomEvents.TryEmoji(e.Content, out var emoji):
                ShowBubble(emoji.SenderId, null, emoji.Index);
                break;
            case RoomEventCode.FriendRequest when RoomEvents.TryFriendRequest(e.Content, out var request):
                if (board.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0) Log.LogInformation("Invitations OFF");
                else if (request.TargetId == myId) FriendRequestReceived?.Invoke(request.SenderId, request.SenderName);
                break;
            case RoomEventCode.PlayerFinished when RoomEvents.TryPlayerId(e.Content, out var id):
                SetFinishGame(id, false);
                break;
            default:
                Log.LogWarning("Dropped room event {Code}", e.Code);
                break;
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
