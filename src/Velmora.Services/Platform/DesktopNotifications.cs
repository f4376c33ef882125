using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Velmora.Services.Platform;

/// <summary>
/// Local notifications on a desktop: each is shown when its time comes through the freedesktop notifications
/// service, by running <c>notify-send</c> with the title and message as arguments (never through a shell). Where
/// that program is missing nothing is shown, and nothing fails.
/// </summary>
public sealed class DesktopNotifications(ILogger logger, Func<string?>? findSender = null) : IDisposable
{
    public const string SenderProgram = "notify-send";
    private readonly ConcurrentDictionary<int, Timer> pending = new();
    private readonly Func<string?> findSender = findSender ?? (() => FindOnPath(SenderProgram));

    /// <summary>Shows the notification after <paramref name="delayMs"/>, replacing one pending under the same id.</summary>
    public void Schedule(int id, long delayMs, string title, string message)
    {
        Cancel(id);
        // A timer counts at most about 49 days; a notification further off waits that long.
        var due = TimeSpan.FromMilliseconds(Math.Clamp(delayMs, 0, uint.MaxValue - 1L));
        var timer = new Timer(_ =>
        {
            if (pending.TryRemove(id, out var done)) done.Dispose();
            Show(title, message);
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        pending[id] = timer;
        timer.Change(due, Timeout.InfiniteTimeSpan);
    }

    public void Cancel(int id)
    {
        if (pending.TryRemove(id, out var timer)) timer.Dispose();
    }

    public bool IsPending(int id) => pending.ContainsKey(id);

    /// <summary>Shows a notification now; false when there is no notification service to show it.</summary>
    public bool Show(string title, string message)
    {
        if (findSender() is not { } program) return false;
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("--app-name=Velmora");
        start.ArgumentList.Add(title);
        start.ArgumentList.Add(message);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            logger.LogInformation("No notification shown: {Error}", e.Message);
            return false;
        }
    }

    public static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var id in pending.Keys) Cancel(id);
    }
}
