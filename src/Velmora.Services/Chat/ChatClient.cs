using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;

namespace Velmora.Services.Chat;

/// <summary>
/// The client of the chat service: public channels, own status (0 offline, 2 online, other codes kept), followed
/// friends' status and private messages. Events are raised on the connection's receiving thread.
/// </summary>
public sealed class ChatClient : IAsyncDisposable
{
    public const int StatusOffline = 0;
    public const int StatusOnline = 2;

    private readonly ProtocolLink link;

    private ChatClient(string userId, ProtocolLink link)
    {
        UserId = userId;
        this.link = link;
        link.Received += OnReceived;
        link.Closed += failure => Disconnected?.Invoke(failure);
    }

    public string UserId { get; }
    public bool IsConnected => link.IsOpen;

    /// <summary>Sender's account id and text.</summary>
    public event Action<string, string>? PrivateMessageReceived;
    /// <summary>A followed user's account id and new status.</summary>
    public event Action<string, int>? StatusUpdated;
    /// <summary>Channel, sender and text.</summary>
    public event Action<string, string, string>? ChannelMessageReceived;
    public event Action<Exception?>? Disconnected;

    /// <summary>Connects and authenticates with the account id and the account service's realtime token.</summary>
    public static async Task<ChatClient> ConnectAsync(Uri server, string userId, string token, CancellationToken cancellation = default)
    {
        var link = await ProtocolLink.ConnectAsync(server, "/chat", cancellation);
        try
        {
            await link.RequestAsync(new Authenticate { UserId = userId, Token = token }, cancellation);
        }
        catch
        {
            await link.DisposeAsync();
            throw;
        }
        return new ChatClient(userId, link);
    }

    public Task SubscribeAsync(IEnumerable<string> channels, CancellationToken cancellation = default) =>
        link.RequestAsync(new Subscribe { Channels = channels.ToList() }, cancellation);

    public Task UnsubscribeAsync(IEnumerable<string> channels, CancellationToken cancellation = default) =>
        link.RequestAsync(new Unsubscribe { Channels = channels.ToList() }, cancellation);

    public Task PublishAsync(string channel, string text, CancellationToken cancellation = default) =>
        link.RequestAsync(new Publish { Channel = channel, Text = text }, cancellation);

    public Task SetStatusAsync(int status, CancellationToken cancellation = default) =>
        link.RequestAsync(new SetStatus { Status = status }, cancellation);

    /// <summary>Follows friends; their status now is reported through <see cref="StatusUpdated"/> as well as returned.</summary>
    public async Task<IReadOnlyList<FriendStatus>> AddFriendsAsync(IEnumerable<string> userIds, CancellationToken cancellation = default)
    {
        var reply = await link.RequestAsync(new AddFriends { UserIds = userIds.ToList() }, cancellation);
        var statuses = reply.Statuses ?? new List<FriendStatus>();
        foreach (var status in statuses) StatusUpdated?.Invoke(status.UserId, status.Status);
        return statuses;
    }

    public Task RemoveFriendsAsync(IEnumerable<string> userIds, CancellationToken cancellation = default) =>
        link.RequestAsync(new RemoveFriends { UserIds = userIds.ToList() }, cancellation);

    /// <summary>Sends a private message; true when the target had a chat connection to receive it.</summary>
    public async Task<bool> SendPrivateMessageAsync(string target, string text, CancellationToken cancellation = default) =>
        (await link.RequestAsync(new SendPrivateMessage { Target = target, Text = text }, cancellation)).Delivered ?? false;

    /// <summary>Drops the connection at once, as a lost network would.</summary>
    public void SimulateConnectionLoss() => link.Abort();

    private void OnReceived(ServerMessage message)
    {
        switch (message)
        {
            case PrivateMessageReceived m:
                PrivateMessageReceived?.Invoke(m.Sender, m.Text);
                break;
            case StatusChanged s:
                StatusUpdated?.Invoke(s.UserId, s.Status);
                break;
            case ChannelMessageReceived c:
                ChannelMessageReceived?.Invoke(c.Channel, c.Sender, c.Text);
                break;
        }
    }

    public ValueTask DisposeAsync() => link.DisposeAsync();
}
