using System.Diagnostics;
using System.Globalization;

namespace Velmora.Desktop.Perf;

/// <summary>
/// <c>--perf-frames N</c>: after the first frame (of the scene named by <c>--perf-scene NAME</c>, when given),
/// draws N more frames as fast as the machine allows and prints what they cost: frames per second, the time of
/// update, draw and present, the start-up times and the resident memory. <c>--perf-idle SECONDS</c> then lets the
/// program run as a player sees it, and after <see cref="Settle"/> seconds (the work that follows a start: code
/// compiled again for speed, first requests) prints the processor time it used over that many seconds. The blank window in
/// bench/ shares this class, so that the two are measured alike.
/// </summary>
public sealed class FrameMeter
{
    public const string FramesFlag = "--perf-frames";
    public const string SceneFlag = "--perf-scene";
    public const string IdleFlag = "--perf-idle";
    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(10);

    private readonly Stopwatch update = new();
    private readonly Stopwatch draw = new();
    private readonly Stopwatch present = new();
    private readonly Stopwatch total = new();
    private readonly List<double> frameMs = new();
    private readonly Action<string> print;
    private long lastFrameTicks;
    private long allocatedAtStart;
    private int gcAtStart;
    private TimeSpan idleCpuAtStart;
    private readonly Stopwatch idleWall = new();
    private bool settled;
    private int idleFramesDrawn;
    private int idleUpdates;
    private string? lastScene;
    private bool firstFrameSeen;

    private FrameMeter(int frames, string? scene, double idleSeconds, Action<string> print)
    {
        Frames = frames;
        Scene = scene;
        IdleSeconds = idleSeconds;
        this.print = print;
    }

    /// <summary>Frames to measure after the first one.</summary>
    public int Frames { get; }
    /// <summary>The scene whose first frame starts the measurement; null: the program's first frame.</summary>
    public string? Scene { get; }
    public double IdleSeconds { get; }
    public bool Started { get; private set; }
    /// <summary>Whether the frames are drawn and measured: the window then draws every frame, as fast as it can.</summary>
    public bool MeasuringFrames => Started && frameMs.Count < Frames;
    /// <summary>Whether the program runs as a player sees it, being watched for its processor time.</summary>
    public bool MeasuringIdle => Started && frameMs.Count >= Frames && idleWall.IsRunning;
    public bool Done { get; private set; }

    /// <summary>Takes the switches out of <paramref name="arguments"/>; null when they are not given.</summary>
    public static FrameMeter? FromArguments(ref string[] arguments, Action<string> print, out string? error)
    {
        error = null;
        int? frames = null;
        string? scene = null;
        double idle = 0;
        var rest = new List<string>();
        for (var i = 0; i < arguments.Length; i++)
        {
            var next = i + 1 < arguments.Length ? arguments[i + 1] : null;
            switch (arguments[i])
            {
                case FramesFlag:
                    if (int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1_000_000) frames = n;
                    else error = $"{FramesFlag} needs a number of frames from 1 to 1000000";
                    i++;
                    break;
                case SceneFlag:
                    scene = next;
                    i++;
                    break;
                case IdleFlag:
                    if (double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 0 and <= 3600) idle = s;
                    else error = $"{IdleFlag} needs a number of seconds from 0 to 3600";
                    i++;
                    break;
                default: rest.Add(arguments[i]); break;
            }
        }
        arguments = rest.ToArray();
        if (frames is null && (scene is not null || idle > 0) && error is null) frames = 1;
        return frames is null ? null : new FrameMeter(frames.Value, scene, idle, print);
    }

    public static double MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>A frame with <paramref name="scene"/> on screen was presented.</summary>
    public void FramePresented(string? scene)
    {
        if (Done) return;
        var now = Stopwatch.GetTimestamp();
        if (!firstFrameSeen)
        {
            firstFrameSeen = true;
            print(Line("first frame", $"{Fixed(MillisecondsSinceProcessStart(), "0")} ms after the program started"));
        }
        if (scene is not null && scene != lastScene)
        {
            lastScene = scene;
            print(Line("scene", $"{scene} first drawn {Fixed(MillisecondsSinceProcessStart(), "0")} ms after the program started"));
        }
        if (!Started)
        {
            if (Scene is not null && scene != Scene) return;
            Started = true;
            update.Reset();
            draw.Reset();
            present.Reset();
            total.Restart();
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            gcAtStart = GC.CollectionCount(0);
            lastFrameTicks = now;
            return;
        }
        if (frameMs.Count >= Frames) return;
        frameMs.Add(Stopwatch.GetElapsedTime(lastFrameTicks, now).TotalMilliseconds);
        lastFrameTicks = now;
        if (frameMs.Count < Frames) return;
        total.Stop();
        ReportFrames();
        if (IdleSeconds <= 0)
        {
            Done = true;
            return;
        }
        idleWall.Restart();
    }

    /// <summary>Counts a frame drawn while the program runs as a player sees it.</summary>
    public void IdleFrameDrawn()
    {
        if (settled) idleFramesDrawn++;
    }

    /// <summary>Called every loop turn: ends the idle measurement when its time is up.</summary>
    public void Poll()
    {
        if (!MeasuringIdle) return;
        if (!settled)
        {
            if (idleWall.Elapsed < Settle) return;
            settled = true;
            using var now = Process.GetCurrentProcess();
            idleCpuAtStart = now.TotalProcessorTime;
            idleWall.Restart();
            return;
        }
        if (idleWall.Elapsed.TotalSeconds < IdleSeconds) return;
        idleWall.Stop();
        using var self = Process.GetCurrentProcess();
        var cpu = (self.TotalProcessorTime - idleCpuAtStart).TotalMilliseconds;
        var wall = idleWall.Elapsed.TotalMilliseconds;
        print(Line("idle", $"{Fixed(100 * cpu / wall, "0.0")} % of one core over {Fixed(wall / 1000, "0.0")} s, " +
                           $"{idleFramesDrawn.ToString(CultureInfo.InvariantCulture)} frames drawn, {idleUpdates.ToString(CultureInfo.InvariantCulture)} updates"));
        Done = true;
    }

    public void BeginUpdate()
    {
        if (MeasuringFrames) update.Start();
        if (MeasuringIdle && settled) idleUpdates++;
    }
    public void EndUpdate() => update.Stop();
    public void BeginDraw() { if (MeasuringFrames) draw.Start(); }
    public void EndDraw() => draw.Stop();
    public void BeginPresent() { if (MeasuringFrames) present.Start(); }
    public void EndPresent() => present.Stop();

    private void ReportFrames()
    {
        var n = frameMs.Count;
        var sorted = frameMs.Order().ToArray();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        print(Line("frames", $"{n.ToString(CultureInfo.InvariantCulture)} frames, {Fixed(n / total.Elapsed.TotalSeconds, "0")} per second; " +
                             $"frame median {Fixed(sorted[n / 2], "0.000")} ms, " +
                             $"update {PerFrame(update)} ms, draw {PerFrame(draw)} ms, present {PerFrame(present)} ms"));
        print(Line("memory", $"resident {Fixed(self.WorkingSet64 / 1048576.0, "0.0")} MiB, managed {Fixed(GC.GetTotalMemory(false) / 1048576.0, "0.0")} MiB " +
                             $"({Fixed(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, "0.0")} MiB committed), {self.Threads.Count.ToString(CultureInfo.InvariantCulture)} threads, " +
                             $"{AppDomain.CurrentDomain.GetAssemblies().Length.ToString(CultureInfo.InvariantCulture)} assemblies loaded; " +
                             $"{Fixed(allocated / (double)n, "0")} bytes allocated a frame on this thread, " +
                             $"{(GC.CollectionCount(0) - gcAtStart).ToString(CultureInfo.InvariantCulture)} collections"));

        string PerFrame(Stopwatch watch) => Fixed(watch.Elapsed.TotalMilliseconds / n, "0.000");
    }

    private static string Line(string what, string figures) => $"perf {what}: {figures}";

    private static string Fixed(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
