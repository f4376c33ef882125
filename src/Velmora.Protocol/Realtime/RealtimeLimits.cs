namespace Velmora.Protocol.Realtime;

/// <summary>Sizes the realtime and chat servers accept; anything larger is refused with a clear error.</summary>
public static class RealtimeLimits
{
    public const int MaxFrameBytes = 32 * 1024;
    public const int MaxTextLength = 8 * 1024;
    public const int MaxRoomNameLength = 64;
    public const int MinPlayers = 1;
    public const int MaxPlayers = 16;
    public const int MaxProperties = 32;
    public const int MaxPropertyKeyLength = 32;
    public const int MaxUserIdLength = 64;
    public const int MaxTokenLength = 512;
    public const int MaxRemoteCallNameLength = 64;
    public const int MaxChannels = 16;
    public const int MaxChannelNameLength = 64;
    public const int MaxFriends = 1000;
    /// <summary>Event codes 200 and above are kept for the service itself, as the game's wire protocol expects.</summary>
    public const int MaxEventCode = 199;
    /// <summary>Time-to-live values in milliseconds are capped at one day.</summary>
    public const int MaxTtlMs = 24 * 60 * 60 * 1000;
}
