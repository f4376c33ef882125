using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>
/// Brings the outcome of a service's asynchronous work onto the main loop: exactly one of the two callbacks runs,
/// on a later frame, never on the thread that finished the work.
/// </summary>
public static class MainLoopDelivery
{
    public static void Deliver<T>(this MainLoop loop, Task<T> work, Action<T> onSuccess, Action<Exception> onError) =>
        _ = DeliverAsync(loop, work, onSuccess, onError);

    public static void Deliver(this MainLoop loop, Task work, Action onSuccess, Action<Exception> onError) =>
        _ = DeliverAsync(loop, work, onSuccess, onError);

    private static async Task DeliverAsync<T>(MainLoop loop, Task<T> work, Action<T> onSuccess, Action<Exception> onError)
    {
        T value;
        try { value = await work.ConfigureAwait(false); }
        catch (Exception error)
        {
            loop.Post(() => onError(error));
            return;
        }
        loop.Post(() => onSuccess(value));
    }

    private static async Task DeliverAsync(MainLoop loop, Task work, Action onSuccess, Action<Exception> onError)
    {
        try { await work.ConfigureAwait(false); }
        catch (Exception error)
        {
            loop.Post(() => onError(error));
            return;
        }
        loop.Post(onSuccess);
    }
}
