using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Protocol.Accounts;
using Velmora.Services.Accounts;
using Velmora.Services.Backend;
using Velmora.Services.Messaging;
using Velmora.Services.Rooms;

namespace Velmora.Services.Composition;

/// <summary>Builds every client of one services server for one game client.</summary>
public static class ServiceConnector
{
    /// <param name="server">The services server's address, for example http://127.0.0.1:5080/.</param>
    /// <param name="http">Shared by the backend and account clients; one made here when not given.</param>
    /// <param name="cluster">further addresses of the server's cluster, which the realtime client connects to when this one is gone</param>
    public static GameServices Connect(MainLoop loop, Uri server, IPhoneServices phone, HttpClient? http = null, IReadOnlyList<Uri>? cluster = null)
    {
        var root = ServerAddress.Normalize(server);
        IReadOnlyList<Uri> addresses = [root, .. (cluster ?? []).Select(ServerAddress.Normalize).Where(a => a != root).Distinct()];
        // With other processes to turn to, the backend's and the accounts' requests go there when this one is gone.
        if (addresses.Count > 1) http = HttpBackendClient.CreateHttpClient(http?.Timeout, addresses);
        http ??= HttpBackendClient.CreateHttpClient();
        // Filled by a sign-in, sent by the backend client: the game itself never handles the ticket.
        var sessionTicket = new SessionTicketHolder();
        var reach = new ServicesReach(loop.LoggerFactory.CreateLogger<ServicesReach>());
        return new GameServices(
            new WatchedBackendClient(new HttpBackendClient(loop, http, new Uri(root, ServerAddress.BackendPath), sessionTicket), reach),
            new HttpAccountService(loop, http, new Uri(root, AccountPaths.BasePath), sessionTicket),
            Realtime(loop, root, addresses),
            new ChatServiceClient(loop, root),
            phone) { Reach = reach };
    }

    private static RealtimeServiceClient Realtime(MainLoop loop, Uri server, IReadOnlyList<Uri>? cluster)
    {
        var realtime = new RealtimeServiceClient(loop, server);
        if (cluster is not null) realtime.KnowServers(cluster.Select(ServerAddress.Normalize));
        return realtime;
    }

    /// <summary>Addresses separated by commas or spaces ("http://a:5080/,http://b:5080/"); false with the one that is not an http(s) address.</summary>
    public static bool TryParseCluster(string text, out IReadOnlyList<Uri> addresses, out string? wrong)
    {
        var list = new List<Uri>();
        (addresses, wrong) = (list, null);
        foreach (var part in text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!ServerAddress.TryParse(part, out var address))
            {
                wrong = part;
                return false;
            }
            if (!list.Contains(address)) list.Add(address);
        }
        return true;
    }
}

/// <summary>The addresses the game builds from the services server's address.</summary>
public static class ServerAddress
{
    /// <summary>The operator backend's path under the server, the game's base address for its requests.</summary>
    public const string BackendPath = "backend/";

    /// <summary>An absolute http(s) address ending in "/", or an exception that says what is wrong.</summary>
    public static Uri Normalize(Uri server)
    {
        if (!server.IsAbsoluteUri || server.Scheme is not ("http" or "https"))
            throw new ArgumentException($"The server address must be an absolute http or https address, not '{server}'", nameof(server));
        return server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
    }

    public static bool TryParse(string text, out Uri server)
    {
        server = null!;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return false;
        server = Normalize(uri);
        return true;
    }

    /// <summary>Points the game's deployment settings at the server: backend and services addresses.</summary>
    public static void Apply(Uri server, Game.App.DeploymentSettings deployment)
    {
        var root = Normalize(server);
        deployment.ServicesUrl = root.AbsoluteUri;
        deployment.BaseUrl = new Uri(root, BackendPath).AbsoluteUri;
    }
}
