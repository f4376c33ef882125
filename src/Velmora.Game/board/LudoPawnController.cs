using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Match;
using Velmora.Game.App;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Board;

/// <summary>
/// One pawn: whether it may move a dice value, how it walks its seat's path square by square, and what happens
/// where it lands (captures, joints, splits on protected squares, the finish), then hands the turn back.
/// </summary>
public sealed partial class LudoPawnController : Behaviour
{
    private readonly BoardContext board;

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

    /// <summary>Whether this pawn may move <paramref name="steps"/>, marking nothing: the rules' answer for the board.</summary>
    public bool CanMove(int steps) => IsSeated && MoveLegality.CanMove(board.Runner.State, playerIndex, index, steps);

    // A pawn of a seat the match has placed at its index, so that the rules can name it.
    private bool IsSeated => Seat is { } seat && index < seat.pawns.Count && ReferenceEquals(seat.pawns[index], this);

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
        IsSeated ? BotRules.GetMoveScore(board.Runner.State, playerIndex, index, steps) : 0;

    public int GetMoveScoreForMe(int steps) =>
        IsSeated ? BotRules.GetMoveScoreForMe(board.Runner.State, playerIndex, index, steps, board.Runner.State.SixesThisTurn) : 0;

    /// <summary>The dice value under which the current seat has its best move.</summary>
    public int MoveFinder(bool OppoPlayer)
    {
        if (Manager.currentPlayer is not { pawns.Count: 4 } || !IsSeated) return board.BotRandom.Range(1, 7);
        return BotRules.MoveFinder(board.Runner.State, new RulesRandom(board.BotRandom));
    }

    // ---- Starting a move ----

    /// <summary>The local player's move of this pawn (its tap): the match applies it and tells the other players.</summary>
    public void MakeMove()
    {
        if (ludoController is not { } turn || isMoving) return;
        turn.TakeMove(this, tellRoom: true);
    }

    /// <summary>The same move without telling anyone: bot moves and moves received from other players.</summary>
    public void MakeMovePC()
    {
        if (ludoController is not { } turn || isMoving) return;
        turn.TakeMove(this, tellRoom: false);
    }

    /// <summary>
    /// Shows a move the rules have applied: this pawn (with its partner) walks to where the outcomes put it, and
    /// its landing is shown when it arrives. <paramref name="mine"/>: the local player's own move.
    /// </summary>
    public void PlayMove(in Outcomes outcomes, bool mine)
    {
        if (mine) Manager.diceShot = true;
        SetMyTurn(mine);
        gUIController?.PauseTimers();
        // A bot's marks have served once it has chosen: left on, they would linger through a roll again.
        if (mine || CurrentSeatIsBot) ludoController?.Unhighlight();
        Expect(outcomes, sync: false);
        pawnInJoint?.Expect(outcomes, sync: false);
        var shown = false;
        foreach (var o in outcomes)
        {
            if (o.Seat != playerIndex || Seat is not { } seat || o.Pawn < 0 || o.Pawn >= seat.pawns.Count) continue;
            if (o.Kind == OutcomeKind.Entered && o.Pawn == index)
            {
                shown = true;
                GoToStartPosition();
            }
            // The partner's steps go first; both walk side by side.
            else if (o.Kind == OutcomeKind.Walked)
            {
                shown = true;
                seat.pawns[o.Pawn].MoveBySteps(o.To - o.From);
            }
        }
        // Nothing to walk: the landing shows at once.
        if (!shown) MoveFinished();
        isOnBoard = true;
    }

    private void SetMyTurn(bool mine)
    {
        myTurn = mine;
        if (pawnInJoint is { } partner) partner.myTurn = mine;
    }
}
