namespace Velmora.Server.Realtime.Rooms;

/// <summary>One seat of a room: active while its connection lives, inactive until its time-to-live runs out.</summary>
internal sealed class RoomMember(int actor, string userId, RoomConnection connection)
{
    public int Actor { get; } = actor;
    public string UserId { get; } = userId;
    public RoomConnection Connection { get; private set; } = connection;
    /// <summary>Names the connection that holds the seat; calls from an older connection are ignored.</summary>
    public Guid Token { get; private set; } = Guid.NewGuid();
    public bool IsInactive { get; private set; }
    public DateTimeOffset InactiveUntil { get; private set; }
    /// <summary>The last of this member's own events and remote calls that the room applied.</summary>
    public long LastSeq { get; set; }
    private long nextDelivery = 1;
    private readonly Queue<RoomPush> missed = new();

    /// <summary>Events and remote calls kept for a dropped seat at most; the oldest go first beyond it.</summary>
    public const int MaxMissed = 2048;

    public MemberView View => new(Actor, UserId, IsInactive);

    public long TakeDeliveryNumber() => nextDelivery++;

    /// <summary>Keeps a push that reached the seat while it was away, for its rejoin.</summary>
    public void KeepMissed(RoomPush push)
    {
        if (missed.Count >= MaxMissed) missed.Dequeue();
        missed.Enqueue(push);
    }

    /// <summary>The pushes kept while the seat was away, oldest first; the seat keeps none after.</summary>
    public List<RoomPush> TakeMissed()
    {
        var taken = missed.ToList();
        missed.Clear();
        return taken;
    }

    public void GoInactive(DateTimeOffset until)
    {
        IsInactive = true;
        InactiveUntil = until;
    }

    /// <summary>A new connection takes the seat: its pushes are numbered afresh.</summary>
    public void Attach(RoomConnection newConnection)
    {
        Connection = newConnection;
        Token = Guid.NewGuid();
        IsInactive = false;
        nextDelivery = 1;
    }
}
