using System.Diagnostics;
using Velmora.Server;

namespace Velmora.Cli;

/// <summary>
/// One end of a load test in a process of its own, so that the load, our server and the yardstick each run apart:
/// "plain" is a bare Kestrel answering one GET, "velmora" our whole server on a temporary SQLite file with the limits
/// of a server that many clients reach from one address. Prints "listening URL" and runs until its input closes.
/// </summary>
public sealed class ServeForLoadCommand : ICliCommand
{
    public const string ListeningPrefix = "listening ";

    public string Name => "serve-for-load";
    public bool NeedsServerGc => true;
    public string Usage => "plain|velmora   (started by load-backend --against-plain; runs until its input closes)";

    public async Task<int> RunAsync(string[] args)
    {
        if (args is not ["plain" or "velmora"])
        {
            Console.Error.WriteLine("usage: serve-for-load " + Usage);
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "velmora-serve-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (args[0] == "plain")
            {
                await using var plain = await PlainKestrel.StartAsync();
                await ServeUntilInputClosesAsync(plain.Address);
            }
            else
            {
                await using var server = await VelmoraServerHost.StartAsync(new ServerOptions
                {
                    SqlitePath = Path.Combine(folder, "velmora.db"),
                    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                }.WithManyClientsLimits());
                await ServeUntilInputClosesAsync(server.BaseAddress);
            }
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static async Task ServeUntilInputClosesAsync(Uri address)
    {
        Console.WriteLine(ListeningPrefix + address);
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is not null) { }
    }

    /// <summary>Starts this tool as one end of a load test and waits until it listens.</summary>
    public static async Task<LoadEnd> StartAsync(string kind)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this process");
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = true };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(ServeForLoadCommand).Assembly.Location);
        start.ArgumentList.Add("serve-for-load");
        start.ArgumentList.Add(kind);
        start.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + host);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal)) return new LoadEnd(process, new Uri(line[ListeningPrefix.Length..]));
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException($"the {kind} server for the load ended before it listened");
    }

    /// <summary>A server of a load test in its own process; disposing it closes its input, and it ends.</summary>
    public sealed class LoadEnd(Process process, Uri address) : IAsyncDisposable
    {
        public Uri Address { get; } = address;

        public async ValueTask DisposeAsync()
        {
            process.StandardInput.Close();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try { await process.WaitForExitAsync(patience.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
            process.Dispose();
        }
    }
}
