using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Rules;

namespace Velmora.Game.Board;

public sealed partial class LudoPawnController
{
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

        if (square.isProtectedPlace || atFinish)
        {
            // Protected squares never capture and never hold a joint; the finish holds no joint either, so that
            // finished pawns never block the ones still coming home.
            if (pawnInJoint is { } partner) Split(partner);
        }
        else
        {
            // A forced position earns no roll: it plays no turn.
            ResolveMeetings(sync ? null : turn);
        }

        if (pawnInJoint is null) RepositionPawns(square.pawns.Count, currentPosition);
        else LayOutSquare(square);

        var mine = !sync && ((myTurn && Manager.diceShot) || CurrentSeatIsBot);
        if (atFinish)
        {
            board.Loop.Audio.Play(inHomeSound);
            if (!sync && (myTurn || CurrentSeatIsBot) && Manager.currentPlayer is { } current)
            {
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

    /// <summary>Plays what the rules say the square does to this pawn: joints formed, captures, the home opened.</summary>
    private void ResolveMeetings(ITurnController? turn)
    {
        if (!IsSeated) return;
        var rules = SceneBoard.Capture(Manager);
        var outcomes = new Outcomes();
        MatchRules.Land(ref rules, playerIndex, index, ref outcomes);
        var captured = false;
        foreach (var outcome in outcomes)
        {
            switch (outcome.Kind)
            {
                case OutcomeKind.JointFormed when Seat is { } own:
                    FormJoint(own.pawns[outcome.Other]);
                    break;
                case OutcomeKind.Captured when PawnOf(outcome) is { } victim:
                    captured = true;
                    if (victim.currentPosition >= 0) victim.GoToInitPosition(false);
                    break;
            }
        }
        if (!captured) return;
        // A capture earns another roll, and opens the home of the seat that made it.
        if (turn is not null) turn.nextShotPossible = true;
        if (Seat is { } seat)
        {
            seat.canEnterHome = true;
            seat.homeLockObjects?.SetActive(false);
        }
    }

    private LudoPawnController? PawnOf(in Outcome outcome) =>
        outcome.Seat >= 0 && outcome.Seat < Manager.playerObjects.Count && outcome.Pawn >= 0 && outcome.Pawn < Manager.playerObjects[outcome.Seat].pawns.Count
            ? Manager.playerObjects[outcome.Seat].pawns[outcome.Pawn]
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
