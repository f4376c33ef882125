/*
 * Checks how one board hands its pawn positions to another so that a device that fell behind can
 * catch up. Each Device holds a complete match scene on its own loop, with no link between
 * devices: a test copies the remote calls recorded by the sender into the receiver by hand.
 * Colours are mirrored on the way, since a player's own pawns are the opponent's on the other
 * board. Pawns walk over time, so a test settles a board before reading positions from it.
 */
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Match;
using Velmora.Game.Session;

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

    [Fact]
    public void The_sender_own_pawns_land_on_the_opposite_group_of_the_receiver_yard_included()
    {
        var sender = new Device(1);
        var receiver = new Device(2);
        sender.Sync.PawnsYello[0].MakeSyncMove(5);
        sender.Sync.PawnsYello[2].MakeSyncMove(30);
        sender.Sync.PawnsRed[1].MakeSyncMove(12);
        // This pawn exists in this place only on the receiver. The sender has its counterpart in
        // the yard, so the sync must bring it back to -1.
        receiver.Sync.PawnsYello[3].MakeSyncMove(8);
        sender.Settle();
        receiver.Settle();

        // The practice match's bot plays on meanwhile; when this board may take positions has a test of its own.
        receiver.Sync.CanForce = () => true;
        sender.Sync.SyncValues();
        // One call for each of the four pawns of both colours, including those in the yard,
        // because a yard position also has to overwrite what the receiver shows.
        Assert.Equal(8, sender.Realtime.RemoteCalls.Count);
        Assert.Equal(("ForcedPwanYellowUpdate", 2, 30), sender.Realtime.RemoteCalls[2]);
        foreach (var (name, first, second) in sender.Realtime.RemoteCalls) receiver.Realtime.ReceiveCall(name, first, second);
        receiver.Settle();

        // The sender's yellow positions 5 and 30 turn up on red, and its red 12 on yellow, under
        // the same pawn index. The receiver's own 8 is gone.
        Assert.Equal([5, -1, 30, -1], receiver.Sync.PawnsRed.Select(p => p.currentPosition));
        Assert.Equal([-1, 12, -1, -1], receiver.Sync.PawnsYello.Select(p => p.currentPosition));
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
