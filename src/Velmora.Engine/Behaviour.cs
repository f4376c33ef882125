using System.Collections;
using Microsoft.Extensions.Logging;

namespace Velmora.Engine;

/// <summary>
/// A component on the main loop: it starts before its first frame, is updated each frame while enabled, and
/// owns its delayed calls and timed tasks, which end with it.
/// </summary>
public abstract class Behaviour
{
    private ILogger? logger;

    protected Behaviour(MainLoop loop)
    {
        Loop = loop;
        loop.Register(this);
        loop.Scenes.Track(this);
    }

    public MainLoop Loop { get; }
    private bool enabled = true;

    /// <summary>The component has an Update of its own, which the loop calls each frame while it is enabled.</summary>
    internal bool HasUpdate { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Loop.EnabledChanged(this, value);
        }
    }
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept across scene changes.</summary>
    public bool Persistent { get; set; }

    protected ILogger Log => logger ??= Loop.LoggerFactory.CreateLogger(GetType().Name);
    protected double Time => Loop.Time;

    internal void RunStart() => Start();
    protected virtual void Start() { }
    public virtual void Update() { }

    /// <summary>How often <see cref="Update"/> needs a frame, asked after each frame: by default every frame.</summary>
    public virtual FramePace Pace => FramePace.Smooth;
    protected virtual void OnDestroy() { }

    // A destroyed component schedules nothing: its calls and tasks would run against a torn-down screen.
    public void Invoke(string name, double delay, Action action)
    {
        if (!IsDestroyed) Loop.Calls.Invoke(this, name, Loop.Time, delay, action);
    }

    public void InvokeRepeating(string name, double delay, double rate, Action action)
    {
        if (!IsDestroyed) Loop.Calls.InvokeRepeating(this, name, Loop.Time, delay, rate, action);
    }
    public void CancelInvoke(string name) => Loop.Calls.Cancel(this, name);
    public void CancelInvoke() => Loop.Calls.Cancel(this);
    public bool IsInvoking(string name) => Loop.Calls.IsPending(this, name);

    public TaskHandle StartCoroutine(IEnumerator routine)
    {
        if (IsDestroyed) return StoppedTask(routine);
        var task = Loop.StartTask(routine);
        ownTasks ??= new List<TaskHandle>();
        ownTasks.Add(task);
        ownTasks.RemoveAll(t => !t.IsRunning);
        return task;
    }

    public void StopCoroutine(TaskHandle? task) => Loop.StopTask(task);

    public void StopAllCoroutines()
    {
        if (ownTasks is null) return;
        foreach (var t in ownTasks) Loop.StopTask(t);
        ownTasks.Clear();
    }

    // Made with a component's first task or tween: most components never start one.
    private List<TaskHandle>? ownTasks;
    private List<Tween>? ownTweens;

    private static TaskHandle StoppedTask(IEnumerator routine) => new(routine) { IsRunning = false };

    /// <summary>A tween that ends with this component: once it is destroyed, neither update nor completion runs.</summary>
    public Tween Tween(System.Numerics.Vector2 from, System.Numerics.Vector2 to, double duration, Action<System.Numerics.Vector2>? onUpdate,
        Action? onComplete = null)
    {
        if (IsDestroyed) return new Tween(from, to, Loop.Time, duration, null, null) { IsRunning = false };
        ownTweens ??= new List<Tween>();
        ownTweens.RemoveAll(t => !t.IsRunning);
        var tween = Loop.Tween(from, to, duration, onUpdate, onComplete);
        ownTweens.Add(tween);
        return tween;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        CancelInvoke();
        StopAllCoroutines();
        if (ownTweens is not null)
        {
            foreach (var t in ownTweens) Loop.Tweens.Cancel(t);
            ownTweens.Clear();
        }
        Loop.Unregister(this);
        OnDestroy();
    }
}
