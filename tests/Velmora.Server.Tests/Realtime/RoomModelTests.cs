using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime.Rooms;

namespace Velmora.Server.Tests.Realtime;

/// <summary>The room's rules without Orleans, where a retried call can be made on purpose.</summary>
public sealed class RoomModelTests
{
    private sealed class NoObserver : IRoomObserver
    {
        public Task OnRoomPush(long delivery, RoomPush push) => Task.CompletedTask;
    }

    /// <summary>
    /// A new Guid on each call keeps connections distinct, so a rejoin comes in on a different one
    /// from the join.
    /// </summary>
    private static RoomConnection Connection() => new(Guid.NewGuid(), SiloAddress.Zero, new NoObserver());

    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The default of 1000 ms leaves a dropped seat open long enough for a rejoin 500 ms later.
    /// </summary>
    private static RoomSpec Spec(int playerTtlMs = 1000) => new("r", 4, true, true, playerTtlMs, 0, new(), new());

    [Theory]
    [InlineData(false)] // the dead process's last push to the live seat died with it
    [InlineData(true)]  // it had arrived: sent again, it is dropped
    public void A_room_taken_up_sends_a_seat_still_connected_what_the_dead_process_may_not_have_delivered(bool arrived)
    {
        var dead = SiloAddress.New(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1), 1);
        var live = SiloAddress.New(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 2), 2);
        var room = new RoomModel();
        var mover = room.Create(Spec(), "a", new(Guid.NewGuid(), dead, new NoObserver()), Start);
        room.Join("b", new(Guid.NewGuid(), live, new NoObserver()), Start);
        var received = new List<ServerMessage>();
        var watcher = new Velmora.Server.Realtime.Connections.RoomLink("r", received.Add, _ => { }, new Microsoft.Extensions.Time.Testing.FakeTimeProvider());
        watcher.Open();
        foreach (var push in room.Outbox.Where(p => p.To.Silo == live)) watcher.OnRoomPush(push.Delivery, push.Push);
        room.Outbox.Clear();
        Assert.Null(room.RaiseEvent(mover.Actor, mover.MemberToken, 1, 50, "6;1"));
        Assert.Null(room.RaiseEvent(mover.Actor, mover.MemberToken, 2, 51, "0;1;6"));
        var sent = room.Outbox.Where(p => p.To.Silo == live).ToList();
        foreach (var push in arrived ? sent : sent.Take(1)) watcher.OnRoomPush(push.Delivery, push.Push);
        var stored = room.Snapshot();

        var takenUp = new RoomModel();
        takenUp.Restore(stored, null, silo => silo == live, Start.AddSeconds(5));
        foreach (var push in takenUp.Outbox.Where(p => p.To.Silo == live)) watcher.OnRoomPush(push.Delivery, push.Push);

        Assert.Equal(["6;1", "0;1;6"], received.OfType<EventReceived>().Select(e => (string?)e.Content));
        Assert.Equal(mover.Actor, Assert.Single(received.OfType<PlayerLeft>()).Actor);
    }

    [Fact]
    public void A_retried_event_is_applied_once_and_a_rejoining_player_learns_where_it_stopped()
    {
        var room = new RoomModel();
        room.Create(Spec(), "a", Connection(), Start);
        var guest = room.Join("b", Connection(), Start);
        room.Outbox.Clear();

        Assert.Null(room.RaiseEvent(guest.Actor, guest.MemberToken, 1, 50, "6;1"));
        // The repeat returns null just as the first call did, but the three calls leave only two
        // pushes: number 1 counts as applied already.
        Assert.Null(room.RaiseEvent(guest.Actor, guest.MemberToken, 1, 50, "6;1")); // the same call again
        Assert.Null(room.RaiseEvent(guest.Actor, guest.MemberToken, 2, 51, "0;1;6"));
        Assert.Equal(2, room.Outbox.Count);
        Assert.Equal(["6;1", "0;1;6"], room.Outbox.Select(p => (string?)((EventPush)p.Push).Content));
        // Consecutive delivery numbers show that the ignored repeat used none up.
        Assert.Equal(room.Outbox[0].Delivery + 1, room.Outbox[1].Delivery);

        room.Drop(guest.Actor, guest.MemberToken, Start);
        // A refused event must not advance the seat's sequence: LastSeq is still 2 below, and
        // number 3 is accepted after the rejoin.
        Assert.Equal(RealtimeErrors.NotInRoom, room.RaiseEvent(guest.Actor, guest.MemberToken, 3, 50, null));
        var back = room.Rejoin("b", Connection(), Start.AddMilliseconds(500));
        Assert.Equal(guest.Actor, back.Actor);
        Assert.Equal(2, back.LastSeq);
        Assert.Equal(RealtimeErrors.NotInRoom, room.RaiseEvent(guest.Actor, guest.MemberToken, 3, 50, null)); // the old connection's token
        Assert.Null(room.RaiseEvent(back.Actor, back.MemberToken, 3, 50, null));
    }

    /// <summary>
    /// The contents "1", "2" and "3" mark the sending order, and received says how far the client
    /// got: 1 brings back "2" and "3", 3 brings back nothing.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "3" })]        // the client does not say: what was sent while the seat was away
    [InlineData(1L, new[] { "2", "3" })]     // it got the first: the second, sent to its dead link, and the third
    [InlineData(0L, new[] { "1", "2", "3" })]
    [InlineData(3L, new string[0])]
    public void A_rejoin_brings_the_events_and_calls_the_client_did_not_get(long? received, string[] expected)
    {
        var room = new RoomModel();
        var host = room.Create(Spec(), "a", Connection(), Start);
        var guest = room.Join("b", Connection(), Start);
        room.RaiseEvent(host.Actor, host.MemberToken, 1, 50, "1");
        room.RaiseEvent(host.Actor, host.MemberToken, 2, 50, "2"); // the guest's link is dead already; the room does not know
        room.Drop(guest.Actor, guest.MemberToken, Start);
        // The third item is a remote call, so events and calls must come back in one common order.
        // Its argument 3 is what First yields below.
        room.RemoteCall(host.Actor, host.MemberToken, 3, "ForcedPwanYellowUpdate", 3, 0);
        // Clearing Outbox does not touch what the seat has kept; Rejoin queues those pushes anew.
        room.Outbox.Clear();

        var back = room.Rejoin("b", Connection(), Start, received);
        var again = room.Outbox.Where(p => p.Push is EventPush or RemoteCallPush)
            .Select(p => p.Push switch { EventPush e => (string)e.Content!, RemoteCallPush c => c.First.ToString(System.Globalization.CultureInfo.InvariantCulture), _ => "" });
        Assert.Equal(expected, again);
        Assert.Equal(guest.Actor, back.Actor);
    }

    [Theory]
    [InlineData(0, 10 + RoomMember.MaxKeptWhileActive + 10)] // had nothing: all but the kept ones are gone
    [InlineData(RoomMember.MaxKeptWhileActive + 10, 10)]      // had everything before the drop: the first ten of the outage are gone
    [InlineData(RoomMember.MaxKeptWhileActive + 20, 0)]       // the kept ones reach back to what it had: they are replayed
    public void A_seat_keeps_a_bounded_number_of_events_and_a_rejoin_past_them_is_told_what_it_lost(int received, int lost)
    {
        var room = new RoomModel();
        var host = room.Create(Spec(), "a", Connection(), Start);
        var guest = room.Join("b", Connection(), Start);
        var seq = 0;
        for (var i = 0; i < RoomMember.MaxKeptWhileActive + 10; i++) room.RaiseEvent(host.Actor, host.MemberToken, ++seq, 50, "x");
        room.Drop(guest.Actor, guest.MemberToken, Start);
        for (var i = 0; i < RoomMember.MaxKept + 10; i++) room.RaiseEvent(host.Actor, host.MemberToken, ++seq, 50, "y");
        room.Outbox.Clear();

        var back = room.Rejoin("b", Connection(), Start, received);
        var again = room.Outbox.Where(p => p.Push is EventPush).Select(p => (string)((EventPush)p.Push).Content!).ToList();
        Assert.Equal(lost, back.Missed);
        if (lost > 0)
        {
            // No tail with a hole in it: the client catches up on the whole match, and is counted as having it all.
            Assert.Empty(again);
            Assert.Equal(seq, back.Received);
        }
        else
        {
            Assert.Equal(RoomMember.MaxKept + 10 - 10, again.Count);
            Assert.All(again, c => Assert.Equal("y", c));
        }
    }

    [Fact]
    public void Deadlines_follow_the_dropped_seat_and_then_the_empty_room()
    {
        var room = new RoomModel();
        var only = room.Create(Spec(playerTtlMs: 1000) with { EmptyRoomTtlMs = 500 }, "a", Connection(), Start);
        room.Drop(only.Actor, only.MemberToken, Start);
        // The seat was dropped at 0 ms and lasts 1000 ms. The empty room's 500 ms start only when
        // the seat ends, so the room goes at 1500 ms. Expire returns true only at that last step.
        Assert.Equal(Start.AddMilliseconds(1000), room.NextDeadline());
        Assert.False(room.Expire(Start.AddMilliseconds(999)));
        Assert.False(room.Expire(Start.AddMilliseconds(1000)));     // the seat ends; the empty room lingers
        Assert.Equal(0, room.PlayerCount);
        Assert.Equal(Start.AddMilliseconds(1500), room.NextDeadline());
        Assert.True(room.Expire(Start.AddMilliseconds(1500)));
        Assert.False(room.Exists);
    }
}
