using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Connections;

/// <summary>The readable message sent with each error code.</summary>
internal static class ErrorTexts
{
    public static string For(string error) => error switch
    {
        RealtimeErrors.RoomNameTaken => "A room with this name already exists.",
        RealtimeErrors.RoomFull => "The room is full.",
        RealtimeErrors.RoomClosed => "The room is closed to new players.",
        RealtimeErrors.RoomNotFound => "There is no room with this name.",
        RealtimeErrors.NoMatch => "No open room matches the expected properties.",
        RealtimeErrors.NotInRoom => "Join a room first.",
        RealtimeErrors.AlreadyInRoom => "Leave the current room first.",
        RealtimeErrors.NotRejoinable => "This player holds no seat in the room.",
        RealtimeErrors.EventCodeOutOfRange => $"Event codes run from 0 to {RealtimeLimits.MaxEventCode}.",
        RealtimeErrors.InvalidArgument => "The request has a value out of range.",
        RealtimeErrors.TooManyRequests => "Too many requests from this connection; slow down.",
        RealtimeErrors.MatchRuleRefused => "The rules of the match do not allow this event; it was not relayed.",
        _ => "The request failed.",
    };
}
