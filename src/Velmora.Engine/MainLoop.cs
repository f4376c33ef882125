using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Velmora.Engine;

/// <summary>
/// The one thread that owns game state. Each frame: due delayed calls and timed tasks, queued service
/// callbacks, tweens and animations, then every component's Update.
/// </summary>
public sealed class MainLoop
{
    /// <summary>The step taken when nothing is due later but something waits for a frame.</summary>
    public const double SimulatedFrame = 1.0 / 60;

    /// <summary>Frames <see cref="RunUntil"/> runs without moving the clock before it steps a simulated frame.</summary>
    private const int MaxFramesAtOneTime = 16;

    private readonly ConcurrentQueue<Action> posted = new();
    // How much posted work waits: a frame learns that nothing does from one read instead of asking the queue.
    private int postedCount;
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> starting = new();
    // Reused each frame, so that a frame allocates nothing when nothing changes.
    // Only components with an Update of their own are called each frame; the array is remade when they change.
    private readonly List<Behaviour> updating = new();
    private Behaviour[] updatingSnapshot = [];
    private bool updatingChanged;
    // How many of them are enabled: while none is, a frame does not look at them.
    private int updatingEnabled;
    private static readonly ConcurrentDictionary<Type, bool> overridesUpdate = new();
    private double lastTick;

    public MainLoop(IClock clock, ILoggerFactory? loggerFactory = null, IAudio? audio = null)
    {
        Clock = clock;
        LoggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        Audio = audio ?? new SilentAudio();
        lastTick = clock.Now;
        Time = clock.Now;
        Scenes = new SceneManager(this);
        Errors = new FrameErrors(LoggerFactory.CreateLogger("MainLoop"));
        Calls.Errors = Errors;
        Tasks.Errors = Errors;
        Tweens.Errors = Errors;
    }

    /// <summary>Whether an error inside a frame stops the frame (the default) or is logged so the game goes on.</summary>
    public FrameErrors Errors { get; }

    public IClock Clock { get; }
    public ILoggerFactory LoggerFactory { get; }
    public IAudio Audio { get; set; }
    public SceneManager Scenes { get; }
    public DelayedCalls Calls { get; } = new();
    public TimedTasks Tasks { get; } = new();
    public Tweens Tweens { get; } = new();
    public List<Animator> Animators { get; } = new();
    /// <summary>The keyboard's focus and back key, for every screen.</summary>
    public KeyboardNavigator Keyboard { get; } = new();
    /// <summary>How many animators play a state that ends; while none does, a frame skips them all.</summary>
    internal int AnimationsEnding { get; set; }
    /// <summary>No animation ends before this time (it may be earlier than any does, never later).</summary>
    internal double AnimationsDueAt { get; set; } = double.PositiveInfinity;

    /// <summary>Time of the current frame, in seconds.</summary>
    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public long Frame { get; private set; }
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>Queues work from any thread (service callbacks) to run on the next frame.</summary>
    public void Post(Action action)
    {
        posted.Enqueue(action);
        Interlocked.Increment(ref postedCount);
        Woken?.Invoke();
    }

    /// <summary>Called, on the posting thread, when work is posted: a window that sleeps while idle wakes for it.</summary>
    public Action? Woken { get; set; }

    /// <summary>Whether something changes every frame: a tween moves, or a component updates.</summary>
    public bool BusyEachFrame => updatingEnabled > 0 || Tweens.Count > 0;

    /// <summary>
    /// The pace the next frames need: smooth while a tween moves or work waits, else the pace the busiest enabled
    /// component asks for; <see cref="FramePace.Watch"/> when nothing moves by itself.
    /// </summary>
    public FramePace Pace
    {
        get
        {
            if (Tweens.Count > 0 || Volatile.Read(ref postedCount) > 0 || starting.Count > 0) return FramePace.Smooth;
            if (updatingEnabled == 0) return FramePace.Watch;
            var pace = FramePace.Watch;
            for (var i = 0; i < updating.Count && pace != FramePace.Smooth; i++)
            {
                var b = updating[i];
                if (!b.Enabled || b.IsDestroyed) continue;
                var asked = b.Pace;
                if (asked > pace) pace = asked;
            }
            return pace;
        }
    }

    /// <param name="delay">seconds before the tween starts; it ends <paramref name="duration"/> seconds later, exactly
    /// when a tween started by a call delayed as long would end</param>
    public Tween Tween(Vector2 from, Vector2 to, double duration, Action<Vector2>? onUpdate, Action? onComplete = null, double delay = 0) =>
        Tweens.Start(from, to, Time + Math.Max(0, delay), duration, onUpdate, onComplete);

    /// <summary>
    /// Nothing draws this loop's screen (the match simulator, a test): tweens skip their in-between values, and
    /// components may leave out work that only shows.
    /// </summary>
    public bool Headless
    {
        get => Tweens.EndValuesOnly;
        set => Tweens.EndValuesOnly = value;
    }

    public TaskHandle StartTask(IEnumerator routine) => Tasks.Start(routine, Time, Frame);
    public void StopTask(TaskHandle? task) => Tasks.Stop(task);

    internal void Register(Behaviour behaviour)
    {
        behaviours.Add(behaviour);
        behaviour.HasUpdate = OverridesUpdate(behaviour.GetType());
        if (behaviour.HasUpdate)
        {
            updating.Add(behaviour);
            updatingChanged = true;
            if (behaviour.Enabled) updatingEnabled++;
        }
        starting.Add(behaviour);
    }

    internal void Unregister(Behaviour behaviour)
    {
        behaviours.Remove(behaviour);
        if (updating.Remove(behaviour))
        {
            updatingChanged = true;
            if (behaviour.Enabled) updatingEnabled--;
        }
        starting.Remove(behaviour);
    }

    internal void EnabledChanged(Behaviour behaviour, bool enabled)
    {
        if (behaviour.IsDestroyed || !behaviour.HasUpdate) return;
        updatingEnabled += enabled ? 1 : -1;
    }

    private static bool OverridesUpdate(Type type) =>
        overridesUpdate.GetOrAdd(type, static t => t.GetMethod(nameof(Behaviour.Update), Type.EmptyTypes)?.DeclaringType != typeof(Behaviour));

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Tick() => Tick(Clock.Now);

    // Each step is looked at here and run in a method of its own, so that a frame with little to do stays short.
    private void Tick(double now)
    {
        DeltaTime = Math.Max(0, now - lastTick);
        lastTick = now;
        Time = now;
        Frame++;

        if (starting.Count > 0) RunStarts();
        Calls.RunDue(now);
        if (Tasks.Count > 0) Tasks.Update(now, Frame);
        if (Volatile.Read(ref postedCount) > 0) RunPosted();
        if (Tweens.Count > 0) Tweens.Update(now);
        if (AnimationsEnding > 0 && now >= AnimationsDueAt) UpdateAnimators(now);
        if (updatingChanged)
        {
            updatingSnapshot = updating.ToArray();
            updatingChanged = false;
        }
        if (updatingEnabled > 0) UpdateBehaviours();
    }

    private void RunStarts()
    {
        foreach (var b in starting.ToArray())
        {
            starting.Remove(b);
            if (b.IsDestroyed) continue;
            try { b.RunStart(); }
            catch (Exception error) when (Errors.Handle(error)) { }
        }
    }

    // Only what was queued before this frame: work posted while delivering waits for the next frame, so a
    // callback that posts itself again cannot hold the frame (and the screen) forever.
    private void RunPosted()
    {
        for (var n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--)
        {
            Interlocked.Decrement(ref postedCount);
            try { action(); }
            catch (Exception error) when (Errors.Handle(error)) { }
        }
    }

    // By index: an animation that ends can start or drop others; those added are seen this frame.
    private void UpdateAnimators(double now)
    {
        AnimationsDueAt = double.PositiveInfinity;
        for (var i = 0; i < Animators.Count; i++)
        {
            var animator = Animators[i];
            animator.Update(now);
            if (animator.NextEndTime < AnimationsDueAt) AnimationsDueAt = animator.NextEndTime;
        }
    }

    private void UpdateBehaviours()
    {
        foreach (var b in updatingSnapshot)
        {
            if (!b.Enabled || b.IsDestroyed) continue;
            try { b.Update(); }
            catch (Exception error) when (Errors.Handle(error)) { }
        }
    }

    /// <summary>The next time at which something is due, or null when the loop is idle.</summary>
    public double? NextWake() => NextWakeTime() is var next && double.IsPositiveInfinity(next) ? null : next;

    // Positive infinity when the loop is idle.
    private double NextWakeTime()
    {
        if (Volatile.Read(ref postedCount) > 0 || starting.Count > 0) return Time;
        var next = Calls.NextDueTime;
        if (Tasks.Count > 0) next = Math.Min(next, Tasks.NextWakeTime(Time));
        if (Tweens.Count > 0) next = Math.Min(next, Tweens.NextEndTime);
        if (AnimationsEnding > 0)
            for (var i = 0; i < Animators.Count; i++)
                next = Math.Min(next, Animators[i].NextEndTime);
        return next;
    }

    /// <summary>
    /// Runs frames on a <see cref="ManualClock"/>, jumping straight to the next due call, task wake-up, tween or
    /// animation end, until <paramref name="done"/> holds, the loop is idle, or the game time passes the limit.
    /// Returns whether <paramref name="done"/> held.
    /// </summary>
    public bool RunUntil(Func<bool> done, double maxSeconds, Func<bool>? busyEachFrame = null)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("RunUntil needs a manual clock");
        var limit = manual.Now + maxSeconds;
        var framesAtThisTime = 0;
        while (true)
        {
            Tick(manual.Now);
            if (done()) return true;
            // A call made for "now" after this frame's calls ran (a zero delay set by an animation's end, say)
            // runs in a frame at the same time, rather than a simulated frame later.
            if (Calls.NextDueTime <= manual.Now && ++framesAtThisTime < MaxFramesAtOneTime) continue;
            framesAtThisTime = 0;
            var wake = NextWakeTime();
            if (double.IsPositiveInfinity(wake) && busyEachFrame?.Invoke() != true) return false;
            var next = wake > manual.Now && !double.IsPositiveInfinity(wake) ? wake : manual.Now + SimulatedFrame;
            if (next > limit) return false;
            manual.SetTime(next);
        }
    }

    /// <summary>Advances a manual clock by <paramref name="seconds"/> in frames of <paramref name="frame"/> seconds.</summary>
    public void Advance(double seconds, double frame = SimulatedFrame)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("Advance needs a manual clock");
        var end = manual.Now + seconds;
        while (manual.Now < end - 1e-9)
        {
            // The last frame lands on the end time itself, so that whatever is due exactly then runs.
            var next = manual.Now + frame;
            manual.SetTime(next > end - 1e-9 ? end : next);
            Tick();
        }
    }
}
