using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Rooms.Referee;

/// <summary>
/// What the referee does with one event: refuse it with a reason, relay it (the content may be the referee's own),
/// or let it go without either.
/// </summary>
public readonly record struct RefereeAnswer(string? Refusal, object? Content, bool ToSenderToo, bool Dropped = false)
{
    public static RefereeAnswer Refuse(string reason) => new(reason, null, false);
    public static RefereeAnswer Relay(object? content) => new(null, content, false);
    /// <summary>Nothing to relay and nothing wrong: a request the referee does not grant now, or what a seat already out sent before it knew.</summary>
    public static readonly RefereeAnswer Drop = new(null, null, false, Dropped: true);
}

/// <summary>
/// The referee of one staked match, beside its room: it holds the seats taken at the start, puts every match event
/// through the rules before the room relays it, draws the dice itself, and keeps the commands it applied with the
/// server's time. Money is not its business: the room's grain hands the result to the match book.
/// </summary>
public sealed class MatchReferee(MatchSetup setup, IMatchJudge judge, TimeSpan? otherPlayerWait = null)
{
    private readonly TimeSpan otherPlayerWait = otherPlayerWait ?? TimeSpan.FromSeconds(60);

    public MatchSetup Setup { get; } = setup;
    public MatchLog Log { get; } = new();
    public IMatchJudge Judge => judge;
    public bool IsOver => judge.IsOver;

    /// <summary>
    /// The referee of a match taken up on another process: the stored commands applied again, in order, and the
    /// dice where they stood. Null when the rules refuse a stored command (the match is then settled instead).
    /// </summary>
    public static MatchReferee? Resume(MatchSetup setup, IMatchJudge judge, IReadOnlyList<LoggedCommand> commands, string diceState,
        TimeSpan? otherPlayerWait = null)
    {
        var referee = new MatchReferee(setup, judge, otherPlayerWait);
        foreach (var logged in commands)
        {
            if (!judge.Apply(logged.Command).Accepted) return null;
            referee.Log.Add(logged.AtMs, logged.Command);
        }
        judge.RestoreDice(diceState);
        return referee;
    }

    /// <summary>The events the referee reads; every other one is the room's to relay as it is.</summary>
    public static bool Reads(byte code) =>
        code is MatchEventCode.DiceRolled or MatchEventCode.PawnMoved or MatchEventCode.TurnFinished or MatchEventCode.PlayerFinished
            or MatchEventCode.SeatTakenOut;

    public int SeatOf(string userId)
    {
        for (var seat = 0; seat < Setup.SeatIds.Count; seat++)
            if (Setup.SeatIds[seat] == userId) return seat;
        return -1;
    }

    /// <param name="awaySince">since when a player of the room has been away; null while connected</param>
    public RefereeAnswer Handle(string sender, byte code, object? content, DateTimeOffset now, Func<string, DateTimeOffset?>? awaySince = null)
    {
        var seat = SeatOf(sender);
        if (seat < 0) return RefereeAnswer.Refuse("the sender plays no seat of this match");
        if (code == MatchEventCode.PlayerFinished) return Place(sender, content, now, awaySince);
        if (code == MatchEventCode.SeatTakenOut) return TakeOut(seat, content, now, awaySince);
        // After the end nothing a device sends changes the result: what was on its way (a device coming back
        // from an outage) goes on as it was sent, and the devices' result windows take no more of it.
        if (judge.IsOver) return RefereeAnswer.Relay(content);
        // A seat taken out while it was away: what its device played meanwhile comes after, and goes to nobody.
        if (!judge.Plays(seat)) return RefereeAnswer.Drop;
        switch (code)
        {
            case MatchEventCode.DiceRolled:
                if (!MatchEventWire.TryRollOrRequest(content, out var wanted, out var rolled) || rolled != seat)
                    return RefereeAnswer.Refuse($"a roll is asked for the sender's own seat {seat} as \"0;{seat}\"");
                if (wanted != 0) return RefereeAnswer.Refuse("the room draws the rolls: a device asks with \"0;seat\" and sends no value");
                if (judge.SeatAtTurn != seat) return RefereeAnswer.Refuse("not this seat's turn");
                var value = judge.DrawRoll(seat);
                return Apply(MatchCommand.Roll(seat, value), now) ?? new RefereeAnswer(null, MatchEventWire.Roll(value, seat), ToSenderToo: true);
            case MatchEventCode.PawnMoved:
                if (!MatchEventWire.TryMove(content, out var pawn, out var moved, out var steps) || moved != seat)
                    return RefereeAnswer.Refuse($"a move is the sender's own, for seat {seat}, as \"pawn;seat;steps\"");
                return Apply(MatchCommand.Move(seat, pawn, steps), now) ?? RefereeAnswer.Relay(content);
            default:
                if (!MatchEventWire.TryInt(content, out var ended) || ended != seat)
                    return RefereeAnswer.Refuse($"a turn end names the sender's own seat {seat}");
                return Apply(MatchCommand.EndTurn(seat), now) ?? RefereeAnswer.Relay(content);
        }
    }

    /// <summary>A player left the room for good: the rules take the seat out. Nothing to relay.</summary>
    public void Left(string userId, DateTimeOffset now)
    {
        var seat = SeatOf(userId);
        if (seat >= 0 && !judge.IsOver) Apply(MatchCommand.Leave(seat), now);
    }

    /// <summary>Seats placed so far by the rules, as ids.</summary>
    public IEnumerable<string> PlacedIds => judge.FinishingOrder.Select(s => Setup.SeatIds[s]);

    // A device announces a place the rules gave (its own, or one a timed-out wait gave to the seat at turn). Once
    // the match is over the devices place the seats still playing after it among themselves; the result stands.
    // A player who waited in vain for the other player of a two-seat match takes it, as a game that does not ask
    // for the take-out (event 180) claims it: the rules take the away seat out once it has been away as long as
    // the game waits.
    private RefereeAnswer Place(string sender, object? content, DateTimeOffset now, Func<string, DateTimeOffset?>? awaySince)
    {
        var id = content as string ?? "";
        if (id == sender && !judge.IsOver && Setup.SeatCount == 2 && awaySince is not null
            && Setup.SeatIds.FirstOrDefault(other => other != sender) is { } opponent && !Setup.IsBot(SeatOf(opponent))
            && awaySince(opponent) is { } since && now - since >= otherPlayerWait)
            Apply(MatchCommand.Leave(SeatOf(opponent)), now);
        return PlacedIds.Contains(id) || judge.IsOver && SeatOf(id) >= 0 ? RefereeAnswer.Relay(content) : RefereeAnswer.Refuse($"\"{Shorten(id)}\" was given no place by the rules");
    }

    // The one decision on a seat that is away: asked for by a device whose wait for that player ran out, taken here
    // once the seat has been away as long as the game waits, and sent to every device, which all take it out alike.
    // Asked too early, or for a seat that came back or is out already, it is not granted and goes to nobody: the
    // device waits on, and its player comes back or the room lets the seat go.
    private RefereeAnswer TakeOut(int seat, object? content, DateTimeOffset now, Func<string, DateTimeOffset?>? awaySince)
    {
        var id = content as string ?? "";
        var away = SeatOf(id);
        if (away < 0 || away == seat || Setup.IsBot(away))
            return RefereeAnswer.Refuse($"\"{Shorten(id)}\" is no other player's seat of this match");
        if (judge.IsOver || !judge.Plays(seat) || !judge.Plays(away) || awaySince?.Invoke(id) is not { } since || now - since < otherPlayerWait)
            return RefereeAnswer.Drop;
        return Apply(MatchCommand.Leave(away), now) ?? new RefereeAnswer(null, id, ToSenderToo: true);
    }

    private RefereeAnswer? Apply(MatchCommand command, DateTimeOffset now)
    {
        var verdict = judge.Apply(command);
        if (!verdict.Accepted) return RefereeAnswer.Refuse(verdict.Refusal!);
        Log.Add((long)(now - Setup.StartedAt).TotalMilliseconds, command);
        return null;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40];
}
