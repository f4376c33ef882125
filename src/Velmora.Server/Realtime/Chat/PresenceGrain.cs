namespace Velmora.Server.Realtime.Chat;

/// <summary>
/// A player's presence. Kept alive while anyone is connected or following, so that no follower misses a change;
/// deactivated once neither is left.
/// </summary>
[KeepAlive]
internal sealed class PresenceGrain(ILogger<PresenceGrain> logger) : Grain, IPresenceGrain
{
    public const int Offline = 0;

    private readonly Dictionary<Guid, IChatObserver> sessions = new();
    private readonly Dictionary<Guid, IChatObserver> followers = new();
    private int status = Offline;

    private string UserId => this.GetPrimaryKeyString();

    public Task Attach(Guid session, IChatObserver observer)
    {
        sessions[session] = observer;
        return Task.CompletedTask;
    }

    public Task Detach(Guid session)
    {
        if (sessions.Remove(session) && sessions.Count == 0) ChangeStatus(Offline);
        DeactivateWhenUnused();
        return Task.CompletedTask;
    }

    public Task SetStatus(int newStatus)
    {
        if (sessions.Count > 0) ChangeStatus(newStatus);
        DeactivateWhenUnused();
        return Task.CompletedTask;
    }

    public Task<int> Follow(Guid followerSession, IChatObserver observer)
    {
        followers[followerSession] = observer;
        return Task.FromResult(status);
    }

    public Task Unfollow(Guid followerSession)
    {
        followers.Remove(followerSession);
        DeactivateWhenUnused();
        return Task.CompletedTask;
    }

    public Task<bool> Deliver(string sender, string text)
    {
        foreach (var session in sessions.Values) Notify(() => session.OnPrivateMessage(sender, text));
        // A message to a player who is not connected (or to an id nobody has) leaves nothing to keep.
        DeactivateWhenUnused();
        return Task.FromResult(sessions.Count > 0);
    }

    private void ChangeStatus(int newStatus)
    {
        if (newStatus == status) return;
        status = newStatus;
        foreach (var follower in followers.Values) Notify(() => follower.OnStatus(UserId, newStatus));
    }

    private void Notify(Func<Task> send)
    {
        try
        {
            send().Ignore();
        }
        catch (Exception e)
        {
            logger.LogDebug(e, "notifying a chat connection about {User} failed", UserId);
        }
    }

    private void DeactivateWhenUnused()
    {
        if (sessions.Count == 0 && followers.Count == 0) DeactivateOnIdle();
    }
}
