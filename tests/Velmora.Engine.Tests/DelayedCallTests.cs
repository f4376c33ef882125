/*
 * Tests the delayed and repeating calls that a component or other owner schedules by name, and
 * what ending a component does to its calls, tasks and tweens. Time comes from a manual clock, so
 * nothing falls due until a test sets the clock and ticks, or lets the loop step it through
 * Advance or RunUntil. The first two classes build a loop, clock and probe in their constructors,
 * which xUnit runs anew for each test, so no state passes between tests. The last class uses the
 * loop's call list directly with a plain object as owner.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class DelayedCallTests
{
    private readonly MainLoop loop;
    private readonly ManualClock clock;
    private readonly Probe probe;

    public DelayedCallTests()
    {
        (loop, clock) = Probe.NewLoop();
        probe = new Probe(loop);
    }

    /// <summary>
    /// Sets the clock before the tick, since the tick works with the time it finds. However far the
    /// time jumps, this is one frame: At(5) runs in a single tick all that fell due up to 5.
    /// </summary>
    private void At(double time)
    {
        clock.SetTime(time);
        loop.Tick();
    }

    [Fact]
    public void A_delayed_call_runs_once_when_due_and_is_pending_until_then()
    {
        var runs = 0;
        probe.Invoke("Hide", 3, () => runs++);
        Assert.True(probe.IsInvoking("Hide"));
        Assert.False(probe.IsInvoking("Other"));

        // The due time is inclusive: nothing runs at 2.999, and the call runs in the frame at
        // exactly 3.
        At(2.999);
        Assert.Equal(0, runs);
        At(3);
        Assert.Equal(1, runs);
        Assert.False(probe.IsInvoking("Hide"));
        At(10);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_repeating_call_runs_at_its_rate_until_cancelled()
    {
        var times = new List<double>();
        probe.InvokeRepeating("Poll", 1, 0.5, () => times.Add(loop.Time));
        // Steps of 0.25 are exact in binary floating point, so frames land exactly on 1, 1.5, 2
        // and 2.5 and the recorded times can be compared without a tolerance.
        for (var t = 0.25; t <= 2.5; t += 0.25) At(t);
        Assert.Equal([1, 1.5, 2, 2.5], times);
        Assert.True(probe.IsInvoking("Poll"));

        probe.CancelInvoke("Poll");
        Assert.False(probe.IsInvoking("Poll"));
        At(5);
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void Cancelling_by_name_leaves_other_names_and_other_owners_alone()
    {
        var other = new Probe(loop);
        var ran = new List<string>();
        probe.Invoke("A", 1, () => ran.Add("A"));
        probe.Invoke("B", 1, () => ran.Add("B"));
        // Uses the same name as the cancelled call but another owner, which shows that a call is
        // identified by owner and name together.
        other.Invoke("A", 1, () => ran.Add("other A"));

        probe.CancelInvoke("A");
        At(1);
        Assert.Equal(["B", "other A"], ran);
    }

    [Fact]
    public void Cancelling_all_of_a_component_and_destroying_it_stop_its_calls()
    {
        var ran = 0;
        probe.Invoke("A", 1, () => ran++);
        probe.InvokeRepeating("B", 1, 1, () => ran++);
        probe.CancelInvoke();
        var doomed = new Probe(loop);
        doomed.InvokeRepeating("C", 1, 1, () => ran++);
        doomed.Destroy();

        // A single frame past every due time would run whatever was still scheduled, so a count of
        // zero covers both the cancelled and the destroyed component.
        At(5);
        Assert.Equal(0, ran);
        Assert.False(doomed.IsInvoking("C"));
    }

    [Fact]
    public void Due_calls_run_by_due_time_then_in_the_order_they_were_made()
    {
        var ran = new List<string>();
        probe.Invoke("late", 2, () => ran.Add("late"));
        probe.Invoke("first", 1, () => ran.Add("first"));
        probe.Invoke("second", 1, () => ran.Add("second"));
        probe.Invoke("early", 0.5, () => ran.Add("early"));

        At(5); // all due in one frame
        Assert.Equal(["early", "first", "second", "late"], ran);
    }

    [Fact]
    public void Many_calls_with_shared_due_times_and_cancels_run_in_due_then_creation_order()
    {
        // The fixed seed repeats the same due times on each run, so a failure can be reproduced.
        var random = new Random(17);
        var expected = new List<(double Due, int Made)>();
        var ran = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy, each
            // callback would add the final value of i.
            var made = i;
            var due = random.Next(0, 12) * 0.25; // many calls share a due time
            probe.Invoke("c" + made, due, () => ran.Add(made));
            expected.Add((due, made));
        }
        // Cancels calls 0, 7, 14 and so on up to 196. The next line drops the same ones from the
        // expectation, so the two steps must change together.
        for (var i = 0; i < 200; i += 7) probe.CancelInvoke("c" + i);
        expected.RemoveAll(e => e.Made % 7 == 0);

        // The first frame runs the calls due up to 1.25 and the second the rest, up to 2.75.
        // Splitting them keeps the overall order, because everything in the first batch is due
        // earlier.
        At(1.3);
        At(10);
        Assert.Equal(expected.OrderBy(e => e.Due).ThenBy(e => e.Made).Select(e => e.Made), ran);
        // Cancelled calls must leave the count as well, not just be skipped when their time comes.
        Assert.Equal(0, loop.Calls.Count);
    }

    [Fact]
    public void A_call_made_while_calls_run_runs_in_the_same_frame_when_already_due_and_later_otherwise()
    {
        var ran = new List<string>();
        probe.Invoke("outer", 1, () =>
        {
            ran.Add("outer");
            // Made at time 1 with no delay, this is due at 1 and joins the running frame. The next
            // one is due at 2 and has to wait.
            probe.Invoke("now", 0, () => ran.Add("now"));
            probe.Invoke("later", 1, () => ran.Add("later"));
        });
        At(1);
        Assert.Equal(["outer", "now"], ran);
        At(2);
        Assert.Equal(["outer", "now", "later"], ran);
    }

    [Fact]
    public void A_repeating_call_can_cancel_itself_from_inside()
    {
        var runs = 0;
        // Runs at 0, 1 and 2, and the third run cancels the repetition while its own callback is
        // still executing. The loop may go on to 10, so a cancel that was lost would show as extra
        // runs.
        probe.InvokeRepeating("Tick", 0, 1, () => { if (++runs == 3) probe.CancelInvoke("Tick"); });
        loop.RunUntil(() => false, 10);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void A_call_named_again_is_pending_until_its_last_copy_ran()
    {
        var runs = 0;
        probe.Invoke("X", 1, () => runs++);
        // A second call under the same name is added beside the first and does not replace it, so
        // the name stays pending until both have run.
        probe.Invoke("X", 2, () => runs++);
        At(1);
        Assert.True(probe.IsInvoking("X"));
        At(2);
        Assert.False(probe.IsInvoking("X"));
        Assert.Equal(2, runs);
    }
}

public class ComponentEndTests
{
    private readonly MainLoop loop;
    private readonly ManualClock clock;
    private readonly Probe probe;

    public ComponentEndTests()
    {
        (loop, clock) = Probe.NewLoop();
        probe = new Probe(loop);
    }

    [Fact]
    public void After_a_long_stall_a_repeating_call_runs_once_and_keeps_its_rhythm()
    {
        var times = new List<double>();
        probe.InvokeRepeating("Poll", 0.2, 0.2, () => times.Add(loop.Time));
        clock.SetTime(3600.05); // the machine slept for an hour
        loop.Tick();
        Assert.Single(times);
        // 3600.2 lies on the original 0.2 grid. Had the rhythm restarted from the late run at
        // 3600.05, the next run would be due at 3600.25 and the count would still be one.
        clock.SetTime(3600.2);
        loop.Tick();
        Assert.Equal(2, times.Count);
        Assert.True(probe.IsInvoking("Poll"));
    }

    [Fact]
    public void Frames_shorter_than_the_rate_see_every_run()
    {
        var runs = 0;
        probe.InvokeRepeating("Poll", 0.2, 0.2, () => runs++);
        loop.Advance(2);
        Assert.Equal(10, runs);
        // The twentieth run is due at 4. From 2, a limit of 1.9 ends just short of it at 3.9, and
        // another 0.2 goes past it.
        Assert.False(loop.RunUntil(() => runs == 20, 1.9));
        Assert.True(loop.RunUntil(() => runs == 20, 0.2));
    }

    [Fact]
    public void A_destroyed_component_schedules_nothing_more()
    {
        var ran = 0;
        probe.Destroy();
        probe.Invoke("Late", 1, () => ran++);
        probe.InvokeRepeating("Poll", 1, 1, () => ran++);
        // Starting work on a destroyed component still returns a task or tween object that can be
        // queried, but one that is not running.
        var task = probe.StartCoroutine(Routines.Steps(new List<string>(), Wait.Seconds(1)));
        var tween = probe.Tween(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, 1, _ => ran++, () => ran++);
        loop.RunUntil(() => false, 5);
        Assert.Equal(0, ran);
        Assert.False(task.IsRunning);
        Assert.False(tween.IsRunning);
        Assert.Equal(0, loop.Calls.Count);
    }

    [Fact]
    public void A_components_tween_ends_with_it_while_a_loop_tween_runs_on()
    {
        var owned = 0;
        var free = 0;
        probe.Tween(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, 1, null, () => owned++);
        loop.Tween(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, 1, null, () => free++);
        // Gives both tweens a frame before the component is destroyed, so the test ends a tween
        // already under way.
        loop.Tick();
        probe.Destroy();
        loop.RunUntil(() => false, 5);
        Assert.Equal((0, 1), (owned, free));
    }
}

public class DelayedCallReuseTests
{
    [Fact]
    public void Calls_scheduled_from_running_calls_and_after_cancels_run_once_each_in_order()
    {
        var (loop, clock) = Probe.NewLoop();
        var owner = new object();
        var log = new List<string>();
        loop.Calls.Invoke(owner, "gone", 0, 0.5, () => log.Add("cancelled call ran"));
        loop.Calls.Cancel(owner, "gone");
        // Each link schedules the next from inside its own callback: chain 1 runs at 0.25, chain 2
        // also at 0.25 because its delay is 0, and chain 3 at 0.5, all before "late" at 1.
        void Chain(int n)
        {
            log.Add("chain " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A call stops being pending before its action starts, which lets the action schedule
            // a new call under the same name.
            Assert.False(loop.Calls.IsPending(owner, "chain"));
            if (n < 3) loop.Calls.Invoke(owner, "chain", loop.Time, n == 1 ? 0 : 0.25, () => Chain(n + 1));
        }
        loop.Calls.Invoke(owner, "chain", 0, 0.25, () => Chain(1));
        loop.Calls.Invoke(owner, "late", 0, 1, () => log.Add("late"));

        loop.RunUntil(() => false, 10);

        Assert.Equal(["chain 1", "chain 2", "chain 3", "late"], log);
        Assert.Equal(0, loop.Calls.Count);
        // With nothing left to wait for, the run ends at the last call's time and does not use up
        // its limit of 10.
        Assert.Equal(1, clock.Now);
    }
}
