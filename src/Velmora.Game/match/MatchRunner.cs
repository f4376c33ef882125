using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>
/// The one owner of a match's board. Every command, whether a tap, a key, a bot's timer or a room event brought
/// it, is applied here through the rules; the pawns, dice and seats only show the outcomes. A refused command
/// leaves the board as it was. A whole board taken from another device (a catch-up) replaces this one.
/// </summary>
public sealed class MatchRunner
{
    private readonly GameManager manager;
    private BoardState state;

    public MatchRunner(GameManager manager) => this.manager = manager;

    /// <summary>The board has been set up for the match (else the first reading sets it up from the seats).</summary>
    public bool Begun { get; private set; }

    /// <summary>Where the bot script's cursor starts: a match scene built again in the same room goes on from there.</summary>
    public int BotCursorAtStart { get; set; }

    public ref readonly BoardState State
    {
        get
        {
            if (!Begun) Begin(manager.playerObjects, manager.currentPlayer is { } p ? Math.Max(0, manager.playerObjects.IndexOf(p)) : 0);
            return ref state;
        }
    }

    /// <summary>A command was applied: what it was. For whoever follows the match (a log, a test).</summary>
    public event Action<MatchCommand>? CommandApplied;

    /// <summary>The board was replaced as a whole: the views draw it again.</summary>
    public event Action? Replaced;

    /// <summary>Sets up a new match: the seats as seated, every pawn off the board, the turn at <paramref name="firstSeat"/>.</summary>
    public void Begin(IReadOnlyList<PlayerObject> seats, int firstSeat)
    {
        state = Initial(seats, manager.mode, manager.type, firstSeat, BotCursorAtStart);
        Begun = true;
    }

    /// <summary>Applies a command; the outcomes are written unless it is refused.</summary>
    public Refusal Apply(in MatchCommand command, ref Outcomes outcomes)
    {
        _ = State;
        var refusal = MatchRules.Apply(ref state, command, ref outcomes);
        if (refusal == Refusal.None) CommandApplied?.Invoke(command);
        return refusal;
    }

    /// <summary>
    /// The board of another device, taken as a whole; the missed turns of <paramref name="ownSeat"/>, which only
    /// this device counts, stay as they were.
    /// </summary>
    public void Replace(in BoardState board, int ownSeat = -1)
    {
        var missed = Begun && ownSeat >= 0 && ownSeat < state.SeatCount ? state.MissedTurns(ownSeat) : 0;
        state = board;
        if (missed > 0) BoardEdits.SetMissedTurns(ref state, ownSeat, missed);
        Begun = true;
        Replaced?.Invoke();
    }

    /// <summary>Forces a pawn to a path position (−1: off the board); the outcomes of its landing are written.</summary>
    public void PlacePawn(int seat, int pawn, int position, ref Outcomes outcomes)
    {
        _ = State;
        BoardEdits.PlacePawn(ref state, seat, pawn, position, ref outcomes);
    }

    /// <summary>
    /// The turn goes to <paramref name="seat"/>, as the match handed it on: by the end of the current seat's turn
    /// where that gives it to <paramref name="seat"/> (a seat that left or was placed has passed it already), else
    /// given straight to it.
    /// </summary>
    public void HandTurnTo(int seat, ref Outcomes outcomes)
    {
        outcomes = default;
        _ = State;
        if (seat < 0 || seat >= state.SeatCount || state.CurrentSeat == seat) return;
        var after = state;
        if (!state.IsOver && MatchRules.Apply(ref after, MatchCommand.EndTurn(state.CurrentSeat), ref outcomes) == Refusal.None && after.CurrentSeat == seat)
        {
            state = after;
            CommandApplied?.Invoke(MatchCommand.EndTurn(seat));
            return;
        }
        BoardEdits.HandTurnTo(ref state, seat, ref outcomes);
    }

    /// <summary>Opens every home when no seat could ever move again; true when it did.</summary>
    public bool OpenHomesIfDead()
    {
        _ = State;
        var outcomes = new Outcomes();
        return BoardEdits.OpenHomesIfDead(ref state, ref outcomes);
    }

    /// <summary>The match placed a seat outside a move (a wait that ran out, another device's word).</summary>
    public void Place(int seat)
    {
        _ = State;
        BoardEdits.Place(ref state, seat);
    }

    /// <summary>The short game's start: pawns 0 and 2 of every seat at their finish.</summary>
    public void QuickStart()
    {
        _ = State;
        MatchRules.SetQuickStart(ref state);
    }

    /// <summary>The board of a match about to start: the seats as the scene seated them, every pawn off the board.</summary>
    public static BoardState Initial(IReadOnlyList<PlayerObject> seats, MyGameMode mode, MyGameType type, int firstSeat, int botCursor = 0)
    {
        var count = Math.Clamp(seats.Count, 2, BoardGeometry.MaxSeats);
        var builder = new BoardBuilder(count, (MatchMode)(int)mode, (MatchKind)(int)type)
            .Turn(Math.Clamp(firstSeat, 0, count - 1), botCounter: botCursor);
        for (var s = 0; s < seats.Count && s < count; s++)
        {
            if (CornerFromFirstSeat(seats, s) is { } corner) builder.Corner(s, corner);
            builder.Bot(s, seats[s].isBot);
        }
        return builder.Build();
    }

    /// <summary>Where a seat's path starts on the first seat's, in corners: the scene's seating, whatever it is.</summary>
    private static int? CornerFromFirstSeat(IReadOnlyList<PlayerObject> seats, int seat)
    {
        if (seats[0].pawns.Count == 0 || seats[seat].pawns.Count == 0) return null;
        var first = seats[0].pawns[0].path;
        var start = seats[seat].pawns[0].path.Count > 0 ? seats[seat].pawns[0].path[0] : null;
        for (var k = 0; k < first.Count && k < BoardGeometry.TrackLength - 1; k += BoardGeometry.CornerSpacing)
            if (ReferenceEquals(first[k], start)) return k / BoardGeometry.CornerSpacing;
        return null;
    }
}
