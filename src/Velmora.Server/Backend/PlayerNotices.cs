using System.Data.Common;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// Short messages for one player that the running game shows once: a withdrawal paid or refused, a referral
/// reward. Each is made in the transaction of the change it tells of and handed out by the game's poll once.
/// </summary>
public sealed class PlayerNotices(Database database, TimeProvider time)
{
    public const int MaxPerAnswer = 10;

    public static Task AddAsync(DbConnection connection, DbTransaction transaction, string playerId, string text, long now) =>
        connection.ExecuteAsync("INSERT INTO player_notices (player_id, text, created_at) VALUES (@playerId, @text, @now)",
            new { playerId, text, now }, transaction);

    /// <summary>The notices not yet handed out, oldest first; each is handed out once, however many polls arrive together.</summary>
    public async Task<IReadOnlyList<string>> TakeAsync(string playerId, CancellationToken cancellationToken)
    {
        await using (var connection = await database.OpenAsync(cancellationToken))
        {
            await LedgerSql.RequirePlayerAsync(connection, null, playerId);
            // Almost every poll finds nothing: a plain read answers it without a write.
            var any = await connection.ExecuteScalarAsync<long?>(
                "SELECT id FROM player_notices WHERE player_id = @playerId AND delivered_at IS NULL LIMIT 1", new { playerId });
            if (any is null) return [];
        }
        var now = time.Now();
        return await database.InTransactionAsync(async (connection, transaction) =>
        {
            var waiting = (await connection.QueryAsync<(long Id, string Text)>(
                "SELECT id, text FROM player_notices WHERE player_id = @playerId AND delivered_at IS NULL ORDER BY id LIMIT @limit",
                new { playerId, limit = (long)MaxPerAnswer }, transaction)).ToList();
            var taken = new List<string>();
            foreach (var (id, text) in waiting)
                if (await connection.ExecuteAsync("UPDATE player_notices SET delivered_at = @now WHERE id = @id AND delivered_at IS NULL", new { now, id }, transaction) == 1)
                    taken.Add(text);
            return (IReadOnlyList<string>)taken;
        }, cancellationToken);
    }
}
