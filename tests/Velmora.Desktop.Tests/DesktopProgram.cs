using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process: one MonoGame game per process.</summary>
internal static class DesktopProgram
{
    /// <summary>
    /// Counted from just after the child starts, so time spent in the callbacks uses it up too; the
    /// callbacks themselves are not given the token.
    /// </summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Computed once, when the class is initialised. If Locate throws, the caller sees a
    /// TypeInitializationException with the FileNotFoundException inside it.
    /// </summary>
    public static string Dll { get; } = Locate();

    /// <summary>
    /// Prefers a copy beside the tests, then the program's own build output for the same
    /// configuration and framework, so a Debug test run never picks up a Release program.
    /// </summary>
    private static string Locate()
    {
        var here = AppContext.BaseDirectory;
        if (IsRunnable(here)) return Path.Combine(here, "Velmora.dll");
        // tests/Velmora.Desktop.Tests/bin/<configuration>/<framework>/ → src/Velmora.Desktop/bin/<configuration>/<framework>/
        var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        // Four steps up from the configuration folder: bin, Velmora.Desktop.Tests, tests, and then
        // the repository root.
        var repo = configuration.Parent!.Parent!.Parent!.Parent!;
        var desktop = Path.Combine(repo.FullName, "src", "Velmora.Desktop", "bin", configuration.Name, framework.Name);
        if (IsRunnable(desktop)) return Path.Combine(desktop, "Velmora.dll");
        throw new FileNotFoundException($"the desktop program is not built next to the tests or in {desktop}");
    }

    /// <summary>
    /// The dll alone is not enough: "dotnet Velmora.dll" also needs its runtimeconfig, and the font
    /// check rejects a folder without the copied content.
    /// </summary>
    private static bool IsRunnable(string folder) =>
        File.Exists(Path.Combine(folder, "Velmora.dll")) && File.Exists(Path.Combine(folder, "Velmora.runtimeconfig.json")) &&
        File.Exists(Path.Combine(folder, "Fonts", "DejaVuSans.ttf"));

    /// <summary>
    /// Output holds all of standard output followed by all of standard error, not interleaved by
    /// time. A run that was stopped at the limit has ExitCode -1 and starts with "timed out".
    /// </summary>
    public sealed record Result(int ExitCode, string Output);

    public static async Task<Result> RunAsync(IEnumerable<string> args, bool withDisplay = true, Func<Task>? whileRunning = null,
        string audioDrivers = "null", IReadOnlyDictionary<string, string>? environment = null, Func<Process, StringWriter, Task>? withProcess = null)
    {
        var start = new ProcessStartInfo(ChildSignals.Launcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in ChildSignals.LauncherArguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = audioDrivers;
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment.Remove("SDL_VIDEODRIVER");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var seen = new StringWriter();
        var stdout = Collect(process.StandardOutput, seen);
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            if (whileRunning is not null) await whileRunning();
            if (withProcess is not null) await withProcess(process, seen);
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            return new Result(-1, "timed out\n" + await stdout + await stderr);
        }
        return new Result(process.ExitCode, await stdout + await stderr);
    }

    // The output as it comes, line by line, so that a test can wait for a line while the program runs.
    private static async Task<string> Collect(StreamReader reader, StringWriter seen)
    {
        // ReadLineAsync gives null at end of stream, which ends the loop. The lock is taken per
        // line and not held across the await.
        while (await reader.ReadLineAsync() is { } line)
            lock (seen) seen.WriteLine(line);
        lock (seen) return seen.ToString();
    }

    /// <summary>Waits until the program has printed a line containing <paramref name="text"/>.</summary>
    public static async Task<bool> WaitForLine(StringWriter seen, string text, TimeSpan within)
    {
        // Searches everything printed so far, so a line that came before the call counts as well.
        // With a zero span it returns false without looking.
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            lock (seen)
                if (seen.ToString().Contains(text, StringComparison.Ordinal)) return true;
            await Task.Delay(100);
        }
        return false;
    }
}

/// <summary>
/// Starts the program as a desktop would, with the stop signals at their default disposition. A background job (a
/// CI run started with nohup and "&amp;") hands its children SIGINT and SIGQUIT ignored, and an ignored signal stays
/// ignored across exec, so the game would never hear the Ctrl+C a player's terminal sends.
/// </summary>
internal static class ChildSignals
{
    private const int SigInt = 2;

    private static readonly bool ResetsSignals = EnvResetsSignals();

    /// <summary>coreutils' env puts the signals back to default and then runs dotnet in the same process.</summary>
    public static string Launcher => ResetsSignals ? "env" : "dotnet";

    public static IReadOnlyList<string> LauncherArguments => ResetsSignals ? ["--default-signal=INT,QUIT,TERM", "dotnet"] : [];

    /// <summary>Why a child of this process cannot be stopped by SIGINT, or null when it can.</summary>
    public static string? WhyIntIsIgnored()
    {
        if (ResetsSignals || !IgnoredHere(SigInt)) return null;
        return "this process ignores SIGINT (a background job) and env here cannot reset it, so the game inherits it ignored";
    }

    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return false;
        var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (signal - 1))) != 0;
    }

    private static bool EnvResetsSignals()
    {
        try
        {
            var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--default-signal=INT,QUIT,TERM", "true" }) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>Drives the X display the tests run on, as a user would, with xdotool.</summary>
internal static class XInput
{
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && File.Exists("/usr/bin/xdotool");

    /// <summary>
    /// The exit code is not checked: a command that fails or finds nothing returns whatever it
    /// printed, often an empty string, and callers must judge by that.
    /// </summary>
    public static async Task<string> Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);
        return output.Trim();
    }

    /// <summary>Puts text on the X clipboard; xclip serves it until disposed or pasted once.</summary>
    public static IDisposable HoldClipboard(string text)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-selection", "clipboard", "-loops", "1" }) start.ArgumentList.Add(a);
        // Not disposed here, because the process has to outlive this method to serve the paste;
        // the returned owner ends it.
        var process = Process.Start(start)!;
        process.StandardInput.Write(text);
        // Closing the input marks the end of the text, which xclip reads in full before offering
        // it.
        process.StandardInput.Close();
        return new ClipboardOwner(process);
    }

    /// <summary>What the X clipboard holds now, as xclip reads it.</summary>
    public static async Task<string> ReadClipboard()
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var text = await process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await process.WaitForExitAsync(timeout.Token);
        // Returned untrimmed, unlike Run, so a test can compare spaces and line breaks exactly.
        return text;
    }

    private sealed class ClipboardOwner(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    /// <summary>The id of the game's window, once it is mapped.</summary>
    public static async Task<string> WaitForWindow(string title)
    {
        // A window maps in about a second, but the machine the suite shares may be loaded many times over: the
        // limit is on the clock, not a count of tries, and generous.
        var until = DateTime.UtcNow + WindowLimit;
        while (DateTime.UtcNow < until)
        {
            var ids = await Run("search", "--onlyvisible", "--name", "^" + title + "$");
            if (ids.Length > 0) return ids.Split('\n')[0];
            await Task.Delay(100);
        }
        throw new TimeoutException($"no window titled {title} within {WindowLimit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
    }

    private static readonly TimeSpan WindowLimit = TimeSpan.FromSeconds(45);

    /// <summary>
    /// Asks the window to close as a window manager's close button does: a WM_DELETE_WINDOW message of the
    /// WM_PROTOCOLS kind sent to it (this xdotool has no such command: its windowclose destroys the window).
    /// </summary>
    public static void RequestClose(string window)
    {
        var display = X11.XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("no X display to send the close to");
        try
        {
            var id = (IntPtr)long.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            var protocols = X11.XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = X11.XInternAtom(display, "WM_DELETE_WINDOW", false);
            // An XClientMessageEvent as laid out on a 64-bit system, inside the 192 bytes of an XEvent.
            var message = new byte[192];
            BitConverter.TryWriteBytes(message.AsSpan(0), 33); // ClientMessage
            BitConverter.TryWriteBytes(message.AsSpan(16), 1); // send_event
            BitConverter.TryWriteBytes(message.AsSpan(32), (long)id);
            BitConverter.TryWriteBytes(message.AsSpan(40), (long)protocols);
            BitConverter.TryWriteBytes(message.AsSpan(48), 32); // format
            BitConverter.TryWriteBytes(message.AsSpan(56), (long)delete);
            X11.XSendEvent(display, id, false, 0, message);
            X11.XFlush(display);
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay(string? name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, byte[] message);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XFlush(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);
    }

    /// <summary>A press held for a tenth of a second, since the game reads the buttons once per frame.</summary>
    public static async Task Click(string window, int x, int y)
    {
        // Coordinates are relative to the window's corner, not the screen's. The pauses after each
        // step give the game frames in which to see the move, the press and the release
        // separately.
        await Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Task.Delay(150);
        await Run("mousedown", "1");
        await Task.Delay(250);
        await Run("mouseup", "1");
        await Task.Delay(250);
    }
}
