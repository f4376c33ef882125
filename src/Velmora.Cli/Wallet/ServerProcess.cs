using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Cli.Wallet;

/// <summary>
/// A stand-alone server in a process of its own on one loopback port and one SQLite file (or the PostgreSQL
/// database its settings name), so that it can be killed outright and started again on the same data and address.
/// </summary>
/// <param name="settings">further settings of the server, as "Section:Key" → value</param>
public sealed class ServerProcess(string sqlitePath, string operatorKey, IReadOnlyDictionary<string, string>? settings = null) : IAsyncDisposable
{
    private Process? process;

    public int Port { get; } = FreePort();
    public bool IsRunning => process is { HasExited: false };
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");
    public bool OnPostgres => settings?.ContainsKey("Velmora:Postgres") == true;

    public async Task StartAsync(HttpClient http)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll");
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add("--Velmora:Port=" + Port);
        start.ArgumentList.Add("--Velmora:SqlitePath=" + sqlitePath);
        // Every player of the check signs in from this one address.
        foreach (var (key, value) in Velmora.Server.ManyClientsLimits.Configuration) start.ArgumentList.Add($"--{key}={value}");
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) start.ArgumentList.Add($"--{key}={value}");
        start.Environment["Velmora__OperatorKey"] = operatorKey;
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Console.Error.WriteLine("server: " + line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited) throw new InvalidOperationException("the server ended at start, exit code " + process.ExitCode);
            try
            {
                using var health = await http.GetAsync(new Uri(BaseAddress, "health"));
                if (health.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not answer within 60 s");
    }

    /// <summary>Ends the server at once, as a crash would: nothing is flushed or closed in order.</summary>
    public async Task KillAsync()
    {
        if (process is null) return;
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
        process = null;
    }

    public async ValueTask DisposeAsync() => await KillAsync();

    private static string DotnetHost() =>
        Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? host : "dotnet";

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
