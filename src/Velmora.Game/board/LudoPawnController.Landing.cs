using Velmora.Rules;

namespace Velmora.Game.Board;

public sealed partial class LudoPawnController
{
    // What the rules decided for the move on its way, shown when the pawn arrives.
    private Outcomes landing;
    private bool landingDue;

    /// <summary>Keeps the outcomes of a move or a forced position to show on arrival; a forced one plays no turn.</summary>
    private void Expect(in Outcomes outcomes, bool sync)
    {
        landing = outcomes;
        landingDue = true;
        syncMove = sync;
    }

    /// <summary>The last step's animation has ended: join the square and show the landing.</summary>
    public void MoveFinished()
    {
        node.Scale = initScale;
        isMoving = false;
        if (currentPosition < 0) return;
        var square = path[currentPosition];
        if (!square.pawns.Contains(this)) square.AddPawn(this);
        // The two pawns of a joint land together; the one that arrives second shows the landing for both.
        if (pawnInJoint is { isMoving: true }) return;
        var sync = syncMove || pawnInJoint?.syncMove == true;
        syncMove = false;
        if (pawnInJoint is { } p) p.syncMove = false;
        var outcomes = landingDue ? landing : pawnInJoint is { landingDue: true } q ? q.landing : default;
        landingDue = false;
        if (pawnInJoint is { } r) r.landingDue = false;
        Land(square, sync, outcomes);
    }

    private void Land(LudoPathObjectController square, bool sync, in Outcomes outcomes)
    {
        var placed = false;
        var extraRoll = false;
        foreach (var o in outcomes)
        {
            switch (o.Kind)
            {
                case OutcomeKind.JointSplit when PawnAt(o.Seat, o.Pawn) is { } a:
                    a.Unlink();
                    break;
                case OutcomeKind.JointFormed when PawnAt(o.Seat, o.Pawn) is { } leader && PawnAt(o.Seat, o.Other) is { } other:
                    leader.FormJoint(other);
                    break;
                case OutcomeKind.Captured when PawnAt(o.Seat, o.Pawn) is { } victim:
                    if (victim.currentPosition >= 0) victim.GoToInitPosition(false);
                    break;
                case OutcomeKind.HomeOpened when o.Seat >= 0 && o.Seat < Manager.playerObjects.Count:
                    Manager.playerObjects[o.Seat].homeLockObjects?.SetActive(false);
                    break;
                case OutcomeKind.Placed when o.Seat == playerIndex:
                    placed = true;
                    break;
                case OutcomeKind.ExtraRoll:
                    extraRoll = true;
                    break;
            }
        }

        if (pawnInJoint is null) RepositionPawns(square.pawns.Count, currentPosition);
        else LayOutSquare(square);

        var mine = !sync && ((myTurn && Manager.diceShot) || CurrentSeatIsBot);
        if (currentPosition == FinishIndex) board.Loop.Audio.Play(inHomeSound);
        if (placed && !sync && (myTurn || CurrentSeatIsBot))
        {
            gUIController?.FinishedGame();
            return;
        }

        if (!mine)
        {
            gUIController?.restartTimer();
            return;
        }
        if (extraRoll)
        {
            Manager.currentPlayer?.dice?.EnableShot();
            gUIController?.restartTimer();
        }
        else
        {
            CheckTurnDelay();
        }
    }

    private LudoPawnController? PawnAt(int seat, int pawn) =>
        seat >= 0 && seat < Manager.playerObjects.Count && pawn >= 0 && pawn < Manager.playerObjects[seat].pawns.Count
            ? Manager.playerObjects[seat].pawns[pawn]
            : null;

    /// <summary>No further roll: a bot's marks are cleared, and the turn ends after a second.</summary>
    public void CheckTurnDelay()
    {
        if (CurrentSeatIsBot) ludoController?.Unhighlight();
        Invoke(FinishTurnCall, 1.0, finishTurn ??= () => gUIController?.SendFinishTurn());
    }

    private const string FinishTurnCall = "finishTurn";

    /// <summary>The turn ended another way: the end this pawn's move scheduled is dropped.</summary>
    public void CancelTurnEnd() => CancelInvoke(FinishTurnCall);
}
