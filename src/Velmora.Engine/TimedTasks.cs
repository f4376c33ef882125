using System.Collections;

namespace Velmora.Engine;

/// <summary>What a timed task waits for between its steps. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(double seconds) => new WaitSeconds(seconds);
    public static Wait NextFrame { get; } = new WaitFrame();
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait For(TaskHandle task) => new WaitUntil(() => !task.IsRunning);

    internal sealed class WaitSeconds(double seconds) : Wait { public double Duration { get; } = seconds; }
    internal sealed class WaitFrame : Wait;
    internal sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
}

public sealed class TaskHandle
{
    internal TaskHandle(IEnumerator routine) => Routine = routine;
    internal IEnumerator Routine { get; }
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal long LastFrame;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Iterators that run a step, wait, and run the next step, all on the main loop.</summary>
public sealed class TimedTasks
{
    private readonly List<TaskHandle> running = new();
    private readonly List<TaskHandle> buffer = new();

    public int Count => running.Count;

    internal FrameErrors Errors { get; set; } = new();

    public TaskHandle Start(IEnumerator routine, double now, long frame)
    {
        var task = new TaskHandle(routine);
        running.Add(task);
        Step(task, now, frame);
        return task;
    }

    public void Stop(TaskHandle? task)
    {
        if (task is null) return;
        task.IsRunning = false;
        running.Remove(task);
    }

    public void StopAll() { foreach (var t in running.ToArray()) Stop(t); }

    /// <summary>The earliest time a task waits for, positive infinity when none runs; a task waiting for a frame or
    /// a condition is due now.</summary>
    public double NextWakeTime(double now)
    {
        var next = double.PositiveInfinity;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            var at = t.Condition is null && t.WakeAt > now ? t.WakeAt : now;
            if (at < next) next = at;
        }
        return next;
    }

    public bool AnyWaitsForFrame(double now) => running.Exists(t => t.Condition is not null || t.WakeAt <= now);

    public void Update(double now, long frame)
    {
        if (running.Count == 0 || !AnyDue(now, frame)) return;
        buffer.Clear();
        for (var i = 0; i < running.Count; i++) buffer.Add(running[i]);
        foreach (var task in buffer)
        {
            if (!task.IsRunning || task.LastFrame == frame) continue;
            if (task.Condition is not null ? !task.Condition() : task.WakeAt > now) continue;
            Step(task, now, frame);
        }
    }

    // Most frames wake no task: finding that out needs no copy of the list.
    private bool AnyDue(double now, long frame)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.LastFrame != frame && (t.Condition is not null || t.WakeAt <= now)) return true;
        }
        return false;
    }

    private void Step(TaskHandle task, double now, long frame)
    {
        task.LastFrame = frame;
        task.Condition = null;
        bool more;
        try { more = task.Routine.MoveNext(); }
        catch (Exception error)
        {
            Stop(task);
            if (Errors.Handle(error)) return;
            throw;
        }
        if (!more || !task.IsRunning) { Stop(task); return; }
        switch (task.Routine.Current)
        {
            case Wait.WaitSeconds s: task.WakeAt = now + Math.Max(0, s.Duration); break;
            case Wait.WaitUntil u: task.Condition = u.Condition; break;
            default: task.WakeAt = now; break; // next frame
        }
    }
}
