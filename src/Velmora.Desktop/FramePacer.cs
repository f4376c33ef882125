using System.Diagnostics;
using Velmora.Desktop.Input;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Paces the window's frames without spinning, at the pace the game asks for (<see cref="MainLoop.Pace"/>): at
/// most sixty a second while something moves smoothly, fifteen while only signals move (an arrow that bobs, a
/// pulse), and when nothing moves by itself it sleeps until the next due call or an event (input, a service's
/// answer, the window uncovered), so a screen that waits for a click costs next to nothing. Input ends any wait
/// but the shortest.
/// </summary>
internal sealed class FramePacer(SdlEvents events)
{
    public static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);
    public static readonly TimeSpan SignalFrame = TimeSpan.FromSeconds(1.0 / 15);
    /// <summary>The longest sleep of an idle window: a component's own polling is seen at least this often.</summary>
    public static readonly TimeSpan LongestIdle = TimeSpan.FromMilliseconds(250);

    private long frameStarted = Stopwatch.GetTimestamp();

    public void FrameStarting() => frameStarted = Stopwatch.GetTimestamp();

    /// <summary>Sleeps until the next frame is due.</summary>
    public void WaitAfterFrame(MainLoop loop)
    {
        var rest = Frame - Stopwatch.GetElapsedTime(frameStarted);
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        var pace = loop.Pace;
        if (pace == FramePace.Smooth) return;
        var wait = (pace == FramePace.Signal ? SignalFrame : LongestIdle) - Stopwatch.GetElapsedTime(frameStarted);
        if (loop.NextWake() is { } due) wait = TimeSpan.FromSeconds(Math.Clamp(due - loop.Clock.Now, 0, Math.Max(0, wait.TotalSeconds)));
        events.WaitForEvent(wait);
    }
}
