/*
 * Gives the engine tests a component that counts its start, update and destroy calls, and a
 * routine that logs how far it has run. A test takes a loop and its hand-set clock from NewLoop,
 * builds a Probe on that loop, and passes Steps to it as a coroutine.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>A component that records its life and lets a test drive its delayed calls and tasks.</summary>
internal sealed class Probe(MainLoop loop) : Behaviour(loop)
{
    public int Starts;
    public int Updates;
    public int Destroys;
    public Action? OnUpdate { get; set; }

    protected override void Start() => Starts++;
    public override void Update() { Updates++; OnUpdate?.Invoke(); }
    protected override void OnDestroy() => Destroys++;

    public static (MainLoop Loop, ManualClock Clock) NewLoop()
    {
        var clock = new ManualClock();
        return (new MainLoop(clock), clock);
    }
}

internal static class Routines
{
    /// <summary>
    /// Logs before each yield, so "step1" shows that waits[0] has ended; two waits give step0,
    /// step1, end.
    /// </summary>
    public static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            log.Add("step" + i);
            yield return waits[i];
        }
        log.Add("end");
    }
}
