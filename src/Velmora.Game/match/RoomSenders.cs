using Velmora.Game.Services;

namespace Velmora.Game.Match;

/// <summary>
/// Who sent a room event, by actor number, remembered for the whole match: a seat keeps its actor number when its
/// player rejoins, and an event that was already on its way when this device's connection went still names its
/// sender after the room's player list is gone.
/// </summary>
public sealed class RoomSenders(IRealtimeClient realtime)
{
    private readonly Dictionary<int, string> known = new();

    /// <summary>The account id of the event's sender; null for an actor this match never saw in the room.</summary>
    public string? NameOf(RoomEvent e)
    {
        if (realtime.SenderName(e) is { } name)
        {
            known[e.SenderActor] = name;
            return name;
        }
        return known.GetValueOrDefault(e.SenderActor);
    }
}
