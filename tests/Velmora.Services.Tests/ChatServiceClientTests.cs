/*
 * Walks two clients through one chat scenario on the fixture's server: subscription, presence, a
 * private message and a disconnect. ConnectChat signs a client in as a guest and returns its
 * account id, which the other client then uses as friend id and message address. Handlers are
 * attached before the call whose result they record, and Until waits for that result, while Pump
 * just runs frames where no condition is awaited.
 */
using Velmora.Game.Services;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>Status and private messages between two headless clients through the real chat service.</summary>
[Collection(ServerCollection.Name)]
public sealed class ChatServiceClientTests(ServerFixture fixture)
{
    private static async Task<string> ConnectChat(TestClient client)
    {
        var login = await client.GuestLogin();
        var token = await client.Token();
        var id = login.Value!.PlayFabId;
        // Both this flag and IsConnected must hold, so the helper returns after the event was
        // raised and while the client still reports a connection.
        var connected = false;
        client.Chat.Connected += () => connected = true;
        client.Chat.Connect(new ChatConnectOptions(client.Deployment.PhotonChatID, "1.4", id, token.Value!));
        await client.Until(() => connected && client.Chat.IsConnected, "the chat connection");
        return id;
    }

    [Fact]
    public async Task A_followed_friend_status_and_a_private_message_arrive_on_the_loop()
    {
        await using var a = new TestClient(fixture.Address);
        await using var b = new TestClient(fixture.Address);
        var aId = await ConnectChat(a);
        var bId = await ConnectChat(b);

        IReadOnlyList<string>? subscribed = null;
        a.Chat.Subscribed += channels => subscribed = channels;
        a.Chat.Subscribe(["invitationsChannel"]);
        await a.Until(() => subscribed is not null, "the subscription");
        Assert.Equal(["invitationsChannel"], subscribed);

        var statuses = new List<(string User, int Status, bool InFrame)>();
        a.Chat.StatusUpdated += (user, status) => statuses.Add((user, status, a.InFrame));
        b.Chat.SetOnlineStatus(ChatUserStatus.Online);
        // Gives b ten frames to send its status before a starts to follow it.
        await Pump(b, 10);
        a.Chat.AddFriends([bId]);
        await a.Until(() => statuses.Any(s => s.User == bId && s.Status == ChatUserStatus.Online), "b online");
        // InFrame was captured inside the handler, so it tells whether each update was raised
        // during one of a's frames.
        Assert.All(statuses, s => Assert.True(s.InFrame));

        var aInbox = new List<(string Sender, string Text)>();
        var bInbox = new List<(string Sender, string Text)>();
        a.Chat.PrivateMessageReceived += (sender, text) => aInbox.Add((sender, text));
        b.Chat.PrivateMessageReceived += (sender, text) => bInbox.Add((sender, text));
        Assert.True(a.Chat.SendPrivateMessage(bId, "INVITE:1234"));
        await b.Until(() => bInbox.Count == 1, "the message");
        Assert.Equal((aId, "INVITE:1234"), bInbox[0]);
        // The sender receives its message too, and the sender field then holds its own id, not the
        // recipient's.
        await a.Until(() => aInbox.Count == 1, "the sender's own copy");
        Assert.Equal((aId, "INVITE:1234"), aInbox[0]);

        var disconnected = false;
        a.Chat.Disconnected += () => disconnected = true;
        b.Chat.Disconnect();
        await b.Until(() => !b.Chat.IsConnected, "b's disconnect");
        await a.Until(() => statuses.Any(s => s.User == bId && s.Status == ChatUserStatus.Offline), "b offline");
        // Seeing b go offline must not be mistaken for a losing its own connection.
        Assert.False(disconnected);
        Assert.False(b.Chat.SendPrivateMessage(aId, "too late"));
    }

    private static async Task Pump(TestClient client, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            client.Frame();
            await Task.Delay(2);
        }
    }
}
