namespace Velmora.Game.Services;

/// <summary>The outside services one game client talks to, built together for one server.</summary>
public sealed record GameServices(
    IBackendClient Backend,
    IAccountService Account,
    IRealtimeClient Realtime,
    IChatClient Chat,
    IPhoneServices Phone)
{
    /// <summary>Whether the services answer; fed by the backend client where it is watched.</summary>
    public ServicesReach Reach { get; init; } = new();
}

/// <summary>
/// How far getting the services ready has come, for the splash to show: a fraction from 0 to 1 and a short text.
/// Written and read on the main loop only. Exactly one of <see cref="Services"/> and <see cref="Failure"/> is set
/// once the start is over.
/// </summary>
public sealed class ServicesStartup
{
    public double Progress { get; private set; }
    public string Status { get; private set; } = "Starting";
    public GameServices? Services { get; private set; }
    /// <summary>A message fit to show when the services could not be started or reached.</summary>
    public string? Failure { get; private set; }
    public bool IsDone => Services is not null || Failure is not null;

    private readonly List<Action<ServicesStartup>> whenDone = new();

    /// <summary>Runs <paramref name="action"/> once, on the main loop, when the start is over; at once when it already is.</summary>
    public void WhenDone(Action<ServicesStartup> action)
    {
        if (IsDone) action(this);
        else whenDone.Add(action);
    }

    public void Report(double progress, string status)
    {
        if (IsDone) return;
        Progress = Math.Clamp(progress, Progress, 1);
        Status = status;
    }

    public void Succeed(GameServices services)
    {
        if (IsDone) return;
        Services = services;
        Progress = 1;
        Status = "Ready";
        Finish();
    }

    public void Fail(string message)
    {
        if (IsDone) return;
        Failure = message;
        Status = message;
        Finish();
    }

    private void Finish()
    {
        var actions = whenDone.ToArray();
        whenDone.Clear();
        foreach (var action in actions) action(this);
    }

    /// <summary>A start that is over at once: services that need no starting (a simulation, a test).</summary>
    public static ServicesStartup Ready(GameServices services)
    {
        var startup = new ServicesStartup();
        startup.Succeed(services);
        return startup;
    }
}
