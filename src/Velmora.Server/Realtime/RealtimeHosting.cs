using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Configuration;
using Velmora.Server.Realtime.Clustering;
using Velmora.Server.Realtime.Connections;
using Velmora.Server.Realtime.Rooms;

namespace Velmora.Server.Realtime;

/// <summary>
/// Wires the realtime rooms and chat into the server: an Orleans silo in the same process (rooms, lobby and
/// presence live in its grains) and the WebSocket endpoints "/realtime" and "/chat".
/// </summary>
public static class RealtimeHosting
{
    public const string RealtimePath = "/realtime";
    public const string ChatPath = "/chat";

    /// <summary>Whether the rooms keep their membership in the database (PostgreSQL clustering).</summary>
    public static bool UsesDatabaseMembership(IConfiguration configuration) =>
        string.Equals((configuration.GetSection(RealtimeOptions.Section).Get<RealtimeOptions>() ?? new RealtimeOptions()).Clustering,
            "AdoNet", StringComparison.OrdinalIgnoreCase);

    public static WebApplicationBuilder AddRealtime(this WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(RealtimeOptions.Section).Get<RealtimeOptions>() ?? new RealtimeOptions();
        builder.Services.TryAddSingleton(TimeProvider.System);
        var limits = builder.Configuration.GetSection(RealtimeOptions.Section).Get<RealtimeLimitOptions>() ?? new RealtimeLimitOptions();
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton<ConnectionGate>();
        builder.Services.AddSingleton<AccountConnections>();
        builder.Services.AddSingleton<WebSocketEndpoint>();
        builder.Services.AddSingleton<RealtimeReadiness>();
        builder.Services.AddSingleton<LocalRoomLinks>();
        builder.Services.AddSingleton<ProcessLoad>();
        builder.Services.AddSingleton<ProcessRegistry>();
        builder.Services.AddSingleton(provider => new Lobby.LobbyKeeper(provider.GetRequiredService<IGrainFactory>(),
            provider.GetRequiredService<ILogger<Lobby.LobbyKeeper>>(), TimeSpan.FromSeconds(Math.Max(0.1, options.LobbyCheckSeconds))));
        builder.Services.AddHostedService(provider => provider.GetRequiredService<Lobby.LobbyKeeper>());
        builder.Services.AddHostedService(provider => provider.GetRequiredService<ProcessRegistry>());
        // Every room whose properties name a match gets a referee on the rules core.
        builder.Services.AddSingleton<Rooms.Referee.IMatchJudges, Rooms.Referee.RulesJudges>();
        builder.Services.AddSingleton(provider => new Rooms.Referee.MatchReferees(
            provider.GetRequiredService<Rooms.Referee.IMatchJudges>(), TimeSpan.FromSeconds(Math.Max(0, options.OtherPlayerWaitSeconds))));
        var adoNet = string.Equals(options.Clustering, "AdoNet", StringComparison.OrdinalIgnoreCase);
        var takeUp = RoomTakeUp.From(options.TakeUpRooms ?? adoNet, options.TakeUpWithinSeconds);
        builder.Services.AddSingleton(takeUp);
        if (adoNet)
        {
            if (string.IsNullOrWhiteSpace(options.ConnectionString))
                throw new InvalidOperationException("Realtime:ConnectionString is needed for AdoNet clustering.");
            // Registered before the silo, so the membership tables exist when it starts.
            builder.Services.AddHostedService(_ => new MembershipSchemaStartup(options.ConnectionString));
        }

        builder.UseOrleans(silo =>
        {
            var siloPort = options.SiloPort > 0 ? options.SiloPort : FreeTcpPort();
            // The silo remembers where each grain it called lives, by default for a million grains, long after
            // they are gone: joins of made-up rooms would fill it.
            silo.Configure<GrainDirectoryOptions>(o => o.CacheSize = limits.MaxCachedGrainLocations);
            if (takeUp.Enabled) NoticeDeadProcessesSoon(silo);
            if (adoNet) UseAdoNetClustering(silo, options, siloPort);
            else
            {
                var primary = options.PrimarySiloPort > 0 ? new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort) : null;
                silo.UseLocalhostClustering(siloPort, gatewayPort: 0, primary, options.ServiceId, options.ClusterId);
            }
        });
        return builder;
    }

    // A method of its own: the clustering library is loaded only by a silo that uses it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UseAdoNetClustering(ISiloBuilder silo, RealtimeOptions options, int siloPort)
    {
        silo.UseAdoNetClustering(o =>
        {
            o.Invariant = options.AdoNetInvariant;
            o.ConnectionString = options.ConnectionString;
        });
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = options.ClusterId;
            o.ServiceId = options.ServiceId;
        });
        silo.ConfigureEndpoints(IPAddress.Parse(options.AdvertisedAddress), siloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
    }

    // A process killed outright refuses its connections at once: a few missed probes of a second are enough to
    // call it dead, so that its rooms come back elsewhere while their players still wait for them.
    private static void NoticeDeadProcessesSoon(ISiloBuilder silo) =>
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });

    public static WebApplication MapRealtime(this WebApplication app)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(10), KeepAliveTimeout = TimeSpan.FromSeconds(20) });
        var readiness = app.Services.GetRequiredService<RealtimeReadiness>();
        app.Lifetime.ApplicationStarted.Register(readiness.Started);
        if (OpenFileLimit.Clamp(app.Services.GetRequiredService<RealtimeLimitOptions>(), OpenFileLimit.Current()) is { } lowered)
            app.Logger.LogWarning("{Lowered}", lowered);
        // Made at the first connection: the endpoint needs the rooms' own services, which take a while to make and
        // are made while the rooms start, so the backend and the accounts answer sooner.
        WebSocketEndpoint? endpoint = null;
        WebSocketEndpoint Endpoint() => endpoint ??= app.Services.GetRequiredService<WebSocketEndpoint>();
        app.Map(RealtimePath, context => Endpoint().ServeAsync(context, SessionKind.Realtime));
        app.Map(ChatPath, context => Endpoint().ServeAsync(context, SessionKind.Chat));
        return app;
    }

    // The silo binds its port a while after it is chosen. A port the system hands out for outgoing connections
    // may be taken by one of them meanwhile, so the port is drawn below that range, where only an explicit bind
    // takes a port, and checked free. Tools that start servers of their own choose their ports the same way.
    public static int FreeTcpPort()
    {
        var below = EphemeralPortsStart();
        for (var attempt = 0; below > 10_000 && attempt < 50; attempt++)
        {
            var port = Random.Shared.Next(10_000, below);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static int EphemeralPortsStart()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    private sealed class MembershipSchemaStartup(string connectionString) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => MembershipSchema.EnsureAsync(connectionString, cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
