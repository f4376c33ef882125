namespace Velmora.Cli.Online;

/// <summary>
/// Set by any client's loop when work is posted to it (an event arrived, a server answered): the harness waits on
/// it, not on the wall clock, for what it expects.
/// </summary>
public sealed class WakeSignal
{
    private readonly SemaphoreSlim semaphore = new(0, 1);

    /// <summary>From any thread.</summary>
    public void Set()
    {
        if (semaphore.CurrentCount > 0) return;
        try { semaphore.Release(); }
        catch (SemaphoreFullException) { }
    }

    /// <summary>True when set within <paramref name="milliseconds"/>; the signal is then cleared.</summary>
    public Task<bool> WaitAsync(int milliseconds) => semaphore.WaitAsync(Math.Max(0, milliseconds));
}
