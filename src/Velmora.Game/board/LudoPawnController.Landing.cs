using Velmora.Game.App;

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
