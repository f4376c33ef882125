using System.Collections;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Services.Composition;

/// <summary>
/// Gets the services ready for a game client without blocking its loop: starts the embedded server (or checks
/// that a given one answers), points the game's settings at it and builds the clients, reporting progress to the
/// <see cref="ServicesStartup"/> the splash reads.
/// </summary>
public sealed class ServicesLauncher
{
    private readonly MainLoop loop;
    private readonly DeploymentSettings deployment;
    private readonly IPhoneServices phone;
    private readonly ILogger log;
    private readonly HttpClient http;

    public ServicesLauncher(MainLoop loop, DeploymentSettings deployment, IPhoneServices phone, HttpClient? http = null)
    {
        this.loop = loop;
        this.deployment = deployment;
        this.phone = phone;
        this.http = http ?? Backend.HttpBackendClient.CreateHttpClient(TimeSpan.FromSeconds(15));
        log = loop.LoggerFactory.CreateLogger<ServicesLauncher>();
    }

    public ServicesStartup Startup { get; } = new();

    /// <summary>
    /// Uses a server that is already running, after checking that it answers; where it does not, the first of the
    /// cluster's other addresses (<paramref name="cluster"/>, a setting) that does. The realtime client knows them all.
    /// </summary>
    public ServicesStartup UseServer(Uri server, IReadOnlyList<Uri>? cluster = null)
    {
        Startup.Report(0.1, "Connecting to the game server");
        IReadOnlyList<Uri> addresses = [server, .. (cluster ?? []).Where(a => a != server)];
        this.cluster = addresses;
        Run(async () =>
        {
            for (var i = 0; ; i++)
            {
                try
                {
                    await CheckHealthAsync(addresses[i]);
                    return addresses[i];
                }
                catch (Exception e) when (i + 1 < addresses.Count && e is HttpRequestException or TaskCanceledException)
                {
                    log.LogWarning("The game server at {Server} cannot be reached ({Error}); trying {Next}", addresses[i], e.Message, addresses[i + 1]);
                }
            }
        }, addresses.Count > 1 ? $"No game server of the cluster ({server} and {addresses.Count - 1} more) can be reached" : $"The game server at {server} cannot be reached");
        return Startup;
    }

    private IReadOnlyList<Uri>? cluster;

    /// <summary>Starts a server with <paramref name="startServer"/> (it returns the server's address) and uses it.</summary>
    public ServicesStartup StartEmbedded(Func<CancellationToken, Task<Uri>> startServer, CancellationToken cancellation = default)
    {
        Startup.Report(0.05, "Starting the game services");
        Run(async () =>
        {
            // A server this process has just started answers: it is not asked again.
            var server = await startServer(cancellation);
            loop.Post(() => Startup.Report(0.8, "Game services started"));
            return server;
        }, "The game services could not be started");
        return Startup;
    }

    private void Run(Func<Task<Uri>> work, string failureText)
    {
        var creep = loop.StartTask(CreepWhileWaiting());
        loop.Deliver(Task.Run(work), server =>
        {
            loop.StopTask(creep);
            ServerAddress.Apply(server, deployment);
            log.LogInformation("Game services at {Server}", server);
            Startup.Succeed(ServiceConnector.Connect(loop, server, phone, http, cluster));
        }, error =>
        {
            loop.StopTask(creep);
            log.LogError("{Failure}: {Error}", failureText, error.Message);
            Startup.Fail(failureText + ".");
        });
    }

    /// <summary>The server's start is one long wait: move the bar on slowly so that the splash shows life.</summary>
    private IEnumerator CreepWhileWaiting()
    {
        while (!Startup.IsDone)
        {
            yield return Wait.Seconds(0.1);
            Startup.Report(Startup.Progress + (0.75 - Startup.Progress) * 0.05, Startup.Status);
        }
    }

    private async Task CheckHealthAsync(Uri server)
    {
        using var response = await http.GetAsync(new Uri(ServerAddress.Normalize(server), "health"));
        response.EnsureSuccessStatusCode();
    }
}
