using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class WalkTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void A_walk_takes_a_step_a_square_with_a_sound_each_and_captures_where_it_lands(int steps)
    {
        using var f = new BoardFixture(mode: MyGameMode.Master);
        var (me, them) = (f.Pawn(0, 0), f.Pawn(1, 0));
        f.Place((me, 10), (them, BoardFixture.SameSquare(them, me, 10 + steps)));
        f.Loop.Advance(0.37);
        var start = f.Loop.Time;
        f.Turn.steps = steps;
        var sounds = me.currentAudioSource;
        me.MakeMovePC();
        Assert.True(me.isMoving);
        f.Loop.RunUntil(() => !me.isMoving, 60);
        Assert.Equal(start + 0.13 * steps, f.Loop.Time, 2);
        f.Settle();
        Assert.Equal(10 + steps, me.currentPosition);
        Assert.Equal(-1, them.currentPosition);
        Assert.True(f.Turn.nextShotPossible);
        Assert.Equal(steps, me.currentAudioSource - sounds);
    }

    [Fact]
    public void A_pawn_captured_during_its_walk_stops_walking_and_goes_home()
    {
        using var f = new BoardFixture();
        var me = f.Pawn(0, 0);
        f.Place((me, 10));
        f.Turn.steps = 5;
        me.MakeMovePC();
        f.Loop.Advance(0.2);
        me.GoToInitPosition(false);
        f.Settle();

        Assert.Equal(-1, me.currentPosition);
        Assert.False(me.isMoving);
        Assert.Equal(me.initPosition, me.node.AnchoredPosition);
        Assert.All(me.path, square => Assert.DoesNotContain(me, square.pawns));
    }
}
