using System.Globalization;
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Protocol.Accounts;
using Velmora.Services.Accounts;

namespace Velmora.Services.Backend;

/// <summary>
/// Plain HTTP GET of the addresses the game builds. The body text, or an error text when the transfer failed or
/// the server answered with an error status, is handed back on the main loop. Nothing is retried here. Addresses
/// are never logged whole: some carry a password in their query. Requests to the services' own backend carry the
/// signed-in player's session ticket in a header, so that the server knows who asks; no other address gets it.
/// </summary>
public sealed class HttpBackendClient : IBackendClient
{
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    private readonly MainLoop loop;
    private readonly HttpClient http;
    private readonly ILogger log;
    private readonly Uri? backendBase;
    private readonly SessionTicketHolder? sessionTicket;

    /// <param name="backendBase">The backend's base address (ending in "/"); only addresses under it carry the ticket.</param>
    /// <param name="sessionTicket">The holder the account client fills at sign-in.</param>
    public HttpBackendClient(MainLoop loop, HttpClient http, Uri? backendBase = null, SessionTicketHolder? sessionTicket = null)
    {
        this.loop = loop;
        this.http = http;
        this.backendBase = backendBase;
        this.sessionTicket = sessionTicket;
        log = loop.LoggerFactory.CreateLogger<HttpBackendClient>();
    }

    public void Get(string url, Action<string> onBody, Action<string> onError)
    {
        if (!TryAddress(url, out var address, out var problem))
        {
            loop.Post(() => onError(problem));
            return;
        }
        _ = FetchAsync(address, async content => await content.ReadAsStringAsync(), onBody, onError);
    }

    public void GetBytes(string url, Action<byte[]> onBytes, Action<string> onError)
    {
        if (!TryAddress(url, out var address, out var problem))
        {
            loop.Post(() => onError(problem));
            return;
        }
        _ = FetchAsync(address, ReadPictureAsync, onBytes, onError);
    }

    private async Task FetchAsync<T>(Uri address, Func<HttpContent, Task<T>> read, Action<T> onSuccess, Action<string> onError)
    {
        T value;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            if (IsOwnBackend(address) && sessionTicket is { IsSet: true })
                request.Headers.Add(AccountPaths.SessionTicketHeader, sessionTicket.Current);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var status = StatusText(response);
                log.LogDebug("GET {Path} answered {Status}", address.AbsolutePath, status);
                loop.Post(() => onError(status));
                return;
            }
            value = await read(response.Content).ConfigureAwait(false);
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException or IOException or InvalidDataException)
        {
            var text = error is TaskCanceledException ? "Request timeout" : error.Message;
            log.LogDebug("GET {Path} failed: {Error}", address.AbsolutePath, text);
            loop.Post(() => onError(text));
            return;
        }
        loop.Post(() => onSuccess(value));
    }

    // Same scheme, host and port, and a path under the backend's: an avatar address elsewhere never sees the ticket.
    private bool IsOwnBackend(Uri address) =>
        backendBase is not null &&
        Uri.Compare(address, backendBase, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0 &&
        address.AbsolutePath.StartsWith(backendBase.AbsolutePath, StringComparison.Ordinal);

    private static async Task<byte[]> ReadPictureAsync(HttpContent content)
    {
        if (content.Headers.ContentLength > MaxPictureBytes) throw new InvalidDataException("The picture is too large");
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxPictureBytes) throw new InvalidDataException("The picture is too large");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The error text of an HTTP error status, as "HTTP/1.1 404 Not Found".</summary>
    private static string StatusText(HttpResponseMessage response) =>
        string.Create(CultureInfo.InvariantCulture,
            $"HTTP/{response.Version.ToString(2)} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}");

    private static bool TryAddress(string url, out Uri address, out string problem)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https")
        {
            address = parsed;
            problem = "";
            return true;
        }
        address = null!;
        problem = "Malformed URL";
        return false;
    }

    /// <summary>An HTTP client fit for the game's requests: a time-out, no cookies, a plain user agent.</summary>
    /// <param name="cluster">the addresses of the server's cluster: a request the one in use cannot take goes to the next</param>
    public static HttpClient CreateHttpClient(TimeSpan? timeout = null, IReadOnlyList<Uri>? cluster = null)
    {
        HttpMessageHandler handler = new SocketsHttpHandler { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        if (cluster is { Count: > 1 }) handler = new Composition.ClusterFailoverHandler(cluster, handler);
        var client = new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Velmora", "1.4"));
        return client;
    }
}
