using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

public class ConnectionWatchTests
{
    // Seats sort by id on both devices: "a" is seat 0, "b" seat 1.
    private sealed class TwoDevices
    {
        public readonly ManualClock Clock = new();
        public readonly FakeRoom Room = new();
        public readonly MatchDevice A;
        public readonly MatchDevice B;

        /// <summary>
        /// Both devices must be given the same first player. The half second lets them find each
        /// other, and a match that is not ready fails here rather than later inside a test.
        /// </summary>
        public TwoDevices(int firstPlayer = 0)
        {
            A = new MatchDevice(Clock, "a", ["b"], Room, firstPlayer, type: MyGameType.TwoPlayer);
            B = new MatchDevice(Clock, "b", ["a"], Room, firstPlayer, type: MyGameType.TwoPlayer);
            Run(0.5);
            Assert.True(A.Match.AllPlayersReady && B.Match.AllPlayersReady);
        }

        public void Run(double seconds) => MatchDevice.Run(Clock, seconds, A, B);

        /// <summary>
        /// With reachable false the device has lost its own network and counts itself down. With
        /// true only the room connection is gone and the device calls ReconnectAndRejoin; the fake
        /// merely counts that call, so the device stays away until Online.
        /// </summary>
        public void Offline(MatchDevice d, bool reachable = false)
        {
            d.Phone.InternetReachable = reachable;
            Room.SetConnected(d.Client!, false);
        }

        /// <summary>
        /// The room tells the device it has rejoined first, then delivers what it missed, then
        /// sends what it raised while away.
        /// </summary>
        public void Online(MatchDevice d)
        {
            d.Phone.InternetReachable = true;
            Room.SetConnected(d.Client!, true);
        }
    }

    private static ulong Hash(MatchDevice d) =>
        Velmora.Rules.BoardHash.Of(d.Board.Runner.State);

    /// <summary>
    /// The room records an event before it looks at the connection. One raised while away is
    /// therefore listed at once, and again when it goes out on return.
    /// </summary>
    private static int Sent(MatchDevice d, byte code) => d.Client!.Sent.Count(s => s.Code == code);

    [Fact]
    public void A_device_offline_for_ten_seconds_counts_down_from_59_and_hides_the_panel_on_return_with_its_clock_still_paused()
    {
        var m = new TwoDevices();
        var panel = m.A.Scene.Screen.MeReconningObject;
        m.Offline(m.A);
        // Just past the first second, so the countdown from 60 reads 59; nine seconds later it
        // reads 50.
        m.Run(1.01);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Trying to reconnect59", m.A.Scene.Screen.WaitingMeText.Text);
        Assert.True(m.A.Match.playerObjects[0].timer!.paused);

        m.Run(9);
        Assert.Equal("Trying to reconnect50", m.A.Scene.Screen.WaitingMeText.Text);
        m.Online(m.A);
        m.Run(0.1);
        Assert.False(panel.ActiveSelf);
        // The return hides the panel but does not restart the seat's timer, although seat 0 has
        // the turn.
        Assert.True(m.A.Match.playerObjects[0].timer!.paused);
        Assert.Empty(m.A.Match.playersFinished);
    }

    [Fact]
    public void A_second_outage_recovers_as_well_as_the_first()
    {
        var m = new TwoDevices();
        var panel = m.A.Scene.Screen.MeReconningObject;
        for (var outage = 0; outage < 2; outage++)
        {
            // The room connection is left alone here: losing reachability is enough to bring up
            // the panel. The second round would fail if the first recovery left stale state
            // behind.
            m.A.Phone.InternetReachable = false;
            m.Run(3);
            Assert.True(panel.ActiveSelf);
            m.A.Phone.InternetReachable = true;
            m.Run(0.1);
            Assert.False(panel.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0, "a")] // the local turn: the local seat is placed, unpaid
    [InlineData(1, "b")]
    public void A_device_offline_for_sixty_seconds_places_the_seat_with_the_turn(int firstPlayer, string placed)
    {
        var m = new TwoDevices(firstPlayer);
        m.Offline(m.A);
        // B is not run, so A decides alone. The place goes to the seat that has the turn, not to
        // the one still connected: first player 0 places "a", 1 places "b".
        MatchDevice.Run(m.Clock, 60.1, m.A);
        Assert.Equal(placed, m.A.Match.playersFinished[0].id);
        Assert.True(m.A.Match.AvatarOf(firstPlayer).Crown.ActiveSelf);
        // When the offline device places its own seat, it gets the crown but does not count as
        // finished and announces nothing to the room.
        if (placed != "a") return;
        Assert.False(m.A.Match.iFinished);
        Assert.Equal(0, Sent(m.A, RoomEventCode.PlayerFinished));
    }

    [Fact]
    public void The_watched_player_back_within_sixty_seconds_gets_the_turn_and_the_positions_and_forces_its_opposite_group()
    {
        var m = new TwoDevices(firstPlayer: 0);
        m.A.Match.sync!.PawnsYello[1].MakeSyncMove(5);
        m.Run(1);
        m.Offline(m.B, reachable: true);
        m.Run(1.01);
        var panel = m.A.Scene.Screen.OtherConnectingObject;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Waiting for other player 59", m.A.Scene.Screen.WaitingOtherText.Text);
        Assert.False(m.A.Match.AvatarOf(1).leftRoomObject.ActiveSelf);
        Assert.True(m.B.Client!.Rejoins > 0);

        m.Run(18);
        m.Online(m.B);
        m.Run(0.5);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, Sent(m.A, RoomEventCode.TurnFinished));
        m.Run(0.6);
        Assert.Equal(1, Sent(m.A, RoomEventCode.TurnFinished));
        // The whole board goes in one event, and B's board is replaced by it.
        Assert.Equal(1, Sent(m.A, RoomEventCode.BoardCatchUp));
        Assert.Empty(m.A.Client!.Calls);
        // B takes the board first; the turn follows once the pawn shown has landed.
        m.Run(1);
        Assert.Equal(5, m.B.Match.sync!.PawnsRed[1].currentPosition);
        Assert.Equal(1, m.B.Match.currentPlayerIndex);
        Assert.Empty(m.A.Match.playersFinished);
        Assert.Equal(Hash(m.A), Hash(m.B));
    }

    // Both players roll at once and move the first pawn offered, as fast as the game lets them.
    private static void Play(MatchDevice d)
    {
        // Can be called at any moment: without the turn, or while no button accepts a click, it
        // does nothing.
        if (!d.Manager.isMyTurn) return;
        var dice = d.Turn.dice[0];
        if (dice.button.AcceptsPointer) dice.button.Click();
        foreach (var pawn in d.Match.playerObjects[d.Match.myIndex].pawns)
        {
            if (!pawn.button.AcceptsPointer) continue;
            pawn.button.Click();
            // One pawn per call; the buttons of the others may no longer be valid after the first
            // move.
            break;
        }
    }

    /// <summary>
    /// The delay shifts the outage, so B drops out between 3 and 5.1 seconds into play and hits
    /// different moments of a turn.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.35)]
    [InlineData(0.7)]
    [InlineData(1.05)]
    [InlineData(1.4)]
    [InlineData(2.1)]
    public void Devices_that_play_through_an_outage_of_the_watched_player_end_on_the_same_boards(double later)
    {
        var m = new TwoDevices(firstPlayer: 0);
        var hashes = (A: new List<ulong>(), B: new List<ulong>());
        m.A.Scene.Hashes.Recorded += (_, _, h) => hashes.A.Add(h);
        m.B.Scene.Hashes.Recorded += (_, _, h) => hashes.B.Add(h);
        // Gives both devices a chance to act every 0.05 seconds. B is also run while offline, so
        // what it does then is queued in the room.
        void PlayFor(double seconds)
        {
            var end = m.Clock.Now + seconds;
            while (m.Clock.Now < end)
            {
                Play(m.A);
                Play(m.B);
                m.Run(0.05);
            }
        }

        PlayFor(3 + later);
        m.Offline(m.B, reachable: true);
        PlayFor(8);
        m.Online(m.B);
        PlayFor(60);

        // When time runs out one device may have recorded a turn more than the other, so only the
        // common part is compared: with 41 and 40 hashes, the first 40. The minimum of ten keeps a
        // stalled match from passing.
        var shared = Math.Min(hashes.A.Count, hashes.B.Count);
        Assert.True(shared > 10, $"only {shared} turns played");
        Assert.Equal(hashes.A.Take(shared), hashes.B.Take(shared));
        Assert.InRange(Math.Abs(hashes.A.Count - hashes.B.Count), 0, 1);
    }

    [Theory]
    [InlineData(0)]   // the program ends in the other player's turn
    [InlineData(1)]   // in its own turn
    public void A_program_started_again_takes_its_seat_back_with_the_other_players_board_and_turn(int endsInTurnOf)
    {
        var m = new TwoDevices(firstPlayer: 0);
        // Takes the devices as arguments, because B's first program is not run any more once its
        // replacement has started.
        void PlayFor(double seconds, params MatchDevice[] devices)
        {
            var end = m.Clock.Now + seconds;
            while (m.Clock.Now < end)
            {
                foreach (var d in devices) Play(d);
                MatchDevice.Run(m.Clock, 0.05, devices);
            }
        }
        PlayFor(20, m.A, m.B);
        // Waits until the wanted seat has the turn and A's board is at rest, so that the program
        // ends between moves.
        Assert.True(MatchDevice.RunUntil(m.Clock, () => m.A.Match.currentPlayerIndex == endsInTurnOf && !m.A.Turn.BoardBusy, 60, m.A, m.B));
        m.Offline(m.B);
        MatchDevice.Run(m.Clock, 3, m.A);

        // Joining under the same name replaces the old client in the room and keeps its actor
        // number; the old device must not be run after this.
        var again = new MatchDevice(m.Clock, "b", ["a"], m.Room, firstPlayer: 0, type: MyGameType.TwoPlayer, resuming: true);
        MatchDevice.Run(m.Clock, 0.05, m.A, again);
        // One short step is too early for A's board to have arrived; the flag has to clear within
        // the next two seconds of play.
        Assert.True(again.Match.Connection.AwaitingCatchUp);
        PlayFor(2, m.A, again);
        Assert.False(again.Match.Connection.AwaitingCatchUp);
        Assert.Equal(1, again.Match.myIndex);
        PlayFor(30, m.A, again);
        // Hashes taken in the middle of a move could differ, so both boards must be at rest first.
        Assert.True(MatchDevice.RunUntil(m.Clock, () => !m.A.Turn.BoardBusy && !again.Turn.BoardBusy, 10, m.A, again));
        Assert.Equal(Hash(m.A), Hash(again));
        Assert.Equal(0, again.Client!.Sent.Count(s => s.Code == RoomEventCode.PlayerFinished));
    }

    [Fact]
    public void A_rejoin_past_what_the_room_kept_takes_the_whole_match_from_the_other_player_instead_of_a_broken_tail()
    {
        var m = new TwoDevices(firstPlayer: 0);
        void PlayFor(double seconds, params MatchDevice[] devices)
        {
            var end = m.Clock.Now + seconds;
            while (m.Clock.Now < end)
            {
                foreach (var d in devices) Play(d);
                MatchDevice.Run(m.Clock, 0.05, devices);
            }
        }
        PlayFor(20, m.A, m.B);
        Assert.True(MatchDevice.RunUntil(m.Clock, () => m.A.Match.currentPlayerIndex == 0 && !m.A.Turn.BoardBusy, 60, m.A, m.B));
        m.Offline(m.B, reachable: true);
        PlayFor(4, m.A);

        // What A did meanwhile is gone from the room: B hears so and takes the match as a whole.
        m.Room.SetConnected(m.B.Client!, true, keptTooLittle: true);
        m.B.Phone.InternetReachable = true;
        MatchDevice.Run(m.Clock, 0.05, m.A, m.B);
        Assert.True(m.B.Match.Connection.AwaitingCatchUp);
        Assert.Contains(m.B.Client!.Sent, s => s.Code == RoomEventCode.SceneReady);
        PlayFor(3, m.A, m.B);
        Assert.False(m.B.Match.Connection.AwaitingCatchUp);
        PlayFor(30, m.A, m.B);
        Assert.True(MatchDevice.RunUntil(m.Clock, () => !m.A.Turn.BoardBusy && !m.B.Turn.BoardBusy, 10, m.A, m.B));
        Assert.Equal(Hash(m.A), Hash(m.B));
    }

    [Fact]
    public void The_watched_player_away_sixty_seconds_in_its_own_turn_leaves_the_local_player_first_and_paid()
    {
        var m = new TwoDevices(firstPlayer: 1);
        m.Offline(m.B, reachable: true);
        // The reverse of the offline device's own case: the waiting player is connected, so it
        // finishes properly and announces its place.
        MatchDevice.Run(m.Clock, 60.1, m.A);
        Assert.Equal("a", m.A.Match.playersFinished[0].id);
        Assert.True(m.A.Match.AvatarOf(0).Crown.ActiveSelf);
        Assert.True(m.A.Match.iFinished);
        Assert.Contains(m.A.Client!.Sent, s => s.Code == RoomEventCode.PlayerFinished && (string?)s.Content == "a");
        // Nobody else plays on: the result shows at once, without waiting for the room to let the away player go.
        Assert.True(m.A.Match.FinishWindowActive);
    }

    [Fact]
    public void Three_devices_waiting_in_vain_for_the_same_player_pay_the_first_prize_once()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        string[] ids = ["a", "b", "c", "d"];
        var devices = ids.Select(id => new MatchDevice(clock, id, ids.Where(o => o != id).ToArray(), room, firstPlayer: 0,
            type: MyGameType.FourPlayer)).ToArray();
        MatchDevice.Run(clock, 0.5, devices);
        var stayed = devices.Take(3).ToArray();
        // All three must watch the same player, otherwise they would not run out of patience
        // together.
        Assert.All(stayed, d => Assert.Equal("d", d.Match.Connection.otherPlayer?.UserId));

        devices[3].Phone.InternetReachable = false;
        room.SetConnected(devices[3].Client!, false);
        MatchDevice.Run(clock, 61, stayed);

        // The room's master client alone takes the first place; the others learn it from its 178.
        Assert.All(stayed, d => Assert.Equal("a", d.Match.playersFinished[0].id));
        // Counts a device only if it sent its own id and also holds itself to be first. The sum
        // over the three has to be 1, from "a".
        Assert.Equal(1, stayed.Sum(d => d.Client!.Sent.Count(s => s.Code == RoomEventCode.PlayerFinished && (string?)s.Content == d.Match.myId
                                                                 && d.Match.playersFinished[0].id == d.Match.myId)));
        Assert.All(stayed, d => Assert.True(d.Match.FinishWindowActive));
    }

    private static void Refereed(FakeRoom room, params MatchDevice[] devices)
    {
        room.Refereed = true;
        foreach (var d in devices) d.Manager.rollsDrawnByRoom = true;
    }

    private static int AsksToTakeOut(MatchDevice d, string id) =>
        d.Client!.Sent.Count(s => s.Code == RoomEventCode.SeatTakenOut && (string?)s.Content == id);

    /// <summary>The room's referee took the seat out: it tells every device, the one it took out when it is back.</summary>
    private static void RoomTakesOut(string id, int asker, params MatchDevice[] devices)
    {
        foreach (var d in devices) d.Client!.Receive(new RoomEvent(RoomEventCode.SeatTakenOut, id, asker));
    }

    [Fact]
    public void In_a_refereed_room_a_wait_that_runs_out_asks_the_room_and_the_rooms_decision_alone_places_on_both_devices()
    {
        var m = new TwoDevices(firstPlayer: 1);
        Refereed(m.Room, m.A, m.B);
        m.Offline(m.B, reachable: true);
        MatchDevice.Run(m.Clock, 60.1, m.A);
        // Nobody is placed on this device's word: it asks, and asks again while the player stays away.
        Assert.Empty(m.A.Match.playersFinished);
        Assert.False(m.A.Match.FinishWindowActive);
        Assert.Equal(1, AsksToTakeOut(m.A, "b"));
        MatchDevice.Run(m.Clock, ConnectionWatch.TakeOutAskEvery, m.A);
        Assert.Equal(2, AsksToTakeOut(m.A, "b"));
        Assert.Equal(0, Sent(m.A, RoomEventCode.PlayerFinished));

        RoomTakesOut("b", m.A.Client!.LocalActorNumber, m.A, m.B);
        m.Run(0.2);
        Assert.All(new[] { m.A, m.B }, d => Assert.Equal("a", Assert.Single(d.Match.playersFinished).id));
        Assert.All(new[] { m.A, m.B }, d => Assert.True(d.Match.FinishWindowActive));
        Assert.True(m.A.Match.iFinished);
        Assert.Equal("name b was away: you win!", m.A.Scene.Screen.StatusText.Text);
        Assert.False(m.A.Scene.Screen.OtherConnectingObject.ActiveSelf);
        // The player taken out is out unplaced and unpaid, and says nothing of a place.
        Assert.True(m.B.Match.TakenOutByRoom);
        Assert.False(m.B.Match.iFinished);
        Assert.Equal(0, Sent(m.B, RoomEventCode.PlayerFinished));
        Assert.Equal("You were away: name a wins", m.B.Scene.Screen.StatusText.Text);
        MatchDevice.Run(m.Clock, 10, m.A);
        Assert.Equal(2, AsksToTakeOut(m.A, "b"));
    }

    [Fact]
    public void In_a_refereed_room_a_device_offline_for_sixty_seconds_places_nobody_and_learns_the_rooms_decision_once_back()
    {
        var m = new TwoDevices(firstPlayer: 1);
        Refereed(m.Room, m.A, m.B);
        m.Offline(m.A);
        MatchDevice.Run(m.Clock, 60.1, m.A);
        Assert.Empty(m.A.Match.playersFinished);
        Assert.True(m.A.Scene.Screen.MeReconningObject.ActiveSelf);
        m.Online(m.A);
        m.Run(0.5);
        Assert.False(m.A.Scene.Screen.MeReconningObject.ActiveSelf);
        Assert.Empty(m.A.Match.playersFinished);
    }

    [Fact]
    public void In_a_refereed_room_a_player_back_after_the_wait_ran_out_plays_on_as_after_any_return()
    {
        var m = new TwoDevices(firstPlayer: 0);
        Refereed(m.Room, m.A, m.B);
        m.Offline(m.B, reachable: true);
        MatchDevice.Run(m.Clock, 60.1, m.A);
        m.Online(m.B);
        m.Run(ConnectionWatch.TakeOutAskEvery + 2);
        Assert.Equal(1, AsksToTakeOut(m.A, "b"));
        Assert.False(m.A.Scene.Screen.OtherConnectingObject.ActiveSelf);
        Assert.All(new[] { m.A, m.B }, d => Assert.Empty(d.Match.playersFinished));
        // Back, the player gets the turn the waiting device hands on, as after any return.
        Assert.Contains(m.A.Client!.Sent, s => s.Code == RoomEventCode.TurnFinished);
    }

    [Fact]
    public void In_a_refereed_four_seat_room_a_seat_the_room_took_out_leaves_every_board_and_the_others_play_on()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        string[] ids = ["a", "b", "c", "d"];
        var devices = ids.Select(id => new MatchDevice(clock, id, ids.Where(o => o != id).ToArray(), room, firstPlayer: 3,
            type: MyGameType.FourPlayer)).ToArray();
        Refereed(room, devices);
        MatchDevice.Run(clock, 0.5, devices);
        var stayed = devices.Take(3).ToArray();
        devices[3].Phone.InternetReachable = false;
        room.SetConnected(devices[3].Client!, false);
        MatchDevice.Run(clock, 61, stayed);
        // Every device that waited asks; none takes a place for it.
        Assert.All(stayed, d => Assert.Equal(1, AsksToTakeOut(d, "d")));
        Assert.All(devices, d => Assert.Empty(d.Match.playersFinished));

        RoomTakesOut("d", 1, devices);
        MatchDevice.Run(clock, 0.2, devices);
        Assert.All(stayed, d => Assert.False(d.Match.FinishWindowActive));
        Assert.All(stayed, d => Assert.Equal(3, d.Match.ActivePlayersInRoom));
        Assert.All(stayed, d => Assert.True(d.Match.AvatarOf(3).leftRoomObject.ActiveSelf));
        Assert.All(stayed, d => Assert.Equal(0, d.Match.currentPlayerIndex)); // the turn passed on from the seat taken out
        Assert.Equal("name d is out: away too long", stayed[1].Scene.Screen.StatusText.Text);
        Assert.True(devices[3].Match.FinishWindowActive);
        Assert.Equal("You are out: away too long", devices[3].Scene.Screen.StatusText.Text);
        MatchDevice.Run(clock, 10, stayed);
        Assert.All(stayed, d => Assert.Equal(1, AsksToTakeOut(d, "d")));
    }

    [Fact]
    public void An_inactive_player_keeps_the_seat_and_only_one_who_left_is_gone()
    {
        var m = new TwoDevices();
        // Dropping out and leaving both reach A as a player-left event; they differ in the
        // inactive flag, which is set here and not by Leave below.
        m.Offline(m.B, reachable: true);
        m.Run(5);
        Assert.False(m.A.Match.AvatarOf(1).leftRoomObject.ActiveSelf);
        Assert.False(m.A.Match.FinishWindowActive);

        m.Room.Leave(m.B.Client!);
        m.Run(0.2);
        // With two seats a real departure may show as the mark on the avatar or as the end of the
        // match, so either is accepted.
        Assert.True(m.A.Match.AvatarOf(1).leftRoomObject.ActiveSelf || m.A.Match.FinishWindowActive);
        Assert.False(m.A.Scene.Screen.OtherConnectingObject.ActiveSelf);
    }

    [Fact]
    public void A_player_who_left_while_this_device_was_offline_is_gone_once_it_is_back()
    {
        var m = new TwoDevices();
        m.Offline(m.A);
        m.Run(5);
        // The room tells only connected members about a departure, so A gets no event for it and
        // has to notice B's absence after its own return.
        m.Room.Leave(m.B.Client!);
        m.Run(5);
        Assert.False(m.A.Match.FinishWindowActive);
        m.Online(m.A);
        m.Run(0.5);
        Assert.True(m.A.Match.FinishWindowActive);
        Assert.False(m.A.Scene.Screen.MeReconningObject.ActiveSelf);
    }

    [Fact]
    public void The_catch_up_key_pushes_the_positions_once_per_press()
    {
        var m = new TwoDevices();
        m.A.Keys.CatchUpHeld = true;
        m.Run(0.5);
        Assert.Equal(1, Sent(m.A, RoomEventCode.BoardCatchUp));
        m.A.Keys.CatchUpHeld = false;
        m.Run(0.1);
        m.A.Keys.CatchUpHeld = true;
        m.Run(0.1);
        Assert.Equal(2, Sent(m.A, RoomEventCode.BoardCatchUp));
    }

    [Fact]
    public void A_local_match_is_not_watched()
    {
        var clock = new ManualClock();
        // No room is passed, so this is a local match against a bot. Two seconds is longer than an
        // online match takes to show the panel.
        var d = new MatchDevice(clock, "a", ["_BOT0"], type: MyGameType.TwoPlayer);
        d.Phone.InternetReachable = false;
        MatchDevice.Run(clock, 2, d);
        Assert.False(d.Scene.Screen.MeReconningObject.ActiveSelf);
    }
}
