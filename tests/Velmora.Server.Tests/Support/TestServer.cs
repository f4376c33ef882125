using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Npgsql;
using Velmora.Protocol;
using Velmora.Protocol.Accounts;

namespace Velmora.Server.Tests.Support;

/// <summary>A real server on a free loopback port with its own temporary SQLite file (or PostgreSQL schema).</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "VELMORA_TEST_PG";

    private readonly string? folder;
    private string? postgresSchema;

    // Debian's PostgreSQL admits 100 clients: at most this many test servers (of 6 connections each) use it at once.
    /// <summary>At most this many servers on PostgreSQL at once, so that the tests stay within its connection limit.</summary>
    internal static readonly SemaphoreSlim PostgresServers = new(6, 6);

    private TestServer(VelmoraServer server, ServerOptions options, string? folder)
    {
        Server = server;
        Options = options;
        this.folder = folder;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public VelmoraServer Server { get; private set; }
    public ServerOptions Options { get; }
    public HttpClient Http { get; private set; }
    public string? SqlitePath => Options.PostgresConnectionString is null ? Options.SqlitePath : null;

    /// <summary>A test server's receiving number for bKash deposits, as a deployment sets its own; the other services have none.</summary>
    public const string BkashNumber = "01900-000000";

    public static Task TakeBkash(VelmoraServer server) =>
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Velmora.Server.Backend.ServerSettings>(server.Services)
            .WriteAsync(Velmora.Server.Backend.ServerSettings.NumBkash, BkashNumber);

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } cs ? cs : null;

    public static async Task<TestServer> StartAsync(string? operatorKey = null, bool postgres = false, Microsoft.Extensions.Logging.ILoggerProvider? logTo = null,
        TimeProvider? time = null, IReadOnlyDictionary<string, string?>? configuration = null, bool answerWhileRealtimeStarts = false)
    {
        string? folder = null;
        ServerOptions options;
        if (postgres)
        {
            await PostgresServers.WaitAsync();
            var schema = "t" + Guid.NewGuid().ToString("N")[..12];
            await using (var connection = new NpgsqlConnection(PostgresConnectionString))
            {
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
                await command.ExecuteNonQueryAsync();
            }
            var builder = new NpgsqlConnectionStringBuilder(PostgresConnectionString) { SearchPath = schema, MaxPoolSize = 6 };
            options = new ServerOptions { PostgresConnectionString = builder.ConnectionString };
        }
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            options = new ServerOptions { SqlitePath = Path.Combine(folder, "velmora.db") };
        }
        options = options with
        {
            OperatorKey = operatorKey, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning, TimeProvider = time ?? TimeProvider.System,
            Configuration = configuration, AnswerWhileRealtimeStarts = answerWhileRealtimeStarts,
        };
        if (logTo is not null)
            options = options with { MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Trace, ConfigureLogging = logging => logging.AddProvider(logTo) };
        // Tests sign in many players from one address; the tests of the limits set their own.
        options = options.WithManyClientsLimits();
        try
        {
            var started = new TestServer(await VelmoraServerHost.StartAsync(options), options, folder);
            await TakeBkash(started.Server);
            if (postgres) started.postgresSchema = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString).SearchPath;
            return started;
        }
        catch
        {
            if (postgres) PostgresServers.Release();
            throw;
        }
    }

    /// <summary>Stops the server and starts a new one on the same data.</summary>
    public async Task RestartAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Server = await VelmoraServerHost.StartAsync(Options);
        Http = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    // The session tickets of the accounts this fixture signed in, by account id.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> tickets = new(StringComparer.Ordinal);

    public string TicketOf(string accountId) => tickets[accountId];

    /// <summary>
    /// A backend request as the game sends it: with the session ticket of the account its query names
    /// (playfab_id or player_id), when this fixture signed that account in.
    /// </summary>
    public async Task<string> GetTextAsync(string backendPathAndQuery)
    {
        using var response = await GetAsync(backendPathAndQuery);
        return await response.Content.ReadAsStringAsync();
    }

    public Task<HttpResponseMessage> GetAsync(string backendPathAndQuery) =>
        GetWithTicketAsync(backendPathAndQuery, NamedAccount(backendPathAndQuery) is { } id && tickets.TryGetValue(id, out var ticket) ? ticket : null);

    /// <summary>
    /// A balance poll repeated, as the balance label repeats it, until it hands out an amount or 5 s pass: an
    /// amount made by another process (the operator's command line) reaches the polls within a tenth of a second.
    /// </summary>
    public async Task<string> PollUntilAmountAsync(string pollPathAndQuery)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            var answer = await GetTextAsync(pollPathAndQuery);
            if (answer != "0" || DateTime.UtcNow > until) return answer;
            await Task.Delay(20);
        }
    }

    /// <summary>A backend request with exactly this ticket in its header, or none.</summary>
    public async Task<HttpResponseMessage> GetWithTicketAsync(string backendPathAndQuery, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "backend/" + backendPathAndQuery);
        if (ticket is not null) request.Headers.Add(AccountPaths.SessionTicketHeader, ticket);
        return await Http.SendAsync(request);
    }

    /// <summary>A payment page as the game opens it: its address with a link token asked for that account and page.</summary>
    public async Task<HttpResponseMessage> OpenPageAsync(string pagePathAndQuery, string accountId)
    {
        var page = pagePathAndQuery[..pagePathAndQuery.IndexOf('?')];
        using var answer = await GetWithTicketAsync($"page-token.php?playfab_id={accountId}&page={Uri.EscapeDataString(page)}", TicketOf(accountId));
        answer.EnsureSuccessStatusCode();
        var token = await answer.Content.ReadAsStringAsync();
        return await GetWithTicketAsync(pagePathAndQuery + "&page_token=" + Uri.EscapeDataString(token), null);
    }

    private static string? NamedAccount(string pathAndQuery)
    {
        var query = pathAndQuery.IndexOf('?') is var q and >= 0 ? pathAndQuery[(q + 1)..] : "";
        foreach (var pair in query.Split('&'))
            if (pair.StartsWith("playfab_id=", StringComparison.Ordinal) || pair.StartsWith("player_id=", StringComparison.Ordinal))
                return Uri.UnescapeDataString(pair[(pair.IndexOf('=') + 1)..]);
        return null;
    }

    public async Task<(HttpResponseMessage Response, T? Body)> PostAccountAsync<T>(string path, object body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "account/" + path) { Content = JsonContent.Create(body, options: ProtocolJson.Options) };
        if (ticket is not null) request.Headers.Add(AccountPaths.SessionTicketHeader, ticket);
        var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var value = response.IsSuccessStatusCode && text.Length > 0 ? System.Text.Json.JsonSerializer.Deserialize<T>(text, ProtocolJson.Options) : default;
        if (value is LoginResult login) tickets[login.AccountId] = login.SessionTicket;
        return (response, value);
    }

    public async Task<ServiceError> PostAccountErrorAsync(string path, object body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "account/" + path) { Content = JsonContent.Create(body, options: ProtocolJson.Options) };
        if (ticket is not null) request.Headers.Add(AccountPaths.SessionTicketHeader, ticket);
        using var response = await Http.SendAsync(request);
        Assert.False(response.IsSuccessStatusCode, $"{path} should have failed");
        return (await response.Content.ReadFromJsonAsync<ServiceError>(ProtocolJson.Options))!;
    }

    /// <summary>A new guest account, as the game's guest sign-in makes it; unless told otherwise, its player confirmed being of age (in BD).</summary>
    public async Task<LoginResult> NewGuestAsync(string? guestId = null, bool confirmAge = true)
    {
        var (response, login) = await PostAccountAsync<LoginResult>(AccountPaths.LoginWithCustomId,
            new LoginWithCustomIdRequest(guestId ?? Guid.NewGuid().ToString(), CreateAccount: true));
        response.EnsureSuccessStatusCode();
        if (confirmAge)
        {
            tickets[login!.AccountId] = login.SessionTicket;
            Assert.Equal("True", await GetTextAsync($"confirm-age.php?playfab_id={login.AccountId}&region=BD"));
        }
        return login!;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (postgresSchema is not null)
        {
            await using var connection = new NpgsqlConnection(PostgresConnectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA {postgresSchema} CASCADE", connection);
            await command.ExecuteNonQueryAsync();
            PostgresServers.Release();
        }
        if (folder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
