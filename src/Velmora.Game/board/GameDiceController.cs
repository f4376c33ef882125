using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Match;
using Velmora.Rules;

namespace Velmora.Game.Board;

/// <summary>The screen objects of one dice: its node, the tinted background, the face, the rolling animation object,
/// the shadow laid over it while it may not be tapped, the arrow and the tap.</summary>
public sealed record DiceNodes(Node Root, ImageNode Background, ImageNode Face, ImageNode Anim, Node Shadow, Node Arrow, ButtonNode Button);

/// <summary>
/// The dice of one screen position. Only the local player's dice can be tapped; it draws the local rolls, bends
/// them (a six is forced after a short run without one, and never follows a six) and tells the other players.
/// The other dice show rolls received from other players and the rolls of bot seats.
/// </summary>
public sealed class GameDiceController : Behaviour
{
    public const string RollAnimationState = "RollDiceAnimation";
    /// <summary>How long the roll animation runs, in seconds.</summary>
    public const double RollAnimationLength = 0.5;
    public static readonly Color HackValueChosen = new(0, 255, 0);

    private readonly BoardContext board;
    private readonly Animator animator;
    private Action? setDiceValue;

    public GameDiceController(BoardContext board, DiceNodes nodes, bool isMyDice, IReadOnlyList<ButtonNode>? hackValueButtons = null)
        : base(board.Loop)
    {
        this.board = board;
        this.isMyDice = isMyDice;
        node = nodes.Root;
        background = nodes.Background;
        diceValueObject = nodes.Face;
        diceAnim = nodes.Anim;
        notInteractable = nodes.Shadow;
        arrowObject = nodes.Arrow;
        button = nodes.Button;
        DiceHackValues = hackValueButtons ?? Array.Empty<ButtonNode>();
        animator = new Animator(board.Loop, diceAnim).AddState(RollAnimationState, RollAnimationLength);
        diceAnim.SetActive(false);
        arrowObject.SetActive(false);
        button.Interactable = false;
        button.Clicked += RollDice;
        bent = HumanDice.Start(new RulesRandom(board.Random));
    }

    // The local dice's bending: rolls since the last six, when the next is forced, sixes in a row.
    private HumanDice bent;

    public int notMoveMoves = 3;
    public readonly string[] diceValueSprites = ["dice_1", "dice_2", "dice_3", "dice_4", "dice_5", "dice_6"];
    public readonly Node node;
    public readonly ImageNode background;
    public readonly Node arrowObject;
    public readonly ImageNode diceValueObject;
    public readonly ImageNode diceAnim;
    public readonly bool isMyDice;
    public readonly ButtonNode button;
    public readonly Node notInteractable;
    public int diceIndex { get => bent.RollsSinceSix; set => bent = bent with { RollsSinceSix = value }; }
    public int nextSixAppearnce { get => bent.NextSix; set => bent = bent with { NextSix = value }; }
    public static readonly IReadOnlyList<int> UpPriority = [0, 1, 2, 3, 4, 5, 11, 12, 13, 19, 20, 21, 22, 23, 24];
    public static readonly IReadOnlyList<int> DownPriority = [26, 27, 28, 29, 30, 31, 37, 38, 39, 45, 46, 47, 48, 49, 50];
    public int steps;
    public int aa { get => bent.SixesInARow; set => bent = bent with { SixesInARow = value }; }
    public bool useCustomDice;
    public int CustomDiceHackValue = 1;
    public readonly IReadOnlyList<ButtonNode> DiceHackValues;

    public ITurnController? controller => board.Turn;
    public IMatchController? gameGUIController => board.Match;

    /// <summary>The roll animation is running.</summary>
    public bool IsRolling => animator.IsPlaying;

    /// <summary>A roll was asked of the room and its value has not come back yet: the turn is in the middle of a roll.</summary>
    public bool AwaitingRoomRoll { get; private set; }

    // ---- Rolls ----

    /// <summary>
    /// The dice button: the local player's roll. In a room the room's referee draws it: the tap asks for a roll
    /// (event 50), and the value comes back to this device as to every other, and is shown as any remote roll.
    /// Elsewhere (a practice match, a room without a referee) it is drawn and bent here and told to the room.
    /// </summary>
    public void RollDice()
    {
        if (!isMyDice || IsRolling) return;
        gameGUIController?.PauseTimers();
        button.Interactable = false;
        arrowObject.SetActive(false);
        var seat = gameGUIController?.currentPlayerIndex ?? board.Manager.myPlayerIndex;
        if (board.RollsDrawnByRoom)
        {
            AwaitingRoomRoll = true;
            board.Realtime.Raise(RoomEvents.RollRequest(seat));
            return;
        }

        // The rules bend the roll: a six after a short run without one, never a six after a six.
        var next = bent.Roll(new RulesRandom(board.Random), out var v);
        if (board.DeveloperDiceControls)
        {
            v = HeldKeyValue(v);
            if (useCustomDice)
            {
                v = CustomDiceHackValue;
                DisableAllDices();
            }
        }

        if (controller?.TakeRoll(seat, v) == false)
        {
            // Not this seat's roll after all: the dice stays as it was.
            button.Interactable = true;
            arrowObject.SetActive(true);
            return;
        }
        bent = next;
        RollDiceStart(v);
        board.Realtime.Raise(RoomEvents.DiceRolled(new DiceRoll(v, seat)));
    }

    /// <summary>A bot's roll of <paramref name="value"/>, the next entry of the match's bot dice list; with the
    /// chance set by "bot_value" it shows instead the value of the bot's best move.</summary>
    public void RollDiceBot(int value)
    {
        gameGUIController?.PauseTimers();

        // Every device plays the bots, so a room's match steers them by the room's value, not each device's own.
        var botValue = board.Manager.botValue ?? board.GetInt(BoardSettingKeys.BotValue, BoardSettingKeys.BotValueDefault);
        var v = BotRules.Steer(board.Runner.State, value, botValue, new RulesRandom(board.BotRandom));
        if (board.DeveloperDiceControls) v = HeldKeyValue(v);
        var seat = gameGUIController?.currentPlayerIndex ?? board.Runner.State.CurrentSeat;
        if (controller?.TakeRoll(seat, v) == false) return;
        RollDiceStart(v);
    }

    // The lowest held key wins.
    private int HeldKeyValue(int v)
    {
        for (var key = 6; key >= 1; key--)
            if (board.Keys.IsHeld(key)) v = key;
        return v;
    }

    /// <summary>Starts the roll animation for a known value: local and bot rolls, and rolls received from other players.</summary>
    public void RollDiceStart(int steps)
    {
        if (steps is < 1 or > 6)
        {
            Log.LogWarning("Dice value {Steps} is not 1 to 6; shown as {Clamped}", steps, Math.Clamp(steps, 1, 6));
            steps = Math.Clamp(steps, 1, 6);
        }
        board.Loop.Audio.Play("roll");
        AwaitingRoomRoll = false;
        this.steps = steps;
        diceValueObject.SetActive(false);
        diceAnim.SetActive(true);
        animator.Play(RollAnimationState, setDiceValue ??= SetDiceValue);
    }

    /// <summary>The end of the roll animation: show the face and, for the local player or a bot, offer the pawns.</summary>
    public void SetDiceValue()
    {
        diceValueObject.Sprite = diceValueSprites[steps - 1];
        diceValueObject.SetActive(true);
        diceAnim.SetActive(false);
        gameGUIController?.restartTimer();
        // A roll shown for another human player ends here: that player's device moves and tells us.
        if (isMyDice || board.Manager.currentPlayer?.isBot == true)
            controller?.HighlightPawnsToMove(gameGUIController?.currentPlayerIndex ?? 0, steps);
    }

    // ---- States ----

    /// <summary>The current seat may roll: a bot rolls by itself, the local player is called.</summary>
    public void EnableShot()
    {
        if (board.Manager.currentPlayer?.isBot == true)
        {
            controller?.BotTurn(false);
            notInteractable.SetActive(false);
            return;
        }
        if (board.GetInt(BoardSettingKeys.Vibrations, 0) == 0) board.Loop.Audio.Vibrate();
        board.Loop.Audio.Play("your_turn");
        notInteractable.SetActive(false);
        button.Interactable = isMyDice;
        arrowObject.SetActive(isMyDice);
    }

    public void DisableShot()
    {
        notInteractable.SetActive(true);
        button.Interactable = false;
        arrowObject.SetActive(false);
    }

    public void EnableDiceShadow()
    {
        arrowObject.SetActive(false);
        notInteractable.SetActive(true);
    }

    public void DisableDiceShadow() => notInteractable.SetActive(false);

    // ---- Fixed value (developer setting only) ----

    /// <summary>Fixes the value of every following local roll. Does nothing unless the developer setting is on:
    /// in a game played for money a player must not choose a roll.</summary>
    public void SetCustomHackDiceValue(int value)
    {
        if (!board.DeveloperDiceControls)
        {
            Log.LogInformation("Fixed dice value refused: developer dice controls are off");
            return;
        }
        CustomDiceHackValue = Math.Clamp(value, 1, 6);
        DisableAllDices();
        if (CustomDiceHackValue - 1 < DiceHackValues.Count) DiceHackValues[CustomDiceHackValue - 1].Color = HackValueChosen;
        useCustomDice = true;
    }

    public void DisableCustomHackDiceOption()
    {
        useCustomDice = false;
        DisableAllDices();
    }

    /// <summary>Turns the six value buttons white again.</summary>
    public void DisableAllDices()
    {
        foreach (var b in DiceHackValues) b.Color = Color.White;
    }

    // ---- Operations the scene may bind ----

    public void ResetPredictOutcome()
    {
        bent = bent.RestartRun(new RulesRandom(board.Random));
        steps = 6;
    }

    /// <summary>Brings pawns on the "up" squares to the front and sends those on the "down" squares to the back,
    /// each group in ascending square order.</summary>
    public void AdjustPriority()
    {
        var up = new List<(int Square, LudoPawnController Pawn)>();
        var down = new List<(int Square, LudoPawnController Pawn)>();
        foreach (var seat in board.Manager.playerObjects)
        {
            foreach (var pawn in seat.pawns)
            {
                if (!pawn.isOnBoard) continue;
                var square = pawn.SiblingIndex;
                if (square == -1) continue;
                if (UpPriority.Contains(square)) up.Add((square, pawn));
                else if (DownPriority.Contains(square)) down.Add((square, pawn));
            }
        }
        foreach (var (_, pawn) in up.OrderBy(e => e.Square)) pawn.node.SetAsLastSibling();
        foreach (var (_, pawn) in down.OrderBy(e => e.Square)) pawn.node.SetAsFirstSibling();
    }

    /// <summary>One more turn without a move; when none are left the local player leaves the match.</summary>
    public void ReduceGameUnMovedValue()
    {
        notMoveMoves--;
        if (notMoveMoves > 0) return;
        var manager = board.Manager;
        if (manager.offlineMode || (manager.currentPlayer is { } current && current.id == board.Realtime.NickName))
            gameGUIController?.LeaveGame(true);
    }
}
