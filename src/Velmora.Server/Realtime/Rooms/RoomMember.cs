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

    public MemberView View => new(Actor, UserId, IsInactive);

    public long TakeDeliveryNumber() => nextDelivery++;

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
