/*
 * Checks tweens, simulated time and posted work on the main loop. Each test gets a new loop with a
 * hand-set clock and one Probe. Tests move time in three ways: by setting the clock and calling
 * Tick for one frame, by Advance, which runs frames of a set length, or by RunUntil, which jumps
 * to the next due thing until a condition holds, a limit is reached or nothing is left. Assertions
 * then compare what ran, at which loop time and in how many frames.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class TweenAndRunUntilTests
{
    private readonly MainLoop loop;
    private readonly ManualClock clock;
    private readonly Probe probe;

    public TweenAndRunUntilTests()
    {
        (loop, clock) = Probe.NewLoop();
        probe = new Probe(loop);
    }

    [Fact]
    public void A_tween_moves_linearly_and_completes_once_at_its_end_value()
    {
        var values = new List<Vector2>();
        var completed = 0;
        loop.Tween(new Vector2(0, 0), new Vector2(10, 20), 2, values.Add, () => completed++);

        // The tween lasts 2 seconds, so time 0.5 is a quarter of the way and gives (2.5, 5). The
        // last tick at 2.5 overshoots, and the value must stop at (10, 20) rather than run on.
        foreach (var t in new[] { 0.5, 1.0, 1.5, 2.5 })
        {
            clock.SetTime(t);
            loop.Tick();
        }
        Assert.Equal([new(2.5f, 5), new(5, 10), new(7.5f, 15), new(10, 20)], values);
        Assert.Equal(1, completed);
        // One more frame after the end shows that neither callback fires again and that the tween
        // has left the list.
        loop.Tick();
        Assert.Equal(4, values.Count);
        Assert.Equal(0, loop.Tweens.Count);
    }

    [Fact]
    public void A_cancelled_tween_neither_updates_nor_completes()
    {
        var calls = 0;
        // Both callbacks raise the same counter, so a zero at the end rules out updates and
        // completion together.
        var tween = loop.Tween(Vector2.Zero, Vector2.One, 1, _ => calls++, () => calls++);
        loop.Tweens.Cancel(tween);
        clock.SetTime(2);
        loop.Tick();
        Assert.Equal(0, calls);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void RunUntil_jumps_a_twenty_minute_idle_wait_in_a_handful_of_frames()
    {
        var done = false;
        probe.Invoke("Timeout", 20 * 60, () => done = true);
        var startFrame = loop.Frame;

        Assert.True(loop.RunUntil(() => done, 30 * 60));
        Assert.Equal(20 * 60, loop.Time, 6);
        // Even at ten frames a second, 1200 seconds would take 12000 frames; at most five proves
        // that the idle time was jumped.
        Assert.InRange(loop.Frame - startFrame, 1, 5);
    }

    [Fact]
    public void RunUntil_lands_on_each_due_thing_in_turn_and_a_tween_ends_in_one_step()
    {
        var seen = new List<(string What, double At)>();
        // Registered first but due last, so the expected order 3, 5, 7 can come only from the due
        // times.
        probe.Invoke("call", 7, () => seen.Add(("call", loop.Time)));
        IEnumerator Task() { yield return Wait.Seconds(3); seen.Add(("task", loop.Time)); }
        probe.StartCoroutine(Task());
        var updates = 0;
        loop.Tween(Vector2.Zero, Vector2.One, 5, _ => updates++, () => seen.Add(("tween", loop.Time)));

        Assert.False(loop.RunUntil(() => false, 60)); // goes idle once everything ran
        Assert.Equal([("task", 3.0), ("tween", 5.0), ("call", 7.0)], seen);
        // A range, because the stop at 3 may also update the tween before its final update at 5.
        Assert.InRange(updates, 1, 3);
    }

    [Fact]
    public void RunUntil_stops_at_its_limit_without_running_what_is_due_later()
    {
        var ran = false;
        probe.Invoke("late", 100, () => ran = true);
        // The call is due at 100, past the limit of 50, so the result is false and the clock must
        // not jump on to the call.
        Assert.False(loop.RunUntil(() => ran, 50));
        Assert.False(ran);
        Assert.True(clock.Now <= 50);
    }

    [Fact]
    public void RunUntil_steps_frames_while_a_task_waits_for_a_condition()
    {
        var frames = 0;
        probe.OnUpdate = () => frames++;
        // A condition has no due time to jump to, so the loop has to run ordinary frames and test
        // it in each one.
        IEnumerator Task() { yield return Wait.Until(() => frames >= 10); }
        var task = probe.StartCoroutine(Task());
        Assert.True(loop.RunUntil(() => !task.IsRunning, 5));
        // Allows one frame either way, since the count depends on whether updates or tasks come
        // first within a frame.
        Assert.Equal(10, frames, 1.0);
        Assert.Equal(10 * MainLoop.SimulatedFrame, loop.Time, 1.5 * MainLoop.SimulatedFrame);
    }

    [Fact]
    public void Advance_runs_frames_of_the_given_length_up_to_the_end_time()
    {
        probe.OnUpdate = () => { };
        // One second in steps of 0.25 makes exactly four frames, hence four updates.
        loop.Advance(1, frame: 0.25);
        Assert.Equal(1, clock.Now, 9);
        Assert.Equal(4, probe.Updates);
        Assert.Equal(0.25, loop.DeltaTime, 9);
    }

    [Fact]
    public void Advance_by_a_whole_number_of_frames_reaches_a_call_due_at_its_end()
    {
        var ran = false;
        probe.Invoke("due", 0.5, () => ran = true);
        loop.Advance(0.5);
        Assert.True(ran);
        // Compared without a tolerance: frame lengths that added up to just under 0.5 would leave
        // the call waiting.
        Assert.Equal(0.5, clock.Now);
    }

    [Fact]
    public void Posted_work_runs_on_the_next_frame_in_order_and_work_it_posts_waits_a_frame_more()
    {
        var ran = new List<int>();
        // The inner post happens while the first tick is running posted work. It must wait for the
        // second tick, or work that keeps posting itself could hold a frame forever.
        loop.Post(() => { ran.Add(1); loop.Post(() => ran.Add(3)); });
        loop.Post(() => ran.Add(2));
        Assert.Empty(ran);
        loop.Tick();
        Assert.Equal([1, 2], ran);
        loop.Tick();
        Assert.Equal([1, 2, 3], ran);
    }

    [Fact]
    public void Work_posted_from_other_threads_all_arrives_on_the_loop()
    {
        var count = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // The increment is not atomic, but it runs inside Tick on one thread, so 4 * 1000
            // posts give exactly 4000 unless a post is lost.
            for (var i = 0; i < 1000; i++) loop.Post(() => count++);
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining before the tick makes sure that all posts are queued when the single frame runs.
        threads.ForEach(t => t.Join());
        loop.Tick();
        Assert.Equal(4000, count);
    }

    [Fact]
    public void A_component_starts_before_its_first_update_and_is_not_updated_once_destroyed()
    {
        Assert.Equal(0, probe.Starts);
        loop.Tick();
        Assert.Equal((1, 1), (probe.Starts, probe.Updates));
        loop.Tick();
        probe.Destroy();
        // The repeated call must not run OnDestroy again; Destroys stays at 1.
        probe.Destroy();
        loop.Tick();
        Assert.Equal((1, 2, 1), (probe.Starts, probe.Updates, probe.Destroys));
    }
}
