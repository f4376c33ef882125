using Microsoft.Extensions.Logging;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>
/// Who still plays, the places taken in order, and the end of the match: when it ends, the result window, the
/// win sound and the results reported.
/// </summary>
public sealed class FinishingOrder
{
    public const string WinSound = "win";

    private readonly IMatchController match;
    private readonly BoardContext board;
    private readonly MatchScreen screen;
    private readonly MatchSeats seats;
    private readonly TurnClocks clocks;
    private readonly MatchStatusLine status;
    private readonly LudoGameController miniGame;
    private readonly MatchSettlement? settlement;
    private readonly ILogger log;
    private bool winSoundPlayed;

    public FinishingOrder(IMatchController match, BoardContext board, MatchScreen screen, MatchSeats seats, TurnClocks clocks,
        MatchStatusLine status, LudoGameController miniGame, MatchSettlement? settlement, ILogger log)
    {
        this.match = match;
        this.board = board;
        this.screen = screen;
        this.seats = seats;
        this.clocks = clocks;
        this.status = status;
        this.miniGame = miniGame;
        this.settlement = settlement;
        this.log = log;
    }

    /// <summary>
    /// Seats still playing as the screen shows them: the board's seats that neither left nor were taken out, less
    /// those whose place has been shown. A four-seat match is over for everybody at its first place shown.
    /// </summary>
    public int ActivePlayersInRoom
    {
        get
        {
            if (seats.Count == 0) return 0;
            ref readonly var state = ref board.Runner.State;
            var playing = 0;
            var placesShown = 0;
            for (var s = 0; s < seats.Count && s < state.SeatCount; s++)
            {
                var avatar = seats.AvatarOf(s);
                if (avatar.finished) placesShown++;
                else if (avatar.Active && state.Status(s) != SeatStatus.Out) playing++;
            }
            return Manager.type == MyGameType.FourPlayer && placesShown > 0 ? Math.Max(0, playing - 2) : playing;
        }
    }

    /// <summary>The seats that took a place, in the board's order.</summary>
    public IReadOnlyList<PlayerObject> PlayersFinished
    {
        get
        {
            if (seats.Count == 0) return [];
            ref readonly var state = ref board.Runner.State;
            var placed = new List<PlayerObject>(state.PlacesTaken);
            for (var place = 1; place <= state.PlacesTaken; place++)
                if (state.SeatAtPlace(place) < seats.Count) placed.Add(seats.List[state.SeatAtPlace(place)]);
            return placed;
        }
    }

    /// <summary>
    /// The local player took a place as their own finish, told to the room and paid; a seat placed by this
    /// device's own outage has its place on the board but not this.
    /// </summary>
    public bool IFinished { get; private set; }

    public bool FinishWindowActive { get; set; }
    public int FirstPlacePrize { get; set; }
    public int SecondPlacePrize { get; set; }

    /// <summary>Turns still pass: the result window is not up and two seats or more play.</summary>
    public bool TurnsGoOn => !FinishWindowActive && ActivePlayersInRoom >= 2;

    /// <summary>The result window opened: the finishing order and the seats still playing.</summary>
    public event Action<IReadOnlyList<PlayerObject>, IReadOnlyList<PlayerObject>>? MatchFinished;

    private GameManager Manager => board.Manager;

    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        var n = ActivePlayersInRoom;
        if (n == 0 || (n == 1 && !IFinished))
        {
            StopAndFinishGame();
        }
        else if (n == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
            // A four-seat match is over for everybody at its first finish: the others take place 2 on their own
            // devices and send nothing more, so the winner does not wait for one of them to leave the room.
            else if (Manager.type == MyGameType.FourPlayer) StopAndFinishGame();
            // Otherwise the last person playing ends the match on their own device and tells this one.
        }
        else if (n >= 2 && IFinished)
        {
            screen.TIPButtonObject.SetActive(true);
        }
    }

    private bool CheckIfOtherPlayerIsBot()
    {
        for (var i = 0; i < seats.Count; i++)
        {
            if (!seats.List[i].isBot || !seats.AvatarOf(i).Active) continue;
            seats.AvatarOf(i).finished = true;
            return true;
        }
        return false;
    }

    /// <summary>The bots still playing take the places after the local player, in seat order.</summary>
    private void AddBotToListOfWinners()
    {
        for (var i = 0; i < seats.Count; i++)
        {
            var avatar = seats.AvatarOf(i);
            if (!seats.List[i].isBot || !avatar.Active) continue;
            board.Runner.Place(i);
            avatar.finished = true;
            avatar.Active = false;
            avatar.setPositionSprite(board.Runner.State.PlaceOf(i));
        }
    }

    private void StopAndFinishGame()
    {
        clocks.StopTimers();
        SetFinishGame(seats.MyId, true);
        ShowGameFinishWindow();
    }

    /// <summary>The current seat finished every pawn it needs.</summary>
    public void FinishedGame()
    {
        var current = seats.List[match.currentPlayerIndex];
        SetFinishGame(current.id, current.id == seats.MyId);
    }

    public void SetFinishGame(string id, bool me)
    {
        log.LogInformation("SetFinishGame called for id: {Id} me: {Me}", id, me);
        if (me && IFinished) return;
        var index = seats.IndexOf(id);
        if (index < 0 || seats.AvatarOf(index).finished)
        {
            log.LogWarning("Finish ignored for {Id}: no such seat or already placed", id);
            return;
        }
        log.LogDebug("SET FINISH");
        // In a four-seat match only the first place shown goes on to the others.
        var firstShownOfFour = Manager.type != MyGameType.FourPlayer || !AnyPlaceShown();

        var seat = seats.List[index];
        board.Runner.Place(index);
        var place = board.Runner.State.PlaceOf(index);
        if (place == 0)
        {
            log.LogWarning("Finish ignored for {Id}: the seat is out of the match", id);
            return;
        }
        var avatar = seats.AvatarOf(index);
        avatar.ClearName();
        avatar.Active = false;
        avatar.finished = true;
        seat.dice?.node.SetActive(false);
        if (place == 1) avatar.Crown.SetActive(true);

        if (me)
        {
            IFinished = true;
            board.Realtime.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
            if (firstShownOfFour)
            {
                board.Realtime.Raise(RoomEvents.PlayerFinished(seats.MyId));
                log.LogDebug("set finish call finish turn");
                match.SendFinishTurn();
            }
            if (place == 1) PlayWinSound();
            settlement?.PayOut(place);
        }
        else if (Manager.currentPlayer?.isBot == true)
        {
            match.SendFinishTurn();
        }

        avatar.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>The room's referee took the local seat out, away too long.</summary>
    public bool TakenOutByRoom { get; private set; }

    /// <summary>
    /// The room's referee took out a seat that was away too long. Another player's seat leaves the board as if
    /// that player had left (<paramref name="seatLeft"/>; a two-seat match is then won here); the local player is
    /// out of the match, and the result window shows how it stands. The status line says who and what came of it.
    /// </summary>
    /// <returns>False when the seat was not in the match any more, or the match is over.</returns>
    public bool SeatTakenOut(string id, Action<int> seatLeft)
    {
        var seat = seats.IndexOf(id);
        if (seat < 0 || FinishWindowActive || !seats.AvatarOf(seat).Active) return false;
        log.LogInformation("The room took out {Player}, away too long", id);
        if (id == seats.MyId)
        {
            TakenOutByRoom = true;
            LocalSeatTakenOut();
        }
        else
        {
            seatLeft(seat);
            CheckPlayersIfShouldFinishGame();
        }
        status.ShowTakenOut(seats.List[seat], FinishWindowActive ? PlayersFinished.FirstOrDefault() : null);
        return true;
    }

    // Out without a place or a prize: the seat left alone in the match takes the next place, as the referee gave it.
    private void LocalSeatTakenOut()
    {
        var outcomes = new Outcomes();
        if (board.Runner.State.IsPlaying(seats.MyIndex)) board.Runner.Apply(MatchCommand.Leave(seats.MyIndex), ref outcomes);
        ref readonly var state = ref board.Runner.State;
        for (var i = 0; i < seats.Count; i++)
        {
            var avatar = seats.AvatarOf(i);
            if (i == seats.MyIndex || avatar.finished || !avatar.Active || state.PlaceOf(i) == 0) continue;
            avatar.finished = true;
            avatar.Active = false;
            avatar.Crown.SetActive(true);
            avatar.setPositionSprite(state.PlaceOf(i));
        }
        ShowGameFinishWindow();
    }

    private bool AnyPlaceShown()
    {
        for (var i = 0; i < seats.Count; i++)
            if (seats.AvatarOf(i).finished) return true;
        return false;
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        clocks.StopTimers();
        miniGame.Unhighlight();
        var finished = PlayersFinished;
        ref readonly var state = ref board.Runner.State;
        var others = new List<PlayerObject>();
        for (var i = 0; i < seats.Count; i++)
            if (seats.AvatarOf(i).Active && !seats.AvatarOf(i).finished && state.PlaceOf(i) == 0) others.Add(seats.List[i]);
        if (finished.Count > 0)
        {
            var winner = finished[0];
            if (winner.id == seats.MyId) PlayWinSound();
            status.ShowWinner(winner);
        }
        screen.GameFinishWindow.showWindow(finished, others, FirstPlacePrize, SecondPlacePrize);
        log.LogInformation("Result window shown: {Order}", string.Join(", ", finished.Concat(others).Select(p => p.name)));
        settlement?.ReportResults(finished, others);
        MatchFinished?.Invoke(finished, others);
    }

    // Place 1 sounds when it is taken; the result window, which may open much later, does not sound it again.
    private void PlayWinSound()
    {
        if (winSoundPlayed) return;
        winSoundPlayed = true;
        board.Loop.Audio.Play(WinSound);
    }
}
