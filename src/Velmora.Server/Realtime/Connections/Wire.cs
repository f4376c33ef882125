/*
 * Maps the grains' room, member and lobby records field by field to the protocol's types, with no
 * state or checks of its own.
 */
using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime.Lobby;
using Velmora.Server.Realtime.Rooms;

namespace Velmora.Server.Realtime.Connections;

/// <summary>Turns the grains' records into wire records.</summary>
internal static class Wire
{
    public static PlayerInfo Player(MemberView member) =>
        new() { Actor = member.Actor, UserId = member.UserId, IsInactive = member.IsInactive };

    /// <summary>
    /// The view does not say which member it is for, so the receiver's own actor number comes in
    /// separately. Members keep their order.
    /// </summary>
    public static RoomSnapshot Room(RoomView view, int localActor) => new()
    {
        Name = view.Spec.Name,
        MaxPlayers = view.Spec.MaxPlayers,
        IsOpen = view.Spec.IsOpen,
        IsVisible = view.Spec.IsVisible,
        PlayerTtlMs = view.Spec.PlayerTtlMs,
        EmptyRoomTtlMs = view.Spec.EmptyRoomTtlMs,
        Properties = view.Spec.Properties,
        LobbyProperties = view.Spec.LobbyProperties,
        Players = view.Members.Select(Player).ToList(),
        MasterActor = view.MasterActor,
        LocalActor = localActor,
    };

    /// <summary>
    /// Created and Version are left out: the lobby uses them to order the updates of a room, and
    /// the wire listing carries neither.
    /// </summary>
    public static RoomListing Listing(RoomListingView view) => new()
    {
        Name = view.Name,
        PlayerCount = view.PlayerCount,
        MaxPlayers = view.MaxPlayers,
        IsOpen = view.IsOpen,
        IsVisible = view.IsVisible,
        Properties = view.Properties,
    };
}
