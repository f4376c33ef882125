/*
 * Tests the room list without a sign-in: a RoomListManager runs on a real main loop with a manual
 * clock and a stub lobby whose rooms the test sets. Show refreshes at once and then every two
 * seconds, Hide stops that, and a lobby announcement rebuilds the list in between. Refreshes are
 * counted through the "Total Rooms" lines in the log, so the wording of that line is part of what
 * these tests depend on.
 */
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Game.Tests.Support;

namespace Velmora.Game.Tests.SignIn;

public class RoomListTests
{
    private readonly ManualClock clock = new();
    private readonly LogLines log = new();
    private readonly MainLoop loop;
    private readonly LobbyClient lobby = new();
    private readonly RoomListManager rooms;

    public RoomListTests()
    {
        loop = new MainLoop(clock, log);
        rooms = new RoomListManager(loop, lobby, RoomListScreen.Build(new Node("Menu")));
    }

    /// <summary>
    /// Setting Rooms changes what the next refresh reads without telling anyone; Announce also
    /// raises the update, which makes the list rebuild without waiting for the clock.
    /// </summary>
    private sealed class LobbyClient : RealtimeClientStub
    {
        public List<RoomInfo> Rooms { get; set; } = new();
        public override IReadOnlyList<RoomInfo> RoomList => Rooms;
        public void Announce(List<RoomInfo> rooms)
        {
            Rooms = rooms;
            OnRoomListUpdated(rooms);
        }
    }

    private static RoomInfo Room(string name, bool open, int players = 1, int max = 2) =>
        new(name, players, max, open, true, new Dictionary<string, object>());

    private int TotalLines => log.Lines.Count(l => l.Contains("Total Rooms: "));

    /// <summary>
    /// Time moves first and the loop then runs one pass, so a step that spans several intervals
    /// still gives the loop a single tick.
    /// </summary>
    private void Advance(double seconds)
    {
        clock.Advance(seconds);
        loop.Tick();
    }

    [Fact]
    public void Rows_show_creator_stake_and_whether_the_room_waits_and_a_malformed_name_leaves_its_row_unfilled()
    {
        // A name carries creator, stake and a third part, separated by bars: "Nila|10|a8Xk2" gives
        // Nila and 10 BDT. "1234" has no bars, so its row is still created but keeps the
        // placeholder name and empty texts.
        lobby.Rooms = [Room("Nila|10|a8Xk2", open: true), Room("Rafiq|50|Qw3rT", open: false, 4, 4), Room("1234", open: true)];
        rooms.Show();

        Assert.Equal(3, rooms.Content.Content.Children.Count);
        var (waiting, closed, malformed) = (rooms.Rows[0], rooms.Rows[1], rooms.Rows[2]);
        Assert.Equal(("Nila", "10 BDT", "Waiting"), (waiting.Name.Text, waiting.Coins.Text, waiting.IfOpen.Text));
        Assert.Equal(waiting.OpenColor, waiting.SImagee.Color);
        Assert.Equal(("Rafiq", "50 BDT", "Closed"), (closed.Name.Text, closed.Coins.Text, closed.IfOpen.Text));
        Assert.Equal(closed.ClosedColor, closed.SImagee.Color);
        Assert.Equal((RoomInfoHolder.UnnamedText, "", ""), (malformed.Name.Text, malformed.Coins.Text, malformed.IfOpen.Text));
        Assert.False(malformed.SImagee.ActiveSelf);

        Assert.Contains("Room Info format incorrect", log.All);
        Assert.Contains("Room Name: Rafiq|50|Qw3rT | Player Count: 4 | Max Players: 4 | Is Open: False | Is Visible: True", log.All);
        Assert.Contains("Total Rooms: 3", log.All);
        Assert.False(rooms.Screen.EmptyText.ActiveSelf);
    }

    [Fact]
    public void The_list_refreshes_every_two_seconds_while_shown_and_stops_when_hidden()
    {
        rooms.Show();
        Assert.Empty(rooms.Rows);
        Assert.True(rooms.Screen.EmptyText.ActiveSelf);
        Assert.Contains("Total Rooms: 0", log.All);

        lobby.Rooms = [Room("Nila|10|a8Xk2", open: true)];
        // At 1.9 seconds the new room must still be missing, and the further 0.1 reaches the
        // two-second mark. That makes two log lines: one from Show and one from this refresh.
        Advance(1.9);
        Assert.Empty(rooms.Rows);
        Advance(0.1);
        Assert.Single(rooms.Rows);
        Assert.Equal(2, TotalLines);

        rooms.Hide();
        Assert.False(rooms.IsRefreshing);
        lobby.Rooms = [];
        // Ten seconds pass while hidden; the log count stays at 2 and the old row remains,
        // although the lobby is now empty.
        for (var i = 0; i < 5; i++) Advance(2);
        Assert.Equal(2, TotalLines);
        Assert.Single(rooms.Rows);

        // Shown again: a fresh loop, one refresh at once and one every 2 seconds, never two loops at a time.
        rooms.Show();
        rooms.Show();
        Assert.Empty(rooms.Rows);
        // Two lines from before plus one immediate refresh per Show call make 4. If the first
        // call's loop were still alive, the next two seconds would add two lines and give 6
        // instead of 5.
        Assert.Equal(4, TotalLines);
        Advance(2);
        Assert.Equal(5, TotalLines);
    }

    [Fact]
    public void A_reported_change_of_the_lobby_rebuilds_the_list_at_once()
    {
        rooms.Show();
        // Neither the clock nor the loop moves after the announcement, so the rows must be rebuilt
        // within the call, in the order the lobby gave.
        lobby.Announce([Room("Tanvir|100|zz9K1", open: true), Room("Nila|10|a8Xk2", open: false)]);
        Assert.Equal(["Tanvir", "Nila"], rooms.Rows.Select(r => r.Name.Text));
        Assert.Equal(2, rooms.Content.Content.Children.Count);
    }
}
