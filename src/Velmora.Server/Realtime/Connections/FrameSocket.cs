using System.Net.WebSockets;
using System.Threading.Channels;
using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Connections;

internal enum FrameKind { Text, Binary, TooLarge, Closed }

/// <summary>
/// One WebSocket as a stream of frames: reads whole text frames up to the size limit (a larger frame is read to its
/// end and reported, not kept) and sends through a queue, since a WebSocket takes one send at a time.
/// </summary>
internal sealed class FrameSocket(WebSocket socket, ILogger logger)
{
    /// <summary>A client that lets this many frames pile up unread is too slow to serve, and is closed.</summary>
    private const int MaxQueuedFrames = 20_000;

    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(MaxQueuedFrames) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private byte[] buffer = new byte[1024];

    public ReadOnlyMemory<byte> LastFrame { get; private set; }

    public async Task<FrameKind> ReceiveAsync(CancellationToken cancellation)
    {
        var length = 0;
        var tooLarge = false;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length >= RealtimeLimits.MaxFrameBytes)
                {
                    tooLarge = true;
                    length = 0; // keep reading to the end of the frame, dropping what came
                }
                else
                {
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, RealtimeLimits.MaxFrameBytes));
                }
            }
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), cancellation);
            if (result.MessageType == WebSocketMessageType.Close) return FrameKind.Closed;
            length += result.Count;
            if (!result.EndOfMessage) continue;
            if (tooLarge) return FrameKind.TooLarge;
            LastFrame = buffer.AsMemory(0, length);
            return result.MessageType == WebSocketMessageType.Binary ? FrameKind.Binary : FrameKind.Text;
        }
    }

    public void Send(ServerMessage message)
    {
        if (!outgoing.Writer.TryWrite(RealtimeJson.Write(message)) && socket.State == WebSocketState.Open)
        {
            logger.LogWarning("closing a connection that does not read its frames");
            socket.Abort();
        }
    }

    /// <summary>Sends queued frames until the connection ends.</summary>
    public async Task RunSenderAsync(CancellationToken cancellation)
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(cancellation))
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancellation);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Sends what is queued, then closes the socket politely.</summary>
    public async Task CloseAsync(Task sender)
    {
        outgoing.Writer.TryComplete();
        try
        {
            await sender.WaitAsync(TimeSpan.FromSeconds(2));
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or WebSocketException or ObjectDisposedException)
        {
        }
    }
}
