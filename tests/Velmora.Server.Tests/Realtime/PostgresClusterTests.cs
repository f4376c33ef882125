/*
 * Starts two servers whose Orleans membership is kept in PostgreSQL and proves that they act as
 * one cluster. It creates a schema of its own, points the cluster at it, counts the active silos
 * in the membership table and then sends a room event between players on different servers. The
 * test is skipped when no connection string is configured.
 */
using Npgsql;
using Velmora.Game.Services;
using Velmora.Server.Tests.Support;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Server.Tests.Realtime;

public sealed class PostgresClusterTests
{
    [SkippableFact]
    public async Task Silos_with_membership_in_PostgreSQL_form_one_cluster()
    {
        Skip.If(TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        // A schema name cannot be a command parameter, so it goes into the text; a fixed word plus
        // hex digits needs no quoting.
        var schema = "cluster" + Guid.NewGuid().ToString("N")[..10];
        await using (var connection = new NpgsqlConnection(TestServer.PostgresConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve inside the new schema, for the
        // silos and for the query below.
        var membership = new NpgsqlConnectionStringBuilder(TestServer.PostgresConnectionString) { SearchPath = schema }.ConnectionString;
        await using var cluster = await RealtimeCluster.StartAsync(silos: 2, new Dictionary<string, string?>
        {
            ["Realtime:Clustering"] = "AdoNet",
            ["Realtime:ConnectionString"] = membership,
        });

        await using (var connection = new NpgsqlConnection(membership))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT count(*) FROM OrleansMembershipTable WHERE Status = 3", connection);
            Assert.Equal(2L, (long)(await command.ExecuteScalarAsync())!); // both silos active
        }

        var a = await cluster.ConnectAsync(await cluster.NewPlayerAsync(), server: 0);
        var b = await cluster.ConnectAsync(await cluster.NewPlayerAsync(), server: 1);
        // Both clients are closed at the end of this block, before the cluster is disposed.
        await using (a)
        await using (b)
        {
            var events = new Inbox<RoomEvent>();
            a.EventReceived += events.Add;
            await a.CreateRoomAsync(new RoomOptions { Name = "1234", MaxPlayers = 4, IsVisible = false });
            await b.JoinRoomAsync("1234");
            await b.RaiseEvent(171, null);
            // Actor 2 is b, the second to enter the room; records compare by value.
            await events.Has(e => e == new RoomEvent(171, null, 2), "the event crosses silos");
        }
    }
}
