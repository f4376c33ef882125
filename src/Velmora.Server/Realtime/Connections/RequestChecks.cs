using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Connections;

/// <summary>A refused request: its error code and the message that says what is wrong.</summary>
/// <param name="RetryAfter">for a refusal by rate: how long until the same request would pass</param>
internal readonly record struct Refusal(string Error, string Message, TimeSpan? RetryAfter = null);

/// <summary>Checks of request values, done before anything changes.</summary>
internal static class RequestChecks
{
    public static Refusal? RoomName(string name, bool allowEmpty)
    {
        if (name.Length > RealtimeLimits.MaxRoomNameLength)
            return new(RealtimeErrors.NameTooLong, $"A room name may have at most {RealtimeLimits.MaxRoomNameLength} characters.");
        if (!allowEmpty && name.Length == 0) return new(RealtimeErrors.InvalidArgument, "A room name is needed.");
        return null;
    }

    public static Refusal? Room(RoomOptions room)
    {
        if (RoomName(room.Name, allowEmpty: true) is { } bad) return bad;
        if (room.MaxPlayers is < RealtimeLimits.MinPlayers or > RealtimeLimits.MaxPlayers)
            return Invalid($"The maximum number of players must be from {RealtimeLimits.MinPlayers} to {RealtimeLimits.MaxPlayers}.");
        if (room.PlayerTtlMs is < 0 or > RealtimeLimits.MaxTtlMs || room.EmptyRoomTtlMs is < 0 or > RealtimeLimits.MaxTtlMs)
            return Invalid($"Time-to-live values must be from 0 to {RealtimeLimits.MaxTtlMs} ms.");
        if (room.LobbyProperties.Count > RealtimeLimits.MaxProperties || room.LobbyProperties.Any(k => k is null || k.Length is 0 or > RealtimeLimits.MaxPropertyKeyLength))
            return Invalid($"At most {RealtimeLimits.MaxProperties} lobby property names of 1 to {RealtimeLimits.MaxPropertyKeyLength} characters.");
        return Properties(room.Properties);
    }

    public static Refusal? Properties(Dictionary<string, object?> properties)
    {
        if (properties.Count > RealtimeLimits.MaxProperties)
            return Invalid($"A room has at most {RealtimeLimits.MaxProperties} properties.");
        foreach (var (key, value) in properties)
        {
            if (key.Length is 0 or > RealtimeLimits.MaxPropertyKeyLength)
                return Invalid($"Property names have 1 to {RealtimeLimits.MaxPropertyKeyLength} characters.");
            if (value is string text && text.Length > RealtimeLimits.MaxTextLength)
                return Invalid($"A property text may have at most {RealtimeLimits.MaxTextLength} characters.");
        }
        return null;
    }

    public static Refusal? Event(RaiseEvent e)
    {
        if (e.Code is < 0 or > RealtimeLimits.MaxEventCode)
            return new(RealtimeErrors.EventCodeOutOfRange, $"Event codes run from 0 to {RealtimeLimits.MaxEventCode}; {e.Code} is refused.");
        return Payload(e.Seq, e.Content as string);
    }

    public static Refusal? RemoteCall(SendRemoteCall c)
    {
        if (c.Name.Length is 0 or > RealtimeLimits.MaxRemoteCallNameLength)
            return Invalid($"A remote call needs a name of 1 to {RealtimeLimits.MaxRemoteCallNameLength} characters.");
        return Payload(c.Seq, null);
    }

    public static Refusal? Text(string text, string what)
    {
        if (text.Length > RealtimeLimits.MaxTextLength)
            return Invalid($"{what} may have at most {RealtimeLimits.MaxTextLength} characters.");
        return null;
    }

    public static Refusal? UserIds(List<string> ids)
    {
        if (ids.Count > RealtimeLimits.MaxFriends) return Invalid($"At most {RealtimeLimits.MaxFriends} ids at once.");
        if (ids.Any(id => id is null || id.Length is 0 or > RealtimeLimits.MaxUserIdLength))
            return Invalid($"Account ids have 1 to {RealtimeLimits.MaxUserIdLength} characters.");
        return null;
    }

    public static Refusal? Channels(List<string> channels)
    {
        if (channels.Count is 0 or > RealtimeLimits.MaxChannels) return Invalid($"Name 1 to {RealtimeLimits.MaxChannels} channels.");
        if (channels.Any(c => c is null || c.Length is 0 or > RealtimeLimits.MaxChannelNameLength))
            return Invalid($"Channel names have 1 to {RealtimeLimits.MaxChannelNameLength} characters.");
        return null;
    }

    private static Refusal? Payload(long seq, string? text)
    {
        if (seq < 1) return Invalid("Events are numbered from 1.");
        if (text is not null && text.Length > RealtimeLimits.MaxTextLength)
            return Invalid($"An event text may have at most {RealtimeLimits.MaxTextLength} characters.");
        return null;
    }

    private static Refusal Invalid(string message) => new(RealtimeErrors.InvalidArgument, message);
}
