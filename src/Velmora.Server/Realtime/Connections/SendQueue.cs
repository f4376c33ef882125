using System.Threading.Channels;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// The frames waiting to go out on one connection, bounded by count and by bytes. A frame that would pass either
/// bound is refused, not dropped quietly: the caller then closes the connection, since a client that misses a frame
/// would play on a wrong board.
/// </summary>
internal sealed class SendQueue(int maxFrames, int maxBytes)
{
    private readonly Channel<byte[]> frames = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private int queuedFrames;
    private long queuedBytes;

    public int QueuedFrames => Volatile.Read(ref queuedFrames);
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Queues a frame; false when the queue is full or closed.</summary>
    public bool TryEnqueue(byte[] frame)
    {
        if (Interlocked.Increment(ref queuedFrames) > maxFrames | Interlocked.Add(ref queuedBytes, frame.Length) > maxBytes)
        {
            Taken(frame);
            return false;
        }
        if (frames.Writer.TryWrite(frame)) return true;
        Taken(frame);
        return false;
    }

    /// <summary>The frames in order, until the queue is completed; each counts as gone once handed out.</summary>
    public async IAsyncEnumerable<byte[]> ReadAllAsync([System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellation)
    {
        await foreach (var frame in frames.Reader.ReadAllAsync(cancellation))
        {
            Taken(frame);
            yield return frame;
        }
    }

    public void Complete() => frames.Writer.TryComplete();

    private void Taken(byte[] frame)
    {
        Interlocked.Decrement(ref queuedFrames);
        Interlocked.Add(ref queuedBytes, -frame.Length);
    }
}
