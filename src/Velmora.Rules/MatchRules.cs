using System.Runtime.CompilerServices;

namespace Velmora.Rules;

/// <summary>
/// The rules of a match as one function: a command applied to a board gives the next board and what happened, or
/// the board unchanged and the reason for the refusal. Time is not in it: how long the board waits between
/// commands is the business of whoever drives the match.
/// </summary>
public static class MatchRules
{
    /// <summary>The board after <paramref name="command"/>, with its outcomes; or the board unchanged and a refusal.</summary>
    public static MatchResult Apply(in BoardState state, in MatchCommand command)
    {
        var result = new MatchResult { State = state };
        result.Refusal = Apply(ref result.State, command, ref result.Outcomes);
        if (!result.Accepted) result.State = state;
        return result;
    }

    /// <summary>
    /// Applies <paramref name="command"/> to <paramref name="state"/> in place and writes its outcomes (the buffer
    /// is emptied first). A refused command leaves the board as it was. Allocates nothing.
    /// </summary>
    public static Refusal Apply(ref BoardState state, in MatchCommand command, ref Outcomes outcomes)
    {
        outcomes.Clear();
        var refusal = CheckSeat(state, command);
        if (refusal != Refusal.None) return refusal;
        // Each kind is checked and applied in one branch: the kind decides once what the command does.
        switch (command.Kind)
        {
            case CommandKind.Roll:
                refusal = CheckRoll(state, command);
                if (refusal == Refusal.None) Roll(ref state, command.Value, ref outcomes);
                return refusal;
            case CommandKind.Move:
                refusal = CheckMove(state, command);
                if (refusal == Refusal.None) Move(ref state, command.Pawn, ref outcomes);
                return refusal;
            case CommandKind.EndTurn:
                PassTurn(ref state, ref outcomes);
                return Refusal.None;
            case CommandKind.MissedTurn:
                MissTurn(ref state, ref outcomes);
                return Refusal.None;
            case CommandKind.Leave:
                Leave(ref state, command.Seat, ref outcomes);
                return Refusal.None;
            default:
                return Refusal.NoSuchSeat;
        }
    }

    /// <summary>Why the board would refuse a command; <see cref="Refusal.None"/> when it would take it.</summary>
    public static Refusal Check(in BoardState state, in MatchCommand command)
    {
        var refusal = CheckSeat(state, command);
        if (refusal != Refusal.None) return refusal;
        return command.Kind switch
        {
            CommandKind.Roll => CheckRoll(state, command),
            CommandKind.Move => CheckMove(state, command),
            CommandKind.EndTurn or CommandKind.MissedTurn or CommandKind.Leave => Refusal.None,
            _ => Refusal.NoSuchSeat,
        };
    }

    /// <summary>What every command needs: a match still on, a seat that plays, and its turn (a seat may leave at any time).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Refusal CheckSeat(in BoardState state, in MatchCommand command)
    {
        if (state.phase == TurnPhase.Over) return Refusal.MatchOver;
        var seat = command.Seat;
        if (seat < 0 || seat >= state.seatCount) return Refusal.NoSuchSeat;
        if (!state.IsPlaying(seat)) return Refusal.SeatNotPlaying;
        if (command.Kind == CommandKind.Leave) return Refusal.None;
        if (seat != state.current) return Refusal.NotThisSeatsTurn;
        return Refusal.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Refusal CheckRoll(in BoardState state, in MatchCommand command)
    {
        if (state.phase != TurnPhase.AwaitingRoll) return Refusal.NotTimeToRoll;
        if (command.Value is < 1 or > 6) return Refusal.ValueOutOfRange;
        if (command.Value == 6 && state.StrictDice && !state.IsBot(command.Seat) && (state.seatFlags[command.Seat] & BoardState.SeatLastSix) != 0)
            return Refusal.SecondSixForHuman;
        return Refusal.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Refusal CheckMove(in BoardState state, in MatchCommand command)
    {
        if (command.Pawn is < 0 or > 3) return Refusal.NoSuchPawn;
        if (state.phase != TurnPhase.AwaitingMove) return Refusal.NoRollToMoveBy;
        if (command.Value != 0 && command.Value != state.value) return Refusal.WrongValue;
        return (state.movable & (1 << command.Pawn)) != 0 ? Refusal.None : Refusal.IllegalMove;
    }

    private static void Roll(ref BoardState state, int value, ref Outcomes outcomes)
    {
        var seat = state.current;
        var seatFlags = state.seatFlags[seat];
        // A bot's roll reads the next entry of the shared script.
        state.botCounter += seatFlags & BoardState.SeatBot;
        var six = value == 6;
        var sixes = six ? state.SixesThisTurn + 1 : 0;
        state.seatFlags[seat] = (byte)(six ? seatFlags | BoardState.SeatLastSix : seatFlags & ~BoardState.SeatLastSix);
        outcomes.Add(OutcomeKind.Rolled, seat, value: value);
        state.sixes = (byte)sixes;
        // The turn has rolled, no choice is open yet, and a six (short of the third) earns another roll.
        const BoardState.StateFlags rollFlags = BoardState.StateFlags.FreshTurn | BoardState.StateFlags.Choice | BoardState.StateFlags.ExtraRoll;
        state.flags = (state.flags & ~rollFlags) | (six && sixes != 3 ? BoardState.StateFlags.ExtraRoll : BoardState.StateFlags.None);
        if (sixes == 3)
        {
            EndTheTurn(ref state, TurnEndReason.ThirdSix, ref outcomes);
            return;
        }

        state.value = (byte)value;
        state.Offer();
        if (state.movable == 0)
        {
            EndTheTurn(ref state, TurnEndReason.NothingToMove, ref outcomes);
            return;
        }
        if (state.forced < 0) state.flags |= BoardState.StateFlags.Choice;
        state.phase = TurnPhase.AwaitingMove;
        outcomes.Add(OutcomeKind.MovesOffered, seat, state.forced, value: value, other: state.movable);
    }

    private static void Move(ref BoardState state, int pawn, ref Outcomes outcomes)
    {
        var seat = state.current;
        // A bot that had to choose read the script once more while it thought.
        if ((state.flags & BoardState.StateFlags.Choice) != 0) state.botCounter += state.seatFlags[seat] & BoardState.SeatBot;
        var value = state.value;
        state.value = 0;
        state.movable = 0;
        state.forced = -1;
        state.flags &= ~BoardState.StateFlags.Choice;
        if (Landing.Move(ref state, seat, pawn, value, ref outcomes))
        {
            Place(ref state, seat, ref outcomes);
            return;
        }
        if (state.ExtraRoll)
        {
            state.phase = TurnPhase.AwaitingRoll;
            outcomes.Add(OutcomeKind.ExtraRoll, seat);
        }
        else
        {
            EndTheTurn(ref state, TurnEndReason.Moved, ref outcomes);
        }
    }

    private static void EndTheTurn(ref BoardState state, TurnEndReason reason, ref Outcomes outcomes)
    {
        state.phase = TurnPhase.TurnEnding;
        state.value = 0;
        outcomes.Add(OutcomeKind.TurnOver, state.current, value: (int)reason);
    }

    /// <summary>The seat took the next place; the match goes on while two seats play, and the turn passes at once.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Place(ref BoardState state, int seat, ref Outcomes outcomes)
    {
        state.status[seat] = (byte)SeatStatus.Placed;
        state.places[state.placedCount++] = (byte)seat;
        outcomes.Add(OutcomeKind.Placed, seat, value: state.placedCount);
        if (CheckOver(ref state, ref outcomes)) return;
        PassTurn(ref state, ref outcomes);
    }

    /// <summary>Ends the match when fewer than two seats play, or at the first place of a four-player match.</summary>
    private static bool CheckOver(ref BoardState state, ref Outcomes outcomes)
    {
        var playing = state.PlayingSeats;
        var over = playing < 2 || (state.kind == MatchKind.FourPlayer && state.placedCount > 0);
        if (!over) return false;
        // The last seat still playing in a match that ran down to one takes the next place.
        if (playing == 1 && state.kind != MatchKind.FourPlayer)
        {
            for (var s = 0; s < state.seatCount; s++)
            {
                if (!state.IsPlaying(s)) continue;
                state.status[s] = (byte)SeatStatus.Placed;
                state.places[state.placedCount++] = (byte)s;
                outcomes.Add(OutcomeKind.Placed, s, value: state.placedCount);
            }
        }
        state.phase = TurnPhase.Over;
        state.value = 0;
        outcomes.Add(OutcomeKind.MatchOver, state.placedCount > 0 ? state.places[0] : -1);
        return true;
    }

    /// <summary>The turn goes to the next seat after the current one that still plays.</summary>
    private static void PassTurn(ref BoardState state, ref Outcomes outcomes)
    {
        var from = (int)state.current;
        var n = state.seatCount;
        var index = from;
        for (var step = 0; step < n; step++)
        {
            if (++index == n) index = 0;
            if (state.IsPlaying(index)) break;
        }
        StartTurn(ref state, index, from, ref outcomes);
    }

    private static void StartTurn(ref BoardState state, int seat, int from, ref Outcomes outcomes)
    {
        state.current = (byte)seat;
        state.phase = TurnPhase.AwaitingRoll;
        state.value = 0;
        state.flags = (state.flags & ~(BoardState.StateFlags.ExtraRoll | BoardState.StateFlags.Choice)) | BoardState.StateFlags.FreshTurn;
        if (state.HomeLocks && DeadPosition.IsDead(state))
        {
            DeadPosition.OpenEveryHome(ref state);
            outcomes.Add(OutcomeKind.EveryHomeOpened, seat);
        }
        outcomes.Add(OutcomeKind.TurnPassed, seat, from: from);
    }

    private static void MissTurn(ref BoardState state, ref Outcomes outcomes)
    {
        var seat = (int)state.current;
        state.missed[seat]++;
        outcomes.Add(OutcomeKind.MissedTurn, seat, value: state.missed[seat]);
        PassTurn(ref state, ref outcomes);
        if (state.missed[seat] >= AllowedMissedTurns) Leave(ref state, seat, ref outcomes);
    }

    /// <summary>Missed turns after which a seat is taken out of the match.</summary>
    public const int AllowedMissedTurns = 3;

    private static void Leave(ref BoardState state, int seat, ref Outcomes outcomes)
    {
        state.status[seat] = (byte)SeatStatus.Out;
        outcomes.Add(OutcomeKind.SeatOut, seat);
        for (var p = seat * 4; p < seat * 4 + 4; p++)
            if (state.position[p] >= 0) Landing.SendHome(ref state, p, OutcomeKind.SentHome, ref outcomes);
        if (CheckOver(ref state, ref outcomes)) return;
        if (state.current == seat) PassTurn(ref state, ref outcomes);
    }

    /// <summary>
    /// What its square does to a pawn that has just come to rest there (at the end of a walk, or forced there by a
    /// catch-up), with the pawns already resting there: a joint splits on a protected square or the finish, own
    /// pawns join, other seats' pawns are captured and the capture opens the seat's home. The outcomes say what
    /// happened; whose turn it is and what it does next are left alone.
    /// </summary>
    public static void Land(ref BoardState state, int seat, int pawn, ref Outcomes outcomes)
    {
        outcomes.Clear();
        if (seat < 0 || seat >= state.seatCount || pawn is < 0 or > 3 || state.position[seat * 4 + pawn] < 0) return;
        var flags = state.flags;
        var phase = state.phase;
        Landing.Land(ref state, seat * 4 + pawn, ref outcomes);
        state.flags = flags;
        state.phase = phase;
    }

    /// <summary>
    /// The short game's start: pawns 0 and 2 of every seat are at their finish already. Applied before the first
    /// roll, after the first turn was handed out.
    /// </summary>
    public static void SetQuickStart(ref BoardState state)
    {
        for (var seat = 0; seat < state.seatCount; seat++)
        {
            foreach (var pawn in (ReadOnlySpan<int>)[0, 2])
            {
                var p = seat * 4 + pawn;
                if (state.position[p] == BoardGeometry.FinishPosition) continue;
                state.Lift(p);
                state.Unlink(p);
                state.RestAt(p, BoardGeometry.FinishPosition);
            }
        }
    }
}
