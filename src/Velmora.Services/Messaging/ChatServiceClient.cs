using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Services.Chat;

namespace Velmora.Services.Messaging;

/// <summary>
/// The game's chat client on the chat service: every callback is delivered on the main loop, in the order the
/// server sent it. Requests made before the connection is up are refused with a log line, as nothing could carry them.
/// </summary>
public sealed class ChatServiceClient : IChatClient, IAsyncDisposable
{
    private readonly MainLoop loop;
    private readonly Uri server;
    private readonly ILogger log;
    private ChatClient? client;
    private bool connecting;
    /// <summary>
    /// Number of the newest attempt. Connect, Disconnect and DisposeAsync raise it, so a callback
    /// holding an older number knows it has been superseded.
    /// </summary>
    private int attempt;

    /// <param name="server">The services server's address ("http://host:port/").</param>
    public ChatServiceClient(MainLoop loop, Uri server)
    {
        this.loop = loop;
        this.server = server;
        log = loop.LoggerFactory.CreateLogger<ChatServiceClient>();
    }

    public bool IsConnected => client is not null;
    /// <summary>
    /// Set when Connect begins, before authentication succeeds, and kept after a disconnect or
    /// failure.
    /// </summary>
    public string UserId { get; private set; } = "";

    public event Action? Connected;
    public event Action<IReadOnlyList<string>>? Subscribed;
    public event Action? Disconnected;
    public event Action<string, string>? PrivateMessageReceived;
    public event Action<string, int>? StatusUpdated;

    public void Connect(ChatConnectOptions options)
    {
        if (client is not null || connecting)
        {
            log.LogWarning("Chat connect ignored: already {State}", client is null ? "connecting" : "connected");
            return;
        }
        connecting = true;
        UserId = options.UserId;
        var mine = ++attempt;
        loop.Deliver(ChatClient.ConnectAsync(server, options.UserId, options.Token), connected =>
        {
            if (mine != attempt)
            {
                _ = connected.DisposeAsync().AsTask();
                return;
            }
            connecting = false;
            failedConnects = 0;
            client = connected;
            Attach(connected);
            Connected?.Invoke();
        }, error =>
        {
            if (mine != attempt) return;
            connecting = false;
            log.Log(failedConnects++ == 0 ? LogLevel.Warning : LogLevel.Debug, "Chat connection failed: {Error}", error.Message);
            Disconnected?.Invoke();
        });
    }

    private int failedConnects;

    // The connection pushes its frames to the loop as they come; there is nothing to pump.
    public void Service() { }

    public void Disconnect()
    {
        attempt++;
        connecting = false;
        // With no established client, a pending attempt is abandoned silently: Disconnected is not
        // raised.
        if (client is not { } current) return;
        // Cleared before disposal so that the handler in Attach ignores this client's own closing;
        // Disconnected then comes from the delivery below, whether disposal succeeds or throws.
        client = null;
        loop.Deliver(current.DisposeAsync().AsTask(), () => Disconnected?.Invoke(), _ => Disconnected?.Invoke());
    }

    public void Subscribe(IReadOnlyList<string> channels)
    {
        if (Ready("Subscribe") is not { } current) return;
        // Copied because Subscribed reports these names later, when the caller may have changed
        // its list.
        var names = channels.ToList();
        loop.Deliver(current.SubscribeAsync(names), () => Subscribed?.Invoke(names), Failed("Subscribe"));
    }

    public void SetOnlineStatus(int status)
    {
        if (Ready("SetOnlineStatus") is { } current) loop.Deliver(current.SetStatusAsync(status), () => { }, Failed("SetOnlineStatus"));
    }

    public void AddFriends(IReadOnlyList<string> userIds)
    {
        // An empty list returns before Ready, so it logs nothing even when disconnected.
        if (userIds.Count == 0 || Ready("AddFriends") is not { } current) return;
        // The friends' status now comes back through StatusUpdated.
        loop.Deliver(current.AddFriendsAsync(userIds.ToList()), _ => { }, Failed("AddFriends"));
    }

    public void RemoveFriends(IReadOnlyList<string> userIds)
    {
        if (userIds.Count == 0 || Ready("RemoveFriends") is not { } current) return;
        loop.Deliver(current.RemoveFriendsAsync(userIds.ToList()), () => { }, Failed("RemoveFriends"));
    }

    /// <summary>
    /// True means only that the request was handed to a connection; whether the target received it
    /// is dropped, and a later failure is just logged.
    /// </summary>
    public bool SendPrivateMessage(string target, string message)
    {
        if (Ready("SendPrivateMessage") is not { } current) return false;
        loop.Deliver(current.SendPrivateMessageAsync(target, message), _ => { }, Failed("SendPrivateMessage"));
        return true;
    }

    private ChatClient? Ready(string operation)
    {
        if (client is null) log.LogWarning("Chat {Operation} ignored: not connected", operation);
        return client;
    }

    private Action<Exception> Failed(string operation) => error => log.LogWarning("Chat {Operation} failed: {Error}", operation, error.Message);

    private void Attach(ChatClient source)
    {
        source.PrivateMessageReceived += (sender, text) => loop.Post(() =>
        {
            // Checked when the posted action runs, not when the message arrives, so messages still
            // queued from a connection given up meanwhile are dropped.
            if (client == source) PrivateMessageReceived?.Invoke(sender, text);
        });
        source.StatusUpdated += (user, status) => loop.Post(() =>
        {
            if (client == source) StatusUpdated?.Invoke(user, status);
        });
        source.Disconnected += _ => loop.Post(() =>
        {
            if (client != source) return;
            // Clearing the client lets Connect be called again; nothing here reconnects by itself.
            client = null;
            log.LogWarning("Chat connection lost");
            Disconnected?.Invoke();
        });
    }

    public async ValueTask DisposeAsync()
    {
        attempt++;
        var current = client;
        // Cleared first, as in Disconnect, but here no Disconnected event follows.
        client = null;
        if (current is not null) await current.DisposeAsync();
    }
}
