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
    private readonly Queue<(long Number, RoomPush Push)> relayed = new();
    private long lastRelayed;
    private long relayedBeforeAway;

    /// <summary>Events and remote calls kept for a rejoin at most while the seat is away; the oldest go first beyond it.</summary>
    public const int MaxKept = 2048;
    /// <summary>Kept while the seat is connected: enough for what may be on its way when the connection dies.</summary>
    public const int MaxKeptWhileActive = 256;

    public MemberView View => new(Actor, UserId, IsInactive);

    public long TakeDeliveryNumber() => nextDelivery++;

    /// <summary>
    /// Numbers and keeps an event or remote call meant for this seat, sent or not: one sent to a connection that
    /// has died without the room knowing yet is lost with it, and the rejoin asks for it again by number.
    /// </summary>
    public void Keep(RoomPush push)
    {
        var cap = IsInactive ? MaxKept : MaxKeptWhileActive;
        while (relayed.Count >= cap) relayed.Dequeue();
        relayed.Enqueue((++lastRelayed, push));
    }

    /// <summary>What the seat's rejoin must bring: the kept pushes after the <paramref name="received"/> first ones, or,
    /// when the client does not say, those kept since the seat went away (none when it was not away).</summary>
    public List<RoomPush> KeptAfter(long? received, bool wasAway)
    {
        var after = received ?? (wasAway ? relayedBeforeAway : lastRelayed);
        return relayed.Where(r => r.Number > after).Select(r => r.Push).ToList();
    }

    public void GoInactive(DateTimeOffset until)
    {
        IsInactive = true;
        InactiveUntil = until;
        relayedBeforeAway = lastRelayed;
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
