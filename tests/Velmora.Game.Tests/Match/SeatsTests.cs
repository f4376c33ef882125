using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

public class SeatsTests
{
    [Fact]
    public void Every_device_numbers_the_seats_alike_and_shows_itself_at_the_bottom_left()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        MatchDevice Device(string me, params string[] others) => new(clock, me, others, room);
        // The opponents are listed in a different order on each device, so equal seats can only
        // come from sorting, not from the order of arrival.
        var devices = new[]
        {
            Device("B7", "A3", "_BOT0", "b1"),
            Device("A3", "B7", "b1", "_BOT0"),
            Device("b1", "_BOT0", "A3", "B7"),
        };
        MatchDevice.Run(clock, 0.5, devices);

        // Ordinal order: capitals, then the bot prefix, then small letters, on every device whatever its culture.
        foreach (var d in devices)
        {
            Assert.Equal(["A3", "B7", "_BOT0", "b1"], d.Match.playerObjects.Select(s => s.id));
            Assert.Same(d.Scene.Screen.Positions[0].Avatar, d.Match.AvatarOf(d.Match.myIndex));
            Assert.Equal("name " + d.Match.myId, d.Scene.Screen.Positions[0].Avatar.Name.Text);
        }
        // The seat after the local player sits at the next position, wrapping round.
        var b = devices[0];
        // This device is "B7", seat 1. Position is the seat minus the own seat, modulo four: seat
        // 2 gives 1, and seat 0 gives -1, which wraps to 3.
        Assert.Same(b.Scene.Screen.Positions[1].Avatar, b.Match.AvatarOf(2));
        Assert.Same(b.Scene.Screen.Positions[3].Avatar, b.Match.AvatarOf(0));
        Assert.All(devices, d => Assert.True(d.Match.AllPlayersReady));
    }

    [Fact]
    public void Two_seats_sit_on_the_diagonal()
    {
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0"], type: MyGameType.TwoPlayer);
        MatchDevice.Run(clock, 0.2, d);
        var positions = d.Scene.Screen.Positions;
        // With two seats the indexes are 0 and 1, so one minus the own index is the opponent,
        // whichever way the ids sort.
        var opponent = d.Match.playerObjects[1 - d.Match.myIndex];

        Assert.Same(positions[2].Avatar, opponent.AvatarObject);
        Assert.Same(positions[2].Timer, opponent.timer);
        Assert.Same(positions[2].Dice, opponent.dice);
        Assert.Equal(positions[2].Pawns, opponent.pawns);
        // The opponent takes position 2, so the corners beside the local player must hide avatar,
        // dice and pawns together.
        foreach (var p in new[] { 1, 3 })
        {
            Assert.False(positions[p].Avatar.MainObject.ActiveSelf);
            Assert.False(positions[p].Dice.node.ActiveSelf);
            Assert.All(positions[p].Pawns, pawn => Assert.False(pawn.node.ActiveSelf));
        }
        Assert.True(positions[2].Avatar.MainObject.ActiveSelf);
    }

    [Fact]
    public void Three_seats_leave_the_fourth_corner_empty()
    {
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0", "_BOT1"], type: MyGameType.Private);
        MatchDevice.Run(clock, 0.2, d);
        // Three seats fill positions 0 to 2 in turn order, unlike the two-player layout, which
        // skips position 1.
        var empty = d.Scene.Screen.Positions[3];
        Assert.False(empty.Avatar.MainObject.ActiveSelf);
        Assert.False(empty.Dice.node.ActiveSelf);
        Assert.All(empty.Pawns, pawn => Assert.False(pawn.node.ActiveSelf));
    }

    [Fact]
    public void A_turn_handover_for_a_seat_that_does_not_have_the_turn_is_ignored()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = new MatchDevice(clock, "A", ["B", "C"], room, firstPlayer: 0, type: MyGameType.Private);
        var b = new MatchDevice(clock, "B", ["A", "C"], room, firstPlayer: 0, type: MyGameType.Private);
        var c = new MatchDevice(clock, "C", ["A", "B"], room, firstPlayer: 0, type: MyGameType.Private);
        MatchDevice.Run(clock, 0.5, a, b, c);
        Assert.Equal(0, b.Match.currentPlayerIndex);

        // Event 172 names the seat whose turn is over, not the seat that plays next. Seat 0 has
        // the turn, so a handover for seat 2 must change nothing, and "x" does not read as a seat
        // number at all.
        b.Client!.Receive(new RoomEvent(172, 2, 3)); // seat 2 is not playing now
        b.Client.Receive(new RoomEvent(172, "x", 3));
        MatchDevice.Run(clock, 0.2, b);
        Assert.Equal(0, b.Match.currentPlayerIndex);

        // Seat 0 does hold the turn, so this one is accepted and play moves to seat 1, which is
        // B's own.
        b.Client.Receive(new RoomEvent(172, 0, 1));
        MatchDevice.Run(clock, 0.2, b);
        Assert.Equal(1, b.Match.currentPlayerIndex);
        Assert.True(b.Manager.isMyTurn);
    }

    [Fact]
    public void A_player_who_leaves_on_their_turn_hands_it_on_and_their_pawns_go_home()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = new MatchDevice(clock, "A", ["B", "C"], room, firstPlayer: 1, type: MyGameType.Private);
        var b = new MatchDevice(clock, "B", ["A", "C"], room, firstPlayer: 1, type: MyGameType.Private);
        var c = new MatchDevice(clock, "C", ["A", "B"], room, firstPlayer: 1, type: MyGameType.Private);
        MatchDevice.Run(clock, 0.5, a, b, c);
        // This is A's copy of player B. B sorts to seat 1 and firstPlayer is 1, so the player
        // about to leave is the one on turn.
        var leaver = a.Match.playerObjects[1];
        leaver.pawns[0].MakeSyncMove(10);
        MatchDevice.Run(clock, 0.5, a);
        Assert.Equal(10, leaver.pawns[0].currentPosition);

        room.Leave(b.Client!);
        MatchDevice.Run(clock, 0.5, a, c);

        Assert.Equal(2, a.Match.currentPlayerIndex);
        Assert.False(a.Match.AvatarOf(1).Active);
        Assert.True(a.Scene.Screen.Positions[1].Avatar.leftRoomObject.ActiveSelf || a.Scene.Screen.Positions[2].Avatar.leftRoomObject.ActiveSelf);
        // A pawn at home has position -1; 0 is already the first square of the path. The pawn
        // moved to 10 above makes this more than a check of the starting state.
        Assert.All(leaver.pawns, p => Assert.Equal(-1, p.currentPosition));
        // Two players remain, so the match goes on without the result window.
        Assert.Equal(2, a.Match.ActivePlayersInRoom);
        Assert.False(a.Match.FinishWindowActive);
    }
}

public class ModeSetupTests
{
    [Theory]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Master, true)]
    [InlineData(MyGameMode.Quick, true)]
    public void Master_and_quick_lock_the_home_stretch_until_a_capture(MyGameMode mode, bool locked)
    {
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0"], type: MyGameType.TwoPlayer, mode: mode);
        MatchDevice.Run(clock, 0.2, d);
        Assert.Equal(locked, d.Board.Runner.State.HomeLocks);
        Assert.All(d.Match.playerObjects, s => Assert.Equal(locked, s.homeLockObjects!.ActiveSelf));
    }

    [Fact]
    public void A_quick_game_starts_every_seat_with_two_pawns_home_and_hidden()
    {
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "me", ["_BOT0", "_BOT1", "_BOT2"]);
        d.Manager.isQuickGame = true;
        MatchDevice.Run(clock, 0.3, d);
        foreach (var seat in d.Match.playerObjects)
        {
            Assert.Equal(2, d.Board.Runner.State.FinishedPawns(d.Match.playerObjects.IndexOf(seat)));
            Assert.False(seat.pawns[0].node.ActiveSelf);
            Assert.False(seat.pawns[2].node.ActiveSelf);
            Assert.Equal(BoardLayout.PathLength - 1, seat.pawns[0].currentPosition);
            Assert.True(seat.pawns[1].node.ActiveSelf);
        }
    }
}
