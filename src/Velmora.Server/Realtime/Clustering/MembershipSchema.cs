using Npgsql;

namespace Velmora.Server.Realtime.Clustering;

/// <summary>
/// Creates the cluster membership tables and the queries the ADO.NET membership provider reads from them, when
/// they are missing, so that a new PostgreSQL database works without a manual setup step.
/// </summary>
internal static class MembershipSchema
{
    public static async Task EnsureAsync(string connectionString, CancellationToken cancellation)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        // Several silos may start at once against a fresh database: one creates, the others wait for it.
        await Execute(connection, "SELECT pg_advisory_xact_lock(7317001)", cancellation);
        await Execute(connection, MembershipSql.Tables, cancellation);
        foreach (var (key, text) in MembershipSql.Queries)
        {
            await using var command = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText",
                connection);
            command.Parameters.AddWithValue("key", key);
            command.Parameters.AddWithValue("text", text);
            await command.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancellation)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellation);
    }
}
