using Velmora.Server.Backend;
using Velmora.Server.Data;
using Velmora.Server.Shared;

namespace Velmora.Server.FairPlay;

/// <summary>The realtime service's question before a staked room: the same check as the game's <c>check-stake.php</c>.</summary>
public sealed class StakeGate(Database database, TimeProvider time) : IStakeGate
{
    public async Task<string?> RefusalAsync(string accountId, int stake, CancellationToken cancellationToken = default)
    {
        if (stake <= 0) return null;
        await using var connection = await database.OpenAsync(cancellationToken);
        // A player the backend has not heard of yet has confirmed nothing either.
        if (await Dapper.SqlMapper.ExecuteScalarAsync<long?>(connection, "SELECT 1 FROM players WHERE id = @accountId", new { accountId }) is null)
            return "Please sign in again before playing for a stake.";
        return await SafeguardChecks.StakeAsync(connection, null, accountId, stake, time.Now());
    }
}
