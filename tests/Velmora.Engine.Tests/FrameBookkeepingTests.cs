using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class FrameBookkeepingTests
{
    private sealed class Counting(MainLoop loop) : Behaviour(loop)
    {
        public int Updates;
        public override void Update() => Updates++;
    }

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
        Assert.Equal(2, first.Updates);
        Assert.Equal(2, second.Updates);
    }

    [Fact]
    public void An_animation_played_again_ends_at_the_new_state_end()
    {
        var clock = new ManualClock();
        var loop = new MainLoop(clock);
        var animator = new Animator(loop, new Node()).AddState("short", 1).AddState("long", 3);
        var ended = new List<string>();
        animator.Play("short", () => ended.Add("short"));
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
        b.SetAsLastSibling();
        a.SetAsFirstSibling();
        Assert.Equal(["a", "b"], parent.Children.Select(c => c.Name));
        a.SetAsLastSibling();
        Assert.Equal(["b", "a"], parent.Children.Select(c => c.Name));
    }
}
