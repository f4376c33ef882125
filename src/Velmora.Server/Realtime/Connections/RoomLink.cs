using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime.Rooms;

namespace Velmora.Server.Realtime.Connections;

/// <summary>
/// A connection's membership of one room: receives the room's numbered pushes, puts them back in the room's order
/// (Orleans does not promise the order of one-way calls) and forwards them once the join answer has gone out.
/// </summary>
internal sealed class RoomLink(string roomName, Action<ServerMessage> send, Action<RoomLink> onTakenOver, TimeProvider time) : IRoomObserver
{
    /// <summary>If a push never arrives (a lost one-way call), later ones are held back only this long, or this many.</summary>
    private static readonly TimeSpan MaxHoldBack = TimeSpan.FromSeconds(1);
    private const int MaxHeldBack = 1024;

    private readonly object gate = new();
    private readonly SortedDictionary<long, RoomPush> early = new();
    private readonly List<RoomPush> beforeOpen = new();
    private long nextDelivery = 1;
    private bool open;
    private bool closed;
    private ITimer? gapTimer;

    public Guid Id { get; } = Guid.NewGuid();
    public string RoomName { get; } = roomName;
    public IRoomGrain? Grain { get; set; }
    public IRoomObserver? Reference { get; set; }
    public int Actor { get; set; }
    public Guid Token { get; set; }

    public Task OnRoomPush(long delivery, RoomPush push)
    {
        lock (gate)
        {
            if (closed || delivery < nextDelivery) return Task.CompletedTask;
            if (delivery == nextDelivery && early.Count == 0)
            {
                nextDelivery++;
                if (open) Forward(push);
                else beforeOpen.Add(push);
                return Task.CompletedTask;
            }
            early[delivery] = push;
            if (early.Count > MaxHeldBack) nextDelivery = early.Keys.First();
            Drain();
        }
        return Task.CompletedTask;
    }

    private void Drain()
    {
        while (early.Remove(nextDelivery, out var next))
        {
            nextDelivery++;
            if (open) Forward(next);
            else beforeOpen.Add(next);
        }
        if (early.Count == 0)
        {
            gapTimer?.Dispose();
            gapTimer = null;
        }
        else
        {
            gapTimer ??= time.CreateTimer(_ => SkipGap(), null, MaxHoldBack, Timeout.InfiniteTimeSpan);
        }
    }

    private void SkipGap()
    {
        lock (gate)
        {
            gapTimer?.Dispose();
            gapTimer = null;
            if (closed || early.Count == 0) return;
            nextDelivery = early.Keys.First();
            Drain();
        }
    }

    /// <summary>Called after the join answer is queued: pushes from now on go straight to the client.</summary>
    public void Open()
    {
        lock (gate)
        {
            open = true;
            foreach (var push in beforeOpen) Forward(push);
            beforeOpen.Clear();
        }
    }

    /// <summary>The membership ended: later pushes are dropped.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            gapTimer?.Dispose();
            gapTimer = null;
        }
    }

    private void Forward(RoomPush push)
    {
        switch (push)
        {
            case EventPush e:
                send(new EventReceived { Code = e.Code, Content = e.Content, Sender = e.Sender });
                break;
            case RemoteCallPush c:
                send(new RemoteCallReceived { Name = c.Name, First = c.First, Second = c.Second, Sender = c.Sender });
                break;
            case MemberJoinedPush j:
                send(new PlayerJoined { Player = Wire.Player(j.Member), Rejoined = j.Rejoined });
                break;
            case MemberLeftPush l:
                send(new PlayerLeft { Actor = l.Member.Actor, UserId = l.Member.UserId, IsInactive = l.Member.IsInactive });
                break;
            case MasterChangedPush m:
                send(new MasterChanged { MasterActor = m.MasterActor });
                break;
            case PropertiesChangedPush p:
                send(new RoomPropertiesChanged { Changed = p.Changed, IsOpen = p.IsOpen, IsVisible = p.IsVisible });
                break;
            case EventRefusedPush r:
                send(new ErrorNotice { Error = RealtimeErrors.MatchRuleRefused, Message = $"Event {r.Code} refused: {r.Reason}." });
                break;
            case StakeRefusedPush s:
                send(new ErrorNotice { Error = RealtimeErrors.StakeRefused, Message = s.Reason });
                break;
            case MatchCalledOffPush c:
                send(new ErrorNotice { Error = RealtimeErrors.MatchCalledOff, Message = c.Reason });
                break;
            case SeatTakenOverPush:
                send(new RoomLeft { Room = RoomName, Reason = RealtimeErrors.SeatTakenOver });
                onTakenOver(this);
                break;
        }
    }
}
