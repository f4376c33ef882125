/*
 * Feeds numbered pushes straight into a RoomLink, with no server, and reads what it forwards.
 * Numbers start at 1, and nothing goes out before Open. A fake clock drives the wait for a missing
 * number, so the tests take no real time.
 */
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime.Connections;
using Velmora.Server.Realtime.Rooms;

namespace Velmora.Server.Tests.Realtime;

/// <summary>A connection's side of a room: pushes put back in the room's order, whatever order Orleans delivers them in.</summary>
public sealed class RoomLinkTests
{
    private readonly FakeTimeProvider time = new();
    private readonly List<ServerMessage> sent = new();
    private readonly RoomLink link;

    /// <summary>
    /// The callback only records; the lock guards the list in case messages are forwarded from
    /// another thread.
    /// </summary>
    public RoomLinkTests() => link = new RoomLink("room", m => { lock (sent) sent.Add(m); }, _ => { }, time);

    private static EventPush Event(int n) => new(2, 50, n);

    /// <summary>
    /// ToList copies inside the lock; a lazy query would be read after its release.
    /// </summary>
    private IEnumerable<int> SentEvents() { lock (sent) return sent.OfType<EventReceived>().Select(e => (int)e.Content!).ToList(); }

    [Fact]
    public void Pushes_wait_for_the_join_answer_and_come_out_in_the_rooms_order()
    {
        link.OnRoomPush(2, Event(2));
        link.OnRoomPush(1, Event(1));
        Assert.Empty(SentEvents());                    // the join answer has not gone out yet
        link.Open();
        Assert.Equal([1, 2], SentEvents());
        link.OnRoomPush(4, Event(4));
        link.OnRoomPush(3, Event(3));
        link.OnRoomPush(3, Event(3));                  // a duplicate is dropped
        Assert.Equal([1, 2, 3, 4], SentEvents());
    }

    [Fact]
    public void A_push_that_never_comes_holds_the_later_ones_back_for_a_second_only()
    {
        link.Open();
        link.OnRoomPush(1, Event(1));
        link.OnRoomPush(3, Event(3));
        time.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal([1], SentEvents());
        // 999 + 1 ms completes the second: number 2 is given up and 3 goes out.
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal([1, 3], SentEvents());
        link.OnRoomPush(2, Event(2));                  // too late: already passed over
        link.OnRoomPush(4, Event(4));
        Assert.Equal([1, 3, 4], SentEvents());
    }

    [Fact]
    public void A_closed_link_forwards_nothing()
    {
        link.Open();
        link.Close();
        // Number 1 is next in order, so only the closing holds it back.
        link.OnRoomPush(1, Event(1));
        Assert.Empty(SentEvents());
    }
}
