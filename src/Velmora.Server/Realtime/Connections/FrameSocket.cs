using System.Buffers;
using System.Net.WebSockets;
using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Connections;

internal enum FrameKind { Text, Binary, TooLarge, Closed }

/// <summary>
/// One WebSocket as a stream of frames: reads whole text frames up to the size limit (a larger frame is read to its
/// end and reported, not kept) and sends through a bounded queue, since a WebSocket takes one send at a time. A
/// connection waits for its next frame without a buffer; one is borrowed from a shared pool once a frame arrives and
/// given back when the next wait starts, so that thousands of idle connections hold none.
/// </summary>
internal sealed class FrameSocket(WebSocket socket, SendQueue outgoing, ILogger logger)
{
    private const int FirstBufferBytes = 1024;
    private byte[]? buffer;
    private int overrun;

    /// <summary>The frame the last receive returned, valid until the next receive.</summary>
    public ReadOnlyMemory<byte> LastFrame { get; private set; }

    public async Task<FrameKind> ReceiveAsync(CancellationToken cancellation)
    {
        LastFrame = default;
        GiveBackBuffer();
        // A read into no buffer returns once the next frame's header is in, without taking any of its payload.
        var header = await socket.ReceiveAsync(Memory<byte>.Empty, cancellation);
        if (header.MessageType == WebSocketMessageType.Close) return FrameKind.Closed;
        var kind = header.MessageType == WebSocketMessageType.Binary ? FrameKind.Binary : FrameKind.Text;
        if (header.EndOfMessage) return kind;
        buffer = ArrayPool<byte>.Shared.Rent(FirstBufferBytes);
        var length = 0;
        var tooLarge = false;
        while (true)
        {
            var capacity = Math.Min(buffer.Length, RealtimeLimits.MaxFrameBytes);
            if (length == capacity)
            {
                if (capacity == RealtimeLimits.MaxFrameBytes)
                {
                    tooLarge = true;
                    length = 0; // keep reading to the end of the frame, dropping what came
                }
                else
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(capacity * 2, RealtimeLimits.MaxFrameBytes));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    GiveBackBuffer();
                    buffer = larger;
                    capacity = Math.Min(buffer.Length, RealtimeLimits.MaxFrameBytes);
                }
            }
            var result = await socket.ReceiveAsync(buffer.AsMemory(length, capacity - length), cancellation);
            if (result.MessageType == WebSocketMessageType.Close) return FrameKind.Closed;
            length += result.Count;
            if (!result.EndOfMessage) continue;
            if (tooLarge) return FrameKind.TooLarge;
            LastFrame = buffer.AsMemory(0, length);
            return kind;
        }
    }

    private void GiveBackBuffer()
    {
        if (buffer is null) return;
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = null;
    }

    /// <summary>
    /// Queues a frame. A client that lets the queue fill is too slow to serve: rather than let it miss a frame and
    /// play on, its connection is closed (its player can rejoin and catch up), and the room goes on for the others.
    /// </summary>
    public void Send(ServerMessage message)
    {
        if (outgoing.TryEnqueue(RealtimeJson.Write(message))) return;
        if (Interlocked.Exchange(ref overrun, 1) == 1) return;
        outgoing.Complete();
        if (socket.State != WebSocketState.Open) return;
        logger.LogWarning("closing a connection that does not read its frames ({Frames} frames, {Bytes} bytes waiting)",
            outgoing.QueuedFrames, outgoing.QueuedBytes);
        socket.Abort();
    }

    /// <summary>Sends queued frames until the connection ends.</summary>
    public async Task RunSenderAsync(CancellationToken cancellation)
    {
        try
        {
            await foreach (var frame in outgoing.ReadAllAsync(cancellation))
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancellation);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Sends what is queued, then closes the socket politely.</summary>
    public async Task CloseAsync(Task sender)
    {
        outgoing.Complete();
        try
        {
            await sender.WaitAsync(TimeSpan.FromSeconds(2));
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
        }
        // A close already under way (a connection taken over by a newer one closes itself too) is just as good.
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}
