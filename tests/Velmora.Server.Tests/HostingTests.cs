using Velmora.Protocol.Accounts;
using Velmora.Server.Shared;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task Server_listens_on_a_free_loopback_port_and_answers()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal("127.0.0.1", server.Server.BaseAddress.Host);
        // The reported address must hold the port actually bound, as port 0 only asks the system
        // for a free one and cannot be called.
        Assert.NotEqual(0, server.Server.BaseAddress.Port);
        Assert.Equal("ok", await server.Http.GetStringAsync("health"));
        Assert.EndsWith("/backend/", server.Server.BackendAddress.ToString());
    }

    [Fact]
    public async Task Realtime_token_is_valid_only_for_its_own_account()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.NewGuestAsync();
        var bob = await server.NewGuestAsync();
        var (response, token) = await server.PostAccountAsync<RealtimeTokenResult>(AccountPaths.GetRealtimeToken,
            new RealtimeTokenRequest(" app-id "), alice.SessionTicket);
        response.EnsureSuccessStatusCode();

        var tokens = server.Server.Services.GetRequiredService<IRealtimeTokens>();
        // The same token is tried four ways: for its owner, for another account, with one
        // character added, and as an empty string. Only the first may pass, and the others must
        // answer false without throwing.
        Assert.True(await tokens.IsValidAsync(alice.AccountId, token!.Token));
        Assert.False(await tokens.IsValidAsync(bob.AccountId, token.Token));
        Assert.False(await tokens.IsValidAsync(alice.AccountId, token.Token + "x"));
        Assert.False(await tokens.IsValidAsync(alice.AccountId, ""));
    }

    [Fact]
    public async Task A_server_that_answers_while_its_rooms_start_signs_in_at_once_and_a_realtime_connection_waits_for_the_rooms()
    {
        await using var server = await TestServer.StartAsync(answerWhileRealtimeStarts: true);
        var guest = await server.NewGuestAsync();
        var (response, token) = await server.PostAccountAsync<RealtimeTokenResult>(AccountPaths.GetRealtimeToken,
            new RealtimeTokenRequest("velmora-realtime"), guest.SessionTicket);
        response.EnsureSuccessStatusCode();

        await using var client = await Velmora.Services.Realtime.RealtimeClient.ConnectAsync(server.Server.BaseAddress, guest.AccountId, token!.Token);
        Assert.True(server.Server.Services.GetRequiredService<Velmora.Server.Realtime.RealtimeReadiness>().IsStarted);
        await client.JoinLobbyAsync();
    }

    [Fact]
    public async Task Realtime_token_needs_a_session_ticket()
    {
        await using var server = await TestServer.StartAsync();
        var error = await server.PostAccountErrorAsync(AccountPaths.GetRealtimeToken, new RealtimeTokenRequest("app"), "not-a-ticket");
        Assert.Equal(AccountErrors.NotAuthenticated, error.Error);
    }
}

public sealed class SharedDatabaseTests
{
    [SkippableFact]
    public async Task Two_servers_starting_together_on_one_fresh_PostgreSQL_database_both_start()
    {
        Skip.If(TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        // The leading letter matters: the name goes into the SQL unquoted, and such an identifier
        // may not begin with a digit, as a GUID often does.
        var schema = "t" + Guid.NewGuid().ToString("N")[..12];
        await using var admin = new Npgsql.NpgsqlConnection(TestServer.PostgresConnectionString);
        await admin.OpenAsync();
        await using (var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", admin)) await create.ExecuteNonQueryAsync();
        try
        {
            // SearchPath sends unqualified table names to the new schema, so both servers find it
            // empty and race to create the same tables.
            var options = new ServerOptions
            {
                PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(TestServer.PostgresConnectionString) { SearchPath = schema, MaxPoolSize = 10 }.ConnectionString,
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            };
            // If either start fails, WhenAll throws and the test fails with that error.
            var servers = await Task.WhenAll(VelmoraServerHost.StartAsync(options), VelmoraServerHost.StartAsync(options));
            foreach (var server in servers)
            {
                using var http = new HttpClient { BaseAddress = server.BackendAddress };
                Assert.Equal("10", await http.GetStringAsync("get-payout-commision.php?"));
                await server.DisposeAsync();
            }
        }
        finally
        {
            // Runs even after a failure, so no schema is left in the shared database; CASCADE is
            // needed because the servers have created objects in it.
            await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
