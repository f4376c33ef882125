namespace Velmora.Rules;

/// <summary>
/// Sets up a board piece by piece: from a scene's pawns, from a stored match, or in a test. Pawns come to rest in
/// the order they are placed, so a square's earliest arrival is the one placed first.
/// </summary>
public sealed class BoardBuilder
{
    private BoardState board;

    public BoardBuilder(int seats, MatchMode mode, MatchKind kind, bool strictDice = false) =>
        board = BoardState.New(seats, mode, kind, strictDice: strictDice);

    /// <summary>Whose turn it is, the sixes in a row, the bot cursor, and whether the turn has rolled yet.</summary>
    public BoardBuilder Turn(int seat, int sixesInARow = 0, int botCounter = 0, bool rolled = false)
    {
        if (seat < 0 || seat >= board.SeatCount) throw new ArgumentOutOfRangeException(nameof(seat));
        board.current = (byte)seat;
        board.sixes = (byte)Math.Clamp(sixesInARow, 0, 3);
        board.botCounter = Math.Max(0, botCounter);
        board.SetFlag(BoardState.StateFlags.FreshTurn, !rolled);
        return this;
    }

    /// <summary>The value rolled and still to be moved.</summary>
    public BoardBuilder Rolled(int value, bool choice = false)
    {
        board.value = (byte)Math.Clamp(value, 1, 6);
        board.phase = TurnPhase.AwaitingMove;
        board.SetFlag(BoardState.StateFlags.Choice, choice);
        board.SetFlag(BoardState.StateFlags.FreshTurn, false);
        return this;
    }

    public BoardBuilder Phase(TurnPhase phase)
    {
        board.phase = phase;
        return this;
    }

    /// <summary>The corner a seat plays from, counted from the first seat's (0 to 3): where it differs from the usual
    /// seating (consecutive corners, two seats on a diagonal). Set before the seat's pawns are placed.</summary>
    public BoardBuilder Corner(int seat, int corner)
    {
        board.corner[seat] = (byte)(((corner % 4) + 4) % 4);
        return this;
    }

    public BoardBuilder Bot(int seat, bool bot = true)
    {
        board.SetBot(seat, bot);
        return this;
    }

    public BoardBuilder HomeOpen(int seat, bool open = true)
    {
        board.seatFlags[seat] = (byte)(open ? board.seatFlags[seat] | BoardState.SeatOpen : board.seatFlags[seat] & ~BoardState.SeatOpen);
        return this;
    }

    public BoardBuilder Status(int seat, SeatStatus status)
    {
        board.status[seat] = (byte)status;
        return this;
    }

    public BoardBuilder Placed(int seat)
    {
        board.status[seat] = (byte)SeatStatus.Placed;
        board.places[board.placedCount++] = (byte)seat;
        return this;
    }

    public BoardBuilder MissedTurns(int seat, int missed)
    {
        board.missed[seat] = (byte)Math.Clamp(missed, 0, 100);
        return this;
    }

    /// <summary>Puts a pawn at a path position (−1: off the board); it rests after every pawn placed before it.</summary>
    public BoardBuilder Pawn(int seat, int pawn, int position)
    {
        if (position is < -1 or > BoardGeometry.FinishPosition) throw new ArgumentOutOfRangeException(nameof(position));
        var p = seat * 4 + pawn;
        board.Lift(p);
        board.Unlink(p);
        board.RestAt(p, position);
        return this;
    }

    /// <summary>Joins two pawns of a seat that stand on one square; <paramref name="leader"/> formed the joint.</summary>
    public BoardBuilder Joint(int seat, int leader, int follower)
    {
        if (board.Position(seat, leader) < 0 || board.Position(seat, leader) != board.Position(seat, follower) || leader == follower)
            throw new InvalidOperationException("a joint is two pawns of one seat on one square");
        board.Link(seat * 4 + leader, seat * 4 + follower);
        return this;
    }

    public BoardState Build()
    {
        if (board.phase == TurnPhase.AwaitingMove) board.Offer();
        return board;
    }
}
