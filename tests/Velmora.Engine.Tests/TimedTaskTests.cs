/*
 * Checks how the main loop runs coroutines: when each step resumes, and how stopping or destroying
 * ends a task. The constructor gives each test a new loop, a hand-set clock and one Probe that
 * owns the tasks. Nothing moves by itself: a test sets the time and ticks the loop, then compares
 * the shared log with the steps that should have run by then.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class TimedTaskTests
{
    private readonly MainLoop loop;
    private readonly ManualClock clock;
    private readonly Probe probe;
    private readonly List<string> log = new();

    public TimedTaskTests()
    {
        (loop, clock) = Probe.NewLoop();
        probe = new Probe(loop);
    }

    /// <summary>
    /// Takes an absolute time, not a step, and runs a single frame there; setting the clock alone
    /// resumes no task.
    /// </summary>
    private void At(double time)
    {
        clock.SetTime(time);
        loop.Tick();
    }

    [Fact]
    public void A_task_runs_its_first_step_at_once_and_each_further_step_after_its_wait()
    {
        var task = probe.StartCoroutine(Routines.Steps(log, Wait.Seconds(1), Wait.Seconds(2)));
        // The first step has run inside StartCoroutine, before any tick.
        Assert.Equal(["step0"], log);
        At(0.5);
        Assert.Equal(["step0"], log);
        At(1);
        Assert.Equal(["step0", "step1"], log);
        // The second wait counts from the moment step1 ran, so it ends at 1 + 2 = 3 and 2.9 is
        // still too early.
        At(2.9);
        Assert.Single(log, "step1");
        Assert.True(task.IsRunning);
        At(3);
        Assert.Equal(["step0", "step1", "end"], log);
        Assert.False(task.IsRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_for_the_next_frame_resumes_on_the_following_frame_only(bool yieldNull)
    {
        probe.StartCoroutine(Routines.Steps(log, yieldNull ? null : Wait.NextFrame, yieldNull ? null : Wait.NextFrame));
        // The clock stands still in this test, so it is the frame that ends the wait and not
        // passing time.
        loop.Tick();
        Assert.Equal(["step0", "step1"], log);
        loop.Tick();
        Assert.Equal(["step0", "step1", "end"], log);
    }

    [Fact]
    public void Waiting_until_a_condition_resumes_on_the_first_frame_it_holds()
    {
        var ready = false;
        probe.StartCoroutine(Routines.Steps(log, Wait.Until(() => ready)));
        for (var i = 0; i < 5; i++) loop.Tick();
        Assert.Equal(["step0"], log);
        ready = true;
        loop.Tick();
        Assert.Equal(["step0", "end"], log);
    }

    [Fact]
    public void A_stopped_task_takes_no_further_step()
    {
        var task = probe.StartCoroutine(Routines.Steps(log, Wait.Seconds(1), Wait.Seconds(1)));
        // step0 is already logged by now; time 5 lies past both waits, so only the stop can hold
        // back step1.
        probe.StopCoroutine(task);
        At(5);
        Assert.Equal(["step0"], log);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void Destroying_a_component_stops_all_its_tasks()
    {
        var a = probe.StartCoroutine(Routines.Steps(log, Wait.Seconds(1)));
        // This condition is already true, so the task would finish on the next tick if destroying
        // the probe did not stop it.
        var b = probe.StartCoroutine(Routines.Steps(log, Wait.Until(() => true)));
        probe.Destroy();
        At(2);
        Assert.Equal(["step0", "step0"], log);
        Assert.False(a.IsRunning || b.IsRunning);
        // Stopped tasks must also leave the loop's own list, not just report that they are no
        // longer running.
        Assert.Equal(0, loop.Tasks.Count);
    }

    [Fact]
    public void A_task_can_wait_for_another_task()
    {
        var inner = probe.StartCoroutine(Routines.Steps(log, Wait.Seconds(2)));
        IEnumerator Outer()
        {
            yield return Wait.For(inner);
            log.Add("outer done");
        }
        probe.StartCoroutine(Outer());
        At(1);
        Assert.DoesNotContain("outer done", log);
        At(2);
        // The inner task ends during the tick at 2. The extra frame lets the outer one notice,
        // whichever of the two the loop handles first.
        loop.Tick();
        Assert.Equal("outer done", log[^1]);
    }

    [Fact]
    public void A_task_that_stops_itself_from_inside_ends_there()
    {
        // Still null while the first step runs, because that happens before StartCoroutine
        // returns. The routine therefore yields once before it uses the handle.
        TaskHandle? self = null;
        IEnumerator Routine()
        {
            log.Add("a");
            yield return null;
            // Stopping does not cut off the running step: "b" is still logged, and the task ends
            // at the next yield.
            loop.StopTask(self);
            log.Add("b");
            yield return null;
            log.Add("never");
        }
        self = probe.StartCoroutine(Routine());
        loop.Tick();
        loop.Tick();
        Assert.Equal(["a", "b"], log);
        Assert.False(self.IsRunning);
    }
}
