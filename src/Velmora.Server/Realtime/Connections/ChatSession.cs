using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime.Chat;
using Velmora.Server.Shared;

namespace Velmora.Server.Realtime.Connections;

/// <summary>One chat connection: public channels, own status, followed friends and private messages.</summary>
internal sealed class ChatSession(FrameSocket socket, IRealtimeTokens tokens, IGrainFactory grains, SessionLimits limits, SessionAdmission admission,
    ILogger logger)
    : ProtocolSession(socket, tokens, limits, admission, logger), IChatObserver
{
    private readonly HashSet<string> channels = new(StringComparer.Ordinal);
    private readonly HashSet<string> followed = new(StringComparer.Ordinal);
    private IChatObserver? reference;

    private IChatObserver Reference => reference ??= grains.CreateObjectReference<IChatObserver>(this);

    protected override Task OnAuthenticatedAsync() => grains.GetGrain<IPresenceGrain>(UserId!).Attach(SessionId, Reference);

    protected override async Task<ServerMessage?> HandleAsync(ClientMessage message) => message switch
    {
        Subscribe m => await SubscribeAsync(m),
        Unsubscribe m => await UnsubscribeAsync(m),
        Publish m => await PublishAsync(m),
        SetStatus m => await SetStatusAsync(m),
        AddFriends m => await AddFriendsAsync(m),
        RemoveFriends m => await RemoveFriendsAsync(m),
        SendPrivateMessage m => await SendPrivateAsync(m),
        _ => Fail(message.Id, RealtimeErrors.BadFrame, "The chat service does not take this request."),
    };

    protected override async Task OnClosedAsync()
    {
        try
        {
            await grains.GetGrain<IPresenceGrain>(UserId!).Detach(SessionId);
        }
        finally
        {
            foreach (var friend in followed) await Quietly(() => grains.GetGrain<IPresenceGrain>(friend).Unfollow(SessionId));
            foreach (var channel in channels) await Quietly(() => grains.GetGrain<IChatChannelGrain>(channel).Unsubscribe(SessionId));
            ReleaseReference();
        }
    }

    private async Task Quietly(Func<Task> cleanUp)
    {
        try
        {
            await cleanUp();
        }
        catch (Exception e)
        {
            Logger.LogDebug(e, "clean-up after the chat connection of {User} failed", UserId);
        }
    }

    private void ReleaseReference()
    {
        // Kept a little longer: a friend's presence may still be sending to it.
        if (reference is { } held) _ = Task.Delay(TimeSpan.FromSeconds(30)).ContinueWith(_ => grains.DeleteObjectReference<IChatObserver>(held), TaskScheduler.Default);
    }

    private async Task<ServerMessage> SubscribeAsync(Subscribe m)
    {
        if (RequestChecks.Channels(m.Channels) is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        if (channels.Union(m.Channels).Count() > RealtimeLimits.MaxChannels)
            return Fail(m.Id, RealtimeErrors.InvalidArgument, $"A connection may subscribe to at most {RealtimeLimits.MaxChannels} channels.");
        foreach (var channel in m.Channels.Where(channels.Add))
            await grains.GetGrain<IChatChannelGrain>(channel).Subscribe(SessionId, Reference);
        return Ok(m.Id);
    }

    private async Task<ServerMessage> UnsubscribeAsync(Unsubscribe m)
    {
        if (RequestChecks.Channels(m.Channels) is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        foreach (var channel in m.Channels.Where(channels.Remove))
            await grains.GetGrain<IChatChannelGrain>(channel).Unsubscribe(SessionId);
        return Ok(m.Id);
    }

    private async Task<ServerMessage> PublishAsync(Publish m)
    {
        if (RequestChecks.Text(m.Text, "A message") is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        if (Limits.TakeEvent() is { } tooMany) return Fail(m.Id, tooMany.Error, tooMany.Message);
        if (!channels.Contains(m.Channel)) return Fail(m.Id, RealtimeErrors.NotSubscribed, "Subscribe to the channel before writing to it.");
        await grains.GetGrain<IChatChannelGrain>(m.Channel).Publish(UserId!, m.Text);
        return Ok(m.Id);
    }

    private async Task<ServerMessage> SetStatusAsync(SetStatus m)
    {
        await grains.GetGrain<IPresenceGrain>(UserId!).SetStatus(m.Status);
        return Ok(m.Id);
    }

    private async Task<ServerMessage> AddFriendsAsync(AddFriends m)
    {
        if (RequestChecks.UserIds(m.UserIds) is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        if (followed.Union(m.UserIds).Count() > RealtimeLimits.MaxFriends)
            return Fail(m.Id, RealtimeErrors.InvalidArgument, $"A connection may follow at most {RealtimeLimits.MaxFriends} players.");
        var statuses = new List<FriendStatus>();
        foreach (var friend in m.UserIds.Distinct())
        {
            followed.Add(friend);
            var status = await grains.GetGrain<IPresenceGrain>(friend).Follow(SessionId, Reference);
            statuses.Add(new FriendStatus { UserId = friend, Status = status });
        }
        return new Reply { Id = m.Id, Ok = true, Statuses = statuses };
    }

    private async Task<ServerMessage> RemoveFriendsAsync(RemoveFriends m)
    {
        if (RequestChecks.UserIds(m.UserIds) is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        foreach (var friend in m.UserIds.Where(followed.Remove))
            await grains.GetGrain<IPresenceGrain>(friend).Unfollow(SessionId);
        return Ok(m.Id);
    }

    private async Task<ServerMessage> SendPrivateAsync(SendPrivateMessage m)
    {
        if (RequestChecks.UserIds([m.Target]) is { } badTarget) return Fail(m.Id, badTarget.Error, badTarget.Message);
        if (RequestChecks.Text(m.Text, "A message") is { } bad) return Fail(m.Id, bad.Error, bad.Message);
        if (Limits.TakeLookup() is { } tooMany) return Fail(m.Id, tooMany.Error, tooMany.Message);
        var delivered = await grains.GetGrain<IPresenceGrain>(m.Target).Deliver(UserId!, m.Text);
        // The sender's own connections get a copy too, as the game's chat expects, with the own id as sender.
        if (m.Target != UserId) await grains.GetGrain<IPresenceGrain>(UserId!).Deliver(UserId!, m.Text);
        return new Reply { Id = m.Id, Ok = true, Delivered = delivered };
    }

    public Task OnPrivateMessage(string sender, string text)
    {
        Socket.Send(new PrivateMessageReceived { Sender = sender, Text = text });
        return Task.CompletedTask;
    }

    public Task OnStatus(string userId, int status)
    {
        Socket.Send(new StatusChanged { UserId = userId, Status = status });
        return Task.CompletedTask;
    }

    public Task OnChannelMessage(string channel, string sender, string text)
    {
        Socket.Send(new ChannelMessageReceived { Channel = channel, Sender = sender, Text = text });
        return Task.CompletedTask;
    }
}
