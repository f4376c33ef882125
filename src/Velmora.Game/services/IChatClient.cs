namespace Velmora.Game.Services;

/// <summary>
/// The chat service as the game sees it: a public channel, private messages and online status of followed users.
/// Every callback arrives on the main loop. The user id is the account id.
/// </summary>
public interface IChatClient
{
    bool IsConnected { get; }

    /// <summary>Connects with the same custom authentication (account id and token) as the realtime client.</summary>
    void Connect(ChatConnectOptions options);
    /// <summary>Lets the client send and receive; called every frame.</summary>
    void Service();
    void Disconnect();

    void Subscribe(IReadOnlyList<string> channels);
    /// <summary>Sets the own status (<see cref="ChatUserStatus"/>) as friends see it.</summary>
    void SetOnlineStatus(int status);
    void AddFriends(IReadOnlyList<string> userIds);
    void RemoveFriends(IReadOnlyList<string> userIds);
    /// <summary>Sends a private message; false when it could not be sent (not connected).</summary>
    bool SendPrivateMessage(string target, string message);

    event Action? Connected;
    event Action<IReadOnlyList<string>>? Subscribed;
    event Action? Disconnected;
    /// <summary>A private message: its sender's user id and text. Own messages come back too, with the own id as sender.</summary>
    event Action<string, string>? PrivateMessageReceived;
    /// <summary>A followed user's status changed: user id and status.</summary>
    event Action<string, int>? StatusUpdated;
}

public sealed record ChatConnectOptions(string AppId, string AppVersion, string UserId, string Token);

public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Online = 2;
}
