namespace Velmora.Server.Realtime.Chat;

/// <summary>A public channel: every message goes to every subscribed connection, the sender's included.</summary>
[KeepAlive]
internal sealed class ChatChannelGrain : Grain, IChatChannelGrain
{
    private readonly Dictionary<Guid, IChatObserver> subscribers = new();

    private string Channel => this.GetPrimaryKeyString();

    public Task Subscribe(Guid session, IChatObserver observer)
    {
        subscribers[session] = observer;
        return Task.CompletedTask;
    }

    public Task Unsubscribe(Guid session)
    {
        subscribers.Remove(session);
        if (subscribers.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task Publish(string sender, string text)
    {
        foreach (var subscriber in subscribers.Values)
        {
            try
            {
                subscriber.OnChannelMessage(Channel, sender, text).Ignore();
            }
            catch (Exception)
            {
                // a connection that went away; it unsubscribes itself
            }
        }
        return Task.CompletedTask;
    }
}
