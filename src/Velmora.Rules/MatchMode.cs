namespace Velmora.Rules;

/// <summary>The rule set of a match; the numbers are the ones the room and the devices use.</summary>
public enum MatchMode : byte
{
    /// <summary>Two pawns of a seat on a plain square join; homes are open from the start.</summary>
    Classic = 0,
    /// <summary>No joints, and a seat must capture before its pawns may enter the home stretch.</summary>
    Master = 1,
    /// <summary>Joints, a capture first, and one pawn home wins.</summary>
    Quick = 2,
}

/// <summary>The kind of match; the numbers are the ones the room and the devices use.</summary>
public enum MatchKind : byte
{
    TwoPlayer = 0,
    /// <summary>Ends for everybody at its first finish.</summary>
    FourPlayer = 1,
    Private = 2,
}

/// <summary>Where a match stands between two commands.</summary>
public enum TurnPhase : byte
{
    /// <summary>The seat at turn is to roll.</summary>
    AwaitingRoll = 0,
    /// <summary>The seat at turn rolled and is to move one of its movable pawns.</summary>
    AwaitingMove = 1,
    /// <summary>The turn is over; it passes with the next end of turn.</summary>
    TurnEnding = 2,
    /// <summary>The match is over.</summary>
    Over = 3,
}

/// <summary>How a seat takes part.</summary>
public enum SeatStatus : byte
{
    Playing = 0,
    /// <summary>Brought home the pawns it needed and took a place.</summary>
    Placed = 1,
    /// <summary>Left the match or was taken out of it; its pawns went home.</summary>
    Out = 2,
}
