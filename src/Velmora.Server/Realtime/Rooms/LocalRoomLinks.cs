using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Velmora.Server.Realtime.Rooms;

/// <summary>
/// The room links of this silo's connections by id, so that a room on the same silo hands them its pushes
/// without a round through Orleans messaging (the bulk of the work when a room relays an event).
/// </summary>
public sealed class LocalRoomLinks
{
    private readonly ConcurrentDictionary<Guid, IRoomObserver> links = new();

    public void Add(Guid id, IRoomObserver link) => links[id] = link;

    public void Remove(Guid id) => links.TryRemove(id, out _);

    public bool TryGet(Guid id, [MaybeNullWhen(false)] out IRoomObserver link) => links.TryGetValue(id, out link);
}
