using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>
/// The board half of a turn and the one way into the board: every roll and move, from a tap, a key, a bot's
/// timer or another device's room event, goes through <see cref="TakeRoll"/> and <see cref="TakeMove"/> into the
/// match's runner, which applies it by the rules. This controller then shows what a rolled value does (third six,
/// nothing movable, a forced move, a joined pair, a choice) and plays the bot seats from the shared bot sequences.
/// </summary>
public sealed class LudoGameController : Behaviour, IMiniGame, ITurnController
{
    public const double TurnEndDelay = 1.0;
    public const double BotRollDelay = 1.0;
    public const double BotChoiceDelay = 0.7;

    private readonly BoardContext board;
    private readonly IRealtimeClient realtime;
    private Action? rollDiceWithDelay, finishTurnWithDelay;

    public LudoGameController(BoardContext board, IReadOnlyList<GameDiceController> dice,
        IReadOnlyList<IReadOnlyList<LudoPawnController>> pawnsByPosition) : base(board.Loop)
    {
        this.board = board;
        realtime = board.Realtime;
        this.dice = dice;
        Pawns1 = pawnsByPosition.Count > 0 ? pawnsByPosition[0] : [];
        Pawns2 = pawnsByPosition.Count > 1 ? pawnsByPosition[1] : [];
        Pawns3 = pawnsByPosition.Count > 2 ? pawnsByPosition[2] : [];
        Pawns4 = pawnsByPosition.Count > 3 ? pawnsByPosition[3] : [];
        allPawns = [.. Pawns1, .. Pawns2, .. Pawns3, .. Pawns4];
        board.Turn = this;
        Manager.miniGame = this;
        realtime.EventReceived += OnEvent;
    }

    /// <summary>The dice of the screen positions; entry 0 is the local player's.</summary>
    public readonly IReadOnlyList<GameDiceController> dice;
    public GameGUIController? gUIController;
    public readonly IReadOnlyList<LudoPawnController> Pawns1, Pawns2, Pawns3, Pawns4;
    // The four positions' pawns in that order, for the loops run on every roll.
    private readonly LudoPawnController[] allPawns;
    public int steps { get; set; } = 5;
    /// <summary>The seat at turn rolls again once its move ends.</summary>
    public bool nextShotPossible => Runner.State.ExtraRoll;
    /// <summary>Sixes rolled in a row in the turn being played.</summary>
    public int SixStepsCount => Runner.State.SixesThisTurn;
    /// <summary>Cursor into the shared bot sequences; every device advances it the same way.</summary>
    public int botCounter => Runner.State.BotCounter;
    public readonly List<LudoPawnController> botPawns = new(4);

    private GameManager Manager => board.Manager;
    private MatchRunner Runner => board.Runner;

    /// <summary>The local player has more than one pawn to choose from.</summary>
    public event Action? ChoiceOffered;
    /// <summary>A roll moves nothing and the turn will pass: the seat, the value, and whether it was a third six.</summary>
    public event Action<int, int, bool>? NothingMoved;
    /// <summary>A roll of the local player or a bot, as finally shown: seat, value.</summary>
    public event Action<int, int>? Rolled;
    /// <summary>A bot's or another device's pawn move has started: the pawn (already holding its destination) and the value.</summary>
    public event Action<LudoPawnController, int>? PawnMoved;

    protected override void OnDestroy() => realtime.EventReceived -= OnEvent;

    // ---- Turns opened by the match controller ----

    public void setMyTurn()
    {
        Manager.diceShot = false;
        if (dice.Count > 0) dice[0].EnableShot();
    }

    public void setOpponentTurn()
    {
        Manager.diceShot = false;
        if (dice.Count > 0) dice[0].DisableShot();
        Unhighlight();
        // The turn that ended takes its pending ends along: left to fire, one would end the next seat's turn, a
        // bot's on this device alone.
        CancelInvoke(nameof(sendFinishTurnWithDelay));
        foreach (var pawn in allPawns) pawn.CancelTurnEnd();
    }

    public void CheckShot() => throw new NotImplementedException("this game has no shots to check");

    public void BotTurn(bool first) =>
        Invoke(nameof(RollDiceWithDelay), BotRollDelay, rollDiceWithDelay ??= RollDiceWithDelay);

    public void RollDiceWithDelay()
    {
        var seat = Manager.currentPlayer;
        if (seat?.dice is null) return;
        seat.dice.RollDiceBot(NextBotValue());
    }

    private int NextBotValue()
    {
        var values = Manager.botDiceValues;
        var k = Manager.botDelays.Count;
        if (values.Count == 0 || k == 0)
        {
            Log.LogWarning("No bot move script, drawing the bot's roll");
            return board.BotRandom.Range(1, 7);
        }
        return values[BotRules.ScriptIndex(Runner.State, k) % values.Count];
    }

    // ---- Deciding a rolled value ----

    public void HighlightPawnsToMove(int player, int steps)
    {
        botPawns.Clear();
        gUIController?.restartTimer();
        var seat = Manager.currentPlayer;
        if (seat is null) return;
        this.steps = steps;
        var seatIndex = CurrentSeatIndex;
        Rolled?.Invoke(seatIndex, steps);

        // The rules decided what the value does when it was rolled; this board shows it. A value handed in here
        // that was never taken (a roll shown with no dice of its own) is taken now.
        if (Runner.State.CurrentSeat == seatIndex && Runner.State.Phase == TurnPhase.AwaitingRoll && !TakeRoll(seatIndex, steps)) return;
        ref readonly var state = ref Runner.State;
        if (state.CurrentSeat != seatIndex || state.Phase is not (TurnPhase.AwaitingMove or TurnPhase.TurnEnding))
        {
            Log.LogWarning("Roll of {Steps} for seat {Seat} is not the board's roll to play", steps, seatIndex);
            return;
        }

        if (state.Phase == TurnPhase.TurnEnding)
        {
            var thirdSix = steps == 6 && state.SixesInARow >= 3;
            if (thirdSix) Unhighlight();
            else Log.NothingToMove();
            NothingMoved?.Invoke(seatIndex, steps, thirdSix);
            // Three sixes pass the turn with the clock left running.
            if (!thirdSix) gUIController?.PauseTimers();
            Invoke(nameof(sendFinishTurnWithDelay), TurnEndDelay, finishTurnWithDelay ??= sendFinishTurnWithDelay);
            return;
        }

        var movable = state.MovablePawns;
        for (var p = 0; p < seat.pawns.Count; p++)
        {
            if ((movable & (1 << p)) == 0) continue;
            seat.pawns[p].Highlight(true);
            botPawns.Add(seat.pawns[p]);
        }

        if (state.ForcedPawn is var forced and >= 0)
        {
            // One pawn, or one joined pair that moves as one: nothing to choose.
            var pawn = seat.pawns[forced];
            if (seat.isBot) movePawn(pawn, false);
            else pawn.MakeMove();
            return;
        }

        if (!seat.isBot)
        {
            ChoiceOffered?.Invoke(); // the movable pawns stay highlighted until the player taps one
            return;
        }
        movePawn(seat.pawns[BotRules.ChoosePawn(state)], true);
    }

    /// <summary>A bot's move of <paramref name="pawn"/>: at once, or after the bot's thinking time, which advances
    /// <see cref="botCounter"/>. One delayed move waits at a time.</summary>
    public void movePawn(LudoPawnController pawn, bool delay)
    {
        if (!delay)
        {
            MoveBotPawn(pawn);
            return;
        }
        // A delayed call rather than a timed task: it wakes in the same frame and allocates nothing.
        CancelInvoke(nameof(movePawn));
        chosenPawn = pawn;
        Invoke(nameof(movePawn), BotChoiceDelay, moveChosenPawn ??= MoveChosenPawn);
    }

    private LudoPawnController? chosenPawn;
    private Action? moveChosenPawn;

    private void MoveChosenPawn()
    {
        var pawn = chosenPawn!;
        chosenPawn = null;
        MoveBotPawn(pawn);
    }

    private void MoveBotPawn(LudoPawnController pawn)
    {
        if (IsDestroyed) return;
        var value = steps;
        pawn.MakeMovePC();
        PawnMoved?.Invoke(pawn, value);
    }

    public void sendFinishTurnWithDelay() => gUIController?.SendFinishTurn();

    public void Unhighlight()
    {
        // A pawn that is not marked has nothing to clear; skipping it spares laying out its square again. Most
        // calls find no pawn marked at all (a bot's are not, without a window) and look at none.
        if (board.MarkedPawns == 0) return;
        foreach (var pawn in allPawns)
            if (pawn.IsMarked) pawn.Highlight(false);
    }

    public int MoveFinderCaller(bool opponent)
    {
        var pawns = Manager.currentPlayer?.pawns;
        return pawns is { Count: > 0 } ? pawns[0].MoveFinder(opponent) : board.BotRandom.Range(1, 7);
    }

    // ---- The one way in: every roll and move, whoever made it ----

    /// <summary>A roll of the seat at turn (a tap, a key, a bot, a room event): applied to the board, or refused.</summary>
    public bool TakeRoll(int seat, int value)
    {
        var outcomes = new Outcomes();
        var refusal = Runner.Apply(MatchCommand.Roll(seat, value), ref outcomes);
        if (refusal == Refusal.None) return true;
        Log.LogWarning("Roll of {Steps} for seat {Seat} refused: {Reason}", value, seat, refusal.Describe());
        return false;
    }

    /// <summary>A move of the seat at turn (a tap, a bot's choice, a room event): applied to the board, then shown.</summary>
    public void TakeMove(LudoPawnController pawn, bool tellRoom) => TakeMove(pawn, tellRoom, 0);

    private bool TakeMove(LudoPawnController pawn, bool tellRoom, int value)
    {
        if (pawn.isMoving) return false;
        var rolled = Runner.State.Value;
        var outcomes = new Outcomes();
        var refusal = Runner.Apply(MatchCommand.Move(pawn.playerIndex, pawn.index, value), ref outcomes);
        if (refusal != Refusal.None)
        {
            Log.LogWarning("Move of pawn {Pawn} of seat {Seat} refused: {Reason}", pawn.index, pawn.playerIndex, refusal.Describe());
            return false;
        }
        if (tellRoom) realtime.Raise(RoomEvents.PawnMoved(new PawnMove(pawn.index, pawn.playerIndex, rolled)));
        pawn.PlayMove(outcomes, mine: tellRoom);
        return true;
    }

    private int CurrentSeatIndex => gUIController?.currentPlayerIndex ?? Manager.playerObjects.IndexOf(Manager.currentPlayer!);

    // ---- Replaying other devices ----

    /// <summary>A roll from the room: another device's, or the local player's own as the room's referee drew it; its seat's dice shows the value.</summary>
    public void ApplyRemoteRoll(DiceRoll roll)
    {
        if (!IsSeat(roll.Seat) || Manager.playerObjects[roll.Seat].dice is not { } seatDice)
        {
            Log.LogWarning("Dropped a roll for seat {Seat}: no such seat", roll.Seat);
            return;
        }
        if (!TakeRoll(roll.Seat, roll.Steps)) return;
        gUIController?.PauseTimers();
        steps = roll.Steps;
        seatDice.RollDiceStart(steps);
    }

    /// <summary>Another device's move: the same pawn walks the same value here.</summary>
    public void ApplyRemoteMove(PawnMove move)
    {
        if (!IsPawn(move.Seat, move.Pawn))
        {
            Log.LogWarning("Dropped a move of pawn {Pawn} of seat {Seat}: no such pawn", move.Pawn, move.Seat);
            return;
        }
        steps = move.Steps;
        var pawn = Manager.playerObjects[move.Seat].pawns[move.Pawn];
        if (TakeMove(pawn, tellRoom: false, move.Steps)) PawnMoved?.Invoke(pawn, move.Steps);
    }

    /// <summary>Whether a pawn still walks or a dice still tumbles on this board.</summary>
    /// <summary>The local player's turn has begun and its first roll is still to come.</summary>
    public bool AwaitsFirstRoll => SixStepsCount == 0 && dice.Count > 0 && dice[0].button.Interactable && !BoardBusy;

    /// <summary>The local player asked the room for a roll whose value has not come back yet.</summary>
    public bool AwaitingRoomRoll => dice.Count > 0 && dice[0].AwaitingRoomRoll;

    /// <summary>Something on the board still moves; a roll asked of the room is not that (its value comes through the inbox).</summary>
    public bool BoardBusy
    {
        get
        {
            foreach (var pawn in allPawns)
                if (pawn.isMoving) return true;
            foreach (var d in dice)
                if (d.IsRolling) return true;
            return false;
        }
    }

    private void OnEvent(RoomEvent e)
    {
        // Rolls and moves come through the inbox of remote turns, which applies them in turn order.
        if (e.Code != RoomEventCode.PawnSentHome) return;
        Log.LogInformation("Received event Ludo: {Code}", e.Code);
        switch (e.Code)
        {
            case RoomEventCode.PawnSentHome when RoomEvents.TryPawnHome(e.Content, out var home) && IsPawn(home.Seat, home.Pawn):
                Manager.playerObjects[home.Seat].pawns[home.Pawn].MakeSyncMove(-1);
                break;
            default:
                Drop(e);
                break;
        }
    }

    private void Drop(RoomEvent e) =>
        Log.LogWarning("Dropped room event {Code} with payload {Payload}", e.Code, e.Content);

    private bool IsSeat(int seat) => seat >= 0 && seat < Manager.playerObjects.Count;
    private bool IsPawn(int seat, int pawn) => IsSeat(seat) && pawn >= 0 && pawn < Manager.playerObjects[seat].pawns.Count;
}
