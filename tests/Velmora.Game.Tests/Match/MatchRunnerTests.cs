using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Rules;

namespace Velmora.Game.Tests.Match;

/// <summary>Every command reaches the board one way, through the match's runner, and the pawns show what it holds.</summary>
public class MatchRunnerTests
{
    private static List<MatchCommand> Record(MatchDevice d)
    {
        var applied = new List<MatchCommand>();
        d.Board.Runner.CommandApplied += applied.Add;
        return applied;
    }

    // Where each pawn is drawn is where the board holds it, once nothing moves.
    private static void AssertPawnsShowTheBoard(MatchDevice d)
    {
        ref readonly var board = ref d.Board.Runner.State;
        for (var s = 0; s < d.Match.playerObjects.Count; s++)
            for (var p = 0; p < 4; p++)
            {
                var pawn = d.Match.playerObjects[s].pawns[p];
                Assert.False(pawn.isMoving);
                Assert.Equal(board.Position(s, p), pawn.currentPosition);
                Assert.Equal(board.PartnerOf(s, p), pawn.pawnInJoint?.index ?? -1);
            }
    }

    [Fact]
    public void Taps_and_a_bots_timers_apply_their_rolls_and_moves_through_the_runner()
    {
        var clock = new ManualClock();
        // "A" sorts before "_BOT0": the local player is seat 0 and starts.
        var d = new MatchDevice(clock, "A", ["_BOT0"], type: MyGameType.TwoPlayer);
        var applied = Record(d);
        MatchDevice.Run(clock, 0.3, d);
        bool Moved(int seat) => applied.Any(c => c.Kind == CommandKind.Move && c.Seat == seat);

        // The player taps the dice and the first pawn offered; the bot plays its own turns.
        Assert.True(MatchDevice.RunUntil(clock, () =>
        {
            var dice = d.Turn.dice[0];
            if (dice.button.AcceptsPointer) dice.button.Click();
            d.Match.playerObjects[0].pawns.FirstOrDefault(p => p.button.AcceptsPointer)?.button.Click();
            return Moved(0) && Moved(1) && !d.Turn.BoardBusy;
        }, 600, d));

        Assert.Contains(applied, c => c.Kind == CommandKind.Roll && c.Seat == 0);
        Assert.Contains(applied, c => c.Kind == CommandKind.Roll && c.Seat == 1);
        Assert.Contains(applied, c => c.Kind == CommandKind.EndTurn);
        AssertPawnsShowTheBoard(d);
        Assert.Equal(d.Match.currentPlayerIndex, d.Board.Runner.State.CurrentSeat);
    }

    [Fact]
    public void Another_devices_roll_and_move_arrive_as_room_events_and_go_the_same_way()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        // Seat 1, the other device's, has the first turn.
        var d = new MatchDevice(clock, "A", ["B"], room, type: MyGameType.TwoPlayer, firstPlayer: 1);
        var other = room.Join(new MainLoop(clock), "B");
        other.RaiseEvent(179, 0);
        var applied = Record(d);
        MatchDevice.Run(clock, 0.3, d);

        other.RaiseEvent(50, "6;1");
        other.RaiseEvent(51, "2;1;6");
        MatchDevice.Run(clock, 1.5, d);
        Assert.Equal([MatchCommand.Roll(1, 6), MatchCommand.Move(1, 2, 6)], applied);
        AssertPawnsShowTheBoard(d);

        // A move the rules refuse (no roll to move by) changes neither the board nor its pawns.
        var before = BoardText.Write(d.Board.Runner.State);
        other.RaiseEvent(51, "0;1;6");
        MatchDevice.Run(clock, 1, d);
        Assert.Equal(before, BoardText.Write(d.Board.Runner.State));
        AssertPawnsShowTheBoard(d);

        other.RaiseEvent(172, 1);
        MatchDevice.Run(clock, 0.5, d);
        Assert.Equal(0, d.Board.Runner.State.CurrentSeat);
        Assert.True(d.Manager.isMyTurn);
    }

    [Fact]
    public void A_player_who_leaves_in_their_turn_is_out_of_the_board_and_the_next_seat_plays()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        // Seats by id: 0 "A", 1 "B", 2 "C" (this device), 3 a bot; B has the first turn.
        var d = new MatchDevice(clock, "C", ["A", "B", "_BOT0"], room, firstPlayer: 1);
        var a = room.Join(new MainLoop(clock), "A");
        var b = room.Join(new MainLoop(clock), "B");
        a.RaiseEvent(179, 0);
        b.RaiseEvent(179, 0);
        MatchDevice.Run(clock, 0.3, d);
        b.RaiseEvent(50, "6;1");
        b.RaiseEvent(51, "0;1;6");
        MatchDevice.Run(clock, 1.5, d);
        Assert.Equal(0, d.Match.playerObjects[1].pawns[0].currentPosition);

        room.Leave(b);
        MatchDevice.Run(clock, 0.5, d);

        ref readonly var board = ref d.Board.Runner.State;
        Assert.Equal(Velmora.Rules.SeatStatus.Out, board.Status(1));
        Assert.Equal(2, d.Match.currentPlayerIndex);
        Assert.Equal(2, board.CurrentSeat);
        Assert.Equal(Velmora.Rules.TurnPhase.AwaitingRoll, board.Phase);
        AssertPawnsShowTheBoard(d);
        Assert.True(d.Manager.isMyTurn);
        Assert.True(d.Turn.dice[0].button.AcceptsPointer);
    }
}
