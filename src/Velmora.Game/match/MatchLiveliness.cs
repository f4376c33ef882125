using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Board;

namespace Velmora.Game.Match;

/// <summary>
/// Motion that only shows: faces tumbling while a dice rolls, a pulse on the pawns that may move, the arrow at the
/// local dice bobbing, the ring of a clock turning red as time runs out. It changes nothing the game reads.
/// </summary>
public sealed class MatchLiveliness : Behaviour
{
    public const string YourTurn = "Your turn: tap the dice";
    private static readonly Color RingFull = new(80, 220, 120);
    private static readonly Color RingLow = new(240, 70, 60);

    private readonly BoardView view;
    private readonly MatchScreen screen;
    private readonly LudoPawnController[] pawns;
    private readonly Vector2[] arrowBase;
    private readonly Node[] moveArrows;
    private readonly Vector2 moveArrowBase;

    public MatchLiveliness(MainLoop loop, BoardView view, MatchScreen screen) : base(loop)
    {
        this.view = view;
        this.screen = screen;
        pawns = view.AllPawns.ToArray();
        arrowBase = view.AllDice.Select(d => d.arrowObject.AnchoredPosition).ToArray();
        moveArrows = pawns.Select(p => p.highlight.Children.First(c => c.Name == LudoBoardView.MoveArrowName)).ToArray();
        moveArrowBase = moveArrows.Length > 0 ? moveArrows[0].AnchoredPosition : Vector2.Zero;
    }

    /// <summary>Tumbling dice must look smooth; an arrow that bobs and pawns that pulse only signal.</summary>
    public override FramePace Pace
    {
        get
        {
            var signalling = false;
            var dice = view.AllDice;
            for (var i = 0; i < dice.Count; i++)
            {
                if (dice[i].diceAnim.ActiveInHierarchy) return FramePace.Smooth;
                signalling |= dice[i].arrowObject.ActiveInHierarchy;
            }
            for (var i = 0; i < pawns.Length && !signalling; i++) signalling = pawns[i].highlight.ActiveInHierarchy;
            return signalling ? FramePace.Signal : FramePace.Watch;
        }
    }

    public override void Update()
    {
        var t = Loop.Time;
        var dice = view.AllDice;
        for (var i = 0; i < dice.Count; i++)
        {
            var d = dice[i];
            if (d.diceAnim.ActiveSelf)
            {
                d.diceAnim.Sprite = d.diceValueSprites[(int)(t * 16 + i) % 6];
                d.diceAnim.Rotation = (float)(t * 720 % 360);
            }
            if (d.arrowObject.ActiveSelf)
                d.arrowObject.AnchoredPosition = arrowBase[i] + new Vector2(0, (float)(Math.Sin(t * 6) * 5));
        }

        var pulse = 1f + 0.18f * (float)Math.Sin(t * 7);
        var bob = (float)(Math.Abs(Math.Sin(t * 6)) * -6);
        for (var i = 0; i < pawns.Length; i++)
        {
            var highlight = pawns[i].highlight;
            if (!highlight.ActiveSelf) continue;
            highlight.Scale = new Vector2(pulse);
            moveArrows[i].AnchoredPosition = moveArrowBase + new Vector2(0, bob / pulse);
        }

        // A roll again after a six, a capture or a finish: the dice waits for the player once more.
        if (dice.Count > 0 && dice[0].button.Interactable && dice[0].button.ActiveInHierarchy)
            screen.StatusText.Text = YourTurn;

        foreach (var position in screen.Positions)
        {
            var ring = position.Timer.timer;
            ring.Color = position.Timer.Fill < UpdatePlayerTimer.WarningFill ? RingLow : RingFull;
        }
    }
}
