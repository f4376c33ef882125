using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.Game.Board;

public sealed partial class LudoPawnController
{
    private readonly List<Tween> runningTweens = new(6);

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
        walkNextSquare = currentPosition + 1;
        for (var k = 0; k < steps; k++) Invoke("step", singlePathSpeed * k, walkStep ??= WalkNextSquare);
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
        // The pawns left there close up.
        var left = currentPosition;
        if (left >= 0 && left < path.Count)
        {
            path[left].RemovePawn(this);
            RepositionPawns(path[left].pawns.Count, left);
        }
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

    // A moving pawn is drawn over the others.
    private void BringToFront() => node.SetAsLastSibling();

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
        landingDue = false;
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
}
