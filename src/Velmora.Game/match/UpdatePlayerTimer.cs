using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.Game.Match;

/// <summary>
/// The turn clock of one screen position: a ring that empties while its seat has the turn. It sounds a warning
/// once per match when a quarter is left and tells its owner when the ring is empty; what an empty ring means
/// (a passed turn, a missed turn) is the owner's.
/// </summary>
public sealed class UpdatePlayerTimer : Behaviour
{
    public const string WarningSound = "clock_warning";
    public const double WarningFill = 0.25;

    private readonly Func<float> turnSeconds;
    private double fill = 1;
    private bool emptyReported;
    // The frame in which the ring was filled: the time that frame covers went by before the ring started.
    private long filledInFrame = -1;
    // When the ring last ran down: with a window that is every frame, without one only when the clock wakes.
    private double ranDownAt;

    public UpdatePlayerTimer(MainLoop loop, Node timerObject, ImageNode timer, bool myTimer, Func<float> turnSeconds)
        : base(loop)
    {
        this.timerObject = timerObject;
        this.timer = timer;
        this.myTimer = myTimer;
        this.turnSeconds = turnSeconds;
        timer.Radial = true;
        timer.FillAmount = 1;
    }

    /// <summary>Seconds for a full ring, taken from the match every frame.</summary>
    public float playerTime;
    public readonly Node timerObject;
    public readonly ImageNode timer;
    public bool timeSoundsStarted;
    /// <summary>This is the local player's clock.</summary>
    public readonly bool myTimer;
    public bool paused;

    /// <summary>Called once each time the ring runs empty.</summary>
    public event Action<UpdatePlayerTimer>? RanOut;

    /// <summary>How full the ring is now.</summary>
    public double Fill
    {
        get
        {
            // Without a window the ring is run down only when the clock wakes: what went by since is worked out here.
            if (Enabled || !Shown || Loop.Frame == filledInFrame) return fill;
            var seconds = turnSeconds();
            if (seconds <= 0) return fill;
            var until = paused ? pausedAt : Loop.Time;
            return Math.Clamp(fill - (until - ranDownAt) / seconds, 0, 1);
        }
    }

    private bool Running => Shown && !paused && Loop.Frame != filledInFrame;
    private double pausedAt;
    public bool Shown => timerObject.ActiveInHierarchy;

    public void Pause()
    {
        if (!paused) pausedAt = Loop.Time;
        paused = true;
    }

    public void restartTimer()
    {
        paused = false;
        SetFill(1);
        MarkFilled();
        ScheduleWake();
    }

    private void MarkFilled()
    {
        filledInFrame = Loop.Frame;
        ranDownAt = Loop.Time;
    }

    /// <summary>Shows the clock for a new turn: a full, running ring.</summary>
    public void Show()
    {
        Hide();
        timerObject.SetActive(true);
        Enabled = true;
        MarkFilled();
        ScheduleWake();
    }

    /// <summary>Hides the clock; it comes back full and running.</summary>
    public void Hide()
    {
        // A hidden clock has nothing to do each frame, and no moment to wake the loop for.
        Enabled = false;
        if (wakeDue is not null)
        {
            CancelInvoke(WakeName);
            wakeDue = null;
        }
        timerObject.SetActive(false);
        SetFill(1);
        paused = false;
    }

    public override void Update() => RunDown();

    // A ring running down only signals how much time is left.
    public override FramePace Pace => Shown && !paused ? FramePace.Signal : FramePace.Watch;

    private void RunDown()
    {
        if (!Running)
        {
            // Time that goes by while a hidden ring stands still does not run it down later. A paused ring only
            // runs again once refilled, and its fill reads as at the pause.
            if (!paused) ranDownAt = Loop.Time;
            return;
        }
        playerTime = turnSeconds();
        var elapsed = Loop.Time - ranDownAt;
        ranDownAt = Loop.Time;
        if (playerTime <= 0) return;
        var left = fill - elapsed / playerTime;
        // The loop jumps straight to the moment the ring empties; float rounding must not leave a sliver.
        SetFill(left < 1e-9 ? 0 : left);

        // A loop that jumps to the warning finds exactly a quarter left, give or take rounding.
        if (fill <= WarningFill + 1e-9 && !timeSoundsStarted)
        {
            timeSoundsStarted = true;
            Loop.Audio.Play(WarningSound);
        }

        if (fill <= 0)
        {
            if (emptyReported) return;
            emptyReported = true;
            Log.LogInformation("TIME 0");
            RanOut?.Invoke(this);
            return;
        }
        ScheduleWake(playerTime);
    }

    private const string WakeName = "wake";
    private double? wakeDue;
    private Action? wakeAction;

    // The ring changes every frame, but a loop that skips idle frames must still wake when the warning is due
    // and when the ring empties. One pending wake is enough: one that comes too early only leads to the next.
    private void ScheduleWake() => ScheduleWake(turnSeconds());

    private void ScheduleWake(double seconds)
    {
        if (seconds <= 0 || paused) return;
        var untilWarning = (fill - WarningFill) * seconds;
        var due = Loop.Time + (!timeSoundsStarted && untilWarning > 0 ? untilWarning : fill * seconds);
        if (wakeDue is { } pending && pending <= due + 1e-9) return;
        CancelInvoke(WakeName);
        wakeDue = due;
        Invoke(WakeName, due - Loop.Time, wakeAction ??= Wake);
    }

    private void Wake()
    {
        wakeDue = null;
        if (!Enabled) RunDown();
    }

    private void SetFill(double value)
    {
        fill = Math.Clamp(value, 0, 1);
        if (fill > 0) emptyReported = false;
        timer.FillAmount = (float)fill;
    }
}
