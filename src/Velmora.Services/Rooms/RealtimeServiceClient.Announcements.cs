using Microsoft.Extensions.Logging;
using Velmora.Game.Services;
using Velmora.Services.Realtime;

namespace Velmora.Services.Rooms;

public sealed partial class RealtimeServiceClient
{
    private readonly HeldAnnouncements announcements = new();

    private void Attach(RealtimeClient source)
    {
        source.EventReceived += e => InRoomOf(source, () => EventReceived?.Invoke(e));
        source.RemoteCallReceived += (name, first, second, _) => InRoomOf(source, () => RemoteCallReceived?.Invoke(name, first, second));
        // The room changes first, whoever listens: a null-conditional call would skip its argument.
        source.PlayerJoined += (player, _) => InRoomOf(source, () =>
        {
            var entered = room!.Seat(player);
            PlayerEnteredRoom?.Invoke(entered);
        });
        source.PlayerLeft += left => InRoomOf(source, () =>
        {
            var gone = room!.Unseat(left);
            PlayerLeftRoom?.Invoke(gone);
        });
        source.MasterClientChanged += actor => InRoomOf(source, () =>
        {
            room!.MasterActor = actor;
            if (room.Player(actor) is { } master) MasterClientSwitched?.Invoke(master);
        });
        source.RoomPropertiesChanged += change => InRoomOf(source, () =>
        {
            room!.Apply(change);
            RoomPropertiesUpdated?.Invoke(change.Changed);
        });
        source.Noticed += (error, message) => InRoomOf(source, () => RoomNoticed?.Invoke(error, message));
        source.RoomListUpdated += rooms => loop.Post(() =>
        {
            if (client != source || !inLobby) return;
            roomList = rooms.Select(LoopRoom.ToInfo).ToList();
            RoomListUpdated?.Invoke(roomList);
        });
        source.LeftRoom += reason => loop.Post(() =>
        {
            if (client != source || room is null) return;
            log.LogInformation("The server ended this client's place in room {Room}: {Reason}", room.Name, reason);
            lastRoomName = null;
            ForgetRoom();
            SetState(ClientState.ConnectedToMaster);
            LeftRoom?.Invoke();
            ConnectedToMaster?.Invoke();
        });
        source.Disconnected += failure => loop.Post(() => OnConnectionLost(source, failure));
    }

    /// <summary>Runs an announcement about the room once the loop knows the room; drops it when there is none.</summary>
    private void InRoomOf(RealtimeClient source, Action announcement) => loop.Post(() =>
    {
        // These checks run on the loop, not on arrival, because the connection or room may have
        // changed in between.
        if (client != source) return;
        if (announcements.TryHold(announcement)) return;
        if (room is not null && State is ClientState.Joined or ClientState.Leaving) announcement();
    });
}
