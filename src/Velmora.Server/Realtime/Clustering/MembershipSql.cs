/*
 * Holds SQL as text and runs none of it. MembershipSchema.EnsureAsync executes Tables first and
 * then writes each entry of Queries into OrleansQuery, all in one transaction, so the provider
 * finds the tables and the texts together. Two fragments, SiloMatches and MemberColumns, are
 * spliced into the queries when the dictionary is built; their @ names stay in the text as
 * parameters. The version row of a deployment must exist before silo rows can be added, since
 * inserts and updates of silo rows go through it.
 */
namespace Velmora.Server.Realtime.Clustering;

/// <summary>
/// The PostgreSQL tables of cluster membership and the named queries that the ADO.NET membership provider runs
/// (it reads them from OrleansQuery by key, with its own parameter and column names). Every change of a silo row
/// moves the deployment's version on by one, and only from the version the silo last read.
/// </summary>
internal static class MembershipSql
{
    /// <summary>
    /// Runs at each EnsureAsync call, so each statement has IF NOT EXISTS. An existing table is
    /// left as it is: a column changed here does not reach a database that already has the table.
    /// The version table comes before the membership table because the latter's foreign key refers
    /// to it. A query text longer than 8000 characters would not fit QueryText.
    /// </summary>
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
        (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamp(3) NOT NULL DEFAULT (now() at time zone 'utc'),
            Version integer NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable
        (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamp(3) NOT NULL,
            IAmAliveTime timestamp(3) NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        """;

    /// <summary>
    /// The full primary key of a silo row; Generation tells apart two runs of a silo on the same
    /// address and port. The column names carry no alias, so this fits only where they resolve to
    /// one table. The second step of UpdateMembershipKey spells the condition out with m. because
    /// bumped has a DeploymentId too.
    /// </summary>
    private const string SiloMatches = """
        DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
        """;

    /// <summary>
    /// Needs the aliases v and m. DeploymentId and Version come from the version table, so after
    /// the left join a deployment without a matching silo still gives one row, with the version
    /// filled in and the m columns null.
    /// </summary>
    private const string MemberColumns = """
        v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
        m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
        """;

    public static readonly IReadOnlyDictionary<string, string> Queries = new Dictionary<string, string>
    {
        ["UpdateIAmAlivetimeKey"] = $"""
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime WHERE {SiloMatches};
            """,
        ["InsertMembershipVersionKey"] = """
            WITH inserted AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT (DeploymentId) DO NOTHING RETURNING 1)
            SELECT count(*)::integer FROM inserted;
            """,
        // The version row is moved on first; the silo row is added only when that succeeded and the row is new.
        ["InsertMembershipKey"] = $"""
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable
                SET Version = Version + 1, Timestamp = (now() at time zone 'utc')
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND NOT EXISTS (SELECT 1 FROM OrleansMembershipTable WHERE {SiloMatches})
                RETURNING DeploymentId),
            inserted AS (
                INSERT INTO OrleansMembershipTable
                    (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime
                FROM bumped
                RETURNING 1)
            SELECT count(*)::integer FROM inserted;
            """,
        ["UpdateMembershipKey"] = $"""
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable
                SET Version = Version + 1, Timestamp = (now() at time zone 'utc')
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND EXISTS (SELECT 1 FROM OrleansMembershipTable WHERE {SiloMatches})
                RETURNING DeploymentId),
            updated AS (
                UPDATE OrleansMembershipTable m
                SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime
                FROM bumped
                WHERE m.DeploymentId = bumped.DeploymentId AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
                RETURNING 1)
            SELECT count(*)::integer FROM updated;
            """,
        ["MembershipReadRowKey"] = $"""
            SELECT {MemberColumns}
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
                AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId;
            """,
        ["MembershipReadAllKey"] = $"""
            SELECT {MemberColumns}
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
            WHERE v.DeploymentId = @DeploymentId;
            """,
        ["DeleteMembershipTableEntriesKey"] = """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;
            """,
        ["GatewaysQueryKey"] = """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0;
            """,
        // Status 6 is a dead silo.
        ["CleanupDefunctSiloEntriesKey"] = """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status = 6;
            """,
        ["CleanupDefunctSiloEntryKey"] = $"""
            DELETE FROM OrleansMembershipTable WHERE {SiloMatches} AND Status = 6;
            """,
    };
}
