using Microsoft.Extensions.Logging;

namespace Velmora.Game.Services;

/// <summary>
/// Whether the game's services answer, as the requests to them find out: lost after a few requests in a row got
/// no answer at all, back at the first answer (an error status is an answer too). Polls ask it how long to wait:
/// nothing while the services answer, then twice as long after each failure, up to <see cref="MaxRetryDelay"/>.
/// It logs one line per change, not one per failure. Used on the main loop only.
/// </summary>
public sealed class ServicesReach(ILogger? log = null)
{
    public const string LostText = "Connection to the game services lost: trying again";
    public const int FailuresBeforeLost = 3;
    public const double FirstRetryDelay = 0.4;
    public const double MaxRetryDelay = 5;

    private int failuresInARow;

    public bool Lost { get; private set; }

    /// <summary>Raised on the main loop when the services are lost (true) or answer again (false).</summary>
    public event Action<bool>? Changed;

    /// <summary>How long a poll waits before its next request: 0 while the services answer.</summary>
    public double RetryDelay => failuresInARow == 0 ? 0
        : Math.Min(MaxRetryDelay, FirstRetryDelay * Math.Pow(2, Math.Min(failuresInARow - 1, 10)));

    /// <summary>A request got no answer: no connection, refused, timed out.</summary>
    public void Failed(string error)
    {
        failuresInARow++;
        if (Lost || failuresInARow < FailuresBeforeLost) return;
        Lost = true;
        log?.LogWarning("Connection to the game services lost ({Error}): trying again, less often while they are away", error);
        Changed?.Invoke(true);
    }

    /// <summary>A request was answered.</summary>
    public void Answered()
    {
        failuresInARow = 0;
        if (!Lost) return;
        Lost = false;
        log?.LogInformation("Connection to the game services is back");
        Changed?.Invoke(false);
    }

    /// <summary>Whether a backend error text means there was no answer at all, rather than an error status.</summary>
    public static bool IsNoAnswer(string error) => !error.StartsWith("HTTP/", StringComparison.Ordinal);
}

/// <summary>The backend client with every answer and failure told to <see cref="ServicesReach"/>.</summary>
public sealed class WatchedBackendClient(IBackendClient inner, ServicesReach reach) : IBackendClient
{
    public void Get(string url, Action<string> onBody, Action<string> onError) =>
        inner.Get(url, body =>
        {
            reach.Answered();
            onBody(body);
        }, error =>
        {
            Tell(error);
            onError(error);
        });

    public void GetBytes(string url, Action<byte[]> onBytes, Action<string> onError) =>
        inner.GetBytes(url, bytes =>
        {
            reach.Answered();
            onBytes(bytes);
        }, error =>
        {
            Tell(error);
            onError(error);
        });

    private void Tell(string error)
    {
        if (ServicesReach.IsNoAnswer(error)) reach.Failed(error);
        else reach.Answered();
    }
}
