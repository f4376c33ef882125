using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Server.Data;

public enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// Opens connections to the one database of the server: a SQLite file by default, PostgreSQL when configured.
/// Every statement is written once and runs on both. PostgreSQL's driver is named only in methods that run when it
/// is used, so that a server on SQLite (the one inside the game) never loads it.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? sqliteConnectionString;
    private readonly DbDataSource? postgres;

    // SQLite runs one writer at a time; writers of this process queue here instead of meeting SQLite's busy lock,
    // whose retry sleeps a long while between attempts.
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);

    private Database(SqlDialect dialect, string? sqliteConnectionString, DbDataSource? postgres, string description)
    {
        Dialect = dialect;
        this.sqliteConnectionString = sqliteConnectionString;
        this.postgres = postgres;
        Description = description;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Where the data lives, for the start-up log line; never carries a password.</summary>
    public string Description { get; }

    public static Database ForSqlite(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(SqlDialect.Sqlite, builder.ToString(), null, "SQLite " + Path.GetFullPath(path));
    }

    public static Database ForPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Debian's server admits 100 clients; the default pool of 100 would take every one of them under load.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!given.ContainsKey("Maximum Pool Size") && !given.ContainsKey("Max Pool Size") && !given.ContainsKey("MaxPoolSize")) builder.MaxPoolSize = 40;
        // The statements that run most (polls, ticket checks, reports) are prepared once per connection.
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare")) builder.MaxAutoPrepare = 50;
        var description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        return new Database(SqlDialect.Postgres, null, NpgsqlDataSource.Create(builder), description);
    }

    private long connectionsOpened;

    /// <summary>How many connections this process opened, to show which requests need the database at all.</summary>
    public long ConnectionsOpened => Interlocked.Read(ref connectionsOpened);

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref connectionsOpened);
        if (postgres is not null) return await postgres.OpenConnectionAsync(cancellationToken);
        var connection = new SqliteConnection(sqliteConnectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>
    /// Runs the work in one transaction: all of it is stored or none. On SQLite the transaction takes the write
    /// lock at its start (BEGIN IMMEDIATE), so two writers never both read a value the other is about to change.
    /// </summary>
    /// <remarks>
    /// Two requests that both find a row missing and both insert it (two first sign-ins of one device, a payment
    /// page loaded twice at once) collide on a unique key on PostgreSQL; the loser runs once more and then finds
    /// the winner's row.
    /// </remarks>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken = default)
    {
        for (var attempt = 0; ; attempt++)
        {
            var gated = Dialect == SqlDialect.Sqlite;
            if (gated) await sqliteWriter.WaitAsync(cancellationToken);
            try
            {
                await using var connection = await OpenAsync(cancellationToken);
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
                var result = await work(connection, transaction);
                await transaction.CommitAsync(cancellationToken);
                return result;
            }
            catch (DbException failure) when (attempt == 0 && IsUniqueViolation(failure))
            {
            }
            finally
            {
                if (gated) sqliteWriter.Release();
            }
        }
    }

    public static bool IsUniqueViolation(DbException failure) => failure switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == 19 && sqlite.SqliteExtendedErrorCode is 2067 or 1555,
        _ => IsPostgresUniqueViolation(failure),
    };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsPostgresUniqueViolation(DbException failure) =>
        failure is PostgresException postgres && postgres.SqlState == PostgresErrorCodes.UniqueViolation;

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null) await postgres.DisposeAsync();
        else SqliteConnection.ClearAllPools();
    }
}
