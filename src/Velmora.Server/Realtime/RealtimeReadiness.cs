namespace Velmora.Server.Realtime;

/// <summary>
/// Whether the rooms have started. A server that answers HTTP while they start (a game's own services) lets a
/// realtime or chat connection wait here for them, a few seconds at most.
/// </summary>
public sealed class RealtimeReadiness
{
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(30);
    private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsStarted => started.Task.IsCompletedSuccessfully;

    internal void Started() => started.TrySetResult();

    internal void Failed(Exception error) => started.TrySetException(error);

    /// <summary>True once the rooms are up; false when they failed to start or did not within <see cref="LongestWait"/>.</summary>
    public async Task<bool> WaitAsync(CancellationToken cancellation)
    {
        if (IsStarted) return true;
        try
        {
            await started.Task.WaitAsync(LongestWait, cancellation);
            return true;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or AggregateException or OperationCanceledException)
        {
            return false;
        }
    }
}
