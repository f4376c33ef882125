namespace Velmora.Rules;

/// <summary>
/// Changes to a board that no seat's command makes but a match's device must still apply: a pawn forced to a
/// position, the turn handed to a seat the match chose, a seat placed by the match (a wait that ran out). Each
/// keeps the board whole (squares, joints, homes) as the commands do.
/// </summary>
public static class BoardEdits
{
    /// <summary>
    /// Forces a pawn to a path position (−1: off the board). A joint it was in is broken, its partner staying where
    /// it is; on the board it lands by the usual rules (<see cref="MatchRules.Land"/>), whose outcomes are written.
    /// The turn and what it does next are left alone.
    /// </summary>
    public static void PlacePawn(ref BoardState board, int seat, int pawn, int position, ref Outcomes outcomes)
    {
        outcomes.Clear();
        if (seat < 0 || seat >= board.SeatCount || pawn is < 0 or > 3 || position < -1 || position > BoardGeometry.FinishPosition) return;
        var p = seat * 4 + pawn;
        if (board.position[p] == position && board.partner[p] < 0) return;
        board.Lift(p);
        board.Unlink(p);
        board.RestAt(p, position);
        if (position >= 0) MatchRules.Land(ref board, seat, pawn, ref outcomes);
    }

    /// <summary>
    /// Gives the turn to <paramref name="seat"/>, to roll from none, as a turn passed to it does: where no seat
    /// could ever move again every home opens (<see cref="OutcomeKind.EveryHomeOpened"/>). Once the match is over
    /// only the seat changes.
    /// </summary>
    public static void HandTurnTo(ref BoardState board, int seat, ref Outcomes outcomes)
    {
        outcomes.Clear();
        if (seat < 0 || seat >= board.SeatCount) return;
        var from = board.CurrentSeat;
        board.current = (byte)seat;
        // A match over plays no turn: only whose turn the devices show moves on.
        if (board.IsOver) return;
        board.phase = TurnPhase.AwaitingRoll;
        board.value = 0;
        board.movable = 0;
        board.forced = -1;
        board.SetFlag(BoardState.StateFlags.ExtraRoll | BoardState.StateFlags.Choice, false);
        board.SetFlag(BoardState.StateFlags.FreshTurn, true);
        OpenHomesIfDead(ref board, ref outcomes);
        outcomes.Add(OutcomeKind.TurnPassed, seat, from: from);
    }

    /// <summary>Opens every home when no seat could ever move again; true when it did.</summary>
    public static bool OpenHomesIfDead(ref BoardState board, ref Outcomes outcomes)
    {
        if (!board.HomeLocks || !DeadPosition.IsDead(board)) return false;
        DeadPosition.OpenEveryHome(ref board);
        outcomes.Add(OutcomeKind.EveryHomeOpened, board.CurrentSeat);
        return true;
    }

    /// <summary>The match placed a seat that still played (its pawns stay where they are); the next place is its.</summary>
    public static void Place(ref BoardState board, int seat)
    {
        if (seat < 0 || seat >= board.SeatCount || !board.IsPlaying(seat)) return;
        board.status[seat] = (byte)SeatStatus.Placed;
        board.places[board.placedCount++] = (byte)seat;
    }

    /// <summary>
    /// Sets a seat's missed turns: a seat's own device alone sees its clock run out, so a board taken from another
    /// device keeps the count this one had.
    /// </summary>
    public static void SetMissedTurns(ref BoardState board, int seat, int missed)
    {
        if (seat < 0 || seat >= board.SeatCount) return;
        board.missed[seat] = (byte)Math.Clamp(missed, 0, 100);
    }
}
