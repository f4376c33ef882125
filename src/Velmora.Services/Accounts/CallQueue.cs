namespace Velmora.Services.Accounts;

/// <summary>
/// Runs asynchronous calls one after another, in the order they were queued: each starts only once the one before
/// it has finished, whether that one succeeded, failed or threw.
/// </summary>
internal sealed class CallQueue
{
    private readonly Lock gate = new();
    private Task tail = Task.CompletedTask;

    public void Enqueue(Func<Task> call)
    {
        lock (gate)
            tail = tail.ContinueWith(_ => call(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }
}
