namespace Velmora.Rules;

/// <summary>
/// The two choices a computer seat makes: which pawn to move for a shown value, and which value a steered roll
/// shows; and the bot's roll itself, from the script every device holds and a draw that steers it now and then.
/// Pure functions of the board and the draws handed in; they allocate nothing.
/// </summary>
public static class BotRules
{
    /// <summary>The steering setting's default: one bot roll in fourteen shows the value of the bot's best move.</summary>
    public const int DefaultBotValue = 15;

    /// <summary>The score of moving a pawn by <paramref name="steps"/>; asked only of movable pawns.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int GetMoveScore(in BoardState board, int seat, int pawn, int steps)
    {
        var p = seat * 4 + pawn;
        var position = (int)board.position[p];
        if (position < 0) return steps == 6 ? 300 : 0;
        // Every move scores the same once a Quick seat may go home: the first movable pawn is taken.
        if (board.Mode == MatchMode.Quick && board.CanEnterHome(board.CurrentSeat)) return 500;
        var partner = (int)board.partner[p];
        if (partner >= 0) steps /= 2;

        var destination = position + steps;
        if (destination == BoardGeometry.FinishPosition) return 1000;
        if (destination >= BoardGeometry.PathLength) return 0;

        var originProtected = BoardGeometry.IsProtectedPosition(position);
        var q = board.SquareAt(seat, destination);
        if (!originProtected && BoardGeometry.IsProtectedPosition(destination)) return 400;

        var there = board.resting[q] & ~(1 << p);
        if (partner >= 0) there &= ~(1 << partner);
        var ownPawns = 0xF << (seat * 4);
        if ((there & ownPawns) != 0) return 700;
        if (there != 0) return 500;
        return originProtected ? -100 : 0;
    }

    /// <summary>The score of a candidate dice value for one pawn, used by the dice search. It does not halve for a
    /// joint nor look at blockades or the home lock, so the search may pick a value whose best move is refused.</summary>
    public static int GetMoveScoreForMe(in BoardState board, int seat, int pawn, int steps, int sixStepsCount)
    {
        var position = (int)board.position[seat * 4 + pawn];
        if (position < 0) return steps == 6 && sixStepsCount <= 2 ? 300 : 0;
        var destination = position + steps;
        if (destination > BoardGeometry.FinishPosition) return 0;

        var score = destination == BoardGeometry.FinishPosition ? 2000 : 0;
        var q = board.SquareAt(seat, destination);
        var destinationProtected = BoardGeometry.IsProtected(q);
        var there = (int)board.resting[q];
        if ((there & (0xF << (seat * 4))) != 0) score = Math.Max(score, 350);
        if ((there & ~(0xF << (seat * 4))) != 0 && !destinationProtected) score = Math.Max(score, 1200);
        if (!BoardGeometry.IsProtected(board.SquareAt(seat, position)) && destinationProtected) score = Math.Max(score, 500);
        return score;
    }

    /// <summary>
    /// The dice value under which the seat at turn has its best move. Ties go to the larger value within a pawn and
    /// to the later pawn across pawns; when no pawn can score, the random value drawn for the last pawn.
    /// </summary>
    public static int MoveFinder<TRandom>(in BoardState board, TRandom random) where TRandom : IRulesRandom
    {
        var seat = board.CurrentSeat;
        var sixStepsCount = board.SixesThisTurn;
        var bestScore = 1;
        var bestValue = random.Range(1, 7);
        var corner = board.corner[seat];
        var ownPawns = 0xF << (seat * 4);
        // A third six would end the turn.
        var highest = sixStepsCount == 2 ? 5 : 6;
        for (var pawn = 0; pawn < 4; pawn++)
        {
            var pawnBestScore = 1;
            var pawnBestValue = random.Range(1, 7);
            var position = (int)board.position[seat * 4 + pawn];
            if (position < 0)
            {
                // Only a six scores for a pawn off the board.
                if (highest == 6 && sixStepsCount <= 2)
                {
                    pawnBestValue = 6;
                    pawnBestScore = 300;
                }
            }
            else
            {
                // The scores of GetMoveScoreForMe, with what does not depend on the value worked out once.
                var originProtected = BoardGeometry.IsProtectedPosition(position);
                var path = BoardGeometry.PathOfCorner(corner);
                var last = Math.Min(highest, BoardGeometry.FinishPosition - position);
                for (var d = 1; d <= last; d++)
                {
                    var destination = position + d;
                    var there = (int)board.resting[path[destination]];
                    var destinationProtected = BoardGeometry.IsProtectedPosition(destination);
                    var score = Math.Max(
                        Math.Max(destination == BoardGeometry.FinishPosition ? 2000 : 0, (there & ownPawns) != 0 ? 350 : 0),
                        Math.Max((there & ~ownPawns) != 0 && !destinationProtected ? 1200 : 0, !originProtected && destinationProtected ? 500 : 0));
                    if (score >= pawnBestScore)
                    {
                        pawnBestValue = d;
                        pawnBestScore = score;
                    }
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
    /// The pawn a bot moves for the value rolled: the one that moves without asking, else the first movable pawn
    /// with the highest <see cref="GetMoveScore"/>, a later pawn taking over only with a strictly higher score.
    /// −1 when nothing may move.
    /// </summary>
    public static int ChoosePawn(in BoardState board)
    {
        var seat = board.CurrentSeat;
        var value = board.Value;
        var mask = board.MovablePawns;
        var forced = board.ForcedPawn;
        if (forced >= 0 || mask == 0) return forced;
        var chosen = -1;
        var bestScore = int.MinValue;
        for (var pawn = 0; pawn < 4; pawn++)
        {
            if ((mask & (1 << pawn)) == 0) continue;
            var score = GetMoveScore(board, seat, pawn, value);
            if (score <= bestScore) continue;
            bestScore = score;
            chosen = pawn;
        }
        return chosen;
    }

    /// <summary>The entry of the bot script the next bot roll shows, for a script of <paramref name="length"/>
    /// entries: the cursor moves on as the roll is taken, and the roll reads one past it.</summary>
    public static int ScriptIndex(in BoardState board, int length) => length <= 0 ? -1 : Wrap(board.BotCounter + 2, length);

    // The remainder of a cursor, found without a division while the cursor is still inside the script.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Wrap(int index, int length) => (uint)index < (uint)length ? index : index % length;

    /// <summary>
    /// What the next bot roll shows: the script's entry, or, when the steering draw comes up 2, the value of the
    /// bot's best move. <paramref name="botValue"/> sets the chance: one in (botValue − 1), every second roll below 2.
    /// </summary>
    /// <param name="script">the bot dice values the room shares</param>
    /// <param name="cursorLength">the length that wraps the cursor (the room's bot delay list); the script's when 0</param>
    public static int BotRoll<TRandom>(in BoardState board, ReadOnlySpan<int> script, int cursorLength, int botValue, TRandom random)
        where TRandom : IRulesRandom
    {
        var k = cursorLength > 0 ? cursorLength : script.Length;
        var value = script.Length == 0 || k == 0 ? random.Range(1, 7) : script[Wrap(ScriptIndex(board, k), script.Length)];
        return Steer(board, value, botValue, random);
    }

    /// <summary>
    /// The steering of a bot roll: when the draw comes up 2 the roll shows the value of the bot's best move
    /// (<see cref="MoveFinder"/>) instead of <paramref name="scriptValue"/>; one roll in (botValue − 1), every second
    /// one below 2.
    /// </summary>
    public static int Steer<TRandom>(in BoardState board, int scriptValue, int botValue, TRandom random) where TRandom : IRulesRandom
    {
        var r = botValue >= 2 ? random.Range(1, botValue) : random.Range(1, 3);
        return r == 2 ? MoveFinder(board, random) : scriptValue;
    }

    /// <summary>
    /// What the computer does next for the seat at turn: roll (by <see cref="BotRoll"/>), move the pawn it
    /// chooses, or end the turn that is over.
    /// </summary>
    public static MatchCommand NextCommand<TRandom>(in BoardState board, ReadOnlySpan<int> script, int cursorLength, int botValue, TRandom random)
        where TRandom : IRulesRandom
    {
        var seat = board.CurrentSeat;
        return board.Phase switch
        {
            TurnPhase.AwaitingRoll => MatchCommand.Roll(seat, BotRoll(board, script, cursorLength, botValue, random)),
            TurnPhase.AwaitingMove => MatchCommand.Move(seat, ChoosePawn(board)),
            _ => MatchCommand.EndTurn(seat),
        };
    }
}
