namespace Velmora.Rules;

/// <summary>Why the rules refused a command; <see cref="None"/> when they took it.</summary>
public enum Refusal : byte
{
    None = 0,
    MatchOver,
    NoSuchSeat,
    NoSuchPawn,
    /// <summary>The seat does not play (any more).</summary>
    SeatNotPlaying,
    NotThisSeatsTurn,
    /// <summary>A roll while the value rolled before is still to be moved, or after the turn is over.</summary>
    NotTimeToRoll,
    /// <summary>A dice shows 1 to 6.</summary>
    ValueOutOfRange,
    /// <summary>A human seat's dice never shows a six right after a six.</summary>
    SecondSixForHuman,
    NoRollToMoveBy,
    /// <summary>The move names another value than the one rolled.</summary>
    WrongValue,
    /// <summary>That pawn cannot move the value rolled.</summary>
    IllegalMove,
}

public static class RefusalText
{
    /// <summary>The reason in words, for a log line or a reply.</summary>
    public static string Describe(this Refusal refusal) => refusal switch
    {
        Refusal.None => "accepted",
        Refusal.MatchOver => "the match is over",
        Refusal.NoSuchSeat => "no such seat",
        Refusal.NoSuchPawn => "no such pawn",
        Refusal.SeatNotPlaying => "the seat does not play",
        Refusal.NotThisSeatsTurn => "not this seat's turn",
        Refusal.NotTimeToRoll => "not the time to roll",
        Refusal.ValueOutOfRange => "a dice shows 1 to 6",
        Refusal.SecondSixForHuman => "a second six in a row",
        Refusal.NoRollToMoveBy => "no roll to move by",
        Refusal.WrongValue => "not the value rolled",
        Refusal.IllegalMove => "that pawn cannot move the value rolled",
        _ => refusal.ToString(),
    };
}
