namespace Velmora.Server.Realtime.Rooms;

/// <summary>
/// A room as it stood after its last change, stored with a staked match so that another process can take the room
/// up when its own dies: the seats with their connections and delivery numbers, and what each seat was last sent.
/// </summary>
[GenerateSerializer]
public sealed record StoredRoom(
    [property: Id(0)] RoomSpec Spec,
    [property: Id(1)] Dictionary<string, object?> Properties,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] bool IsVisible,
    [property: Id(4)] int MasterActor,
    [property: Id(5)] int NextActor,
    [property: Id(6)] DateTimeOffset CreatedAt,
    [property: Id(7)] List<MemberSnapshot> Members);

/// <param name="Token">the room's own name for the connection that holds the seat; never sent to a client</param>
/// <param name="Kept">the last events and calls meant for the seat, with their numbers, for its rejoin</param>
[GenerateSerializer]
public sealed record MemberSnapshot(
    [property: Id(0)] int Actor,
    [property: Id(1)] string UserId,
    [property: Id(2)] RoomConnection Connection,
    [property: Id(3)] Guid Token,
    [property: Id(4)] bool IsInactive,
    [property: Id(5)] DateTimeOffset InactiveUntil,
    [property: Id(6)] long LastSeq,
    [property: Id(7)] long NextDelivery,
    [property: Id(8)] long LastRelayed,
    [property: Id(9)] long RelayedBeforeAway,
    [property: Id(10)] List<KeptPush> Kept,
    [property: Id(11)] DateTimeOffset InactiveSince);

/// <param name="Delivery">the number it went to the seat's connection with; 0 when it was not sent to that connection</param>
[GenerateSerializer]
public sealed record KeptPush([property: Id(0)] long Number, [property: Id(1)] RoomPush Push, [property: Id(2)] long Delivery = 0);
