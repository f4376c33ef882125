namespace Velmora.Services.Realtime;

/// <summary>
/// Events the server refused for its rate, waiting to be sent again once the longest wait it named has passed.
/// All go again together, in the order first sent, so the room relays them in that order (it holds back the later
/// ones of a connection behind the first it refused). Guarded by the client's lock.
/// </summary>
internal sealed class RateResends(object gate, Action<IReadOnlyCollection<long>> resend)
{
    private readonly SortedSet<long> waiting = new();
    private long dueAt;
    private bool scheduled;

    /// <summary>Called under the client's lock.</summary>
    public void Refused(long seq, long waitMs)
    {
        waiting.Add(seq);
        dueAt = Math.Max(dueAt, Environment.TickCount64 + Math.Max(1, waitMs));
        if (scheduled) return;
        scheduled = true;
        _ = ResendWhenDueAsync();
    }

    private async Task ResendWhenDueAsync()
    {
        while (true)
        {
            long wait;
            lock (gate)
            {
                wait = dueAt - Environment.TickCount64;
                if (wait <= 0)
                {
                    var due = waiting.ToList();
                    waiting.Clear();
                    scheduled = false;
                    resend(due);
                    return;
                }
            }
            await Task.Delay(TimeSpan.FromMilliseconds(wait)).ConfigureAwait(false);
        }
    }
}
