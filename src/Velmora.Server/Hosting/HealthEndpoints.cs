using Velmora.Server.Realtime.Clustering;
using Velmora.Server.Realtime.Connections;

namespace Velmora.Server;

/// <summary>
/// "/health" answers "ok" for load balancers; "/health/detail" says how this process is and gives the web addresses
/// of the cluster's live processes, which clients keep to reconnect elsewhere when theirs dies.
/// </summary>
public static class HealthEndpoints
{
    public sealed record Detail(string State, string Address, long StartedAt, int Rooms, int Connections, IReadOnlyList<string> Servers);

    public static WebApplication MapHealth(this WebApplication app)
    {
        app.MapGet("/health", () => "ok");
        app.MapGet("/health/detail", async (ProcessRegistry registry, ProcessLoad load, ConnectionGate connections, CancellationToken cancellation) =>
        {
            var processes = await registry.ProcessesAsync(cancellation);
            var me = processes.FirstOrDefault(p => p.Host == registry.Host);
            return Results.Json(new Detail("active", me?.Address ?? "", me?.StartedAt ?? 0, load.Rooms, connections.Open,
                processes.Where(p => p.State == "active").Select(p => p.Address).Distinct().ToList()), Velmora.Protocol.ProtocolJson.Options);
        });
        return app;
    }
}
