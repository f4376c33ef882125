using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Board;

/// <summary>
/// One square of the board: an invisible anchor that knows the pawns resting on it, in order of arrival. A pawn is
/// on the list from the end of its move onto the square until it leaves or is captured; a moving pawn is on none.
/// </summary>
public sealed class LudoPathObjectController
{
    public LudoPathObjectController(Node node, bool isProtectedPlace)
    {
        this.node = node;
        this.isProtectedPlace = isProtectedPlace;
    }

    public readonly Node node;
    public readonly List<LudoPawnController> pawns = new(4);
    /// <summary>Protected squares never capture and never hold a joint.</summary>
    public readonly bool isProtectedPlace;

    /// <summary>The square's index in the board's square container; used only for the pawns' draw order.</summary>
    public int SiblingIndex => node.SiblingIndex;

    /// <summary>Where a pawn on this square stands, in the coordinates of the board's containers.</summary>
    public Vector2 Position => node.AnchoredPosition;

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public void RemovePawn(LudoPawnController pawn)
    {
        // By reference, the first occurrence: pawns are equal only to themselves.
        for (var i = 0; i < pawns.Count; i++)
        {
            if (!ReferenceEquals(pawns[i], pawn)) continue;
            pawns.RemoveAt(i);
            return;
        }
    }

    /// <summary>Width of the row the resting pawns share, in screen units.</summary>
    public const float StackWidth = 20f;

    // Made with the first layout: without a window squares are never laid out.
    private List<LudoPawnController>? drawOrder;

    /// <summary>
    /// Spreads the resting pawns in a row across the square and shrinks them with their number. Other seats' pawns
    /// come first in reverse order of arrival and the local seat's last, in arrival order, so they are drawn on top.
    /// The two pawns of a joint share one place.
    /// </summary>
    public void LayOut(int localSeat)
    {
        var drawOrder = this.drawOrder ??= new List<LudoPawnController>(4);
        drawOrder.Clear();
        foreach (var pawn in pawns)
        {
            if (pawn.pawnInJoint is { } partner && drawOrder.Contains(partner)) continue;
            if (pawn.playerIndex == localSeat) drawOrder.Add(pawn);
            else drawOrder.Insert(0, pawn);
        }
        var n = drawOrder.Count;
        if (n == 0) return;
        var a = StackWidth / n;
        var scale = (105 - 5 * n) / 100f;
        for (var k = 0; k < n; k++)
        {
            var spot = new Vector2(Position.X + a * k + a / 2 - a * n / 2, Position.Y);
            Place(drawOrder[k], spot, scale);
            if (drawOrder[k].pawnInJoint is { } partner && pawns.Contains(partner)) Place(partner, spot, scale);
        }
    }

    private static void Place(LudoPawnController pawn, Vector2 spot, float scale)
    {
        pawn.node.AnchoredPosition = spot;
        pawn.node.Scale = pawn.initScale * scale;
        pawn.node.SetAsLastSibling();
    }
}
