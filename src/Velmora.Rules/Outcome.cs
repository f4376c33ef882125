using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Velmora.Rules;

public enum OutcomeKind : byte
{
    /// <summary>A roll was taken: <see cref="Outcome.Value"/>.</summary>
    Rolled = 1,
    /// <summary>The roll offers pawns: <see cref="Outcome.Other"/> holds their mask (bit = pawn), <see cref="Outcome.Pawn"/>
    /// the pawn that moves without asking (one movable pawn or one joint), −1 when the seat chooses.</summary>
    MovesOffered,
    /// <summary>A pawn came onto its start square.</summary>
    Entered,
    /// <summary>A pawn walked from <see cref="Outcome.From"/> to <see cref="Outcome.To"/>.</summary>
    Walked,
    /// <summary>A pawn was sent back off the board by the seat at turn.</summary>
    Captured,
    /// <summary>A pawn went back off the board because its seat left.</summary>
    SentHome,
    /// <summary>Two pawns of a seat joined: <see cref="Outcome.Pawn"/> leads, <see cref="Outcome.Other"/> follows.</summary>
    JointFormed,
    JointSplit,
    /// <summary>A pawn came to rest on its finish.</summary>
    Finished,
    /// <summary>The seat's home stretch opened (its first capture).</summary>
    HomeOpened,
    /// <summary>No seat could ever move again: every home opened.</summary>
    EveryHomeOpened,
    ExtraRoll,
    /// <summary>The turn is over and passes with the next end of turn; <see cref="Outcome.Value"/> is a <see cref="TurnEndReason"/>.</summary>
    TurnOver,
    /// <summary>The turn passed from <see cref="Outcome.From"/> to <see cref="Outcome.Seat"/>.</summary>
    TurnPassed,
    MissedTurn,
    /// <summary>The seat plays no more: it left or missed too many turns.</summary>
    SeatOut,
    /// <summary>The seat took place <see cref="Outcome.Value"/>.</summary>
    Placed,
    MatchOver,
}

public enum TurnEndReason : byte
{
    Moved = 1,
    NothingToMove = 2,
    ThirdSix = 3,
}

/// <summary>What happened, as a value the board plays as animations and the referee records.</summary>
public readonly record struct Outcome(OutcomeKind Kind, int Seat, int Pawn = -1, int From = 0, int To = 0, int Value = 0, int Other = -1);

/// <summary>The outcomes of one command in the order they happened; a fixed buffer, so applying allocates nothing.</summary>
public struct Outcomes
{
    public const int Capacity = 32;
    private Buffer items;
    private int count;

    [InlineArray(Capacity)]
    private struct Buffer
    {
        private Outcome element;
    }

    public readonly int Count => count;

    public readonly Outcome this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Clear() => count = 0;

    /// <summary>Writes an outcome field by field into its slot: built elsewhere and copied in, the wide copy of
    /// freshly written fields would wait on every one of their stores.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Add(OutcomeKind kind, int seat, int pawn = -1, int from = 0, int to = 0, int value = 0, int other = -1)
    {
        // A command has far fewer outcomes than the buffer holds; more would be a fault of the rules.
        if ((uint)count >= Capacity) return;
        ref var slot = ref Unsafe.As<Outcome, Fields>(ref items[count++]);
        slot.Kind = kind;
        slot.Seat = seat;
        slot.Pawn = pawn;
        slot.From = from;
        slot.To = to;
        slot.Value = value;
        slot.Other = other;
    }

    // The fields of an outcome in the order the record declares them.
    private struct Fields
    {
        public OutcomeKind Kind;
        public int Seat, Pawn, From, To, Value, Other;
    }

    public readonly bool Contains(OutcomeKind kind)
    {
        for (var i = 0; i < count; i++)
            if (items[i].Kind == kind) return true;
        return false;
    }

    /// <summary>The first outcome of a kind, or null.</summary>
    public readonly Outcome? Find(OutcomeKind kind)
    {
        for (var i = 0; i < count; i++)
            if (items[i].Kind == kind) return items[i];
        return null;
    }

    /// <summary>The outcomes as a span over the buffer itself: looking through them copies nothing.</summary>
    [UnscopedRef]
    public readonly ReadOnlySpan<Outcome> AsSpan() => ((ReadOnlySpan<Outcome>)items)[..count];

    [UnscopedRef]
    public readonly ReadOnlySpan<Outcome>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();
}

/// <summary>The board after a command, with what happened, or the board unchanged and why the command was refused.</summary>
public struct MatchResult
{
    public BoardState State;
    public Outcomes Outcomes;
    public Refusal Refusal;
    public readonly bool Accepted => Refusal == Refusal.None;
}
