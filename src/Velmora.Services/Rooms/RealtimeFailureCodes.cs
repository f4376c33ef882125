using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;

namespace Velmora.Services.Rooms;

/// <summary>The return codes room operations fail with, as the game's handlers know them, from the server's error names.</summary>
public static class RealtimeFailureCodes
{
    public const short InternalServerError = -1;
    public const short OperationNotAllowedInCurrentState = -3;
    public const short InvalidAuthentication = 32767;
    public const short GameIdAlreadyExists = 32766;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short ServerFull = 32762;
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = RealtimeFailure.RoomGone;
    public const short JoinFailedWithRejoinerNotFound = RealtimeFailure.SeatGone;

    /// <summary>
    /// Only a RealtimeException passes its own message on; anything else gets the fixed text, so
    /// its details do not reach the game.
    /// </summary>
    public static RealtimeFailure From(Exception error) => error switch
    {
        RealtimeException e => new RealtimeFailure(Code(e.Error), e.Message),
        _ => new RealtimeFailure(InternalServerError, "The realtime service cannot be reached."),
    };

    public static short Code(string error) => error switch
    {
        RealtimeErrors.RoomNameTaken => GameIdAlreadyExists,
        RealtimeErrors.RoomFull => GameFull,
        RealtimeErrors.RoomClosed => GameClosed,
        RealtimeErrors.RoomNotFound => GameDoesNotExist,
        RealtimeErrors.NoMatch => NoRandomMatchFound,
        RealtimeErrors.StakeRefused => RealtimeFailure.StakeRefused,
        RealtimeErrors.NotRejoinable => JoinFailedWithRejoinerNotFound,
        RealtimeErrors.AuthenticationFailed or RealtimeErrors.NotAuthenticated => InvalidAuthentication,
        RealtimeErrors.NotInRoom or RealtimeErrors.AlreadyInRoom or RealtimeErrors.AlreadyAuthenticated => OperationNotAllowedInCurrentState,
        _ => InternalServerError,
    };
}
