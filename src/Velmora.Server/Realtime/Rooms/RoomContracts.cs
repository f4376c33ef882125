using Velmora.Server.Realtime.Lobby;
using Orleans.Concurrency;

namespace Velmora.Server.Realtime.Rooms;

/// <summary>What a room is created with.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSpec(
    [property: Id(0)] string Name,
    [property: Id(1)] int MaxPlayers,
    [property: Id(2)] bool IsVisible,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] int PlayerTtlMs,
    [property: Id(5)] int EmptyRoomTtlMs,
    [property: Id(6)] Dictionary<string, object?> Properties,
    [property: Id(7)] List<string> LobbyProperties);

[GenerateSerializer, Immutable]
public sealed record MemberView(
    [property: Id(0)] int Actor,
    [property: Id(1)] string UserId,
    [property: Id(2)] bool IsInactive);

/// <summary>The room as a member sees it on joining.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomView(
    [property: Id(0)] RoomSpec Spec,
    [property: Id(1)] List<MemberView> Members,
    [property: Id(2)] int MasterActor);

/// <summary>The answer to a join: an error code, or the room, the local actor, its token and its last applied event.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinResult(
    [property: Id(0)] string? Error,
    [property: Id(1)] RoomView? Room,
    [property: Id(2)] int Actor,
    [property: Id(3)] Guid MemberToken,
    [property: Id(4)] long LastSeq,
    [property: Id(5)] long Received,
    [property: Id(6)] long Missed = 0,
    [property: Id(7)] string? Message = null)
{
    public static JoinResult Failed(string error, string? message = null) => new(error, null, 0, Guid.Empty, 0, 0, Message: message);
}

/// <summary>One thing that happened in a room, pushed to a member in the order the room produced it.</summary>
[GenerateSerializer, Immutable]
public abstract record RoomPush;

[GenerateSerializer, Immutable]
public sealed record EventPush([property: Id(0)] int Sender, [property: Id(1)] byte Code, [property: Id(2)] object? Content) : RoomPush;

[GenerateSerializer, Immutable]
public sealed record RemoteCallPush(
    [property: Id(0)] int Sender,
    [property: Id(1)] string Name,
    [property: Id(2)] int First,
    [property: Id(3)] int Second) : RoomPush;

[GenerateSerializer, Immutable]
public sealed record MemberJoinedPush([property: Id(0)] MemberView Member, [property: Id(1)] bool Rejoined) : RoomPush;

[GenerateSerializer, Immutable]
public sealed record MemberLeftPush([property: Id(0)] MemberView Member) : RoomPush;

[GenerateSerializer, Immutable]
public sealed record MasterChangedPush([property: Id(0)] int MasterActor) : RoomPush;

[GenerateSerializer, Immutable]
public sealed record PropertiesChangedPush(
    [property: Id(0)] Dictionary<string, object?> Changed,
    [property: Id(1)] bool IsOpen,
    [property: Id(2)] bool IsVisible) : RoomPush;

/// <summary>The room's referee did not relay the member's event: the event's code and the rules' reason.</summary>
[GenerateSerializer, Immutable]
public sealed record EventRefusedPush([property: Id(0)] byte Code, [property: Id(1)] string Reason) : RoomPush;

/// <summary>The match started without the member's seat, which it did not charge: the reason, for the player.</summary>
[GenerateSerializer, Immutable]
public sealed record StakeRefusedPush([property: Id(0)] string Reason) : RoomPush;

/// <summary>The room's match was called off at its start because another seat could not pay: why, for the player.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchCalledOffPush([property: Id(0)] string Reason) : RoomPush;

/// <summary>The seat was taken over by a newer connection of the same player; this membership has ended.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatTakenOverPush : RoomPush;

/// <summary>
/// Where a member's connection lives: its link id, the silo that holds it and an observer reference. A room on
/// the same silo hands pushes to the link directly; others go through the observer.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomConnection([property: Id(0)] Guid LinkId, [property: Id(1)] SiloAddress Silo, [property: Id(2)] IRoomObserver Observer);

/// <summary>A member's connection: receives the room's pushes, each numbered from 1 in the order sent.</summary>
public interface IRoomObserver : IGrainObserver
{
    [OneWay]
    Task OnRoomPush(long delivery, RoomPush push);
}

/// <summary>One room: every call is processed alone, in arrival order.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinResult> Create(RoomSpec definition, string userId, RoomConnection connection);
    Task<JoinResult> Join(string userId, RoomConnection connection);
    /// <summary>Joins only when the room is open, visible, not full and its lobby properties include every expected one.</summary>
    Task<JoinResult> JoinIfMatching(string userId, RoomConnection connection, Dictionary<string, object?> expected);
    Task<JoinResult> Rejoin(string userId, RoomConnection connection, long? received);
    /// <summary>The room as the lobby would list it, visible or not; null when there is no such room.</summary>
    Task<RoomListingView?> Describe();
    Task Leave(int actor, Guid memberToken);
    /// <summary>The member's connection was lost: it goes inactive for the room's player time-to-live.</summary>
    Task Drop(int actor, Guid memberToken);
    Task<string?> SetFlags(int actor, Guid memberToken, bool? isOpen, bool? isVisible);
    Task<string?> SetProperties(int actor, Guid memberToken, Dictionary<string, object?> properties);
    /// <summary>Relays an event to every other active member; a sequence number already applied is acknowledged again without relaying.</summary>
    Task<string?> RaiseEvent(int actor, Guid memberToken, long seq, byte code, object? content);
    Task<string?> RemoteCall(int actor, Guid memberToken, long seq, string name, int first, int second);
    /// <summary>Sends the room's listing to the lobby again, for a lobby that started again empty.</summary>
    Task PublishListingAgain();
}
