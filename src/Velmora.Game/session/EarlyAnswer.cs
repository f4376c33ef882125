using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// A backend answer asked for before the step that reads it, so that the step need not wait for it: the answer is
/// kept until it is taken, and a taker that comes first is called when it arrives. It is taken once; everything
/// runs on the main loop, as the backend's callbacks do.
/// </summary>
public sealed class EarlyAnswer
{
    private string? body;
    private string? error;
    private Action<string>? onBody;
    private Action<string>? onError;

    private EarlyAnswer() { }

    public static EarlyAnswer Ask(IBackendClient backend, string url)
    {
        var answer = new EarlyAnswer();
        backend.Get(url, answer.BodyArrived, answer.ErrorArrived);
        return answer;
    }

    /// <summary>Hands the answer to one of the two callbacks, now if it is here, else when it comes.</summary>
    public void Take(Action<string> onBody, Action<string> onError)
    {
        if (this.onBody is not null || this.onError is not null) throw new InvalidOperationException("An early answer is taken once");
        this.onBody = onBody;
        this.onError = onError;
        Deliver();
    }

    private void BodyArrived(string text)
    {
        body = text;
        Deliver();
    }

    private void ErrorArrived(string text)
    {
        error = text;
        Deliver();
    }

    private void Deliver()
    {
        if (body is not null && onBody is { } withBody) withBody(body);
        else if (error is not null && onError is { } withError) withError(error);
    }
}
