using System.Numerics;

namespace Velmora.Rules.Tests;

/// <summary>
/// The board keeps the squares joints block as masks, updated as pawns move, join, split and go home. Whole bot
/// matches check them against masks worked out afresh, and the legal moves against the rule walked square by square.
/// </summary>
public class BlockedWayTests
{
    [Theory]
    [InlineData(MatchMode.Classic, 4)]
    [InlineData(MatchMode.Classic, 2)]
    [InlineData(MatchMode.Quick, 4)]
    [InlineData(MatchMode.Master, 2)]
    public void Kept_masks_and_legal_moves_agree_with_the_board_over_whole_matches(MatchMode mode, int seats)
    {
        var script = Enumerable.Range(0, 100).Select(i => i * 7 % 6 + 1).ToArray();
        var outcomes = new Outcomes();
        var blockedSeen = 0;
        for (var seed = 1; seed <= 20; seed++)
        {
            var draws = new TestRandom(seed);
            var kind = seats == 2 ? MatchKind.TwoPlayer : MatchKind.FourPlayer;
            var board = BoardState.New(seats, mode, kind, bots: (1 << seats) - 1);
            for (var i = 0; i < 5000 && !board.IsOver; i++)
            {
                MatchRules.Apply(ref board, BotRules.NextCommand(board, script, 100, 15, draws), ref outcomes);
                var fresh = board;
                fresh.Recount();
                Assert.Equal(fresh.joined, board.joined);
                Assert.Equal((fresh.blockedLow, fresh.blockedHigh), (board.blockedLow, board.blockedHigh));
                for (var corner = 0; corner < 4; corner++) Assert.Equal(fresh.blockedPath[corner], board.blockedPath[corner]);
                if (board.blockedLow != 0) blockedSeen++;
                for (var seat = 0; seat < seats; seat++)
                    for (var steps = 1; steps <= 6; steps++)
                        for (var pawn = 0; pawn < 4; pawn++)
                            if (WalkedRule(board, seat, pawn, steps) != MoveLegality.CanMove(board, seat, pawn, steps))
                                Assert.Fail($"seat {seat} pawn {pawn} by {steps} on\n{BoardText.Write(board)}");
            }
        }
        if (mode != MatchMode.Master) Assert.True(blockedSeen > 0, "the matches never had a joint blocking a square");
    }

    [Fact]
    public void A_joint_read_from_text_blocks_its_square_and_stops_passing_pawns()
    {
        var read = BoardText.Read("board 1 seats 2 mode Classic turn 1|seat 0 : 10@1j1* 10@2j0 -1 -1|seat 1 : 33 -1 -1 -1");
        // Seat 1 plays from the diagonal corner: its position 33 lies three squares before seat 0's position 10.
        Assert.False(MoveLegality.CanMove(read, 1, 0, 4));
        Assert.False(MoveLegality.CanMove(read, 1, 0, 3));
        Assert.True(MoveLegality.CanMove(read, 1, 0, 2));
    }

    /// <summary>The legality rule as it reads, walking every square of the way.</summary>
    private static bool WalkedRule(in BoardState board, int seat, int pawn, int steps)
    {
        var position = board.Position(seat, pawn);
        if (position < 0) return steps == 6;
        var inJoint = board.InJoint(seat, pawn);
        if (inJoint)
        {
            if (steps % 2 != 0) return false;
            steps /= 2;
        }
        var destination = position + steps;
        if (destination < BoardGeometry.PathLength)
        {
            var q = board.SquareAt(seat, destination);
            if (BitOperations.PopCount((uint)board.resting[q]) == 2 && Blocks(board, q, out var first))
                return inJoint && first >> 2 != seat;
        }
        for (var i = position + 1; i <= Math.Min(destination, BoardGeometry.FinishPosition); i++)
            if (Blocks(board, board.SquareAt(seat, i), out _)) return false;
        if (position == BoardGeometry.FinishPosition || destination > BoardGeometry.FinishPosition) return false;
        return destination < BoardGeometry.HomeStretch || !board.HomeLocked(seat);
    }

    /// <summary>Two or more pawns rest on the square and the first to arrive is joined.</summary>
    private static bool Blocks(in BoardState board, int q, out int first)
    {
        var there = board.resting[q];
        first = -1;
        if (BitOperations.PopCount((uint)there) < 2) return false;
        first = board.Earliest(there);
        return board.partner[first] >= 0;
    }
}
