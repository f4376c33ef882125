using System.Diagnostics;
using System.Runtime;

namespace Velmora.Cli;

/// <summary>Runs this tool again, with the same arguments and console, in a process that uses server GC and does not spin for work.</summary>
public static class ServerGcProcess
{
    public static bool IsCurrent => GCSettings.IsServerGC;

    public static async Task<int> RunAsync(IEnumerable<string> args)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this process");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Started as "dotnet Velmora.Cli.dll ...", the tool's own file comes first.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(ServerGcProcess).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = "1";
        // Idle pool threads sleep instead of spinning, as in the server: a load of thousands of clients that
        // spins takes the cores that the server it measures needs.
        start.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start " + host);
        await child.WaitForExitAsync();
        return child.ExitCode;
    }
}
