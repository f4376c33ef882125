namespace Velmora.Services.Composition;

/// <summary>
/// Sends the game's HTTP requests (backend, accounts) to another process of the cluster when the one in use cannot
/// be reached: every process serves the same data, so a request that never reached a process is the same request at
/// another. Only a connection that could not be made moves on; a request that may have been received is not sent
/// twice here. The address that answered is used from then on.
/// </summary>
public sealed class ClusterFailoverHandler(IReadOnlyList<Uri> addresses, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    private int current;

    /// <summary>The address requests go to now.</summary>
    public Uri Current => addresses[Volatile.Read(ref current)];

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var from = OwnerOf(request.RequestUri);
        if (from < 0 || addresses.Count < 2) return await base.SendAsync(request, cancellationToken);
        var body = request.Content is null ? null : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        var start = Volatile.Read(ref current);
        for (var tried = 0; ; tried++)
        {
            var index = (start + tried) % addresses.Count;
            var attempt = index == from && tried == 0 ? request : CopyTo(request, index, from, body);
            try
            {
                var response = await base.SendAsync(attempt, cancellationToken);
                Volatile.Write(ref current, index);
                return response;
            }
            catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError && tried + 1 < addresses.Count)
            {
                // That process is gone: the same request goes to the next one.
            }
            finally
            {
                if (attempt != request) attempt.Dispose();
            }
        }
    }

    private int OwnerOf(Uri? uri)
    {
        if (uri is null) return -1;
        for (var i = 0; i < addresses.Count; i++)
            if (uri.AbsoluteUri.StartsWith(addresses[i].AbsoluteUri, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private HttpRequestMessage CopyTo(HttpRequestMessage request, int index, int from, byte[]? body)
    {
        var path = request.RequestUri!.AbsoluteUri[addresses[from].AbsoluteUri.Length..];
        var copy = new HttpRequestMessage(request.Method, new Uri(addresses[index], path)) { Version = request.Version };
        foreach (var header in request.Headers) copy.Headers.TryAddWithoutValidation(header.Key, header.Value);
        if (body is not null)
        {
            copy.Content = new ByteArrayContent(body);
            foreach (var header in request.Content!.Headers) copy.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        return copy;
    }
}
