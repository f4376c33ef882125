/*
 * Drives animators and scenes on a MainLoop whose time comes from a ManualClock, so no test waits
 * in real time. A test registers scene builders or plays animation states, moves the clock with
 * At, and checks which callbacks ran and which components were destroyed. Loop and clock belong
 * together and are made anew for each test. Probe serves as the component whose updates and
 * destruction are counted.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class AnimatorAndSceneTests
{
    private readonly MainLoop loop;
    private readonly ManualClock clock;

    public AnimatorAndSceneTests() => (loop, clock) = Probe.NewLoop();

    /// <summary>
    /// Takes an absolute time, not a step, and runs a single tick there; whatever fell due in
    /// between is handled in that tick.
    /// </summary>
    private void At(double time)
    {
        clock.SetTime(time);
        loop.Tick();
    }

    [Fact]
    public void An_animation_calls_back_once_when_it_ends()
    {
        var animator = new Animator(loop, new Node("dialog")).AddState("InvitationDialogShow", 0.5);
        var ends = new List<double>();
        animator.Play("InvitationDialogShow", () => ends.Add(loop.Time));
        At(0.25);
        Assert.True(animator.IsPlaying);
        Assert.Equal(0.5, animator.NormalizedTime, 6);
        At(0.5);
        // A further tick past the end shows that the callback does not run again.
        At(1);
        Assert.Equal([0.5], ends);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Playing_another_state_replaces_the_end_callback_of_the_first_and_stop_drops_it()
    {
        var animator = new Animator(loop, new Node("menu")).AddState("Show", 1).AddState("Hide", 1);
        var ran = new List<string>();
        animator.Play("Show", () => ran.Add("show"));
        At(0.5);
        animator.Play("Hide", () => ran.Add("hide"));
        // "Show" would have ended at 1, so its callback would have run by now; "Hide" started at
        // 0.5 and lasts 1, so it ends at 1.5.
        At(1.2);
        Assert.Empty(ran);
        At(1.5);
        Assert.Equal(["hide"], ran);

        animator.Play("Show", () => ran.Add("show"));
        animator.Stop();
        // Far beyond the second the state lasts, so a callback that survived Stop would have run.
        At(5);
        Assert.Equal(["hide"], ran);
    }

    [Fact]
    public void A_looping_state_never_ends_and_an_unknown_state_is_refused()
    {
        var animator = new Animator(loop, new Node("spinner")).AddState("Spin", 2, loops: true);
        animator.Play("Spin", () => Assert.Fail("a loop does not end"));
        At(5);
        // Five seconds of a two-second loop are 2.5 rounds, which leaves it halfway through the
        // third.
        Assert.Equal(0.5, animator.NormalizedTime, 6);
        Assert.True(animator.IsPlaying);
        Assert.Throws<ArgumentException>(() => animator.Play("Missing"));
    }

    [Fact]
    public void RunUntil_jumps_to_an_animation_end()
    {
        var done = false;
        new Animator(loop, new Node("coins")).AddState("Fly", 4).Play("Fly", () => done = true);
        var frame = loop.Frame;
        Assert.True(loop.RunUntil(() => done, 10));
        Assert.Equal(4, loop.Time, 6);
        // Reaching 4 seconds in at most three frames shows that the loop jumps to the end instead
        // of stepping there frame by frame.
        Assert.InRange(loop.Frame - frame, 1, 3);
    }

    [Fact]
    public void Loading_a_scene_destroys_the_last_scenes_components_and_keeps_persistent_ones()
    {
        Probe? menuPart = null;
        Probe? session = null;
        var built = new List<string>();
        // The builder runs on each load of its scene, so "LoginSplash" appears twice in the list
        // and session then refers to the latest Probe.
        loop.Scenes.Register("LoginSplash", scene =>
        {
            built.Add(scene.Name);
            session = new Probe(loop) { Persistent = true };
            scene.Root.Add(new TextNode("Title", "Velmora"));
        });
        loop.Scenes.Register("MenuScene", scene =>
        {
            built.Add(scene.Name);
            menuPart = new Probe(loop);
            // Due one second after the menu is built. The scene is replaced before that and the
            // clock then moves to 2, so the call would fail the test if destruction did not cancel
            // it.
            menuPart.Invoke("Poll", 1, () => Assert.Fail("a destroyed component's call ran"));
        });

        var splash = loop.Scenes.Load("LoginSplash");
        Assert.Equal("Velmora", splash.Root.Find<TextNode>("Title")!.Text);
        Assert.Equal(SceneManager.CanvasSize, splash.Root.Size);
        loop.Scenes.Load("MenuScene");
        loop.Tick();
        loop.Scenes.Load("LoginSplash");
        At(2);

        Assert.Equal(["LoginSplash", "MenuScene", "LoginSplash"], built);
        Assert.True(menuPart!.IsDestroyed);
        Assert.Equal(1, menuPart.Destroys);
        Assert.False(session!.IsDestroyed);
        Assert.Equal("LoginSplash", loop.Scenes.Active!.Name);
        Assert.Throws<ArgumentException>(() => loop.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void A_scene_loaded_from_a_components_update_destroys_it_without_running_it_again()
    {
        Probe? caller = null;
        // The load happens in the middle of the component's own update, while the loop is still in
        // its tick.
        loop.Scenes.Register("MenuScene", _ => caller = new Probe(loop) { OnUpdate = () => loop.Scenes.Load("GameScene") });
        loop.Scenes.Register("GameScene", _ => { });
        loop.Scenes.Load("MenuScene");
        loop.Tick();
        loop.Tick();
        // Only the update that loaded the next scene counts; the second tick must not reach the
        // component.
        Assert.Equal(1, caller!.Updates);
        Assert.True(caller.IsDestroyed);
    }

    [Fact]
    public void Animations_of_the_last_scene_are_dropped_when_another_scene_loads()
    {
        Animator? animator = null;
        var ended = false;
        loop.Scenes.Register("GameScene", scene =>
        {
            animator = new Animator(loop, scene.Root.Add(new Node("dice"))).AddState("Roll", 1);
            animator.Play("Roll", () => ended = true);
        });
        loop.Scenes.Register("MenuScene", _ => { });
        loop.Scenes.Load("GameScene");
        loop.Scenes.Load("MenuScene");
        // The roll would have ended at 1, so its callback would have run by now if the animator
        // had outlived its scene.
        At(2);
        Assert.False(ended);
        Assert.DoesNotContain(animator!, loop.Animators);
        Assert.Equal(Vector2.One, loop.Scenes.Active!.Root.Scale);
    }
}
