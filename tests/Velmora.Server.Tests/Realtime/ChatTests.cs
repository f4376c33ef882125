/*
 * Checks friend statuses, private messages and public channels by connecting pairs of chat clients
 * to the shared server. Each test signs in fresh players, so friends and messages of one test do
 * not reach another. Events arrive on other threads, so handlers put them in an Inbox and the test
 * waits for a matching entry, while direct replies are asserted at once.
 */
using Velmora.Services.Chat;

namespace Velmora.Server.Tests.Realtime;

[Collection(RealtimeCollection.Name)]
public sealed class ChatTests(SharedRealtimeServer shared)
{
    private RealtimeCluster Cluster => shared.Cluster;

    [Fact]
    public async Task A_friend_who_connects_shows_online_and_one_who_drops_shows_offline()
    {
        var alice = await Cluster.NewPlayerAsync();
        var bob = await Cluster.NewPlayerAsync();
        await using var a = await Cluster.ConnectChatAsync(alice);
        // The handler is attached before the friend is added, so that no status change can slip by
        // unseen.
        var statuses = new Inbox<(string User, int Status)>();
        a.StatusUpdated += (user, status) => statuses.Add((user, status));
        var now = await a.AddFriendsAsync([bob.AccountId]);
        Assert.Equal(ChatClient.StatusOffline, now.Single().Status);

        // Not held by await using, because the test itself cuts this connection below.
        var b = await Cluster.ConnectChatAsync(bob);
        await b.SubscribeAsync(["invitationsChannel"]);
        await b.SetStatusAsync(ChatClient.StatusOnline);
        // The literal numbers pin the codes that travel to the other client: online must arrive as
        // 2, and offline as 0 after the drop.
        await statuses.Has(s => s == (bob.AccountId, 2), "bob shows online");
        await b.SetStatusAsync(3);
        await statuses.Has(s => s == (bob.AccountId, 3), "other codes are passed on as they are");

        b.SimulateConnectionLoss();
        await statuses.Has(s => s == (bob.AccountId, 0), "bob shows offline after dropping");

        // With bob removed before he reconnects, the 2 checked below has to come from the reply to
        // AddFriendsAsync, which reports a friend who is already online.
        await a.RemoveFriendsAsync([bob.AccountId]);
        await using var bAgain = await Cluster.ConnectChatAsync(bob);
        await bAgain.SetStatusAsync(ChatClient.StatusOnline);
        var current = await a.AddFriendsAsync([bob.AccountId]);
        Assert.Equal(2, current.Single().Status);
    }

    [Fact]
    public async Task Private_messages_reach_the_target_and_come_back_to_the_sender()
    {
        var alice = await Cluster.NewPlayerAsync();
        var bob = await Cluster.NewPlayerAsync();
        await using var a = await Cluster.ConnectChatAsync(alice);
        await using var b = await Cluster.ConnectChatAsync(bob);
        var toBob = new Inbox<(string Sender, string Text)>();
        var toAlice = new Inbox<(string Sender, string Text)>();
        b.PrivateMessageReceived += (sender, text) => toBob.Add((sender, text));
        a.PrivateMessageReceived += (sender, text) => toAlice.Add((sender, text));

        // The text is passed through unchanged, semicolons included; the assertions compare it
        // whole.
        const string invitation = "INVITE_TO_PLAY_PRIVATE;Alice;100;4821";
        Assert.True(await a.SendPrivateMessageAsync(bob.AccountId, invitation));
        await toBob.Has(m => m == (alice.AccountId, invitation), "bob gets the invitation");
        await toAlice.Has(m => m == (alice.AccountId, invitation), "alice gets her own copy");
        Assert.True(await b.SendPrivateMessageAsync(alice.AccountId, "ok"));
        await toAlice.Has(m => m == (bob.AccountId, "ok"), "alice gets the answer");

        // This player has an account but never opens a chat connection, so the send reports false
        // instead of throwing.
        var nobody = await Cluster.NewPlayerAsync();
        Assert.False(await a.SendPrivateMessageAsync(nobody.AccountId, "hello?"));
    }

    [Fact]
    public async Task A_public_channel_carries_messages_to_its_subscribers_only()
    {
        await using var a = await Cluster.ConnectChatAsync(await Cluster.NewPlayerAsync());
        await using var b = await Cluster.ConnectChatAsync(await Cluster.NewPlayerAsync());
        var received = new Inbox<(string Channel, string Sender, string Text)>();
        b.ChannelMessageReceived += (channel, sender, text) => received.Add((channel, sender, text));
        // The server is shared, so a random suffix keeps the channel apart from those of other
        // tests.
        var channel = "channel-" + Guid.NewGuid().ToString("N")[..6];
        await a.SubscribeAsync([channel]);
        await b.SubscribeAsync([channel]);
        await a.PublishAsync(channel, "hello");
        await received.Has(m => m == (channel, a.UserId, "hello"), "the subscriber gets the message");
        // After leaving, b can no longer publish there either: publishing needs a subscription,
        // and the refusal carries the NotSubscribed code.
        await b.UnsubscribeAsync([channel]);
        var refused = await Assert.ThrowsAsync<Velmora.Services.Realtime.RealtimeException>(() => b.PublishAsync(channel, "late"));
        Assert.Equal(Velmora.Protocol.Realtime.RealtimeErrors.NotSubscribed, refused.Error);
    }
}
