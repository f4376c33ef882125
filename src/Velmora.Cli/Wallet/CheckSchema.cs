using Npgsql;

namespace Velmora.Cli.Wallet;

/// <summary>A PostgreSQL schema of the check's own, so that a run starts on empty tables and leaves nothing behind.</summary>
public sealed class CheckSchema : IAsyncDisposable
{
    private readonly string connectionString, name;

    private CheckSchema(string connectionString, string name) => (this.connectionString, this.name) = (connectionString, name);

    /// <summary>The connection string the server is given: the same database, searched in this schema only.</summary>
    public string ServerConnectionString => new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = name }.ConnectionString;

    public static async Task<CheckSchema> CreateAsync(string connectionString)
    {
        var schema = new CheckSchema(connectionString, "wallet_check_" + Guid.NewGuid().ToString("N")[..12]);
        await schema.ExecuteAsync($"CREATE SCHEMA {schema.name}");
        return schema;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await ExecuteAsync($"DROP SCHEMA IF EXISTS {name} CASCADE");
        }
        catch (NpgsqlException) { }
    }

    // The name is made here of letters, digits and '_' only; nothing from outside goes into the statement.
    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
