using System.Text.Json.Serialization;

namespace Velmora.Protocol.Realtime;

/// <summary>A frame from the server: a reply, an acknowledgement or something that happened.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "op")]
[JsonDerivedType(typeof(Reply), "reply")]
[JsonDerivedType(typeof(Ack), "ack")]
[JsonDerivedType(typeof(ErrorNotice), "error")]
[JsonDerivedType(typeof(EventReceived), "event")]
[JsonDerivedType(typeof(RemoteCallReceived), "remoteCall")]
[JsonDerivedType(typeof(PlayerJoined), "playerJoined")]
[JsonDerivedType(typeof(PlayerLeft), "playerLeft")]
[JsonDerivedType(typeof(MasterChanged), "masterChanged")]
[JsonDerivedType(typeof(RoomPropertiesChanged), "roomProperties")]
[JsonDerivedType(typeof(RoomLeft), "roomLeft")]
[JsonDerivedType(typeof(RoomListChanged), "roomList")]
[JsonDerivedType(typeof(StatsChanged), "stats")]
[JsonDerivedType(typeof(PrivateMessageReceived), "privateMessage")]
[JsonDerivedType(typeof(ChannelMessageReceived), "channelMessage")]
[JsonDerivedType(typeof(StatusChanged), "status")]
public abstract record ServerMessage;

/// <summary>The answer to a request: ok, or an error code with a message; the other fields depend on the request.</summary>
public sealed record Reply : ServerMessage
{
    public int Id { get; init; }
    public bool Ok { get; init; }
    public string? Error { get; init; }
    public string? Message { get; init; }
    public RoomSnapshot? Room { get; init; }
    /// <summary>After a rejoin: the last of the player's own events that the room applied.</summary>
    public long? LastSeq { get; init; }
    /// <summary>After entering a room: how many of the room's events and calls for this seat the client is taken to have
    /// received; the ones that follow the answer come after them.</summary>
    public long? Received { get; init; }
    /// <summary>
    /// After a rejoin: how many of the events and calls this seat missed the room no longer kept (it keeps the
    /// newest few thousand). None of the kept ones follow; the client needs a whole catch-up of the match instead.
    /// </summary>
    public long? Missed { get; init; }
    public ServerStats? Stats { get; init; }
    public List<FriendStatus>? Statuses { get; init; }
    public bool? Delivered { get; init; }
}

/// <summary>The answer to an event or remote call, by its sequence number; an error means it was not relayed.</summary>
public sealed record Ack : ServerMessage
{
    public long Seq { get; init; }
    public string? Error { get; init; }
    public string? Message { get; init; }
    /// <summary>With <c>TooManyRequests</c>: after how many milliseconds the same event would pass; send it (and those after it) again then.</summary>
    public long? RetryAfterMs { get; init; }
}

/// <summary>An error about a frame that could not be answered as a request (unreadable, or without an id).</summary>
public sealed record ErrorNotice : ServerMessage
{
    public string Error { get; init; } = "";
    public string Message { get; init; } = "";
}

public sealed record EventReceived : ServerMessage
{
    public int Code { get; init; }
    public object? Content { get; init; }
    public int Sender { get; init; }
}

public sealed record RemoteCallReceived : ServerMessage
{
    public string Name { get; init; } = "";
    public int First { get; init; }
    public int Second { get; init; }
    public int Sender { get; init; }
}

public sealed record PlayerJoined : ServerMessage
{
    public PlayerInfo Player { get; init; } = new();
    /// <summary>The player came back to its seat after a dropped connection.</summary>
    public bool Rejoined { get; init; }
}

/// <summary>A player left for good, or (inactive) dropped and keeps the seat for the room's time-to-live.</summary>
public sealed record PlayerLeft : ServerMessage
{
    public int Actor { get; init; }
    public string UserId { get; init; } = "";
    public bool IsInactive { get; init; }
}

public sealed record MasterChanged : ServerMessage
{
    public int MasterActor { get; init; }
}

/// <summary>The server ended this connection's place in the room (a newer connection of the player took the seat).</summary>
public sealed record RoomLeft : ServerMessage
{
    public string Room { get; init; } = "";
    public string Reason { get; init; } = "";
}

public sealed record RoomPropertiesChanged : ServerMessage
{
    public Dictionary<string, object?> Changed { get; init; } = new();
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
}

/// <summary>Rooms of the lobby: the whole list when <see cref="Full"/>, otherwise the changed and removed rooms.</summary>
public sealed record RoomListChanged : ServerMessage
{
    public bool Full { get; init; }
    public List<RoomListing> Rooms { get; init; } = new();
    public List<string> Removed { get; init; } = new();
}

/// <summary>Sent to the connections in the lobby when they join it and every few seconds after.</summary>
public sealed record StatsChanged : ServerMessage
{
    public ServerStats Stats { get; init; } = new();
}

public sealed record PrivateMessageReceived : ServerMessage
{
    public string Sender { get; init; } = "";
    public string Text { get; init; } = "";
}

public sealed record ChannelMessageReceived : ServerMessage
{
    public string Channel { get; init; } = "";
    public string Sender { get; init; } = "";
    public string Text { get; init; } = "";
}

public sealed record StatusChanged : ServerMessage
{
    public string UserId { get; init; } = "";
    public int Status { get; init; }
}

public sealed record PlayerInfo
{
    public int Actor { get; init; }
    public string UserId { get; init; } = "";
    public bool IsInactive { get; init; }
}

public sealed record RoomSnapshot
{
    public string Name { get; init; } = "";
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    public int PlayerTtlMs { get; init; }
    public int EmptyRoomTtlMs { get; init; }
    public Dictionary<string, object?> Properties { get; init; } = new();
    public List<string> LobbyProperties { get; init; } = new();
    public List<PlayerInfo> Players { get; init; } = new();
    public int MasterActor { get; init; }
    public int LocalActor { get; init; }
}

public sealed record RoomListing
{
    public string Name { get; init; } = "";
    public int PlayerCount { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    public Dictionary<string, object?> Properties { get; init; } = new();
}

public sealed record ServerStats
{
    public int PlayersOnline { get; init; }
    public int Rooms { get; init; }
}

/// <summary>A followed user's status: 0 offline, 2 online, other codes as the user set them.</summary>
public sealed record FriendStatus
{
    public string UserId { get; init; } = "";
    public int Status { get; init; }
}
