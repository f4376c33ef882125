using Orleans.Concurrency;

namespace Velmora.Server.Realtime.Chat;

/// <summary>A chat connection: receives private messages, followed users' status changes and channel messages.</summary>
public interface IChatObserver : IGrainObserver
{
    [OneWay]
    Task OnPrivateMessage(string sender, string text);

    [OneWay]
    Task OnStatus(string userId, int status);

    [OneWay]
    Task OnChannelMessage(string channel, string sender, string text);
}

/// <summary>One player's presence (key: account id): own status, own chat connections and who follows the player.</summary>
public interface IPresenceGrain : IGrainWithStringKey
{
    Task Attach(Guid session, IChatObserver observer);
    /// <summary>A chat connection ended; with the last one gone the player is offline (0).</summary>
    Task Detach(Guid session);
    Task SetStatus(int status);
    /// <summary>Starts sending this player's status changes to a follower's connection; returns the status now.</summary>
    Task<int> Follow(Guid followerSession, IChatObserver observer);
    Task Unfollow(Guid followerSession);
    /// <summary>Hands a private message to every chat connection of this player; false when none is connected.</summary>
    Task<bool> Deliver(string sender, string text);
}

/// <summary>A public chat channel (key: its name).</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    Task Subscribe(Guid session, IChatObserver observer);
    Task Unsubscribe(Guid session);
    Task Publish(string sender, string text);
}
