using System.Net.WebSockets;
using System.Text;
using Velmora.Protocol.Realtime;

namespace Velmora.Server.Tests.Support;

/// <summary>A bare WebSocket to the realtime or chat door that reads only when told to, as a stranger's client might.</summary>
public sealed class RawSocket : IAsyncDisposable
{
    private readonly ClientWebSocket socket;

    private RawSocket(ClientWebSocket socket) => this.socket = socket;

    public WebSocketState State => socket.State;

    /// <param name="from">the loopback address the connection comes from; 127.0.0.1 when not given</param>
    public static async Task<RawSocket> ConnectAsync(Uri server, string path = "/realtime", System.Net.IPAddress? from = null)
    {
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        try
        {
            var address = new UriBuilder(server) { Scheme = "ws", Path = path }.Uri;
            if (from is null) await socket.ConnectAsync(address, CancellationToken.None);
            else
            {
                // The invoker stays with the socket: the connection it made is the socket's.
                var invoker = new HttpMessageInvoker(FromAddress.Handler(from));
                await socket.ConnectAsync(address, invoker, CancellationToken.None);
            }
        }
        catch (WebSocketException refused)
        {
            var status = socket.HttpStatusCode;
            socket.Dispose();
            throw new RefusedException(status, refused);
        }
        return new RawSocket(socket);
    }

    public Task SendAsync(string json) => socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendAsync(ClientMessage message) => socket.SendAsync(RealtimeJson.Write(message), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next frame, or null once the server has closed or dropped the connection.</summary>
    public async Task<ServerMessage?> ReceiveAsync(double seconds = 10)
    {
        // One time limit covers all fragments of a message. Running out throws
        // OperationCanceledException instead of returning null, and the socket is aborted with it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var buffer = new byte[64 * 1024];
        var length = 0;
        try
        {
            while (true)
            {
                // Each fragment is written behind the earlier ones, and the message is parsed only
                // when its last one is in.
                var result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                length += result.Count;
                if (result.EndOfMessage) return RealtimeJson.ReadServer(buffer.AsSpan(0, length));
                // A full buffer leaves no room for the next fragment, so it doubles, from 64 KB to
                // 128 KB and so on.
                if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>The next reply to a request, skipping other frames.</summary>
    public async Task<Reply> ReplyAsync()
    {
        while (true)
        {
            var frame = await ReceiveAsync() ?? throw new InvalidOperationException("the connection ended before the reply");
            if (frame is Reply reply) return reply;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Abort skips the closing handshake, so a server that does not answer cannot hold up the
        // test.
        socket.Abort();
        socket.Dispose();
        await Task.CompletedTask;
    }

    public sealed class RefusedException(System.Net.HttpStatusCode status, Exception inner)
        : Exception($"the server refused the connection ({(int)status})", inner)
    {
        public System.Net.HttpStatusCode Status { get; } = status;
    }
}
