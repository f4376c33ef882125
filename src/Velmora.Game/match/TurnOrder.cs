using Microsoft.Extensions.Logging;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Game.Match;

/// <summary>
/// Whose turn it is and how a turn passes: to the next seat still playing, handed to the local player, a bot or
/// a remote player, and ended only by the device of the seat that has it.
/// </summary>
public sealed class TurnOrder
{
    private readonly BoardContext board;
    private readonly MatchSeats seats;
    private readonly LudoGameController miniGame;
    private readonly TurnClocks clocks;
    private readonly MatchStatusLine status;
    private readonly FinishingOrder finishing;
    private readonly ILogger log;

    public TurnOrder(BoardContext board, MatchSeats seats, LudoGameController miniGame, TurnClocks clocks,
        MatchStatusLine status, FinishingOrder finishing, ILogger log)
    {
        this.board = board;
        this.seats = seats;
        this.miniGame = miniGame;
        this.clocks = clocks;
        this.status = status;
        this.finishing = finishing;
        this.log = log;
    }

    /// <summary>
    /// The seat whose turn the screen shows and plays. It follows the board's, which can be ahead of it: a seat
    /// that takes a place or leaves passes the board's turn at once, while the screen still shows the move, or the
    /// hand-over, of the seat that had it.
    /// </summary>
    public int Current { get; private set; }

    /// <summary>A turn was handed to a seat.</summary>
    public event Action<int>? TurnStarted;

    private GameManager Manager => board.Manager;

    /// <summary>The seat agreed through the room takes the first turn once every seat is ready.</summary>
    public void BeginWith(int seat) => HandTurnTo(seat);

    /// <summary>Moves to the next seat after <paramref name="c"/> that still plays.</summary>
    public void setCurrentPlayerIndex(int c)
    {
        var n = seats.Count;
        var index = c;
        for (var step = 0; step < n; step++)
        {
            index = (index + 1) % n;
            if (seats.AvatarOf(index).Active) break;
        }
        HandTurnTo(index);
    }

    /// <summary>The board hands the turn on, as the match chose it.</summary>
    private void HandTurnTo(int seat)
    {
        Current = seat;
        Manager.currentPlayer = Current < seats.Count ? seats.List[Current] : null;
        var outcomes = new Velmora.Rules.Outcomes();
        board.Runner.HandTurnTo(seat, ref outcomes);
        if (outcomes.Contains(Velmora.Rules.OutcomeKind.EveryHomeOpened)) ShowEveryHomeOpen();
    }

    private void ShowEveryHomeOpen()
    {
        log.EveryHomeLockOpens();
        foreach (var seat in seats.List) seat.homeLockObjects?.SetActive(false);
    }

    public void SetTurn()
    {
        log.SetTurnCalled();
        var list = seats.List;
        // As a capture opens the capturing seat's lock.
        if (board.Runner.OpenHomesIfDead()) ShowEveryHomeOpen();
        foreach (var seat in list) seat.dice?.EnableDiceShadow();
        var current = list[Current];
        current.dice?.DisableDiceShadow();
        Manager.currentPlayer = current;
        TurnStarted?.Invoke(Current);
        // A bot seat is played by the computer on every device, whoever sits there.
        if (current.isBot) BotTurn();
        else if (current.id == seats.MyId) SetMyTurn();
        else SetOpponentTurn();
    }

    private void SetMyTurn()
    {
        Manager.isMyTurn = true;
        status.ShowYourTurn();
        miniGame.setMyTurn();
        clocks.StartTimer();
    }

    private void BotTurn()
    {
        Manager.isMyTurn = false;
        log.BotTurn();
        status.ShowWhoseTurn(Current);
        clocks.StartTimer();
        miniGame.BotTurn(true);
    }

    private void SetOpponentTurn()
    {
        log.OpponentTurn();
        Manager.isMyTurn = false;
        status.ShowWhoseTurn(Current);
        clocks.StartTimer();
    }

    public void SendFinishTurn()
    {
        if (!finishing.TurnsGoOn) return;
        var current = seats.List[Current];
        if (current.isBot)
        {
            setCurrentPlayerIndex(Current);
            SetTurn();
            return;
        }
        if (current.id != seats.MyId)
        {
            // Only the device of the seat whose turn it is may end that turn; the others wait for its 172.
            log.LogWarning("Finish turn ignored: seat {Seat} is not this device's", Current);
            return;
        }
        board.Realtime.Raise(RoomEvents.TurnFinished(seats.MyIndex));
        log.PlayerBefore(Current);
        setCurrentPlayerIndex(seats.MyIndex);
        log.PlayerAfter(Current, seats.List[Current].isBot);
        SetTurn();
        miniGame.setOpponentTurn();
    }

    /// <summary>
    /// The local seat's clock ran out: the board counts the missed turn and passes it, and the other devices are
    /// told the turn ended, as after any turn. A seat the board took out for it starts no next turn here: it leaves.
    /// </summary>
    public MissedTurnResult MissTurn()
    {
        if (!finishing.TurnsGoOn) return MissedTurnResult.NotCounted;
        var current = seats.List[Current];
        if (current.isBot || current.id != seats.MyId)
        {
            log.LogWarning("Missed turn ignored: seat {Seat} is not this device's", Current);
            return MissedTurnResult.NotCounted;
        }
        var outcomes = new Velmora.Rules.Outcomes();
        if (board.Runner.Apply(Velmora.Rules.MatchCommand.MissedTurn(Current), ref outcomes) != Velmora.Rules.Refusal.None)
        {
            // The board has the turn elsewhere already: it passes as an ended one, uncounted.
            SendFinishTurn();
            return MissedTurnResult.NotCounted;
        }
        if (board.Runner.State.IsPlaying(seats.MyIndex))
        {
            SendFinishTurn();
            return MissedTurnResult.Counted;
        }
        board.Realtime.Raise(RoomEvents.TurnFinished(seats.MyIndex));
        return MissedTurnResult.TakenOut;
    }

    /// <summary>Room event 172: the seat whose turn it was ended it on its own device.</summary>
    public void TurnFinishedBy(int s)
    {
        if (s >= 0 && s < seats.Count && seats.AvatarOf(s).Active && Current == s && !finishing.FinishWindowActive)
        {
            setCurrentPlayerIndex(s);
            SetTurn();
        }
    }
}
