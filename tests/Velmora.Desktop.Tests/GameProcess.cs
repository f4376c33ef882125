using System.Diagnostics;
using System.Globalization;

namespace Velmora.Desktop.Tests;

/// <summary>What the end-to-end tests share: the game as a process of its own, and pictures of its steps.</summary>
internal static class EndToEnd
{
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    /// <summary>Asks for a picture with F12 and waits until it is written.</summary>
    public static async Task Shot(GameProcess game, string window)
    {
        var written = game.Count("Screenshot written to");
        await XInput.Run("key", "--window", window, "F12");
        await game.WaitFor("Screenshot written to", StepLimit, after: written);
    }

    /// <summary>The desktop program with its own home folder, its log read line by line as it runs.</summary>
    public sealed class GameProcess : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = new();

        private GameProcess(Process process) => this.process = process;

        public string Output { get { lock (lines) return string.Join('\n', lines); } }

        public static GameProcess Start(string home, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
        {
            var start = new ProcessStartInfo(ChildSignals.Launcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in ChildSignals.LauncherArguments) start.ArgumentList.Add(a);
            start.ArgumentList.Add(DesktopProgram.Dll);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["ALSOFT_DRIVERS"] = "null";
            // A home of its own: a new device with fresh services data, nothing of the user's touched.
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            start.Environment.Remove(OnlineLaunchVariable);
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
            var game = new GameProcess(new Process { StartInfo = start });
            game.process.OutputDataReceived += (_, e) => game.Add(e.Data);
            game.process.ErrorDataReceived += (_, e) => game.Add(e.Data);
            game.process.Start();
            game.process.BeginOutputReadLine();
            game.process.BeginErrorReadLine();
            return game;
        }

        private const string OnlineLaunchVariable = "VELMORA_SERVER";

        private void Add(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
        }

        public int Count(string text)
        {
            lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }

        public bool Saw(string text) => Count(text) > 0;

        /// <summary>Waits until more than <paramref name="after"/> lines hold the text.</summary>
        public async Task WaitFor(string text, TimeSpan limit, int after = 0, bool mustSee = true)
        {
            var deadline = DateTime.UtcNow + limit;
            while (Count(text) <= after)
            {
                if (process.HasExited) Assert.Fail($"the game ended while waiting for '{text}':\n{Output}");
                if (DateTime.UtcNow >= deadline)
                {
                    if (mustSee) Assert.Fail($"no '{text}' within {limit.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s:\n{Output}");
                    return;
                }
                await Task.Delay(50);
            }
        }

        /// <summary>Waits for the program to end by itself; its exit code, or null when it did not end in time.</summary>
        public async Task<int?> WaitForExit(TimeSpan limit)
        {
            using var timeout = new CancellationTokenSource(limit);
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { return null; }
            return process.ExitCode;
        }

        public bool HasExited => process.HasExited;

        /// <summary>The game's window once it is mapped; a failure says what the game printed meanwhile.</summary>
        public async Task<string> WaitForWindow()
        {
            try { return await XInput.WaitForWindow("Velmora"); }
            catch (TimeoutException late) { throw new TimeoutException(late.Message + (process.HasExited ? " (the game ended)" : "") + ":\n" + Output); }
        }

        public int LineCount { get { lock (lines) return lines.Count; } }

        public void Stop()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Stop();
            process.Dispose();
        }
    }
}
