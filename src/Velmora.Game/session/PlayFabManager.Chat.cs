using Microsoft.Extensions.Logging;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    public const string InvitationsChannel = "invitationsChannel";
    /// <summary>Seconds before a dropped chat connection is tried again, so that a service that is down is not hammered.</summary>
    public const double ChatReconnectDelay = 3.0;
    public const double MaxChatReconnectDelay = 30.0;
    // Doubles with each connection that fails in a row, so that a chat service that is away is not asked every 3 s.
    private double chatReconnectDelay = ChatReconnectDelay;

    private IChatClient? chatClient;

    /// <summary>Connects to chat as the account, with the realtime token.</summary>
    public void connectToChat()
    {
        var chat = services.Chat;
        if (authToken.Length == 0) return;
        // Handlers are attached once per client object. Without this check each reconnect would
        // add them again and one event would be handled several times.
        if (!ReferenceEquals(chatClient, chat))
        {
            DetachChat();
            chatClient = chat;
            chat.Connected += OnChatConnected;
            chat.Subscribed += OnChatSubscribed;
            chat.Disconnected += OnChatDisconnected;
            chat.StatusUpdated += OnChatStatusUpdated;
            chat.PrivateMessageReceived += OnChatPrivateMessage;
        }
        manager.chatClient = chat;
        if (!chat.IsConnected)
            chat.Connect(new ChatConnectOptions(Strings.PhotonChatID, GameVersion, PlayFabId, authToken));
    }

    private void DetachChat()
    {
        if (chatClient is not { } chat) return;
        chat.Connected -= OnChatConnected;
        chat.Subscribed -= OnChatSubscribed;
        chat.Disconnected -= OnChatDisconnected;
        chat.StatusUpdated -= OnChatStatusUpdated;
        chat.PrivateMessageReceived -= OnChatPrivateMessage;
        chatClient = null;
        // A reconnect still waiting would otherwise attach the client again.
        CancelInvoke(nameof(connectToChat));
    }

    private void OnChatConnected()
    {
        chatReconnectDelay = ChatReconnectDelay;
        chatClient?.Subscribe([InvitationsChannel]);
    }

    private void OnChatSubscribed(IReadOnlyList<string> channels) => chatClient?.SetOnlineStatus(ChatUserStatus.Online);

    private void OnChatDisconnected()
    {
        if (IsInvoking(nameof(connectToChat))) return;
        Log.Log(chatReconnectDelay == ChatReconnectDelay ? LogLevel.Information : LogLevel.Debug,
            "Chat disconnected: connecting again in {Seconds} s", chatReconnectDelay);
        Invoke(nameof(connectToChat), chatReconnectDelay, connectToChat);
        chatReconnectDelay = Math.Min(chatReconnectDelay * 2, MaxChatReconnectDelay);
    }

    private void OnChatStatusUpdated(string user, int status)
    {
        var text = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An entry is a pair of user and status text, changed in place, so a user already listed
        // gets no second entry.
        var pair = manager.friendsStatuses.FirstOrDefault(p => p.Length >= 2 && p[0] == user);
        if (pair is not null) pair[1] = text;
        else manager.friendsStatuses.Add([user, text]);
        manager.facebookFriendsMenu?.updateFriendStatus(status, user);
    }
}
