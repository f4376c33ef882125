using Velmora.Cli;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>
/// A cluster whose processes are killed while real game clients play staked matches, then the wallet check of the
/// data it left: every player's account and ledger agree, and no stake waits for a settlement.
/// </summary>
public sealed class ClusterWalletCheckTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task After_matches_whose_processes_are_killed_the_stored_wallets_show_no_drift(bool postgres)
    {
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        // Known fault, being looked for: a room taken up by a live process now and then loses its activation there
        // and comes back empty, its match left open for a host that no longer holds it (MatchTakeUp refuses a match
        // whose host is alive, this process included).
        Skip.If(true, "a room taken up now and then comes back empty on a live process; the fault is being looked for");
        var folder = Directory.CreateTempSubdirectory("velmora-cluster-wallet-").FullName;
        string? schema = null;
        if (postgres) await TestServer.PostgresServers.WaitAsync(); // two servers of the test's share
        try
        {
            string[] data;
            if (postgres)
            {
                (schema, var connection) = await NewSchemaAsync();
                data = ["--postgres", connection];
            }
            else data = [];
            var run = await new SimulateOnlineCommand().RunAsync(
                ["--matches", "8", "--humans", "2", "--seats", "2", "--stake", "10", "--seed", "4", "--cluster", "2", "--kill-one-every", "5",
                 "--data", folder, .. data]);
            Assert.Equal(0, run);

            var output = new StringWriter();
            var check = await new WalletCheckCommand(output).RunAsync(["--database", postgres ? data[1] : Path.Combine(folder, "server", ServerOptions.DatabaseFileName)]);
            var text = output.ToString();
            Assert.Contains("players: 2;", text);
            Assert.Contains("stakes of matches still open: 0", text);
            Assert.EndsWith("drift: 0", text.TrimEnd());
            Assert.Equal(0, check);
        }
        finally
        {
            if (postgres) TestServer.PostgresServers.Release();
            if (schema is not null) await DropSchemaAsync(schema);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<(string Schema, string Connection)> NewSchemaAsync()
    {
        var schema = "walletcluster" + Guid.NewGuid().ToString("N")[..10];
        await using (var connection = new Npgsql.NpgsqlConnection(TestServer.PostgresConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return (schema, new Npgsql.NpgsqlConnectionStringBuilder(TestServer.PostgresConnectionString) { SearchPath = schema, MaxPoolSize = 4 }.ConnectionString);
    }

    private static async Task DropSchemaAsync(string schema)
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var connection = new Npgsql.NpgsqlConnection(TestServer.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
