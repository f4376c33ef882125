using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>
/// The board half of a turn: decides what a rolled value does (third six, nothing movable, a forced move, a
/// joined pair, a choice), plays the bot seats from the shared bot sequences, and replays the rolls and moves of
/// players on other devices.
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
    public bool nextShotPossible { get; set; }
    public int SixStepsCount { get; set; }
    /// <summary>Cursor into the shared bot sequences; every device advances it the same way.</summary>
    public int botCounter;
    public readonly List<LudoPawnController> botPawns = new(4);

    private GameManager Manager => board.Manager;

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
        SixStepsCount = 0;
        Manager.diceShot = false;
        if (dice.Count > 0) dice[0].EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        Manager.diceShot = false;
        if (dice.Count > 0) dice[0].DisableShot();
        Unhighlight();
        // The turn that ended takes its pending ends along: left to fire, one would end the next seat's turn, a
        // bot's on this device alone.
        CancelInvoke(nameof(sendFinishTurnWithDelay));
        foreach (var pawn in allPawns) pawn.CancelTurnEnd();
    }

    public void CheckShot() => throw new NotImplementedException("this game has no shots to check");

    public void BotTurn(bool first)
    {
        if (first) SixStepsCount = 0;
        Invoke(nameof(RollDiceWithDelay), BotRollDelay, rollDiceWithDelay ??= RollDiceWithDelay);
        botCounter++;
    }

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
        return values[(botCounter + 1) % k % values.Count];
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

        // The rules decide what the value does; this board shows it.
        var rolled = MatchRules.Apply(SceneBoard.Capture(Manager, SixStepsCount), MatchCommand.Roll(Manager.playerObjects.IndexOf(seat), steps));
        if (!rolled.Accepted)
        {
            Log.LogWarning("Roll of {Steps} for seat {Seat} refused: {Reason}", steps, seatIndex, rolled.Refusal.Describe());
            return;
        }
        SixStepsCount = rolled.State.SixesInARow;
        nextShotPossible = rolled.State.ExtraRoll;

        if (rolled.Outcomes.Find(OutcomeKind.TurnOver) is { } over)
        {
            var thirdSix = over.Value == (int)TurnEndReason.ThirdSix;
            if (thirdSix) Unhighlight();
            else Log.NothingToMove();
            NothingMoved?.Invoke(seatIndex, steps, thirdSix);
            // Three sixes pass the turn with the clock left running.
            if (!thirdSix) gUIController?.PauseTimers();
            Invoke(nameof(sendFinishTurnWithDelay), TurnEndDelay, finishTurnWithDelay ??= sendFinishTurnWithDelay);
            return;
        }

        var movable = rolled.State.MovablePawns;
        for (var p = 0; p < seat.pawns.Count; p++)
        {
            if ((movable & (1 << p)) == 0) continue;
            seat.pawns[p].Highlight(true);
            botPawns.Add(seat.pawns[p]);
        }

        if (rolled.State.ForcedPawn is var forced and >= 0)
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
        movePawn(seat.pawns[BotRules.ChoosePawn(rolled.State)], true);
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
        botCounter++;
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
        gUIController?.PauseTimers();
        steps = roll.Steps;
        // Sixes in a row are counted for every seat, so that all devices hold the same count at a turn change; the
        // local player's own are counted when its pawns are offered.
        if (!seatDice.isMyDice) SixStepsCount = steps == 6 ? SixStepsCount + 1 : 0;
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
        pawn.MakeMovePC();
        PawnMoved?.Invoke(pawn, move.Steps);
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
                Manager.playerObjects[home.Seat].pawns[home.Pawn].GoToInitPosition(false);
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
