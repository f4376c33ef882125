namespace Velmora.Protocol.Realtime;

/// <summary>The error codes the realtime and chat servers answer with; each comes with a readable message.</summary>
public static class RealtimeErrors
{
    public const string NotAuthenticated = "NotAuthenticated";
    public const string AuthenticationFailed = "AuthenticationFailed";
    public const string AlreadyAuthenticated = "AlreadyAuthenticated";
    public const string BadFrame = "BadFrame";
    public const string FrameTooLarge = "FrameTooLarge";
    public const string InvalidArgument = "InvalidArgument";
    public const string EventCodeOutOfRange = "EventCodeOutOfRange";
    public const string NameTooLong = "NameTooLong";
    public const string RoomNameTaken = "RoomNameTaken";
    public const string RoomFull = "RoomFull";
    public const string RoomClosed = "RoomClosed";
    public const string RoomNotFound = "RoomNotFound";
    public const string NoMatch = "NoMatch";
    public const string NotInRoom = "NotInRoom";
    public const string AlreadyInRoom = "AlreadyInRoom";
    public const string NotRejoinable = "NotRejoinable";
    public const string NotSubscribed = "NotSubscribed";
    public const string SeatTakenOver = "SeatTakenOver";
    /// <summary>A newer connection of the same account took over; the client should not connect again by itself.</summary>
    public const string SignedInElsewhere = "SignedInElsewhere";
    public const string ServiceUnavailable = "ServiceUnavailable";
    /// <summary>The connection sent faster than the server serves one connection; slow down and send again.</summary>
    public const string TooManyRequests = "TooManyRequests";
    /// <summary>The room's referee did not relay a match event: the rules do not allow it. An error notice says why.</summary>
    public const string MatchRuleRefused = "MatchRuleRefused";
    /// <summary>The player may not take a seat for this stake now (a break, a limit, no age confirmation, a region); the message says why.</summary>
    public const string StakeRefused = "StakeRefused";
    /// <summary>The room's staked match was called off at its start, as a seat could not pay its stake; the message says whose and what became of the stakes.</summary>
    public const string MatchCalledOff = "MatchCalledOff";
}
