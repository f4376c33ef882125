/*
 * Tests what happens when code run by a frame throws. By default the exception leaves Tick. With
 * ContinueAfterErrors set, each error is counted and logged and the rest of the frame still runs.
 * The large test makes every kind of frame work fail within one tick and places healthy work
 * beside it, then reads the results from a logger that collects its entries in a list.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class FrameErrorTests
{
    private sealed class Thrower(MainLoop loop) : Behaviour(loop)
    {
        public override void Update() => throw new InvalidOperationException("update failed");
    }

    /// <summary>
    /// Hands out the same logger for every category, so the test finds all entries in one place
    /// whichever part of the engine logged them.
    /// </summary>
    private sealed class ListLoggerFactory : ILoggerFactory
    {
        public ListLogger Logger { get; } = new();
        public ILogger CreateLogger(string categoryName) => Logger;
        public void AddProvider(ILoggerProvider provider) { }
        public void Dispose() { }
    }

    [Fact]
    public void By_default_an_error_in_a_frame_leaves_the_tick()
    {
        var (loop, _) = Probe.NewLoop();
        loop.Post(() => throw new InvalidOperationException("boom"));
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(loop.Tick).Message);
    }

    [Fact]
    public void A_game_that_continues_after_errors_logs_each_one_and_runs_the_rest_of_the_frame()
    {
        var logs = new ListLoggerFactory();
        var clock = new ManualClock();
        var loop = new MainLoop(clock, logs);
        loop.Errors.ContinueAfterErrors = true;
        var probe = new Probe(loop);
        _ = new Thrower(loop);
        var ran = new List<string>();

        probe.Invoke("bad", 1, () => throw new InvalidOperationException("call failed"));
        probe.Invoke("good", 1, () => ran.Add("call"));
        // The exception comes after the wait, so the task fails while the loop resumes it at time
        // 1 and not while it is being started.
        IEnumerator Failing() { yield return Wait.Seconds(1); throw new InvalidOperationException("task failed"); }
        var task = probe.StartCoroutine(Failing());
        loop.Post(() => throw new InvalidOperationException("post failed"));
        loop.Post(() => ran.Add("post"));
        var badTween = loop.Tween(Vector2.Zero, Vector2.One, 1, _ => throw new InvalidOperationException("tween failed"));
        new Animator(loop, new Node()).AddState("Show", 1).Play("Show", () => throw new InvalidOperationException("animation failed"));
        probe.OnUpdate = () => ran.Add("update");

        // The call, task, tween and animation all reach time 1 in this tick, together with the
        // posted action and the update, which gives the six errors counted below.
        clock.SetTime(1);
        loop.Tick();

        // The exact list also fixes the order within a frame: delayed calls, then posted work,
        // then updates.
        Assert.Equal(["call", "post", "update"], ran);
        // A task or tween that threw is ended, so it cannot fail again in the next frame.
        Assert.False(task.IsRunning);
        Assert.False(badTween.IsRunning);
        Assert.Equal(6, loop.Errors.Count);
        foreach (var what in new[] { "call", "task", "post", "tween", "animation", "update" })
            Assert.Contains(logs.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(what + " failed"));

        loop.Tick(); // the failed tween is gone; the failing component fails once per frame, as before
        Assert.Equal(7, loop.Errors.Count);
    }
}
