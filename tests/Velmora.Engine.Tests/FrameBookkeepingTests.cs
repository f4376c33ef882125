using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class FrameBookkeepingTests
{
    private sealed class Counting(MainLoop loop) : Behaviour(loop)
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    /// <summary>
    /// Leaves Update as inherited, so it stands for a component that gives the loop no work per
    /// frame.
    /// </summary>
    private sealed class Quiet(MainLoop loop) : Behaviour(loop);

    [Fact]
    public void Components_with_an_update_run_every_frame_and_stop_when_destroyed()
    {
        var loop = new MainLoop(new ManualClock());
        _ = new Quiet(loop);
        var first = new Counting(loop);
        loop.Tick();
        var second = new Counting(loop);
        loop.Tick();
        first.Destroy();
        loop.Tick();
        // The first component sees ticks one and two, the second ticks two and three, so both end
        // at 2.
        Assert.Equal(2, first.Updates);
        Assert.Equal(2, second.Updates);
    }

    [Fact]
    public async Task A_window_learns_when_every_frame_changes_something_and_is_woken_by_posted_work()
    {
        var loop = new MainLoop(new ManualClock());
        var woken = 0;
        // Post is called from a pool thread below and may raise this callback there, hence the
        // interlocked increment.
        loop.Woken = () => Interlocked.Increment(ref woken);
        _ = new Quiet(loop);
        Assert.False(loop.BusyEachFrame, "a component without an update changes nothing by itself");
        var counting = new Counting(loop);
        Assert.True(loop.BusyEachFrame);
        counting.Enabled = false;
        Assert.False(loop.BusyEachFrame);
        loop.Tween(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, 1, null);
        Assert.True(loop.BusyEachFrame, "a tween moves every frame");
        loop.Advance(1.1);
        Assert.False(loop.BusyEachFrame);

        var ran = false;
        await Task.Run(() => loop.Post(() => ran = true));
        // Exactly one wake-up, from the post: creating components, toggling one and running a
        // tween raised none.
        Assert.Equal(1, woken);
        // Waiting posted work makes the next wake-up the present time, so a window would not sleep
        // past it.
        Assert.Equal(loop.Time, loop.NextWake());
        loop.Tick();
        Assert.True(ran);
    }

    private sealed class Signalling(MainLoop loop) : Behaviour(loop)
    {
        public FramePace Asked = FramePace.Signal;
        public override void Update() { }
        public override FramePace Pace => Asked;
    }

    [Fact]
    public void The_pace_is_the_busiest_enabled_components_and_smooth_while_a_tween_moves_or_work_waits()
    {
        var loop = new MainLoop(new ManualClock());
        Assert.Equal(FramePace.Watch, loop.Pace);
        var watcher = new Signalling(loop) { Asked = FramePace.Watch };
        var signal = new Signalling(loop);
        loop.Tick();
        Assert.Equal(FramePace.Signal, loop.Pace);
        signal.Enabled = false;
        Assert.Equal(FramePace.Watch, loop.Pace);
        var counting = new Counting(loop);
        Assert.Equal(FramePace.Smooth, loop.Pace);
        counting.Destroy();
        signal.Enabled = true;
        loop.Tween(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, 1, null);
        Assert.Equal(FramePace.Smooth, loop.Pace);
        loop.Advance(1.1);
        Assert.Equal(FramePace.Signal, loop.Pace);
        loop.Post(() => { });
        Assert.Equal(FramePace.Smooth, loop.Pace);
        loop.Tick();
        watcher.Asked = FramePace.Smooth;
        Assert.Equal(FramePace.Smooth, loop.Pace);
    }

    [Fact]
    public void Disabled_components_skip_their_updates_until_enabled_again_also_after_others_are_destroyed()
    {
        var loop = new MainLoop(new ManualClock());
        var a = new Counting(loop);
        var b = new Counting(loop) { Enabled = false };
        loop.Tick();
        a.Enabled = false;
        loop.Tick(); // nothing enabled
        b.Destroy(); // destroyed while disabled
        a.Enabled = true;
        a.Enabled = true; // setting it again changes nothing
        loop.Tick();
        var c = new Counting(loop);
        c.Destroy(); // destroyed while enabled
        loop.Tick();
        // Component a runs in ticks one, three and four. Were it registered twice by the repeated
        // enabling, it would be updated more often.
        Assert.Equal(3, a.Updates);
        Assert.Equal(0, b.Updates);
        Assert.Equal(0, c.Updates);
    }

    [Fact]
    public void An_animation_played_again_ends_at_the_new_state_end()
    {
        var clock = new ManualClock();
        var loop = new MainLoop(clock);
        var animator = new Animator(loop, new Node()).AddState("short", 1).AddState("long", 3);
        var ended = new List<string>();
        animator.Play("short", () => ended.Add("short"));
        // Playing again replaces the running state, so the callback for "short" never runs and the
        // end comes at 3, not at 1.
        animator.Play("long", () => ended.Add("long"));
        Assert.True(loop.RunUntil(() => ended.Count > 0, 10));
        Assert.Equal(["long"], ended);
        Assert.Equal(3, clock.Now, 6);
    }

    [Fact]
    public void Moving_a_node_to_where_it_is_keeps_the_order()
    {
        var parent = new Node();
        var a = parent.Add(new Node("a"));
        var b = parent.Add(new Node("b"));
        // b is already last and a already first, so both moves must leave the order as it is.
        b.SetAsLastSibling();
        a.SetAsFirstSibling();
        Assert.Equal(["a", "b"], parent.Children.Select(c => c.Name));
        a.SetAsLastSibling();
        Assert.Equal(["b", "a"], parent.Children.Select(c => c.Name));
    }
}

public class RunUntilSameTimeTests
{
    [Fact]
    public void A_call_made_for_now_after_the_calls_ran_runs_without_moving_the_clock()
    {
        var clock = new ManualClock();
        var loop = new MainLoop(clock);
        var owner = new Node();
        var animator = new Animator(loop, owner).AddState("roll", 0.5);
        double? ranAt = null;
        var calls = loop.Calls;
        // The animation ends at 0.5 and its callback makes a call with no delay, after that
        // frame's calls have run. RunUntil must then tick again at 0.5 and not step the clock
        // forward first.
        animator.Play("roll", () => calls.Invoke(owner, "next", loop.Time, 0, () => ranAt = loop.Time));
        Assert.True(loop.RunUntil(() => ranAt is not null, 5));
        Assert.Equal(0.5, ranAt!.Value, 9);
    }

    [Fact]
    public void A_task_that_waits_frame_after_frame_still_moves_the_clock()
    {
        var clock = new ManualClock();
        var loop = new MainLoop(clock);
        // Yielding null waits for the next frame, so this task is ready again at once each time.
        // If RunUntil kept ticking at the same time for it, the time limit would never be reached.
        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
        loop.StartTask(Forever());
        Assert.False(loop.RunUntil(() => false, 1));
        Assert.True(clock.Now > 0.9);
    }
}
