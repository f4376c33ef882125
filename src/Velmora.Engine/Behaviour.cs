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
    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept across scene changes.</summary>
    public bool Persistent { get; set; }

    protected ILogger Log => logger ??= Loop.LoggerFactory.CreateLogger(GetType().Name);
    protected double Time => Loop.Time;

    internal void RunStart() => Start();
    protected virtual void Start() { }
    public virtual void Update() { }
    protected virtual void OnDestroy() { }

    public void Invoke(string name, double delay, Action action) => Loop.Calls.Invoke(this, name, Loop.Time, delay, action);
    public void InvokeRepeating(string name, double delay, double rate, Action action) =>
        Loop.Calls.InvokeRepeating(this, name, Loop.Time, delay, rate, action);
    public void CancelInvoke(string name) => Loop.Calls.Cancel(this, name);
    public void CancelInvoke() => Loop.Calls.Cancel(this);
    public bool IsInvoking(string name) => Loop.Calls.IsPending(this, name);

    public TaskHandle StartCoroutine(IEnumerator routine)
    {
        var task = Loop.StartTask(routine);
        ownTasks.Add(task);
        ownTasks.RemoveAll(t => !t.IsRunning);
        return task;
    }

    public void StopCoroutine(TaskHandle? task) => Loop.StopTask(task);

    public void StopAllCoroutines()
    {
        foreach (var t in ownTasks) Loop.StopTask(t);
        ownTasks.Clear();
    }

    private readonly List<TaskHandle> ownTasks = new();

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        CancelInvoke();
        StopAllCoroutines();
        Loop.Unregister(this);
        OnDestroy();
    }
}
