using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.Realtime.Rooms;

/// <summary>A push waiting to be sent: to whom, with which delivery number.</summary>
internal readonly record struct OutgoingPush(RoomConnection To, long Delivery, RoomPush Push);

/// <summary>An event the referee refused: who sent it, from which seat, and why.</summary>
internal readonly record struct RefusalNote(string UserId, int Seat, byte Code, string Reason);

/// <summary>
/// The rules of one room, without Orleans: seats and actor numbers, master client, time-to-live of dropped players
/// and of the empty room, properties and event relay. Every change queues its pushes in <see cref="Outbox"/>. A
/// staked match gets a referee at its start, which every match event passes before it is relayed.
/// </summary>
internal sealed class RoomModel(MatchReferees? referees = null)
{
    private readonly SortedDictionary<int, RoomMember> members = new();
    private Dictionary<string, object?> properties = new();
    private int nextActor = 1;
    private DateTimeOffset? emptySince;

    public RoomSpec? Spec { get; private set; }
    public bool Exists => Spec is not null;
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public int MasterActor { get; private set; }
    public DateTimeOffset CreatedAt { get; private set; }
    public int PlayerCount => members.Count;
    public List<OutgoingPush> Outbox { get; } = new();
    /// <summary>The referee of the room's staked match, from the match's start on.</summary>
    public MatchReferee? Referee { get; private set; }
    /// <summary>Events the referee refused since the owner last cleared the list.</summary>
    public List<RefusalNote> Refusals { get; } = new();

    public JoinResult Create(RoomSpec definition, string userId, RoomConnection observer, DateTimeOffset now)
    {
        if (Exists) return JoinResult.Failed(RealtimeErrors.RoomNameTaken);
        properties = new Dictionary<string, object?>(definition.Properties);
        referees?.PrepareRoom(properties);
        Spec = definition;
        IsOpen = definition.IsOpen;
        IsVisible = definition.IsVisible;
        CreatedAt = now;
        nextActor = 1;
        MasterActor = 0;
        return Seat(userId, observer);
    }

    public JoinResult Join(string userId, RoomConnection observer, DateTimeOffset now)
    {
        if (!Exists) return JoinResult.Failed(RealtimeErrors.RoomNotFound);
        var existing = FindByUser(userId);
        if (existing is not null)
            return existing.IsInactive ? Rejoin(userId, observer, now) : JoinResult.Failed(RealtimeErrors.AlreadyInRoom);
        if (!IsOpen) return JoinResult.Failed(RealtimeErrors.RoomClosed);
        if (members.Count >= Spec!.MaxPlayers) return JoinResult.Failed(RealtimeErrors.RoomFull);
        return Seat(userId, observer);
    }

    public JoinResult JoinIfMatching(string userId, RoomConnection observer, IReadOnlyDictionary<string, object?> expected, DateTimeOffset now)
    {
        if (!Exists || !IsVisible || !Matches(expected)) return JoinResult.Failed(RealtimeErrors.NoMatch);
        if (FindByUser(userId) is not null) return JoinResult.Failed(RealtimeErrors.NoMatch);
        return Join(userId, observer, now);
    }

    /// <summary>True when every expected property is shown in the lobby and has the expected value.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> expected) =>
        expected.All(e => Spec!.LobbyProperties.Contains(e.Key)
                          && properties.TryGetValue(e.Key, out var value) && Equals(value, e.Value));

    /// <param name="received">how many of the room's events and calls the client got before; null: it does not say</param>
    public JoinResult Rejoin(string userId, RoomConnection observer, DateTimeOffset now, long? received = null)
    {
        if (!Exists) return JoinResult.Failed(RealtimeErrors.RoomNotFound);
        var member = FindByUser(userId);
        if (member is null) return JoinResult.Failed(RealtimeErrors.NotRejoinable);
        var wasAway = member.IsInactive;
        if (wasAway)
        {
            member.Attach(observer);
            BroadcastExcept(member.Actor, new MemberJoinedPush(member.View, Rejoined: true));
            EnsureMaster();
        }
        else
        {
            // The player's previous connection has not been noticed as dead yet: the newer one takes the seat.
            Send(member, new SeatTakenOverPush());
            member.Attach(observer);
        }
        var after = member.ResumePoint(received, wasAway);
        emptySince = null;
        if (member.LostAfter(after) is var lost and > 0)
        {
            // The kept events do not reach back to what the client had: a tail with a hole in it would replay a
            // match that never was. The answer says so, and the client catches up on the whole match instead.
            return Joined(member, member.Relayed) with { Missed = lost };
        }
        // What the client did not get follows the join answer, in the order it was sent.
        member.SendKeptAfter(after, push => Send(member, push));
        return Joined(member, after);
    }

    public void Leave(int actor, Guid token, DateTimeOffset now)
    {
        var member = FindHolder(actor, token);
        if (member is null) return;
        Remove(member, now);
        AfterDeparture(now);
    }

    public void Drop(int actor, Guid token, DateTimeOffset now)
    {
        var member = FindHolder(actor, token);
        if (member is null || member.IsInactive) return;
        if (Spec!.PlayerTtlMs <= 0)
        {
            Remove(member, now);
        }
        else
        {
            member.GoInactive(now, now.AddMilliseconds(Spec.PlayerTtlMs));
            BroadcastExcept(actor, new MemberLeftPush(member.View));
        }
        AfterDeparture(now);
    }

    public string? SetFlags(int actor, Guid token, bool? isOpen, bool? isVisible)
    {
        if (FindActive(actor, token) is null) return RealtimeErrors.NotInRoom;
        IsOpen = isOpen ?? IsOpen;
        IsVisible = isVisible ?? IsVisible;
        BroadcastExcept(0, new PropertiesChangedPush(new Dictionary<string, object?>(), IsOpen, IsVisible));
        return null;
    }

    public string? SetProperties(int actor, Guid token, IReadOnlyDictionary<string, object?> changes)
    {
        if (FindActive(actor, token) is null) return RealtimeErrors.NotInRoom;
        var merged = new Dictionary<string, object?>(properties);
        foreach (var (key, value) in changes)
        {
            if (value is null) merged.Remove(key);
            else merged[key] = value;
        }
        if (merged.Count > RealtimeLimits.MaxProperties) return RealtimeErrors.InvalidArgument;
        properties = merged;
        BroadcastExcept(0, new PropertiesChangedPush(new Dictionary<string, object?>(changes), IsOpen, IsVisible));
        return null;
    }

    public string? RaiseEvent(int actor, Guid token, long seq, byte code, object? content, DateTimeOffset? now = null)
    {
        var member = FindActive(actor, token);
        if (member is null) return RealtimeErrors.NotInRoom;
        if (code > RealtimeLimits.MaxEventCode) return RealtimeErrors.EventCodeOutOfRange;
        if (seq <= member.LastSeq) return null; // a retried call that was already applied
        // Numbers the server refused before they reached the room leave gaps; those are fine.
        member.LastSeq = seq;
        var at = now ?? DateTimeOffset.UtcNow;
        if (Referee is not null && MatchReferee.Reads(code)) return MatchCalledOff ? null : Judged(member, code, content, at);
        if (code is MatchEventCode.StartRandomMatch or MatchEventCode.StartPrivateMatch && actor == MasterActor && Referee is null)
            Referee = referees?.Start(Spec!, properties, members.Values.Select(m => m.UserId), at);
        BroadcastExcept(actor, new EventPush(actor, code, content));
        return null;
    }

    /// <summary>The room's match was called off at its start: no match event goes further, so nobody plays it on.</summary>
    public bool MatchCalledOff { get; private set; }

    /// <summary>
    /// A match that a seat could not pay for is called off: every player is told, the seats that could not pay
    /// why, the others who could not and what became of their stakes, and the room relays no more of its events.
    /// </summary>
    public void CallOff(MatchStart start)
    {
        MatchCalledOff = true;
        foreach (var member in members.Values.Where(m => !m.IsInactive))
        {
            if (start.Refused.FirstOrDefault(r => r.UserId == member.UserId) is { } refused) Send(member, new StakeRefusedPush(refused.Reason));
            else if (start.CalledOffNotices.TryGetValue(member.UserId, out var notice)) Send(member, new MatchCalledOffPush(notice));
        }
    }

    public string? RemoteCall(int actor, Guid token, long seq, string name, int first, int second)
    {
        var member = FindActive(actor, token);
        if (member is null) return RealtimeErrors.NotInRoom;
        if (seq <= member.LastSeq) return null;
        member.LastSeq = seq;
        BroadcastExcept(actor, new RemoteCallPush(actor, name, first, second));
        return null;
    }

    /// <summary>
    /// A match event through the referee: refused, it goes to nobody and its sender is told why; accepted, it is
    /// relayed as the referee says (a roll with the value the referee drew goes to the roller too, as does a seat
    /// it took out); dropped, it goes to nobody.
    /// </summary>
    private string? Judged(RoomMember member, byte code, object? content, DateTimeOffset now)
    {
        var answer = Referee!.Handle(member.UserId, code, content, now, AwaySince);
        if (answer.Refusal is { } reason)
        {
            Refusals.Add(new RefusalNote(member.UserId, Referee.SeatOf(member.UserId), code, reason));
            Send(member, new EventRefusedPush(code, reason));
            return RealtimeErrors.MatchRuleRefused;
        }
        if (answer.Dropped) return null;
        BroadcastExcept(answer.ToSenderToo ? 0 : member.Actor, new EventPush(member.Actor, code, answer.Content));
        return null;
    }

    public StoredRoom Snapshot() => new(Spec!, new Dictionary<string, object?>(properties), IsOpen, IsVisible, MasterActor, nextActor, CreatedAt,
        members.Values.Select(m => m.Snapshot()).ToList());

    /// <summary>
    /// Takes up a room whose process died, as it was stored, with its match's referee. Seats whose connection was on
    /// the dead process go away for their time-to-live, as after any lost connection, and the others are told.
    /// </summary>
    public void Restore(StoredRoom stored, MatchReferee? referee, Func<SiloAddress, bool> isAlive, DateTimeOffset now)
    {
        Spec = stored.Spec;
        properties = new Dictionary<string, object?>(stored.Properties);
        IsOpen = stored.IsOpen;
        IsVisible = stored.IsVisible;
        MasterActor = stored.MasterActor;
        nextActor = stored.NextActor;
        CreatedAt = stored.CreatedAt;
        Referee = referee;
        members.Clear();
        foreach (var seat in stored.Members) members.Add(seat.Actor, RoomMember.Restore(seat));
        var lost = members.Values.Where(m => !m.IsInactive && !isAlive(m.Connection.Silo)).ToList();
        // A seat still connected may not have got what the dead process sent it last: it goes again, under the same
        // numbers, and the seat's connection drops what it already has.
        foreach (var member in members.Values.Where(m => !m.IsInactive).Except(lost))
            foreach (var (delivery, push) in member.SentToConnection())
                Outbox.Add(new OutgoingPush(member.Connection, delivery, push));
        foreach (var member in lost)
        {
            member.GoInactive(now, now.AddMilliseconds(Math.Max(Spec.PlayerTtlMs, 0)));
            BroadcastExcept(member.Actor, new MemberLeftPush(member.View));
        }
        EnsureMaster();
    }

    /// <summary>Ends seats whose time-to-live ran out, and the room itself when it stayed empty long enough.</summary>
    /// <returns>True when the room is gone.</returns>
    public bool Expire(DateTimeOffset now)
    {
        if (!Exists) return false;
        foreach (var member in members.Values.Where(m => m.IsInactive && m.InactiveUntil <= now).ToList())
            Remove(member, now);
        if (members.Count > 0) return false;
        emptySince ??= now;
        if (now < emptySince.Value.AddMilliseconds(Spec!.EmptyRoomTtlMs)) return false;
        Spec = null;
        emptySince = null;
        return true;
    }

    /// <summary>When <see cref="Expire"/> has work next: a dropped seat's end, or the end of the empty room.</summary>
    public DateTimeOffset? NextDeadline()
    {
        if (!Exists) return null;
        if (members.Count == 0) return (emptySince ?? DateTimeOffset.MinValue).AddMilliseconds(Spec!.EmptyRoomTtlMs);
        var inactive = members.Values.Where(m => m.IsInactive).Select(m => m.InactiveUntil).ToList();
        return inactive.Count > 0 ? inactive.Min() : null;
    }

    public RoomView View() => new(
        Spec! with { IsOpen = IsOpen, IsVisible = IsVisible, Properties = new Dictionary<string, object?>(properties) },
        members.Values.Select(m => m.View).ToList(),
        MasterActor);

    /// <summary>The lobby's view: only the properties that the room shows there.</summary>
    public Dictionary<string, object?> LobbyProperties() =>
        Spec!.LobbyProperties.Where(properties.ContainsKey).ToDictionary(k => k, k => properties[k]);

    private JoinResult Seat(string userId, RoomConnection observer)
    {
        var member = new RoomMember(nextActor++, userId, observer);
        members.Add(member.Actor, member);
        emptySince = null;
        BroadcastExcept(member.Actor, new MemberJoinedPush(member.View, Rejoined: false));
        EnsureMaster();
        return Joined(member, member.Relayed);
    }

    /// <param name="received">how many of the seat's events and calls the client is taken to have had before the answer</param>
    private JoinResult Joined(RoomMember member, long received) => new(null, View(), member.Actor, member.Token, member.LastSeq, received);

    private void Remove(RoomMember member, DateTimeOffset now)
    {
        members.Remove(member.Actor);
        Referee?.Left(member.UserId, now);
        BroadcastExcept(member.Actor, new MemberLeftPush(member.View with { IsInactive = false }));
        EnsureMaster();
    }

    private void AfterDeparture(DateTimeOffset now)
    {
        if (members.Count == 0) emptySince ??= now;
        EnsureMaster();
    }

    /// <summary>The master client is the lowest active actor whenever the current one is gone or inactive.</summary>
    private void EnsureMaster()
    {
        if (members.TryGetValue(MasterActor, out var master) && !master.IsInactive) return;
        var next = members.Values.FirstOrDefault(m => !m.IsInactive);
        if (next is null || next.Actor == MasterActor) return;
        var handOver = MasterActor != 0; // the creator becomes master without an announcement
        MasterActor = next.Actor;
        if (handOver) BroadcastExcept(0, new MasterChangedPush(MasterActor));
    }

    private RoomMember? FindByUser(string userId) => members.Values.FirstOrDefault(m => m.UserId == userId);

    /// <summary>Since when a player of the room has been away; null while connected (or no longer in the room).</summary>
    private DateTimeOffset? AwaySince(string userId) => FindByUser(userId) is { IsInactive: true } m ? m.InactiveSince : null;

    private RoomMember? FindHolder(int actor, Guid token) =>
        members.TryGetValue(actor, out var member) && member.Token == token ? member : null;

    private RoomMember? FindActive(int actor, Guid token) => FindHolder(actor, token) is { IsInactive: false } m ? m : null;

    private void BroadcastExcept(int actor, RoomPush push)
    {
        foreach (var member in members.Values)
        {
            if (member.Actor == actor) continue;
            // Events and calls are kept for a rejoin; the room's own state comes with the rejoin's answer.
            var delivery = member.IsInactive ? 0 : Send(member, push);
            if (push is EventPush or RemoteCallPush) member.Keep(push, delivery);
        }
    }

    private long Send(RoomMember member, RoomPush push)
    {
        var delivery = member.TakeDeliveryNumber();
        Outbox.Add(new OutgoingPush(member.Connection, delivery, push));
        return delivery;
    }
}
