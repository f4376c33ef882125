using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Server.Tests.Support;

/// <summary>The stand-alone server program in a process of its own, with the settings given, so that a test can kill it outright.</summary>
public sealed class ServerChildProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerChildProcess(Process process, Uri address) => (this.process, BaseAddress) = (process, address);

    public Uri BaseAddress { get; }

    public static async Task<ServerChildProcess> StartAsync(IReadOnlyDictionary<string, string?> settings)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"));
        start.ArgumentList.Add("--Velmora:Port=" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (key, value) in settings) start.ArgumentList.Add($"--{key}={value}");
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var child = new ServerChildProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException("the server process ended at start, exit code " + process.ExitCode);
            try
            {
                if ((await http.GetAsync(new Uri(child.BaseAddress, "health"))).IsSuccessStatusCode) return child;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        await child.DisposeAsync();
        throw new TimeoutException("the server process did not answer within 60 s");
    }

    /// <summary>SIGKILL: the process ends at once, nothing flushed or closed in order.</summary>
    public async Task KillAsync()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        process.Dispose();
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
