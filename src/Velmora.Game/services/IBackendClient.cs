namespace Velmora.Game.Services;

/// <summary>
/// Plain HTTP GET to the operator's backend. The caller builds the whole address. Exactly one of the two callbacks
/// runs, once, on the main loop: the body text when the transfer succeeded, otherwise the error text (no
/// connection, name not resolved, HTTP error status). Requests are independent and never repeated by this layer.
/// </summary>
public interface IBackendClient
{
    void Get(string url, Action<string> onBody, Action<string> onError);

    /// <summary>Downloads a picture (an avatar) as its encoded bytes.</summary>
    void GetBytes(string url, Action<byte[]> onBytes, Action<string> onError);
}
