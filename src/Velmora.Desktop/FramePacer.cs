using System.Diagnostics;
using Velmora.Desktop.Input;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Paces the window's frames without spinning: at most sixty a second, each sleeping out the rest of its
/// time; when the last frame drew nothing and nothing is due, it sleeps until the next due call or an event
/// (input, a service's answer, the window uncovered), so a screen that waits for a click costs next to nothing.
/// </summary>
internal sealed class FramePacer(SdlEvents events)
{
    public static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);
    /// <summary>The longest sleep of an idle window: a component's own polling is seen at least this often.</summary>
    public static readonly TimeSpan LongestIdle = TimeSpan.FromMilliseconds(250);

    private long frameStarted = Stopwatch.GetTimestamp();

    public void FrameStarting() => frameStarted = Stopwatch.GetTimestamp();

    /// <summary>Sleeps until the next frame is due.</summary>
    public void WaitAfterFrame(bool drew, MainLoop loop)
    {
        var rest = Frame - Stopwatch.GetElapsedTime(frameStarted);
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        if (drew || loop.BusyEachFrame) return;
        var idle = LongestIdle;
        if (loop.NextWake() is { } due) idle = TimeSpan.FromSeconds(Math.Clamp(due - loop.Clock.Now, 0, idle.TotalSeconds));
        events.WaitForEvent(idle);
    }
}
