/*
 * Tests that the loop gives the same timing whether or not anything is drawn, and that it goes
 * idle once no work is left. Tweens are compared between headless and drawn runs, and between a
 * built-in delay and a delayed call that starts the tween. The animator test reads NextWake to see
 * which animations still hold a wake-up.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class HeadlessLoopTests
{
    [Fact]
    public void A_headless_tween_reports_only_its_end_value_and_completes_at_the_same_time()
    {
        (double Time, Vector2 Value)[] Run(bool headless)
        {
            var (loop, clock) = Probe.NewLoop();
            loop.Headless = headless;
            var seen = new List<(double, Vector2)>();
            // The completion callback records (-1, -1), a value the tween itself never reports, so
            // the end value and the completion can be told apart.
            loop.Tween(new Vector2(0, 0), new Vector2(10, 20), 0.13, v => seen.Add((loop.Time, v)), () => seen.Add((loop.Time, new Vector2(-1))));
            // Another wake-up in the middle: a drawn tween reports a value there, a headless one does not.
            loop.Calls.Invoke(clock, "middle", 0, 0.05, () => { });
            loop.RunUntil(() => false, 10);
            return seen.ToArray();
        }

        var drawn = Run(false);
        var headless = Run(true);
        Assert.True(drawn.Length > 3);
        // The last two drawn entries are the end value and the completion. The headless run must
        // consist of just these, at identical times.
        Assert.Equal(drawn[^2..], headless);
        Assert.Equal(new Vector2(10, 20), headless[0].Value);
    }

    [Fact]
    public void A_delayed_tween_waits_at_its_start_value_and_ends_when_one_started_by_a_delayed_call_would()
    {
        var (loop, _) = Probe.NewLoop();
        loop.Advance(1.37);
        // Both ways of starting use this same float, so rounding cannot differ between them and
        // the end times can be compared exactly.
        var delay = 0.13f * 4;
        double viaCall = 0, delayed = 0;
        var early = new List<Vector2>();
        loop.Calls.Invoke(loop, "step", loop.Time, delay, () => loop.Tween(Vector2.Zero, Vector2.One, 0.13f, null, () => viaCall = loop.Time));
        var tween = loop.Tween(Vector2.Zero, Vector2.One, 0.13f, v => { if (loop.Time < 1.37 + delay) early.Add(v); }, () => delayed = loop.Time, delay);

        loop.Advance(0.3);
        Assert.True(tween.IsRunning);
        loop.RunUntil(() => false, 10);

        Assert.Empty(early);
        // Both times start at 0, so without this check the comparison below would also pass if
        // neither tween had ended.
        Assert.NotEqual(0, viaCall);
        Assert.Equal(viaCall, delayed);
    }

    [Fact]
    public void An_animator_detached_while_playing_leaves_the_loop_idle()
    {
        var (loop, _) = Probe.NewLoop();
        var ended = new List<string>();
        var kept = new Animator(loop, new Node("a")).AddState("roll", 0.5);
        var dropped = new Animator(loop, new Node("b")).AddState("roll", 0.2);
        kept.Play("roll", () => ended.Add("kept"));
        dropped.Play("roll", () => ended.Add("dropped"));
        dropped.Detach();
        dropped.Play("roll", () => ended.Add("dropped again"));

        // The detached animator would have ended at 0.2. A next wake-up at 0.5 shows that neither
        // its running animation nor the later Play counts.
        Assert.Equal(0.5, loop.NextWake());
        loop.RunUntil(() => false, 10);
        Assert.Equal(["kept"], ended);
        Assert.Null(loop.NextWake());

        kept.Play("roll", () => ended.Add("kept again"));
        kept.Stop();
        Assert.Null(loop.NextWake());
    }
}
