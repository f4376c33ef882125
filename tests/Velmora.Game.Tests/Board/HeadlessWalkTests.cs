/*
 * Compares a pawn's walk with the loop's Headless flag on and off: the flag may change no outcome
 * and no timing. Walk plays one capturing move and returns what came of it as a record, so a
 * single equality check covers all the fields. The last test interrupts a headless walk.
 */
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Game.Tests.Board;

public class HeadlessWalkTests
{
    private sealed record Walked(double LandedAt, int Position, int VictimPosition, bool ExtraRoll, int StepSounds, bool Moving);

    private static Walked Walk(bool headless, int steps)
    {
        using var f = new BoardFixture(mode: MyGameMode.Master);
        var (me, them) = (f.Pawn(0, 0), f.Pawn(1, 0));
        // The victim waits where the walk ends; SameSquare turns an index on this pawn's path into
        // the victim's own.
        f.Place((me, 10), (them, BoardFixture.SameSquare(them, me, 10 + steps)));
        f.Loop.Headless = headless;
        f.Loop.Advance(0.37);
        var landedAt = 0.0;
        f.Turn.steps = steps;
        var sounds = me.currentAudioSource;
        me.MakeMovePC();
        var moving = me.isMoving;
        f.Loop.RunUntil(() => !me.isMoving, 60);
        // Taken before Settle, which may move the clock on.
        landedAt = f.Loop.Time;
        f.Settle();
        return new Walked(landedAt, me.currentPosition, them.currentPosition, f.Turn.nextShotPossible, me.currentAudioSource - sounds, moving);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void A_headless_walk_lands_at_the_same_time_with_the_same_capture(int steps)
    {
        var drawn = Walk(headless: false, steps);
        var headless = Walk(headless: true, steps);
        Assert.Equal(drawn, headless);
        Assert.Equal(-1, headless.VictimPosition);
        Assert.True(headless.Moving);
        Assert.Equal(steps, headless.StepSounds);
    }

    [Fact]
    public void A_pawn_captured_during_a_headless_walk_stops_walking_and_goes_home()
    {
        using var f = new BoardFixture();
        var me = f.Pawn(0, 0);
        f.Place((me, 10));
        f.Loop.Headless = true;
        f.Turn.steps = 5;
        me.MakeMovePC();
        // At 0.13 seconds a square, 0.2 is inside the second of five steps, so the rest of the
        // walk must be dropped.
        f.Loop.Advance(0.2);
        me.GoToInitPosition(false);
        f.Settle();

        Assert.Equal(-1, me.currentPosition);
        Assert.False(me.isMoving);
        Assert.Equal(me.initPosition, me.node.AnchoredPosition);
        Assert.All(me.path, square => Assert.DoesNotContain(me, square.pawns));
    }
}
