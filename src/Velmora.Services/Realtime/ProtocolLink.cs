using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Velmora.Protocol.Realtime;

namespace Velmora.Services.Realtime;

/// <summary>
/// One WebSocket to the realtime or chat server: requests matched to their replies by id, other frames handed to
/// <see cref="Received"/> on the receiving thread, in arrival order. Sends go through a queue, in call order.
/// </summary>
public sealed class ProtocolLink : IAsyncDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket socket;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<Reply>> pending = new();
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private readonly Task receiver;
    private readonly Task sender;
    private int nextId;
    private int closed;

    /// <summary>Every frame that is not a reply: acknowledgements, events, notices.</summary>
    public event Action<ServerMessage>? Received;

    /// <summary>The connection ended (the exception is null after a close by either side).</summary>
    public event Action<Exception?>? Closed;

    public bool IsOpen => socket.State == WebSocketState.Open && Volatile.Read(ref closed) == 0;

    private ProtocolLink(ClientWebSocket socket)
    {
        this.socket = socket;
        receiver = Task.Run(ReceiveLoopAsync);
        sender = Task.Run(SendLoopAsync);
    }

    /// <summary>Opens a WebSocket to a path of the server ("http://host:port" or "ws://host:port" as base).</summary>
    public static async Task<ProtocolLink> ConnectAsync(Uri server, string path, CancellationToken cancellation = default)
    {
        var builder = new UriBuilder(server) { Path = path };
        builder.Scheme = builder.Scheme switch { "https" or "wss" => "wss", _ => "ws" };
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(10);
        socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(20); // a server that stopped answering counts as lost
        try
        {
            await socket.ConnectAsync(builder.Uri, cancellation);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new ProtocolLink(socket);
    }

    /// <summary>Sends a request and waits for its reply; a refused request throws <see cref="RealtimeException"/>.</summary>
    public async Task<Reply> RequestAsync(ClientMessage request, CancellationToken cancellation = default)
    {
        var id = Interlocked.Increment(ref nextId);
        var answer = new TaskCompletionSource<Reply>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending[id] = answer;
        try
        {
            Send(request with { Id = id });
            var reply = await answer.Task.WaitAsync(DefaultTimeout, cancellation);
            if (!reply.Ok) throw new RealtimeException(reply.Error ?? "", reply.Message ?? "The request failed.");
            return reply;
        }
        catch (TimeoutException)
        {
            throw new RealtimeException(RealtimeErrors.ServiceUnavailable, "The server did not answer in time.");
        }
        finally
        {
            pending.TryRemove(id, out _);
        }
    }

    /// <summary>Queues a frame without waiting for anything.</summary>
    public void Send(ClientMessage message)
    {
        if (Volatile.Read(ref closed) != 0) throw new RealtimeException(RealtimeErrors.ServiceUnavailable, "The connection is closed.");
        outgoing.Writer.TryWrite(RealtimeJson.Write(message));
    }

    /// <summary>Sends raw bytes as one text frame; for tests of what the server does with frames that are not the protocol.</summary>
    public void SendRaw(byte[] utf8) => outgoing.Writer.TryWrite(utf8);

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(stop.Token))
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            Close(e is OperationCanceledException ? null : e);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[8 * 1024];
        Exception? failure = null;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token);
                    length += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close) break;
                Dispatch(buffer.AsSpan(0, length));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            failure = e;
        }
        Close(failure);
    }

    private void Dispatch(ReadOnlySpan<byte> frame)
    {
        ServerMessage message;
        try
        {
            message = RealtimeJson.ReadServer(frame);
        }
        catch (JsonException)
        {
            return; // a frame from a newer server that this client does not know
        }
        if (message is Reply reply)
        {
            if (pending.TryGetValue(reply.Id, out var answer)) answer.TrySetResult(reply);
            return;
        }
        Received?.Invoke(message);
    }

    private void Close(Exception? failure)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        outgoing.Writer.TryComplete();
        foreach (var answer in pending.Values)
            answer.TrySetException(new RealtimeException(RealtimeErrors.ServiceUnavailable, "The connection was lost."));
        Closed?.Invoke(failure);
    }

    /// <summary>Ends the connection at once, as a lost network would (the server sees a drop).</summary>
    public void Abort()
    {
        socket.Abort();
        stop.Cancel();
        Close(null);
    }

    /// <summary>Closes the connection politely.</summary>
    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            outgoing.Writer.TryComplete();
            try
            {
                await sender.WaitAsync(TimeSpan.FromSeconds(2));
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or TimeoutException or WebSocketException or ObjectDisposedException)
            {
            }
        }
        stop.Cancel();
        try
        {
            await receiver.WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (TimeoutException)
        {
        }
        Close(null);
        socket.Dispose();
        stop.Dispose();
    }
}
