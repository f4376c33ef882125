using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Tests.SignIn;

namespace Velmora.Game.Tests.Match;

public class DeadBoardTests
{
    /// <summary>
    /// Seven short of the path's end, where a pawn stops while its home is locked.
    /// </summary>
    private const int Entrance = BoardLayout.PathLength - 7;
    private const string OpenLine = "No seat can move for any value: every home lock opens";

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // one pawn of seat 1 can still walk up to its entrance
    public void At_the_turn_change_every_home_lock_opens_on_every_device_only_when_no_seat_can_move(bool dead)
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var logs = new[] { new LogLines(), new LogLines() };
        var a = new MatchDevice(clock, "A", ["B"], room, type: MyGameType.TwoPlayer, mode: MyGameMode.Master, logs: logs[0]);
        var b = new MatchDevice(clock, "B", ["A"], room, type: MyGameType.TwoPlayer, mode: MyGameMode.Master, logs: logs[1]);
        MatchDevice.Run(clock, 0.5, a, b);
        Assert.True(a.Manager.isMyTurn);

        // Both devices hold the same board: every pawn waits at its seat's locked entrance.
        foreach (var d in new[] { a, b })
        {
            foreach (var seat in d.Match.playerObjects)
                foreach (var pawn in seat.pawns)
                    pawn.MakeSyncMove(Entrance);
            if (!dead) d.Match.playerObjects[1].pawns[3].MakeSyncMove(Entrance - 5);
        }
        MatchDevice.Run(clock, 0.5, a, b);
        Assert.All(a.Match.playerObjects, s => Assert.True(s.homeLockObjects!.ActiveSelf));

        a.Turn.HighlightPawnsToMove(0, 3); // A cannot move: its turn passes after a second
        MatchDevice.Run(clock, 1.1, a, b);
        Assert.True(b.Manager.isMyTurn);

        for (var i = 0; i < 2; i++)
        {
            var d = new[] { a, b }[i];
            foreach (var seat in d.Match.playerObjects)
            {
                Assert.Equal(dead, d.Board.Runner.State.CanEnterHome(d.Match.playerObjects.IndexOf(seat)));
                Assert.Equal(!dead, seat.homeLockObjects!.ActiveSelf);
            }
            Assert.Equal(dead ? 1 : 0, logs[i].Lines.Count(l => l.EndsWith(OpenLine, StringComparison.Ordinal)));
        }
        if (dead) Assert.True(b.Match.playerObjects[1].pawns[0].CanMove(3)); // B may walk in at once
    }
}
