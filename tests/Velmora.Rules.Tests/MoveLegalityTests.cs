using Velmora.Rules;

namespace Velmora.Rules.Tests;

/// <summary>
/// Whether a pawn may move, over named boards. Seat 0's path positions are the track squares' numbers; seat 2 of
/// four stands on square 12 at its position 38. Start squares and stars (0, 8, 13, 21, ...) are protected.
/// </summary>
public class MoveLegalityTests
{
    public static TheoryData<string, MatchMode, string, string, int, int, bool> Cases => new()
    {
        { "off the board a six brings a pawn out", MatchMode.Classic, "-1 -1 -1 -1", "-1 -1 -1 -1", 0, 6, true },
        { "off the board nothing else does", MatchMode.Classic, "-1 -1 -1 -1", "-1 -1 -1 -1", 0, 5, false },
        { "a joint moves only on an even value", MatchMode.Classic, "9j1* 9j0 -1 -1", "-1 -1 -1 -1", 0, 3, false },
        { "a joint moves half an even value", MatchMode.Classic, "9j1* 9j0 -1 -1", "-1 -1 -1 -1", 1, 4, true },
        { "a single pawn never lands on a joint", MatchMode.Classic, "10 -1 -1 -1", "38j1* 38j0 -1 -1", 0, 2, false },
        { "a joint lands on another seat's joint", MatchMode.Classic, "9j1* 9j0 -1 -1", "38j1* 38j0 -1 -1", 0, 6, true },
        { "a joint never lands on its own seat's joint", MatchMode.Classic, "9j1* 9j0 12j3* 12j2", "-1 -1 -1 -1", 0, 6, false },
        { "a joint blocks the way", MatchMode.Classic, "10 -1 -1 -1", "38j1* 38j0 -1 -1", 0, 4, false },
        { "short of the joint the way is free", MatchMode.Classic, "10 -1 -1 -1", "38j1* 38j0 -1 -1", 0, 1, true },
        { "an own joint blocks the way too", MatchMode.Classic, "10 12j2* 12j1 -1", "-1 -1 -1 -1", 0, 4, false },
        { "two pawns that are not joined do not block", MatchMode.Master, "10 -1 -1 -1", "38 38 -1 -1", 0, 4, true },
        { "the finish takes the exact value", MatchMode.Classic, "55 -1 -1 -1", "-1 -1 -1 -1", 0, 1, true },
        { "beyond the finish is no move", MatchMode.Classic, "55 -1 -1 -1", "-1 -1 -1 -1", 0, 2, false },
        { "a finished pawn stays", MatchMode.Classic, "56 -1 -1 -1", "-1 -1 -1 -1", 0, 1, false },
        { "a locked home lets a pawn reach its entrance", MatchMode.Master, "48 -1 -1 -1", "-1 -1 -1 -1", 0, 2, true },
        { "a locked home keeps a pawn out of the stretch", MatchMode.Master, "48 -1 -1 -1", "-1 -1 -1 -1", 0, 3, false },
        { "an open home lets it in", MatchMode.Master, "open : 48 -1 -1 -1", "-1 -1 -1 -1", 0, 3, true },
        { "Classic homes never lock", MatchMode.Classic, "48 -1 -1 -1", "-1 -1 -1 -1", 0, 3, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pawn_may_move_by_the_rules(string name, MatchMode mode, string seat0, string seat2, int pawn, int steps, bool movable)
    {
        var board = Boards.With(mode, seat0, "-1 -1 -1 -1", seat2, "-1 -1 -1 -1");
        Assert.True(movable == MoveLegality.CanMove(board, 0, pawn, steps), name);
    }

    [Theory]
    [InlineData("10 20 30 -1", 3, 0b0111, -1)]
    [InlineData("10 -1 -1 -1", 3, 0b0001, 0)]
    [InlineData("9j1* 9j0 -1 -1", 4, 0b0011, 1)]
    [InlineData("9j1 9j0* -1 -1", 4, 0b0011, 0)]
    [InlineData("9j1* 9j0 20 -1", 4, 0b0111, -1)]
    public void A_single_pawn_or_one_joint_moves_without_asking(string pawns, int steps, int mask, int forced)
    {
        var board = Boards.With(MatchMode.Classic, pawns, "-1 -1 -1 -1");
        Assert.Equal(mask, MoveLegality.Movable(board, 0, steps));
        Assert.Equal(forced, MoveLegality.ForcedPawn(board, 0, mask));
    }
}
