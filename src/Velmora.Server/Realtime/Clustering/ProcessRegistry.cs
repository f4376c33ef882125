using Dapper;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Orleans.Runtime;
using Velmora.Server.Data;
using Velmora.Server.Realtime.Connections;

namespace Velmora.Server.Realtime.Clustering;

/// <summary>One process of the cluster: its web address, its state in the membership, since when, and its load.</summary>
public sealed record ClusterProcess(string Host, string Address, string State, long StartedAt, long SeenAt, int Rooms, int Connections);

/// <summary>
/// Every few seconds writes this process's web address and load into the shared database, beside the cluster's
/// membership, so that clients learn the other addresses to fail over to and the operator sees every process.
/// </summary>
public sealed class ProcessRegistry(Database database, IServiceProvider services, ProcessLoad load, ConnectionGate connections, TimeProvider time,
    ILogger<ProcessRegistry> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(5);
    /// <summary>A process not seen for this long, or dead in the membership, is left out of the addresses given to clients.</summary>
    public static readonly TimeSpan SilentAfter = TimeSpan.FromSeconds(20);

    private readonly long startedAt = time.GetUtcNow().ToUnixTimeMilliseconds();

    public string Host => services.GetService<ILocalSiloDetails>()?.SiloAddress.ToParsableString() ?? System.Net.Dns.GetHostName();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await ReportAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "This process could not report itself to the cluster's list; trying again");
            }
            await Task.Delay(Every, time, stoppingToken);
        }
    }

    public async Task ReportAsync(CancellationToken cancellationToken)
    {
        var address = services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (address is null) return; // not listening yet
        var uri = new Uri(address);
        var host = uri.Host is "0.0.0.0" or "[::]" or "+" or "*" ? "127.0.0.1" : uri.Host;
        var web = new UriBuilder(uri.Scheme, host, uri.Port, "/").Uri.ToString();
        await database.InTransactionAsync(async (connection, transaction) =>
        {
            var values = new { host = Host, address = web, startedAt, now = time.GetUtcNow().ToUnixTimeMilliseconds(), rooms = (long)load.Rooms, connections = (long)connections.Open };
            var updated = await connection.ExecuteAsync(
                "UPDATE cluster_processes SET address = @address, started_at = @startedAt, seen_at = @now, rooms = @rooms, connections = @connections WHERE host = @host",
                values, transaction);
            if (updated == 0)
                await connection.ExecuteAsync(
                    "INSERT INTO cluster_processes (host, address, started_at, seen_at, rooms, connections) VALUES (@host, @address, @startedAt, @now, @rooms, @connections)",
                    values, transaction);
            return 0;
        }, cancellationToken);
    }

    /// <summary>The processes as they last reported, with their state in this process's view of the membership; the newest first.</summary>
    public async Task<IReadOnlyList<ClusterProcess>> ProcessesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<Row>(
            "SELECT host AS Host, address AS Address, started_at AS StartedAt, seen_at AS SeenAt, rooms AS Rooms, connections AS Connections FROM cluster_processes ORDER BY started_at DESC LIMIT 100");
        var states = MembershipStates();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return rows.Select(r => new ClusterProcess(r.Host, r.Address, StateOf(r, states, now), r.StartedAt, r.SeenAt, (int)r.Rooms, (int)r.Connections)).ToList();
    }

    /// <summary>The web addresses of the processes that are up, for clients to fail over to.</summary>
    public async Task<IReadOnlyList<string>> LiveAddressesAsync(CancellationToken cancellationToken) =>
        (await ProcessesAsync(cancellationToken)).Where(p => p.State == "active").Select(p => p.Address).Distinct().ToList();

    private Dictionary<string, SiloStatus> MembershipStates()
    {
        var states = new Dictionary<string, SiloStatus>();
        if (services.GetService<IClusterMembershipService>() is { } membership)
            foreach (var member in membership.CurrentSnapshot.Members.Values)
                states[member.SiloAddress.ToParsableString()] = member.Status;
        return states;
    }

    private string StateOf(Row row, Dictionary<string, SiloStatus> states, long now)
    {
        if (row.Host == Host) return "active";
        var silent = now - row.SeenAt > SilentAfter.TotalMilliseconds;
        if (!states.TryGetValue(row.Host, out var status)) return silent ? "gone" : "unknown";
        return status switch
        {
            SiloStatus.Active => silent ? "not answering" : "active",
            SiloStatus.Joining or SiloStatus.Created => "joining",
            SiloStatus.ShuttingDown or SiloStatus.Stopping => "stopping",
            _ => "dead",
        };
    }

    private sealed class Row
    {
        public string Host { get; set; } = "";
        public string Address { get; set; } = "";
        public long StartedAt { get; set; }
        public long SeenAt { get; set; }
        public long Rooms { get; set; }
        public long Connections { get; set; }
    }
}
