using System.Runtime.CompilerServices;

namespace Velmora.Rules;

/// <summary>
/// One match as a value: every pawn by its path position (−1 off the board), the joints, each seat's home lock,
/// bot flag, status and missed turns, the seat at turn, the sixes in a row, the bot script cursor, the places
/// taken, the mode and the seat count. The rules change it only through <see cref="MatchRules.Apply"/>; a copy
/// is a snapshot. Pawns are numbered seat × 4 + pawn where one number names them.
/// </summary>
public struct BoardState
{
    internal PawnBytes position;
    // The other pawn of the joint (seat × 4 + pawn), or −1.
    internal PawnBytes partner;
    // 1 when the pawn leads its joint: it arrived and formed it.
    internal PawnBytes main;
    // When the pawn came to rest on its square: the order of arrival on a square decides joints and captures.
    internal PawnStamps stamp;
    internal SeatBytes seatFlags;
    internal SeatBytes status;
    internal SeatBytes missed;
    internal SeatBytes places;
    // The corner each seat plays from, counted from the first seat's.
    internal SeatBytes corner;
    // The square each pawn rests on (−1 off the board), and the pawns resting on each square (bit = pawn).
    internal PawnBytes square;
    internal SquareMasks resting;
    // The pawns in a joint (bit = pawn).
    internal ushort joined;
    // The squares a joint blocks (bit = square, in two words), and the same squares as each corner's path
    // positions: kept up to date as pawns come and go, so that a move's way is checked with one mask.
    internal ulong blockedLow, blockedHigh;
    internal CornerMasks blockedPath;
    // The pawns the value rolled may move (bit = pawn), and the one that moves without asking (−1: a choice).
    internal byte movable;
    internal sbyte forced;
    internal ushort clock;
    internal byte seatCount;
    internal byte placedCount;
    internal byte current;
    internal byte sixes;
    internal byte value;
    internal int botCounter;
    internal MatchMode mode;
    internal MatchKind kind;
    internal TurnPhase phase;
    internal StateFlags flags;

    internal const byte SeatBot = 1, SeatOpen = 2, SeatLastSix = 4;

    [Flags]
    internal enum StateFlags : byte
    {
        None = 0,
        /// <summary>The seat at turn rolls again once its move ends (a six, a capture, a finish).</summary>
        ExtraRoll = 1,
        /// <summary>The roll being played offered a choice of pawns: a bot's choice reads the script once more.</summary>
        Choice = 2,
        /// <summary>The turn has not rolled yet: the sixes of the last turn are kept for its hash until then.</summary>
        FreshTurn = 4,
        /// <summary>A human seat may not roll a six right after a six (the referee draws the dice).</summary>
        StrictDice = 8,
    }

    /// <summary>A new match: every pawn off the board, no home opened yet by a capture.</summary>
    /// <param name="bots">bit s set: seat s is played by the computer</param>
    public static BoardState New(int seats, MatchMode mode, MatchKind kind, int firstSeat = 0, int bots = 0, bool strictDice = false)
    {
        if (seats is < 2 or > BoardGeometry.MaxSeats) throw new ArgumentOutOfRangeException(nameof(seats), seats, "a match has 2 to 4 seats");
        var s = new BoardState
        {
            seatCount = (byte)seats,
            mode = mode,
            kind = kind,
            current = (byte)Math.Clamp(firstSeat, 0, seats - 1),
            phase = TurnPhase.AwaitingRoll,
            flags = StateFlags.FreshTurn | (strictDice ? StateFlags.StrictDice : StateFlags.None),
        };
        // Every home starts closed, in every mode: only where the mode asks for a capture first does it keep pawns out.
        for (var seat = 0; seat < seats; seat++)
        {
            s.seatFlags[seat] = (byte)(((bots >> seat) & 1) != 0 ? SeatBot : 0);
            s.corner[seat] = (byte)BoardGeometry.CornerOf(seat, seats);
        }
        for (var p = 0; p < 16; p++)
        {
            s.position[p] = -1;
            s.partner[p] = -1;
            s.square[p] = -1;
        }
        s.forced = -1;
        return s;
    }

    public static bool HomeNeedsCapture(MatchMode mode) => mode is MatchMode.Master or MatchMode.Quick;

    // ---- Reading the board ----

    public readonly int SeatCount => seatCount;
    public readonly MatchMode Mode => mode;
    public readonly MatchKind Kind => kind;
    public readonly int CurrentSeat => current;
    public readonly TurnPhase Phase => phase;
    /// <summary>The value rolled and not yet played, 0 when none.</summary>
    public readonly int Value => value;
    /// <summary>Sixes rolled in a row: in the turn being played, or in the last one until the new turn rolls.</summary>
    public readonly int SixesInARow => sixes;
    /// <summary>Sixes rolled in a row in the turn being played.</summary>
    public readonly int SixesThisTurn => (flags & StateFlags.FreshTurn) != 0 ? 0 : sixes;
    /// <summary>Cursor into the bot script the seats share.</summary>
    public readonly int BotCounter => botCounter;
    public readonly bool ExtraRoll => (flags & StateFlags.ExtraRoll) != 0;
    public readonly bool StrictDice => (flags & StateFlags.StrictDice) != 0;
    public readonly bool IsOver => phase == TurnPhase.Over;
    /// <summary>Joints form (not in Master).</summary>
    public readonly bool JointsForm => mode != MatchMode.Master;
    /// <summary>Entering the home stretch needs a capture first.</summary>
    public readonly bool HomeLocks => HomeNeedsCapture(mode);
    /// <summary>Pawns at the finish that win the match for a seat.</summary>
    public readonly int PawnsToWin => mode == MatchMode.Quick ? 1 : 4;

    public readonly int Position(int seat, int pawn) => position[seat * 4 + pawn];
    /// <summary>The other pawn of the pawn's joint, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int PartnerOf(int seat, int pawn) => partner[seat * 4 + pawn] is var q and >= 0 ? q - seat * 4 : -1;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool InJoint(int seat, int pawn) => partner[seat * 4 + pawn] >= 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool LeadsJoint(int seat, int pawn) => main[seat * 4 + pawn] != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool IsBot(int seat) => (seatFlags[seat] & SeatBot) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool CanEnterHome(int seat) => (seatFlags[seat] & SeatOpen) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool HomeLocked(int seat) => HomeLocks && !CanEnterHome(seat);
    public readonly SeatStatus Status(int seat) => (SeatStatus)status[seat];
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool IsPlaying(int seat) => status[seat] == (byte)SeatStatus.Playing;
    public readonly int MissedTurns(int seat) => missed[seat];
    public readonly int PlacesTaken => placedCount;
    /// <summary>The seat that took a place, from place 1.</summary>
    public readonly int SeatAtPlace(int place) => places[place - 1];

    /// <summary>The place a seat took, 0 when it has none.</summary>
    public readonly int PlaceOf(int seat)
    {
        for (var i = 0; i < placedCount; i++)
            if (places[i] == seat) return i + 1;
        return 0;
    }

    public readonly int PlayingSeats
    {
        get
        {
            var n = 0;
            for (var s = 0; s < seatCount; s++)
                if (status[s] == (byte)SeatStatus.Playing) n++;
            return n;
        }
    }

    /// <summary>The seat's pawns standing on their finish.</summary>
    public readonly int FinishedPawns(int seat)
    {
        var n = 0;
        for (var p = seat * 4; p < seat * 4 + 4; p++)
            if (position[p] == BoardGeometry.FinishPosition) n++;
        return n;
    }

    /// <summary>How many pawns rest on the square under a seat's path position.</summary>
    public readonly int PawnsAt(int seat, int pathPosition)
    {
        var q = SquareAt(seat, pathPosition);
        return q < 0 ? 0 : System.Numerics.BitOperations.PopCount(resting[q]);
    }

    internal readonly int SquareOfPawn(int p) => square[p];


    /// <summary>The corner a seat plays from, counted from the first seat's.</summary>
    public readonly int CornerOfSeat(int seat) => corner[seat];

    /// <summary>The square under a seat's path position; −1 off the board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int SquareAt(int seat, int pathPosition) => BoardGeometry.SquareAt(corner[seat], pathPosition);


    /// <summary>The pawn that came first to a square of <paramref name="mask"/>'s pawns; −1 for none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly int Earliest(int mask)
    {
        var best = -1;
        while (mask != 0)
        {
            var p = System.Numerics.BitOperations.TrailingZeroCount(mask);
            mask &= mask - 1;
            if (best < 0 || stamp[p] < stamp[best]) best = p;
        }
        return best;
    }

    // ---- Changing the board (the rules only) ----

    internal void SetBot(int seat, bool bot) =>
        seatFlags[seat] = (byte)(bot ? seatFlags[seat] | SeatBot : seatFlags[seat] & ~SeatBot);

    internal void OpenHome(int seat) => seatFlags[seat] |= SeatOpen;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetFlag(StateFlags flag, bool on) => flags = on ? flags | flag : flags & ~flag;

    /// <summary>Takes a pawn off the square it rests on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Lift(int p)
    {
        var q = (int)square[p];
        if (q < 0) return;
        // What a square holds is carried on in a register rather than read back from the board just written.
        var there = resting[q] & ~(1 << p);
        resting[q] = (ushort)there;
        square[p] = -1;
        Reblock(q, there);
    }

    /// <summary>Moves a pawn lifted off its square to a path position (−1: off the board) and puts it down there,
    /// after every pawn already on that square.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RestAt(int p, int at)
    {
        position[p] = (sbyte)at;
        var q = SquareAt(p >> 2, at);
        square[p] = (sbyte)q;
        if (q < 0) return;
        stamp[p] = ++clock;
        var there = resting[q] | (1 << p);
        resting[q] = (ushort)there;
        Reblock(q, there);
    }

    /// <summary>Brings the masks of blocked squares up to date for one square whose pawns or joints changed: a
    /// joint blocks a square where two or more pawns rest and the first to arrive is joined.</summary>
    private void Reblock(int q) => Reblock(q, resting[q]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reblock(int q, int there)
    {
        var was = ((q < 64 ? blockedLow >> q : blockedHigh >> (q - 64)) & 1) != 0;
        // The usual case, decided at once: no joint there before or after.
        if (!was && ((there & (there - 1)) == 0 || (joined & there) == 0)) return;
        Recheck(q, there, was);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recheck(int q, int there, bool was)
    {
        var blocks = (there & (there - 1)) != 0 && (joined & there) != 0 && partner[Earliest(there)] >= 0;
        if (blocks == was) return;
        if (q < 64) blockedLow ^= 1UL << q;
        else blockedHigh ^= 1UL << (q - 64);
        for (var corner = 0; corner < BoardGeometry.MaxSeats; corner++)
        {
            var position = BoardGeometry.PositionAt(corner, q);
            if (position >= 0) blockedPath[corner] ^= 1UL << position;
        }
    }

    /// <summary>The path positions from a corner whose squares a joint blocks (bit = position).</summary>
    internal readonly ulong BlockedPath(int corner) => blockedPath[corner];

    /// <summary>Works out which pawns the value rolled may move, and whether one moves without asking.</summary>
    internal void Offer()
    {
        var mask = MoveLegality.Movable(this, current, value);
        movable = (byte)mask;
        forced = (sbyte)MoveLegality.ForcedPawn(this, current, mask);
    }

    /// <summary>The pawns the value rolled may move (bit = pawn); 0 unless a move is awaited.</summary>
    public readonly int MovablePawns => phase == TurnPhase.AwaitingMove ? movable : 0;

    /// <summary>The pawn that moves without asking for the value rolled; −1 when the seat chooses or no move is awaited.</summary>
    public readonly int ForcedPawn => phase == TurnPhase.AwaitingMove ? forced : -1;

    internal void Link(int leader, int other)
    {
        partner[leader] = (sbyte)other;
        partner[other] = (sbyte)leader;
        main[leader] = 1;
        main[other] = 0;
        joined |= (ushort)((1 << leader) | (1 << other));
        if (square[leader] >= 0) Reblock(square[leader]);
        if (square[other] >= 0 && square[other] != square[leader]) Reblock(square[other]);
    }

    internal void Unlink(int p)
    {
        var q = partner[p];
        if (q >= 0)
        {
            partner[q] = -1;
            main[q] = 0;
            joined &= (ushort)~(1 << q);
        }
        partner[p] = -1;
        main[p] = 0;
        joined &= (ushort)~(1 << p);
        if (q < 0) return;
        if (square[p] >= 0) Reblock(square[p]);
        if (square[q] >= 0 && square[q] != square[p]) Reblock(square[q]);
    }

    /// <summary>Puts every pawn on the square of its position, keeping its arrival (after a board is read from text).</summary>
    internal void Recount()
    {
        for (var q = 0; q < BoardGeometry.Squares; q++) resting[q] = 0;
        joined = 0;
        for (var p = 0; p < 16; p++)
        {
            if (partner[p] >= 0) joined |= (ushort)(1 << p);
            var q = p < seatCount * 4 ? SquareAt(p >> 2, position[p]) : -1;
            square[p] = (sbyte)q;
            if (q < 0) continue;
            resting[q] |= (ushort)(1 << p);
            if (stamp[p] > clock) clock = stamp[p];
        }
        blockedLow = blockedHigh = 0;
        for (var corner = 0; corner < BoardGeometry.MaxSeats; corner++) blockedPath[corner] = 0;
        for (var q = 0; q < BoardGeometry.Squares; q++) Reblock(q);
    }
}
