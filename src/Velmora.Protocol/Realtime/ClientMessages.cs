using System.Text.Json.Serialization;

namespace Velmora.Protocol.Realtime;

/// <summary>
/// A frame from a client. Requests carry an <see cref="Id"/> that the server's <see cref="Reply"/> repeats;
/// events and remote calls carry a per-sender sequence number instead, answered by an <see cref="Ack"/>.
/// </summary>
/// <remarks>
/// Members are settable, not init-only: the source-generated reader passes every init-only member to the
/// constructor, an absent one as zero or null, which would override the defaults declared here. A member sent as
/// null takes its default too.
/// </remarks>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "op", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(Authenticate), "auth")]
[JsonDerivedType(typeof(JoinLobby), "joinLobby")]
[JsonDerivedType(typeof(LeaveLobby), "leaveLobby")]
[JsonDerivedType(typeof(CreateRoom), "createRoom")]
[JsonDerivedType(typeof(JoinRoom), "joinRoom")]
[JsonDerivedType(typeof(FindRoom), "findRoom")]
[JsonDerivedType(typeof(RejoinRoom), "rejoinRoom")]
[JsonDerivedType(typeof(JoinRandomRoom), "joinRandom")]
[JsonDerivedType(typeof(LeaveRoom), "leaveRoom")]
[JsonDerivedType(typeof(SetRoomFlags), "setRoomFlags")]
[JsonDerivedType(typeof(SetRoomProperties), "setRoomProperties")]
[JsonDerivedType(typeof(RaiseEvent), "raiseEvent")]
[JsonDerivedType(typeof(SendRemoteCall), "remoteCall")]
[JsonDerivedType(typeof(GetStats), "getStats")]
[JsonDerivedType(typeof(Subscribe), "subscribe")]
[JsonDerivedType(typeof(Unsubscribe), "unsubscribe")]
[JsonDerivedType(typeof(Publish), "publish")]
[JsonDerivedType(typeof(SetStatus), "setStatus")]
[JsonDerivedType(typeof(AddFriends), "addFriends")]
[JsonDerivedType(typeof(RemoveFriends), "removeFriends")]
[JsonDerivedType(typeof(SendPrivateMessage), "privateMessage")]
public abstract record ClientMessage
{
    public int Id { get; set; }
}

/// <summary>The first frame of every connection: the account id and the account service's realtime token.</summary>
public sealed record Authenticate : ClientMessage
{
    public string UserId { get; set => field = value ?? ""; } = "";
    public string Token { get; set => field = value ?? ""; } = "";
}

public sealed record JoinLobby : ClientMessage;

public sealed record LeaveLobby : ClientMessage;

public sealed record CreateRoom : ClientMessage
{
    public RoomOptions Room { get; set => field = value ?? new(); } = new();
}

public sealed record RoomOptions
{
    public string Name { get; set => field = value ?? ""; } = "";
    public int MaxPlayers { get; set; } = 4;
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>How long a dropped player keeps the seat; 0 leaves the room at once.</summary>
    public int PlayerTtlMs { get; set; }
    /// <summary>How long a room without players lingers before it is removed.</summary>
    public int EmptyRoomTtlMs { get; set; }
    public Dictionary<string, object?> Properties { get; set => field = value ?? new(); } = new();
    /// <summary>The names of the properties that the lobby's room list shows and that a random join can match.</summary>
    public List<string> LobbyProperties { get; set => field = value ?? new(); } = new();
}

public sealed record JoinRoom : ClientMessage
{
    public string Name { get; set => field = value ?? ""; } = "";
}

/// <summary>
/// Looks a room up by name without entering it: answered with its listing (player count, open, the properties it
/// shows in the lobby), so that a player can see a private room's stake before taking a seat.
/// </summary>
public sealed record FindRoom : ClientMessage
{
    public string Name { get; set => field = value ?? ""; } = "";
}

/// <summary>Returns to a room left by a dropped connection, keeping the same actor number.</summary>
public sealed record RejoinRoom : ClientMessage
{
    public string Name { get; set => field = value ?? ""; } = "";
    /// <summary>
    /// How many of the room's events and remote calls this client has received since it entered the room; the
    /// room sends the ones after them again, those lost with the old connection included. Absent: the ones sent
    /// while the seat was away.
    /// </summary>
    public long? Received { get; set; }
}

/// <summary>Joins the oldest open, visible, not full room whose lobby properties include every expected one.</summary>
public sealed record JoinRandomRoom : ClientMessage
{
    public Dictionary<string, object?> Expected { get; set => field = value ?? new(); } = new();
}

public sealed record LeaveRoom : ClientMessage;

public sealed record SetRoomFlags : ClientMessage
{
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }
}

/// <summary>Sets room properties; a null value removes the property.</summary>
public sealed record SetRoomProperties : ClientMessage
{
    public Dictionary<string, object?> Properties { get; set => field = value ?? new(); } = new();
}

/// <summary>An event for every other player of the room. Seq counts from 1 per sender and room.</summary>
public sealed record RaiseEvent : ClientMessage
{
    public long Seq { get; set; }
    public int Code { get; set; }
    public object? Content { get; set; }
}

/// <summary>A named call with two integers on every other player of the room; shares the sender's sequence.</summary>
public sealed record SendRemoteCall : ClientMessage
{
    public long Seq { get; set; }
    public string Name { get; set => field = value ?? ""; } = "";
    public int First { get; set; }
    public int Second { get; set; }
}

public sealed record GetStats : ClientMessage;

public sealed record Subscribe : ClientMessage
{
    public List<string> Channels { get; set => field = value ?? new(); } = new();
}

public sealed record Unsubscribe : ClientMessage
{
    public List<string> Channels { get; set => field = value ?? new(); } = new();
}

public sealed record Publish : ClientMessage
{
    public string Channel { get; set => field = value ?? ""; } = "";
    public string Text { get; set => field = value ?? ""; } = "";
}

/// <summary>Own status: 0 offline, 2 online; other codes are kept and passed on as they are.</summary>
public sealed record SetStatus : ClientMessage
{
    public int Status { get; set; }
}

public sealed record AddFriends : ClientMessage
{
    public List<string> UserIds { get; set => field = value ?? new(); } = new();
}

public sealed record RemoveFriends : ClientMessage
{
    public List<string> UserIds { get; set => field = value ?? new(); } = new();
}

public sealed record SendPrivateMessage : ClientMessage
{
    public string Target { get; set => field = value ?? ""; } = "";
    public string Text { get; set => field = value ?? ""; } = "";
}
