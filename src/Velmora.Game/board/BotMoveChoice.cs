using Velmora.Engine;

namespace Velmora.Game.Board;

/// <summary>
/// The two choices a computer seat makes: which pawn to move for a shown value, and which value a steered roll
/// shows. Pure functions of the board; they allocate nothing.
/// </summary>
public static class BotMoveChoice
{
    /// <summary>The score of moving <paramref name="pawn"/> by <paramref name="steps"/>; asked only of movable pawns.</summary>
    /// <param name="quickAndMayEnterHome">the mode is Quick and the current seat has captured: every move scores the same</param>
    public static int GetMoveScore(LudoPawnController pawn, int steps, bool quickAndMayEnterHome)
    {
        if (pawn.currentPosition < 0) return steps == 6 ? 300 : 0;
        if (quickAndMayEnterHome) return 500;
        if (pawn.pawnInJoint is not null) steps /= 2;

        var path = pawn.path;
        var destinationIndex = pawn.currentPosition + steps;
        if (destinationIndex == path.Count - 1) return 1000;
        if (destinationIndex >= path.Count) return 0;

        var origin = path[pawn.currentPosition];
        var destination = path[destinationIndex];
        if (!origin.isProtectedPlace && destination.isProtectedPlace) return 400;

        var own = false;
        var other = false;
        foreach (var resting in destination.pawns)
        {
            if (ReferenceEquals(resting, pawn) || ReferenceEquals(resting, pawn.pawnInJoint)) continue;
            if (resting.playerIndex == pawn.playerIndex) own = true;
            else other = true;
        }
        if (own) return 700;
        if (other) return 500;
        return origin.isProtectedPlace ? -100 : 0;
    }

    /// <summary>The score of a candidate dice value for one pawn, used by the dice search. It does not halve for a
    /// joint nor look at blockades or the home lock, so the search may pick a value whose best move is refused.</summary>
    public static int GetMoveScoreForMe(LudoPawnController pawn, int steps, int sixStepsCount)
    {
        if (pawn.currentPosition < 0) return steps == 6 && sixStepsCount <= 2 ? 300 : 0;

        var path = pawn.path;
        var destinationIndex = pawn.currentPosition + steps;
        if (destinationIndex > path.Count - 1) return 0;

        var score = destinationIndex == path.Count - 1 ? 2000 : 0;
        var destination = path[destinationIndex];
        foreach (var resting in destination.pawns)
        {
            if (resting.playerIndex == pawn.playerIndex) score = Math.Max(score, 350);
            else if (!destination.isProtectedPlace) score = Math.Max(score, 1200);
        }
        if (!path[pawn.currentPosition].isProtectedPlace && destination.isProtectedPlace) score = Math.Max(score, 500);
        return score;
    }

    /// <summary>
    /// The dice value under which the seat has its best move. Ties go to the larger value within a pawn and to the
    /// later pawn across pawns; when no pawn can score, the random value drawn for the last pawn.
    /// </summary>
    public static int MoveFinder(List<LudoPawnController> pawns, int sixStepsCount, IRandom random)
    {
        var bestScore = 1;
        var bestValue = random.Range(1, 7);
        foreach (var pawn in pawns)
        {
            var pawnBestScore = 1;
            var pawnBestValue = random.Range(1, 7);
            for (var d = 1; d <= 6; d++)
            {
                // A third six would end the turn.
                if (d == 6 && sixStepsCount == 2) break;
                var score = GetMoveScoreForMe(pawn, d, sixStepsCount);
                if (score >= pawnBestScore)
                {
                    pawnBestValue = d;
                    if (score > pawnBestScore) pawnBestScore = score;
                }
            }
            if (pawnBestScore >= bestScore)
            {
                bestScore = pawnBestScore;
                bestValue = pawnBestValue;
            }
        }
        return bestValue;
    }

    /// <summary>
    /// The pawn a bot moves among its movable pawns: the first with the highest <see cref="GetMoveScore"/>, a
    /// later pawn taking over only with a strictly higher score. Null when the list is empty.
    /// </summary>
    public static LudoPawnController? ChoosePawn(List<LudoPawnController> movable, int steps, bool quickAndMayEnterHome)
    {
        LudoPawnController? chosen = null;
        var bestScore = int.MinValue;
        foreach (var pawn in movable)
        {
            var score = GetMoveScore(pawn, steps, quickAndMayEnterHome);
            if (score > bestScore)
            {
                bestScore = score;
                chosen = pawn;
            }
        }
        return chosen;
    }
}
