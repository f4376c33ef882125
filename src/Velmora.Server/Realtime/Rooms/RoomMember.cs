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
    public DateTimeOffset InactiveSince { get; private set; }
    /// <summary>The last of this member's own events and remote calls that the room applied.</summary>
    public long LastSeq { get; set; }
    private long nextDelivery = 1;
    private readonly Queue<(long Number, long Delivery, RoomPush Push)> relayed = new();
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
    /// <param name="delivery">the number it went to the seat's connection with; 0 when it was not sent</param>
    public void Keep(RoomPush push, long delivery)
    {
        var cap = IsInactive ? MaxKept : MaxKeptWhileActive;
        while (relayed.Count >= cap) relayed.Dequeue();
        relayed.Enqueue((++lastRelayed, delivery, push));
    }

    /// <summary>
    /// The kept pushes sent to the seat's present connection, with their delivery numbers. A room taken up after its
    /// process died sends them again: what that process had sent may have died with it, and the connection drops
    /// the numbers it already has.
    /// </summary>
    public IEnumerable<(long Delivery, RoomPush Push)> SentToConnection() =>
        relayed.Where(r => r.Delivery > 0).Select(r => (r.Delivery, r.Push));

    /// <summary>Where a rejoin goes on from: after the <paramref name="received"/> first pushes, or, when the client
    /// does not say, after those it had before the seat went away (all of them when it was not away).</summary>
    public long ResumePoint(long? received, bool wasAway) =>
        Math.Min(received ?? (wasAway ? relayedBeforeAway : lastRelayed), lastRelayed);

    /// <summary>
    /// How many pushes after the first <paramref name="after"/> are no longer kept: the oldest went when more
    /// than <see cref="MaxKept"/> waited. Zero when the kept ones reach back to it.
    /// </summary>
    public long LostAfter(long after) => Math.Max(0, lastRelayed - relayed.Count - after);

    /// <summary>Sends the kept pushes after the first <paramref name="after"/> ones again, oldest first, and keeps the numbers they went with.</summary>
    public void SendKeptAfter(long after, Func<RoomPush, long> send)
    {
        var kept = relayed.ToList();
        relayed.Clear();
        foreach (var entry in kept) relayed.Enqueue(entry.Number > after ? (entry.Number, send(entry.Push), entry.Push) : entry);
    }

    /// <summary>How many events and calls were meant for this seat so far.</summary>
    public long Relayed => lastRelayed;

    /// <summary>Kept pushes stored with the room: what may still be on its way when a process dies.</summary>
    public const int MaxStored = 64;

    public MemberSnapshot Snapshot() => new(Actor, UserId, Connection, Token, IsInactive, InactiveUntil, LastSeq, nextDelivery,
        lastRelayed, relayedBeforeAway, relayed.Skip(Math.Max(0, relayed.Count - MaxStored)).Select(r => new KeptPush(r.Number, r.Push, r.Delivery)).ToList(), InactiveSince);

    /// <summary>The seat as it was stored, holding the same connection and numbers.</summary>
    public static RoomMember Restore(MemberSnapshot stored)
    {
        var member = new RoomMember(stored.Actor, stored.UserId, stored.Connection)
        {
            Token = stored.Token, IsInactive = stored.IsInactive, InactiveSince = stored.InactiveSince, InactiveUntil = stored.InactiveUntil, LastSeq = stored.LastSeq,
            nextDelivery = stored.NextDelivery, lastRelayed = stored.LastRelayed, relayedBeforeAway = stored.RelayedBeforeAway,
        };
        foreach (var kept in stored.Kept) member.relayed.Enqueue((kept.Number, kept.Delivery, kept.Push));
        return member;
    }

    public void GoInactive(DateTimeOffset since, DateTimeOffset until)
    {
        IsInactive = true;
        InactiveSince = since;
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
        // The numbers the kept pushes went out with belong to the old connection.
        var kept = relayed.Select(r => (r.Number, 0L, r.Push)).ToList();
        relayed.Clear();
        foreach (var entry in kept) relayed.Enqueue(entry);
    }
}
