using Microsoft.Extensions.Logging;

namespace Velmora.Game.Board;

public sealed partial class LudoPawnController
{
    // A forced position only places the pawn: it counts no finish and neither continues nor ends a turn.
    private bool syncMove;

    /// <summary>
    /// Forces the pawn to a path position (−1: its yard), from the board or from the yard: it takes one step onto the
    /// square after 0.13 s and lands there by the usual rules, without playing a turn.
    /// </summary>
    public void MakeSyncMove(int Pos)
    {
        if (!ShowAt(Pos) || !IsSeated) return;
        var outcomes = new Velmora.Rules.Outcomes();
        board.Runner.PlacePawn(playerIndex, index, Pos, ref outcomes);
        if (Pos >= 0) Expect(outcomes, sync: true);
    }

    /// <summary>
    /// Shows the pawn at a path position the board already holds (−1: its yard), with the forced position's one
    /// step: a catch-up's board drawn again. False when there is nothing to show.
    /// </summary>
    public bool ShowAt(int Pos)
    {
        if (Pos == -1)
        {
            if (isOnBoard) SyncToYard();
            return true;
        }
        if (Pos < 0 || Pos >= path.Count)
        {
            Log.LogWarning("Pawn {Index} of seat {Seat}: no position {Pos} on its path", index, playerIndex, Pos);
            return false;
        }
        if (isOnBoard && !isMoving && currentPosition == Pos) return false;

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
        return true;
    }

    /// <summary>Shows the pawn joined with <paramref name="other"/>, as the board holds them (a board drawn again).</summary>
    public void ShowJoint(LudoPawnController other)
    {
        if (pawnInJoint == other) return;
        Unlink();
        other.Unlink();
        FormJoint(other);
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
