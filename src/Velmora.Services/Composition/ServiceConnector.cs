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
    public static GameServices Connect(MainLoop loop, Uri server, IPhoneServices phone, HttpClient? http = null)
    {
        var root = ServerAddress.Normalize(server);
        http ??= HttpBackendClient.CreateHttpClient();
        // Filled by a sign-in, sent by the backend client: the game itself never handles the ticket.
        var sessionTicket = new SessionTicketHolder();
        var reach = new ServicesReach(loop.LoggerFactory.CreateLogger<ServicesReach>());
        return new GameServices(
            new WatchedBackendClient(new HttpBackendClient(loop, http, new Uri(root, ServerAddress.BackendPath), sessionTicket), reach),
            new HttpAccountService(loop, http, new Uri(root, AccountPaths.BasePath), sessionTicket),
            new RealtimeServiceClient(loop, root),
            new ChatServiceClient(loop, root),
            phone) { Reach = reach };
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
