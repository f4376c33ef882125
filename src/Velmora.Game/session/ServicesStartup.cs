namespace Velmora.Game.Session;

/// <summary>
/// The progress of whatever has to start before the game can sign in (the embedded services server), as the
/// splash shows it. Safe to report from any thread; the splash reads it each frame.
/// </summary>
public sealed class ServicesStartup
{
    private readonly object gate = new();
    private float progress;
    private string text = "Starting…";
    private bool ready;
    private string? failure;

    public static ServicesStartup Ready()
    {
        var startup = new ServicesStartup();
        startup.Complete();
        return startup;
    }

    /// <summary>Progress from 0 to 1 and the line shown under the bar.</summary>
    public (float Progress, string Text, bool Ready, string? Failure) Snapshot
    {
        get { lock (gate) return (progress, text, ready, failure); }
    }

    public bool IsReady { get { lock (gate) return ready; } }

    public void Report(float value, string line)
    {
        lock (gate)
        {
            progress = Math.Clamp(value, 0, 1);
            text = line;
        }
    }

    public void Complete()
    {
        lock (gate)
        {
            progress = 1;
            ready = true;
        }
    }

    /// <summary>The services could not start: the splash shows the reason instead of waiting forever.</summary>
    public void Fail(string reason)
    {
        lock (gate) failure = reason;
    }
}
