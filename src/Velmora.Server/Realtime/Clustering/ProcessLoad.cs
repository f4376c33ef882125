namespace Velmora.Server.Realtime.Clustering;

/// <summary>How many rooms live on this process, for the cluster's view of its processes.</summary>
public sealed class ProcessLoad
{
    private int rooms;

    public int Rooms => Volatile.Read(ref rooms);

    public void RoomOpened() => Interlocked.Increment(ref rooms);

    public void RoomClosed() => Interlocked.Decrement(ref rooms);
}
