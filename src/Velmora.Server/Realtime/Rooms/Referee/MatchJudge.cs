using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Rooms.Referee;

/// <summary>What the referee knows of a match when it starts: the seats in the devices' order and who plays them.</summary>
/// <param name="SeatIds">account ids and bot ids in seat order (ascending by ordinal comparison, as every device sorts them)</param>
/// <param name="BotScript">the bot dice and delays the room's devices play the bots from</param>
/// <param name="BotValue">how often a bot's roll is steered to its best move ("bot_value")</param>
public sealed record MatchSetup(
    string MatchId, string Room, MatchKey Key, IReadOnlyList<string> SeatIds, string BotScript, int BotValue, int FirstSeat, DateTimeOffset StartedAt)
{
    public int SeatCount => SeatIds.Count;
    public bool IsBot(int seat) => SeatIds[seat].Contains(MatchSeats.BotIdPrefix, StringComparison.Ordinal);
}

public enum CommandKind : byte { Roll, Move, EndTurn, Leave }

/// <summary>One thing a seat did, as the referee put it to the rules.</summary>
public readonly record struct MatchCommand(CommandKind Kind, int Seat, int Value = 0, int Pawn = 0)
{
    public static MatchCommand Roll(int seat, int value) => new(CommandKind.Roll, seat, value);
    public static MatchCommand Move(int seat, int pawn, int steps) => new(CommandKind.Move, seat, steps, pawn);
    public static MatchCommand EndTurn(int seat) => new(CommandKind.EndTurn, seat);
    public static MatchCommand Leave(int seat) => new(CommandKind.Leave, seat);
}

/// <summary>What the rules said to a command: refused with a reason, or applied, with the seats it placed.</summary>
public readonly record struct Verdict(string? Refusal, bool MatchOver)
{
    public static Verdict Refused(string reason) => new(reason, false);
    public bool Accepted => Refusal is null;
}

/// <summary>
/// The rules of one match as the referee sees them: the state of the board, changed by one command at a time,
/// with the bots' own turns played in between (every device plays them from the same script; nothing is sent).
/// </summary>
public interface IMatchJudge
{
    int SeatAtTurn { get; }

    /// <summary>The next roll of a human seat, drawn and bent by the dice rules from the server's random source.</summary>
    int DrawRoll(int seat);

    Verdict Apply(MatchCommand command);

    int PlacesTaken { get; }

    /// <summary>A seat's rolls so far and how many of them were sixes, the bots' included.</summary>
    (int Rolls, int Sixes) DiceOf(int seat);

    /// <summary>Seats in the order the rules placed them.</summary>
    IReadOnlyList<int> FinishingOrder { get; }

    bool IsOver { get; }

    /// <summary>The seat is still in the match: neither placed nor out.</summary>
    bool Plays(int seat);

    /// <summary>Where each human seat's dice stand in their bending, as text, for a match taken up elsewhere.</summary>
    string DiceState => "";

    void RestoreDice(string state) { }
}

/// <summary>Makes the rules of a match; one per server.</summary>
public interface IMatchJudges
{
    IMatchJudge Start(MatchSetup setup);
}

/// <summary>The ids of seats.</summary>
public static class MatchSeats
{
    public const string BotIdPrefix = "_BOT";

    /// <summary>
    /// The seat list every device builds: the humans and the bots that fill the remaining places, sorted by
    /// ordinal comparison. The room's master gives the empty slots after the other humans' to the bots, so they
    /// are "_BOT" followed by the slot numbers from the humans' count - 1 on.
    /// </summary>
    public static List<string> Order(IEnumerable<string> humans, int seatCount)
    {
        var seats = humans.ToList();
        for (var slot = seats.Count - 1; seats.Count < seatCount; slot++)
            seats.Add(BotIdPrefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
        seats.Sort(string.CompareOrdinal);
        return seats;
    }
}
