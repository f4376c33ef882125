using System.Net;
using System.Net.Sockets;
using Velmora.Protocol.Accounts;
using Velmora.Services.Chat;
using Velmora.Services.Realtime;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Realtime;

/// <summary>A player signed in through the account service: its account id and realtime token.</summary>
public sealed record SignedInPlayer(string AccountId, string Token, string SessionTicket = "");

/// <summary>
/// One or more real servers (each with its own Orleans silo, all in one cluster) on loopback ports, sharing one
/// SQLite file, so that a token issued by one is accepted by all.
/// </summary>
public sealed class RealtimeCluster : IAsyncDisposable
{
    private readonly string folder;
    private readonly List<VelmoraServer> servers;

    private RealtimeCluster(string folder, List<VelmoraServer> servers)
    {
        this.folder = folder;
        this.servers = servers;
    }

    public IReadOnlyList<VelmoraServer> Servers => servers;
    /// <summary>
    /// The first server answers for the whole cluster, so at least one silo must have been started.
    /// </summary>
    public Uri Address => servers[0].BaseAddress;

    public static async Task<RealtimeCluster> StartAsync(int silos = 1, IReadOnlyDictionary<string, string?>? extra = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-rt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Ports are chosen before any server starts, because each later server is told the first
        // one's port.
        var ports = Enumerable.Range(0, silos).Select(_ => FreePort()).ToList();
        var servers = new List<VelmoraServer>();
        // A random id per cluster keeps silos of clusters running side by side from joining each
        // other.
        var serviceId = "test-" + Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < silos; i++)
        {
            // Server 0 gets "0" as its primary port and the others get ports[0]. Servers are
            // started one at a time, so the first is already up when the next one looks for it.
            var configuration = new Dictionary<string, string?>
            {
                ["Realtime:SiloPort"] = ports[i].ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Realtime:PrimarySiloPort"] = i == 0 ? "0" : ports[0].ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Realtime:ServiceId"] = serviceId,
                ["Realtime:ClusterId"] = serviceId,
            };
            // Applied last, so a caller's entries replace the defaults above, as the PostgreSQL
            // test does to choose its clustering.
            foreach (var (key, value) in extra ?? new Dictionary<string, string?>()) configuration[key] = value;
            servers.Add(await VelmoraServerHost.StartAsync(new ServerOptions
            {
                SqlitePath = Path.Combine(folder, "velmora.db"),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                Configuration = configuration,
            }.WithManyClientsLimits()));
        }
        return new RealtimeCluster(folder, servers);
    }

    /// <param name="confirmAge">the player confirmed being of age, as a staked room asks</param>
    /// <param name="coins">credited as by the operator and handed out by the player's poll, as a staked match needs</param>
    public Task<SignedInPlayer> NewPlayerAsync(bool confirmAge = true, int coins = 0) =>
        NewPlayerAsync(Address, confirmAge, coins == 0 ? null : (servers[0], coins));

    /// <summary>A new account signed in through the account service at <paramref name="address"/>, with its realtime token.</summary>
    /// <param name="confirmAge">the player confirmed being of age, as a staked room asks</param>
    /// <param name="funds">a server of the same data whose operator credits the player that many coins, which its poll then takes</param>
    public static async Task<SignedInPlayer> NewPlayerAsync(Uri address, bool confirmAge = true, (VelmoraServer Server, int Coins)? funds = null)
    {
        using var http = new HttpClient { BaseAddress = address };
        var login = await PostAsync<LoginResult>(http, AccountPaths.LoginWithCustomId, new LoginWithCustomIdRequest(Guid.NewGuid().ToString(), CreateAccount: true), null);
        if (confirmAge)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"backend/confirm-age.php?playfab_id={login.AccountId}&region=BD");
            request.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
            using var answer = await http.SendAsync(request);
            Assert.Equal("True", await answer.Content.ReadAsStringAsync());
        }
        if (funds is { } f)
        {
            await f.Server.Services.GetRequiredService<Velmora.Server.Operator.OperatorService>().CreditAsync(login.AccountId, f.Coins, null);
            using var poll = new HttpRequestMessage(HttpMethod.Get, $"backend/get-user-purchased-coins-value.php?playfab_id={login.AccountId}");
            poll.Headers.Add(AccountPaths.SessionTicketHeader, login.SessionTicket);
            using var handed = await http.SendAsync(poll);
            Assert.Equal(f.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), await handed.Content.ReadAsStringAsync());
        }
        var token = await PostAsync<RealtimeTokenResult>(http, AccountPaths.GetRealtimeToken, new RealtimeTokenRequest("velmora-realtime"), login.SessionTicket);
        return new SignedInPlayer(login.AccountId, token.Token, login.SessionTicket);
    }

    /// <summary>The player's credit poll, as the game sends it: the coins handed out by this answer.</summary>
    public async Task<string> PollCoinsAsync(SignedInPlayer player)
    {
        using var http = new HttpClient { BaseAddress = Address };
        using var poll = new HttpRequestMessage(HttpMethod.Get, $"backend/get-user-purchased-coins-value.php?playfab_id={player.AccountId}");
        poll.Headers.Add(AccountPaths.SessionTicketHeader, player.SessionTicket);
        using var answer = await http.SendAsync(poll);
        return await answer.Content.ReadAsStringAsync();
    }

    public Task<RealtimeClient> ConnectAsync(SignedInPlayer player, int server = 0) =>
        RealtimeClient.ConnectAsync(servers[server].BaseAddress, player.AccountId, player.Token);

    public Task<ChatClient> ConnectChatAsync(SignedInPlayer player, int server = 0) =>
        ChatClient.ConnectAsync(servers[server].BaseAddress, player.AccountId, player.Token);

    private static async Task<T> PostAsync<T>(HttpClient http, string path, object body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "account/" + path)
        {
            Content = System.Net.Http.Json.JsonContent.Create(body, options: Velmora.Protocol.ProtocolJson.Options),
        };
        // Login has no ticket yet and passes null, which leaves the header out.
        if (ticket is not null) request.Headers.Add(AccountPaths.SessionTicketHeader, ticket);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<T>(response.Content, Velmora.Protocol.ProtocolJson.Options))!;
    }

    /// <summary>
    /// Binding to port 0 lets the operating system choose a free port; the listener is closed on
    /// return so that a silo can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // Stops in reverse order, so that the first server, which the others joined through, goes
        // last.
        for (var i = servers.Count - 1; i >= 0; i--) await servers[i].DisposeAsync();
        // Pooled SQLite connections keep the database file open, which would block deleting it on
        // Windows. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left behind rather than failing the tests.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One server for every realtime test that needs no cluster of its own; tests keep apart by room names.</summary>
public sealed class SharedRealtimeServer : IAsyncLifetime
{
    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which it does before running the collection's
    /// tests.
    /// </summary>
    public RealtimeCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync() => Cluster = await RealtimeCluster.StartAsync();

    public async Task DisposeAsync() => await Cluster.DisposeAsync();
}

/// <summary>
/// Classes marked with this collection name get the same fixture instance, and xUnit does not run
/// them in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealtimeCollection : ICollectionFixture<SharedRealtimeServer>
{
    public const string Name = "realtime server";
}
