using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Match;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Game.Board;

/// <summary>The screen objects of one pawn: its node, the single and joint top images, the selection marker and the tap.</summary>
public sealed record PawnNodes(Node Root, ImageNode Top, ImageNode TopMultiple, ImageNode Highlight, ButtonNode Button);

/// <summary>
/// One pawn: whether it may move a dice value, how it walks its seat's path square by square, and what happens
/// where it lands (captures, joints, splits on protected squares, the finish), then hands the turn back.
/// </summary>
public sealed class LudoPawnController : Behaviour
{

    private readonly BoardContext board;
    private readonly List<Tween> runningTweens = new(6);
    // A forced position only places the pawn: it counts no finish and neither continues nor ends a turn.
    private bool syncMove;

    public LudoPawnController(BoardContext board, PawnNodes nodes, List<LudoPathObjectController> path, int index)
        : base(board.Loop)
    {
        this.board = board;
        this.path = path;
        this.index = index;
        node = nodes.Root;
        pawnTop = nodes.Top;
        pawnTopMultiple = nodes.TopMultiple;
        highlight = nodes.Highlight;
        button = nodes.Button;
        initScale = node.Scale;
        initPosition = node.AnchoredPosition;
        button.Clicked += MakeMove;
        button.SetActive(false);
        button.Interactable = false;
        highlight.SetActive(false);
        pawnTopMultiple.SetActive(false);
        if (board.Manager.mode == MyGameMode.Master) canMakeJoint = false;
    }

    public string killedPawnSound = "capture";
    public string inHomeSound = "home";
    public readonly Node node;
    public readonly ImageNode pawnTop;
    public readonly ImageNode pawnTopMultiple;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    public readonly ImageNode highlight;
    public readonly ButtonNode button;
    public bool isOnBoard;
    public readonly List<LudoPathObjectController> path;
    public int currentPosition = -1;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public Vector2 initScale;
    public Vector2 initPosition;
    public readonly int index;
    public bool myTurn;
    public int playerIndex;
    public string[] sound = ["step"];
    public int currentAudioSource;
    public bool canMakeJoint = true;
    /// <summary>A move's animation is running; the pawn is on no square's list meanwhile.</summary>
    public bool isMoving;

    public ITurnController? ludoController => board.Turn;
    public IMatchController? gUIController => board.Match;

    public int CurrentPosition => currentPosition;

    /// <summary>The <see cref="LudoPathObjectController.SiblingIndex"/> of the square under the pawn, −1 off the board.</summary>
    public int SiblingIndex => currentPosition >= 0 && currentPosition < path.Count ? path[currentPosition].SiblingIndex : -1;

    private GameManager Manager => board.Manager;
    private PlayerObject? Seat => playerIndex >= 0 && playerIndex < Manager.playerObjects.Count ? Manager.playerObjects[playerIndex] : null;
    private bool CurrentSeatIsBot => Manager.currentPlayer?.isBot == true;
    private int FinishIndex => path.Count - 1;

    protected override void Start()
    {
        if (Manager.mode == MyGameMode.Master) canMakeJoint = false;
    }

    // ---- Legality ----

    /// <summary>Whether this pawn may move <paramref name="steps"/>; a movable pawn is highlighted.</summary>
    public bool CheckIfCanMove(int steps)
    {
        if (!CanMove(steps)) return false;
        Highlight(true);
        return true;
    }

    /// <summary>Whether this pawn may move <paramref name="steps"/>, marking nothing.</summary>
    public bool CanMove(int steps)
    {
        var seat = Seat;
        var homeLocked = Manager.needToKillOpponentToEnterHome && seat is not null && !seat.canEnterHome;
        return MoveRules.CanMove(this, steps, homeLocked);
    }

    /// <summary>The pawn shows its movable mark or its tap.</summary>
    public bool IsMarked => highlight.ActiveSelf || button.ActiveSelf;

    public void Highlight(bool active)
    {
        if (active != IsMarked) board.MarkedPawns += active ? 1 : -1;
        if (active)
        {
            // A bot's pawns are marked but cannot be tapped.
            button.SetActive(true);
            button.Interactable = !CurrentSeatIsBot;
            highlight.SetActive(true);
            node.Scale = initScale;
            return;
        }
        button.SetActive(false);
        button.Interactable = false;
        highlight.SetActive(false);
        if (isOnBoard && !isMoving && currentPosition >= 0) CheckIfPawnInJoint();
    }

    // ---- Bot choice ----

    public int GetMoveScore(int steps) =>
        BotMoveChoice.GetMoveScore(this, steps, Manager.mode == MyGameMode.Quick && Manager.currentPlayer?.canEnterHome == true);

    public int GetMoveScoreForMe(int steps) => BotMoveChoice.GetMoveScoreForMe(this, steps, ludoController?.SixStepsCount ?? 0);

    /// <summary>The dice value under which the current seat has its best move.</summary>
    public int MoveFinder(bool OppoPlayer)
    {
        var pawns = Manager.currentPlayer?.pawns ?? Seat?.pawns;
        if (pawns is null || pawns.Count == 0) return board.BotRandom.Range(1, 7);
        return BotMoveChoice.MoveFinder(pawns, ludoController?.SixStepsCount ?? 0, board.BotRandom);
    }

    // ---- Starting a move ----

    /// <summary>The local player's move of this pawn (its tap): tells the other players, then moves.</summary>
    public void MakeMove()
    {
        if (ludoController is not { } turn || isMoving) return;
        var seat = gUIController?.currentPlayerIndex ?? playerIndex;
        board.Realtime.Raise(RoomEvents.PawnMoved(new PawnMove(index, seat, turn.steps)));
        if (pawnInJoint is not null) turn.steps /= 2;
        Manager.diceShot = true;
        SetMyTurn(true);
        gUIController?.PauseTimers();
        turn.Unhighlight();
        StartMove(turn.steps);
    }

    /// <summary>The same move without telling anyone: bot moves and moves received from other players.</summary>
    public void MakeMovePC()
    {
        if (ludoController is not { } turn || isMoving) return;
        if (pawnInJoint is not null) turn.steps /= 2;
        SetMyTurn(false);
        gUIController?.PauseTimers();
        // A bot's marks have served once it has chosen: left on, they would linger through a roll again.
        if (CurrentSeatIsBot) turn.Unhighlight();
        StartMove(turn.steps);
    }

    private void SetMyTurn(bool mine)
    {
        myTurn = mine;
        if (pawnInJoint is { } partner) partner.myTurn = mine;
    }

    private void StartMove(int steps)
    {
        if (isOnBoard)
        {
            // The partner's steps go first; both walk side by side.
            pawnInJoint?.MoveBySteps(steps);
            MoveBySteps(steps);
        }
        else
        {
            GoToStartPosition();
        }
        isOnBoard = true;
    }

    // ---- Walking ----

    public void MoveBySteps(int steps)
    {
        if (currentPosition < 0) return;
        if (currentPosition + steps > FinishIndex)
        {
            Log.LogWarning("Pawn {Index} of seat {Seat} cannot walk {Steps} from {Position}; stopping at the finish",
                index, playerIndex, steps, currentPosition);
            steps = FinishIndex - currentPosition;
        }
        var square = path[currentPosition];
        square.RemovePawn(this);
        RepositionPawns(square.pawns.Count, currentPosition);
        BringToFront();
        isMoving = true;
        if (steps <= 0)
        {
            MoveFinished();
            return;
        }
        node.Scale = initScale * 1.2f;
        walkTarget = currentPosition + steps;
        if (board.Headless)
        {
            // Nothing draws or plays the squares in between: only the last step is scheduled, starting when the walk
            // reaches it, so the pawn lands at the same time. The skipped steps still take their turn of the sounds.
            currentAudioSource += steps;
            runningTweens.Add(board.Loop.Tween(path[walkTarget - 1].Position, path[walkTarget].Position, singlePathSpeed,
                updatePosition ??= UpdatePosition, lastStepDone ??= LastStepDone, delay: singlePathSpeed * (steps - 1)));
        }
        else
        {
            walkNextSquare = currentPosition + 1;
            for (var k = 0; k < steps; k++) Invoke("step", singlePathSpeed * k, walkStep ??= WalkNextSquare);
        }
        currentPosition = walkTarget;
    }

    // The square a walk's next step enters and the one it ends on; the scheduled steps read them in turn.
    private int walkNextSquare, walkTarget;
    private Action? walkStep, stepDone, lastStepDone;
    private Action<Vector2>? updatePosition;
    private Action? finishTurn;

    private void WalkNextSquare()
    {
        var to = walkNextSquare++;
        PlayStepSound();
        Walk(path[to - 1].Position, path[to].Position, singlePathSpeed, to == walkTarget);
    }

    public void GoToStartPosition()
    {
        BringToFront();
        if (pawnInJoint is { } partner)
        {
            Unlink();
            partner.GoToStartPosition();
        }
        currentPosition = 0;
        isMoving = true;
        PlayStepSound();
        Walk(node.AnchoredPosition, path[0].Position, MoveToStartPositionSpeed, true);
    }

    /// <summary>Sends the pawn back off the board, and its partner with it. <paramref name="callEnd"/> has no effect.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        board.Loop.Audio.Play(killedPawnSound);
        // Whoever sends a pawn home, it leaves its square: a pawn left on a list would block the square for ever.
        if (currentPosition >= 0 && currentPosition < path.Count) path[currentPosition].RemovePawn(this);
        StopWalking();
        BringToFront();
        isOnBoard = false;
        currentPosition = -1;
        pawnTop.SetActive(true);
        pawnTopMultiple.SetActive(false);
        if (pawnInJoint is { } partner)
        {
            Unlink();
            partner.GoToInitPosition(false);
        }
        isMoving = true;
        Walk(node.AnchoredPosition, initPosition, MoveToStartPositionSpeed, true);
    }

    public void UpdatePosition(Vector2 pos) => node.AnchoredPosition = pos;

    // A moving pawn is drawn over the others; draw order only shows, so without a window it is left alone.
    private void BringToFront()
    {
        if (!board.Headless) node.SetAsLastSibling();
    }

    public void resetScale() => node.Scale = initScale;

    private void Walk(Vector2 from, Vector2 to, double duration, bool last)
    {
        var done = last ? lastStepDone ??= LastStepDone : stepDone ??= DropEndedTweens;
        runningTweens.Add(board.Loop.Tween(from, to, duration, updatePosition ??= UpdatePosition, done));
    }

    private void LastStepDone()
    {
        DropEndedTweens();
        MoveFinished();
    }

    private void DropEndedTweens() => runningTweens.RemoveAll(static t => !t.IsRunning);

    private void StopWalking()
    {
        // A walk cut short lands nowhere; a forced position it was making must not mark the pawn's next move.
        syncMove = false;
        CancelInvoke("step");
        foreach (var t in runningTweens) board.Loop.Tweens.Cancel(t);
        runningTweens.Clear();
    }

    private void PlayStepSound()
    {
        if (sound.Length == 0) return;
        board.Loop.Audio.Play(sound[currentAudioSource % sound.Length]);
        currentAudioSource++;
    }

    // ---- Landing ----

    /// <summary>The last step's animation has ended: join the square and resolve the landing.</summary>
    public void MoveFinished()
    {
        node.Scale = initScale;
        isMoving = false;
        if (currentPosition < 0) return;
        var square = path[currentPosition];
        square.AddPawn(this);
        // The two pawns of a joint land together; the one that arrives second resolves the landing for both.
        if (pawnInJoint is { isMoving: true }) return;
        var sync = syncMove || pawnInJoint?.syncMove == true;
        syncMove = false;
        if (pawnInJoint is { } p) p.syncMove = false;
        Land(square, sync);
    }

    private void Land(LudoPathObjectController square, bool sync)
    {
        var turn = ludoController;
        var atFinish = currentPosition == FinishIndex;
        var arrived = pawnInJoint is null ? 1 : 2;

        if (square.isProtectedPlace || atFinish)
        {
            // Protected squares never capture and never hold a joint; the finish holds no joint either, so that
            // finished pawns never block the ones still coming home.
            if (pawnInJoint is { } partner) Split(partner);
        }
        else
        {
            // A forced position earns no roll: it plays no turn.
            ResolveMeetings(square, sync ? null : turn);
        }

        if (pawnInJoint is null) RepositionPawns(square.pawns.Count, currentPosition);
        else LayOutSquare(square);

        var mine = !sync && ((myTurn && Manager.diceShot) || CurrentSeatIsBot);
        if (atFinish)
        {
            board.Loop.Audio.Play(inHomeSound);
            if (!sync && (myTurn || CurrentSeatIsBot) && Manager.currentPlayer is { } current)
            {
                current.finishedPawns += arrived;
                if (current.finishedPawns >= FinishedPawnsToWin)
                {
                    gUIController?.FinishedGame();
                    return;
                }
                if (turn is not null) turn.nextShotPossible = true;
            }
        }

        if (!mine)
        {
            gUIController?.restartTimer();
            return;
        }
        if (turn?.nextShotPossible == true)
        {
            Manager.currentPlayer?.dice?.EnableShot();
            gUIController?.restartTimer();
        }
        else
        {
            CheckTurnDelay();
        }
    }

    private int FinishedPawnsToWin => Manager.mode == MyGameMode.Quick ? 1 : 4;

    private void ResolveMeetings(LudoPathObjectController square, ITurnController? turn)
    {
        List<LudoPawnController>? captured = null;
        // Most recent arrival first.
        for (var i = square.pawns.Count - 1; i >= 0; i--)
        {
            var other = square.pawns[i];
            if (ReferenceEquals(other, this) || ReferenceEquals(other, pawnInJoint)) continue;
            if (other.playerIndex == playerIndex)
            {
                if (canMakeJoint && pawnInJoint is null && other.pawnInJoint is null) FormJoint(other);
                continue;
            }
            // Two or more pawns of one seat are safe from capture only where joints cannot form.
            if (CountOfSeat(square, other.playerIndex) == 1 || canMakeJoint)
                (captured ??= new List<LudoPawnController>(4)).Add(other);
        }
        if (captured is null) return;

        if (turn is not null) turn.nextShotPossible = true;
        if (Seat is { } seat)
        {
            seat.canEnterHome = true;
            seat.homeLockObjects?.SetActive(false);
        }
        foreach (var victim in captured)
            if (victim.currentPosition >= 0) victim.GoToInitPosition(false);
    }

    private static int CountOfSeat(LudoPathObjectController square, int seat)
    {
        var count = 0;
        foreach (var p in square.pawns)
            if (p.playerIndex == seat) count++;
        return count;
    }

    private void FormJoint(LudoPawnController other)
    {
        pawnInJoint = other;
        mainInJoint = true;
        other.pawnInJoint = this;
        other.mainInJoint = false;
        foreach (var p in (ReadOnlySpan<LudoPawnController>)[this, other])
        {
            p.pawnTop.SetActive(false);
            p.pawnTopMultiple.SetActive(true);
        }
    }

    private void Split(LudoPawnController partner)
    {
        Unlink();
        pawnTop.SetActive(true);
        pawnTopMultiple.SetActive(false);
        partner.pawnTop.SetActive(true);
        partner.pawnTopMultiple.SetActive(false);
    }

    private void Unlink()
    {
        if (pawnInJoint is { } partner)
        {
            partner.pawnInJoint = null;
            partner.mainInJoint = false;
            partner.pawnTop.SetActive(true);
            partner.pawnTopMultiple.SetActive(false);
        }
        pawnInJoint = null;
        mainInJoint = false;
        pawnTop.SetActive(true);
        pawnTopMultiple.SetActive(false);
    }

    /// <summary>No further roll: a bot's marks are cleared, and the turn ends after a second.</summary>
    public void CheckTurnDelay()
    {
        if (CurrentSeatIsBot) ludoController?.Unhighlight();
        Invoke(FinishTurnCall, 1.0, finishTurn ??= () => gUIController?.SendFinishTurn());
    }

    private const string FinishTurnCall = "finishTurn";

    /// <summary>The turn ended another way: the end this pawn's move scheduled is dropped.</summary>
    public void CancelTurnEnd() => CancelInvoke(FinishTurnCall);

    // ---- Stacking ----

    /// <summary>Lays out the <paramref name="otherCount"/> pawns resting on the square at path index <paramref name="currentPosition"/>.</summary>
    public void RepositionPawns(int otherCount, int currentPosition)
    {
        if (otherCount <= 0 || currentPosition < 0 || currentPosition >= path.Count) return;
        LayOutSquare(path[currentPosition]);
    }

    private void LayOutSquare(LudoPathObjectController square)
    {
        // Where resting pawns stand and which is drawn on top only shows; no rule reads it.
        if (board.Headless) return;
        square.LayOut(Manager.myPlayerIndex);
    }

    /// <summary>Lays out this pawn's square when it holds more than one pawn.</summary>
    public void CheckIfPawnInJoint()
    {
        if (currentPosition < 0 || currentPosition >= path.Count) return;
        var square = path[currentPosition];
        if (square.pawns.Count > 1) LayOutSquare(square);
    }

    // ---- Forced positions ----

    /// <summary>
    /// Forces the pawn to a path position (−1: its yard), from the board or from the yard: it takes one step onto the
    /// square after 0.13 s and lands there by the usual rules, without playing a turn.
    /// </summary>
    public void MakeSyncMove(int Pos)
    {
        if (Pos == -1)
        {
            if (isOnBoard) SyncToYard();
            return;
        }
        if (Pos < 0 || Pos >= path.Count)
        {
            Log.LogWarning("Pawn {Index} of seat {Seat}: no position {Pos} on its path", index, playerIndex, Pos);
            return;
        }
        if (isOnBoard && !isMoving && currentPosition == Pos) return;

        StopWalking();
        var from = node.AnchoredPosition;
        if (isOnBoard && currentPosition >= 0)
        {
            var square = path[currentPosition];
            square.RemovePawn(this);
            RepositionPawns(square.pawns.Count, currentPosition);
            // The partner stays where it is: the joint is broken.
            if (pawnInJoint is not null) Unlink();
            from = Pos > 0 ? path[Pos - 1].Position : node.AnchoredPosition;
        }
        BringToFront();
        isOnBoard = true;
        isMoving = true;
        syncMove = true;
        currentPosition = Pos;
        var to = path[Pos].Position;
        Invoke("step", singlePathSpeed, () => Walk(from, to, singlePathSpeed, true));
    }

    // Only the named pawn goes home: the devices force every pawn to its own position, so a partner forced to its
    // square before this pawn would otherwise be swept home with it. The pawns left on the square close up.
    private void SyncToYard()
    {
        var from = currentPosition;
        if (pawnInJoint is not null) Unlink();
        GoToInitPosition(false);
        if (from >= 0 && from < path.Count) RepositionPawns(path[from].pawns.Count, from);
    }

    /// <summary>Places the pawn on its finish at once, without joining the finish square's list.</summary>
    public void MoveToLastPosition()
    {
        StopWalking();
        isMoving = false;
        isOnBoard = true;
        currentPosition = FinishIndex;
        node.AnchoredPosition = path[FinishIndex].Position;
        BringToFront();
    }
}
