using System.Globalization;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Cli.Wallet;
using Velmora.Server;

namespace Velmora.Cli.Online;

/// <summary>
/// Several server processes in one cluster on one database, for simulate-online: the first in this process (it
/// holds a localhost cluster's membership and reads the ledger), the others programs of their own, which a fault
/// loop kills outright (SIGKILL) and starts again a little later.
/// </summary>
public sealed class ServerCluster : IAsyncDisposable
{
    /// <summary>How long a killed process stays down before it is started again.</summary>
    public static readonly TimeSpan DownFor = TimeSpan.FromSeconds(3);

    private readonly List<ServerProcess> others;

    private ServerCluster(VelmoraServer first, List<ServerProcess> others) => (First, this.others) = (first, others);

    public VelmoraServer First { get; }
    public IReadOnlyList<Uri> Addresses => [First.BaseAddress, .. others.Select(o => o.BaseAddress)];
    public int Kills { get; private set; }

    /// <param name="postgres">data and membership in this PostgreSQL database; else one SQLite file and localhost clustering</param>
    public static async Task<ServerCluster> StartAsync(int count, string folder, string? postgres)
    {
        var id = "sim-" + Guid.NewGuid().ToString("N")[..8];
        var firstSilo = ServerProcess.FreePort();
        Dictionary<string, string> Settings(int siloPort)
        {
            var settings = new Dictionary<string, string>
            {
                ["Realtime:SiloPort"] = siloPort.ToString(CultureInfo.InvariantCulture), ["Realtime:ServiceId"] = id, ["Realtime:ClusterId"] = id,
                ["Realtime:TakeUpRooms"] = "true",
                // The clients' clock runs far ahead of the servers': the servers take their word for a wait for an away player.
                ["Realtime:OtherPlayerWaitSeconds"] = "0",
            };
            if (postgres is null)
            {
                if (siloPort != firstSilo) settings["Realtime:PrimarySiloPort"] = firstSilo.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                settings["Realtime:Clustering"] = "AdoNet";
                settings["Realtime:ConnectionString"] = postgres;
                settings["Velmora:Postgres"] = postgres;
            }
            return settings;
        }
        var sqlite = Path.Combine(folder, "server", ServerOptions.DatabaseFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(sqlite)!);
        var first = await VelmoraServerHost.StartAsync(new ServerOptions
        {
            SqlitePath = sqlite, PostgresConnectionString = postgres, MinimumLogLevel = LogLevel.Error,
            // Its complaints about the processes killed on purpose go to the error stream, beside the others'.
            ConfigureLogging = logging => logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            }).AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace),
            Configuration = Settings(firstSilo).ToDictionary(p => p.Key, p => (string?)p.Value),
        }.WithManyClientsLimits());
        var others = new List<ServerProcess>();
        try
        {
            using var http = new HttpClient();
            for (var i = 1; i < count; i++)
            {
                var process = new ServerProcess(sqlite, "sim-operator-" + Guid.NewGuid().ToString("N"), Settings(ServerProcess.FreePort()));
                others.Add(process);
                await process.StartAsync(http);
            }
        }
        catch
        {
            foreach (var process in others) await process.DisposeAsync();
            await first.DisposeAsync();
            throw;
        }
        return new ServerCluster(first, others);
    }

    /// <summary>Every <paramref name="every"/>, kills one of the other processes at random and starts it again after <see cref="DownFor"/>.</summary>
    public async Task KillOneEveryAsync(TimeSpan every, int seed, Action<string> progress, CancellationToken stop)
    {
        if (others.Count == 0) return;
        var random = new Random(seed);
        using var http = new HttpClient();
        try
        {
            while (true)
            {
                await Task.Delay(every, stop);
                var victim = others[random.Next(others.Count)];
                await victim.KillAsync();
                Kills++;
                progress(string.Create(CultureInfo.InvariantCulture, $"killed the server process at {victim.BaseAddress} (kill {Kills})"));
                await Task.Delay(DownFor, stop);
                await victim.StartAsync(http);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Stakes charged for matches that have neither a result nor a settlement, after waiting up to <paramref name="atMost"/> for them.</summary>
    public async Task<long> StakesNotSettledAsync(TimeSpan atMost)
    {
        var database = First.Services.GetRequiredService<Velmora.Server.Data.Database>();
        var deadline = DateTime.UtcNow + atMost;
        while (true)
        {
            long open;
            await using (var connection = await database.OpenAsync())
                open = await connection.ExecuteScalarAsync<long>(
                    "SELECT count(*) FROM match_stakes s JOIN refereed_matches m ON m.id = s.match_id WHERE m.ending IS NULL");
            if (open == 0 || DateTime.UtcNow > deadline) return open;
            await Task.Delay(1000);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var process in others) await process.DisposeAsync();
        await First.DisposeAsync();
    }
}
