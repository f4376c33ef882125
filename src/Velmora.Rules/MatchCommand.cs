namespace Velmora.Rules;

public enum CommandKind : byte
{
    /// <summary>The seat at turn rolled <see cref="MatchCommand.Value"/> (drawn wherever the dice is drawn).</summary>
    Roll = 1,
    /// <summary>The seat at turn moves one of its pawns by the value rolled.</summary>
    Move = 2,
    /// <summary>The seat at turn ends its turn (its device's hand-over).</summary>
    EndTurn = 3,
    /// <summary>The seat at turn let its clock run out: the turn passes and counts as missed.</summary>
    MissedTurn = 4,
    /// <summary>A seat left the match or was taken out of it: it plays no more and its pawns go home.</summary>
    Leave = 5,
}

/// <summary>One thing a seat does to the match. Made by the factories; applied by <see cref="MatchRules.Apply"/>.</summary>
public readonly record struct MatchCommand(CommandKind Kind, int Seat, int Pawn = -1, int Value = 0)
{
    public static MatchCommand Roll(int seat, int value) => new(CommandKind.Roll, seat, Value: value);

    /// <param name="value">the value the mover says it plays: 0 takes the value rolled; another value must equal it</param>
    public static MatchCommand Move(int seat, int pawn, int value = 0) => new(CommandKind.Move, seat, pawn, value);

    public static MatchCommand EndTurn(int seat) => new(CommandKind.EndTurn, seat);

    public static MatchCommand MissedTurn(int seat) => new(CommandKind.MissedTurn, seat);

    public static MatchCommand Leave(int seat) => new(CommandKind.Leave, seat);
}
