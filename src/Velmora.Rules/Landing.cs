namespace Velmora.Rules;

/// <summary>
/// A move from its start to where it lands: the walk, then what the square does (a joint splits on a protected
/// square or the finish; elsewhere own pawns join and other seats' pawns are captured), then the finish.
/// </summary>
internal static class Landing
{
    /// <summary>Moves a pawn (and its partner) by a value already found legal.</summary>
    /// <returns>whether the move took a place for its seat</returns>
    public static bool Move(ref BoardState board, int seat, int pawn, int value, ref Outcomes outcomes)
    {
        var p = seat * 4 + pawn;
        var steps = value;
        var partner = (int)board.partner[p];
        if (partner >= 0) steps /= 2;

        if (board.position[p] < 0)
        {
            board.RestAt(p, 0);
            outcomes.Add(OutcomeKind.Entered, seat, pawn, -1, 0, value);
        }
        else
        {
            // The partner walks first and comes to rest first; the pawn moved arrives second and resolves the landing.
            if (partner >= 0) Walk(ref board, partner, steps, value, ref outcomes);
            Walk(ref board, p, steps, value, ref outcomes);
        }
        return Land(ref board, p, ref outcomes);
    }

    private static void Walk(ref BoardState board, int p, int steps, int value, ref Outcomes outcomes)
    {
        var from = (int)board.position[p];
        var to = Math.Min(from + steps, BoardGeometry.FinishPosition);
        board.Lift(p);
        board.RestAt(p, to);
        outcomes.Add(OutcomeKind.Walked, p >> 2, p & 3, from, to, value);
    }

    internal static bool Land(ref BoardState board, int p, ref Outcomes outcomes)
    {
        var seat = p >> 2;
        var position = (int)board.position[p];
        var square = board.SquareOfPawn(p);
        var atFinish = position == BoardGeometry.FinishPosition;

        if (BoardGeometry.IsProtected(square) || atFinish)
        {
            // Protected squares never capture and never hold a joint; the finish holds no joint either, so that
            // finished pawns never block the ones still coming home.
            if (board.partner[p] is var q and >= 0)
            {
                board.Unlink(p);
                outcomes.Add(OutcomeKind.JointSplit, seat, p & 3, other: q & 3);
            }
        }
        else
        {
            // The pawns resting there already, the joint's own partner left out: usually none.
            var others = board.resting[square] & ~(1 << p);
            if (board.partner[p] is var partner and >= 0) others &= ~(1 << partner);
            if (others != 0) ResolveMeetings(ref board, p, square, others, ref outcomes);
        }

        if (!atFinish) return false;
        outcomes.Add(OutcomeKind.Finished, seat, p & 3, to: position);
        if (board.FinishedPawns(seat) >= board.PawnsToWin) return true;
        board.flags |= BoardState.StateFlags.ExtraRoll; // a finished pawn earns another roll
        return false;
    }

    private static void ResolveMeetings(ref BoardState board, int p, int square, int others, ref Outcomes outcomes)
    {
        var seat = p >> 2;
        // The pawns resting there, most recent arrival first.
        Span<int> resting = stackalloc int[16];
        var count = 0;
        for (var mask = others; mask != 0; mask &= mask - 1) resting[count++] = System.Numerics.BitOperations.TrailingZeroCount(mask);
        SortByArrivalDescending(ref board, resting[..count]);

        Span<int> captured = stackalloc int[16];
        var victims = 0;
        for (var i = 0; i < count; i++)
        {
            var other = resting[i];
            if (other >> 2 == seat)
            {
                if (board.JointsForm && board.partner[p] < 0 && board.partner[other] < 0)
                {
                    board.Link(p, other);
                    outcomes.Add(OutcomeKind.JointFormed, seat, p & 3, other: other & 3);
                }
                continue;
            }
            // Two or more pawns of one seat are safe from capture only where joints cannot form.
            if (board.JointsForm || CountOfSeat(board, square, other >> 2) == 1) captured[victims++] = other;
        }
        if (victims == 0) return;

        board.flags |= BoardState.StateFlags.ExtraRoll; // a capture earns another roll
        if (!board.CanEnterHome(seat))
        {
            board.OpenHome(seat);
            outcomes.Add(OutcomeKind.HomeOpened, seat);
        }
        for (var i = 0; i < victims; i++)
            if (board.position[captured[i]] >= 0) SendHome(ref board, captured[i], OutcomeKind.Captured, ref outcomes);
    }

    /// <summary>Sends a pawn off the board, and its partner with it.</summary>
    public static void SendHome(ref BoardState board, int p, OutcomeKind kind, ref Outcomes outcomes)
    {
        var from = (int)board.position[p];
        board.Lift(p);
        board.position[p] = -1;
        var partner = (int)board.partner[p];
        board.Unlink(p);
        outcomes.Add(kind, p >> 2, p & 3, from, -1);
        if (partner >= 0 && board.position[partner] >= 0) SendHome(ref board, partner, kind, ref outcomes);
    }

    private static int CountOfSeat(in BoardState board, int square, int seat) =>
        System.Numerics.BitOperations.PopCount((uint)(board.resting[square] & (0xF << (seat * 4))));

    private static void SortByArrivalDescending(ref BoardState board, Span<int> pawns)
    {
        for (var i = 1; i < pawns.Length; i++)
        {
            var x = pawns[i];
            var j = i - 1;
            while (j >= 0 && board.stamp[pawns[j]] < board.stamp[x])
            {
                pawns[j + 1] = pawns[j];
                j--;
            }
            pawns[j + 1] = x;
        }
    }
}
