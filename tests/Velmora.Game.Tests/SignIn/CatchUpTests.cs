using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Match;
using Velmora.Game.Session;
using Velmora.Game.Tests.Match;
using Velmora.Rules;

namespace Velmora.Game.Tests.SignIn;

public class CatchUpTests
{
    private sealed class Device
    {
        public Device(int seed)
        {
            Loop = new MainLoop(new ManualClock());
            Realtime = new FakeRealtimeClient(Loop);
            var manager = new GameManager { type = MyGameType.TwoPlayer };
            var random = new SeededRandom(seed);
            // Fills the manager for a practice match before the scene is built from that same
            // manager.
            new BotSeats(manager, random).PlayofflineMode();
            Scene = MatchSceneBuilder.Build(new BoardContext(Loop, manager, Realtime, random), new Node("GameScene"), "Player");
            Loop.Tick();
        }

        public MainLoop Loop { get; }
        public FakeRealtimeClient Realtime { get; }
        public MatchScene Scene { get; }
        public ReconnectManager Sync => Scene.Match.sync!;
        /// <summary>
        /// Runs until no pawn of either colour is walking, with 30 seconds as the limit.
        /// </summary>
        public void Settle() => Loop.RunUntil(() => Sync.PawnsYello.Concat(Sync.PawnsRed).All(p => !p.isMoving), 30);
    }

    private static (ManualClock Clock, MatchDevice A, MatchDevice B) TwoPlayers()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = new MatchDevice(clock, "a", ["b"], room, type: MyGameType.TwoPlayer, mode: MyGameMode.Quick);
        var b = new MatchDevice(clock, "b", ["a"], room, type: MyGameType.TwoPlayer, mode: MyGameMode.Quick);
        MatchDevice.Run(clock, 0.5, a, b);
        return (clock, a, b);
    }

    [Fact]
    public void A_board_sent_for_the_catch_up_replaces_the_receivers_and_its_pawns_show_it()
    {
        var (clock, a, b) = TwoPlayers();
        // A's board: a joint of seat 0, seat 1's home opened by a capture, a bot cursor and a six rolled; B's board
        // has a pawn of its own where A has none.
        a.Board.Runner.Replace(BoardText.Read(
            "board 1 seats 2 mode Quick kind TwoPlayer turn 0 bot 7 sixes 1 flags 0|seat 0 : 12j1 12j0* -1 30|seat 1 open : 5 -1 -1 -1"));
        b.Match.playerObjects[1].pawns[3].MakeSyncMove(8);
        MatchDevice.Run(clock, 0.5, a, b);

        a.Match.sync!.SyncValues();
        MatchDevice.Run(clock, 0.5, a, b);

        Assert.Equal(BoardText.Write(a.Board.Runner.State), BoardText.Write(b.Board.Runner.State));
        Assert.Equal(BoardHash.Of(a.Board.Runner.State), BoardHash.Of(b.Board.Runner.State));
        var seat0 = b.Match.playerObjects[0].pawns;
        var seat1 = b.Match.playerObjects[1].pawns;
        Assert.Equal([12, 12, -1, 30], seat0.Select(p => p.currentPosition));
        Assert.Equal([5, -1, -1, -1], seat1.Select(p => p.currentPosition));
        Assert.Same(seat0[0], seat0[1].pawnInJoint);
        Assert.True(seat0[1].pawnTopMultiple.ActiveSelf);
        Assert.False(b.Match.playerObjects[1].homeLockObjects!.ActiveSelf);
        Assert.True(b.Match.playerObjects[0].homeLockObjects!.ActiveSelf);
        Assert.DoesNotContain(seat1[3], seat1[3].path[8].pawns);
    }

    [Fact]
    public void A_catch_up_board_keeps_the_missed_turns_only_the_receiver_counted_for_its_own_seat()
    {
        var (clock, a, b) = TwoPlayers();
        var own = b.Match.myIndex;
        b.Board.Runner.Replace(new BoardBuilder(2, MatchMode.Quick, MatchKind.TwoPlayer).MissedTurns(own, 2).Build());
        a.Board.Runner.Replace(new BoardBuilder(2, MatchMode.Quick, MatchKind.TwoPlayer).MissedTurns(1 - own, 1).Build());
        MatchDevice.Run(clock, 0.5, a, b);

        a.Match.sync!.SyncValues();
        MatchDevice.Run(clock, 0.5, a, b);

        Assert.Equal(2, b.Board.Runner.State.MissedTurns(own));
        Assert.Equal(1, b.Board.Runner.State.MissedTurns(1 - own));
    }

    [Theory]
    [InlineData("not a board")]
    [InlineData("board 2 seats 2|seat 0 : -1 -1 -1 -1|seat 1 : -1 -1 -1 -1")]   // a later version of the text
    [InlineData("board 1 seats 2 mode Classic|seat 0 : 9 -1 -1 -1|seat 1 : -1 -1 -1 -1")] // another match's mode
    [InlineData(42)]
    public void A_catch_up_board_of_another_match_or_no_board_at_all_changes_nothing(object content)
    {
        var (clock, a, b) = TwoPlayers();
        var before = BoardText.Write(b.Board.Runner.State);
        a.Client!.RaiseEvent(RoomEventCode.BoardCatchUp, content);
        MatchDevice.Run(clock, 0.5, a, b);
        Assert.Equal(before, BoardText.Write(b.Board.Runner.State));
        Assert.All(b.Match.playerObjects.SelectMany(s => s.pawns), p => Assert.Equal(-1, p.currentPosition));
    }

    [Fact]
    public void Positions_that_arrive_while_a_pawn_of_this_board_walks_are_left_to_the_events_on_their_way()
    {
        var receiver = new Device(4);
        receiver.Sync.PawnsYello[0].MakeSyncMove(20); // still walking when the call comes
        receiver.Realtime.ReceiveCall(ReconnectManager.YellowUpdate, 1, 7);
        receiver.Settle();
        // The position was dropped and not put aside: even after the walk has ended, the pawn is
        // still in the yard.
        Assert.Equal(-1, receiver.Sync.PawnsRed[1].currentPosition);

        // The identical call is accepted once the board is at rest, so the walking pawn was what
        // held it off.
        receiver.Realtime.ReceiveCall(ReconnectManager.YellowUpdate, 1, 7);
        receiver.Settle();
        Assert.Equal(7, receiver.Sync.PawnsRed[1].currentPosition);
    }

    /// <summary>
    /// Pawn indexes run from 0 to 3, so 4 and -1 lie just outside on either side; the third case
    /// names a real pawn but a square that does not exist.
    /// </summary>
    [Theory]
    [InlineData(4, 10)]
    [InlineData(-1, 10)]
    [InlineData(0, 99)]
    public void A_call_naming_no_pawn_or_no_square_changes_nothing(int pawn, int position)
    {
        var receiver = new Device(3);
        receiver.Realtime.ReceiveCall(ReconnectManager.RedUpdate, pawn, position);
        receiver.Settle();
        // A red update is aimed at the receiver's yellow group, so that is where a wrongly
        // accepted call would show.
        Assert.All(receiver.Sync.PawnsYello, p => Assert.Equal(-1, p.currentPosition));
    }
}
