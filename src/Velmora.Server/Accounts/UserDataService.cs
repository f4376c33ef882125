/*
 * Reads and merges key/value rows of the user_data table, one row per account and key. GetAsync
 * picks the target account, checks that it exists, lets SQL hide private rows from other callers
 * and then narrows the rows to the requested keys. UpdateAsync validates the whole request before
 * it opens a transaction, then asks OverQuotaAsync for the totals the merge would leave and writes
 * only if they fit. Expected refusals come back as failed outcomes rather than exceptions.
 */
using Dapper;
using Velmora.Protocol.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>Per-player key/value data. A player reads all of their own keys and only the public keys of others.</summary>
public sealed class UserDataService(Database database, TimeProvider time, AccountLimitOptions limits)
{
    public const int MaxKeysPerUpdate = 100, MaxKeyLength = 100, MaxValueLength = 10_000;

    public async Task<AccountOutcome<GetUserDataResult>> GetAsync(string callerId, GetUserDataRequest request, CancellationToken cancellationToken)
    {
        // Leaving out the account id means the caller's own data.
        var targetId = string.IsNullOrEmpty(request.AccountId) ? callerId : request.AccountId;
        if (targetId.Length > 64)
            return AccountOutcome<GetUserDataResult>.Fail(AccountErrors.AccountNotFound, "No account has this id", StatusCodes.Status404NotFound);
        if (request.Keys is { Count: > MaxKeysPerUpdate })
            return AccountOutcome<GetUserDataResult>.Fail(AccountErrors.InvalidRequest, $"At most {MaxKeysPerUpdate} keys at once");

        await using var connection = await database.OpenAsync(cancellationToken);
        var exists = await connection.QuerySingleOrDefaultAsync<string?>("SELECT id FROM accounts WHERE id = @targetId", new { targetId });
        // Without this check an unknown account would look like one with no visible data, which
        // gets an empty dictionary.
        if (exists is null)
            return AccountOutcome<GetUserDataResult>.Fail(AccountErrors.AccountNotFound, "No account has this id", StatusCodes.Status404NotFound);

        // A caller who names their own id gets private keys too. For anyone else the permission
        // filter runs in SQL, so asking for a private key looks the same as asking for one that
        // does not exist.
        var ownData = targetId == callerId;
        var rows = await connection.QueryAsync<UserDataRow>(
            ownData
                ? "SELECT data_key AS DataKey, value AS Value, permission AS Permission, updated_at AS UpdatedAt FROM user_data WHERE account_id = @targetId"
                : "SELECT data_key AS DataKey, value AS Value, permission AS Permission, updated_at AS UpdatedAt FROM user_data WHERE account_id = @targetId AND permission = @permission",
            new { targetId, permission = UserDataPermission.Public });
        // Null means all visible keys, while an empty list matches none. Requested keys without a
        // visible row are left out of the result without an error.
        var wanted = request.Keys is null ? null : new HashSet<string>(request.Keys, StringComparer.Ordinal);
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (wanted is not null && !wanted.Contains(row.DataKey)) continue;
            data[row.DataKey] = new UserDataRecord(row.Value, UnixTime.ToDateTimeOffset(row.UpdatedAt), row.Permission);
        }
        return new GetUserDataResult(targetId, data);
    }

    /// <summary>Merges the given keys into the caller's data in one transaction: set, or deleted where the value is null.</summary>
    public async Task<AccountOutcome<EmptyResult>> UpdateAsync(string callerId, UpdateUserDataRequest request, CancellationToken cancellationToken)
    {
        // One permission covers every key set by this request and overwrites the stored one:
        // changing the value of a public key without naming a permission makes it private.
        var permission = string.IsNullOrEmpty(request.Permission) ? UserDataPermission.Private : request.Permission;
        if (permission is not (UserDataPermission.Public or UserDataPermission.Private))
            return Invalid("The permission is Public or Private");
        if (request.Data is null || request.Data.Count == 0) return Invalid("No data to update");
        if (request.Data.Count > MaxKeysPerUpdate) return Invalid($"At most {MaxKeysPerUpdate} keys at once");
        // One bad entry refuses the whole update before anything is written. A null value passes
        // because it asks for a delete.
        foreach (var (key, value) in request.Data)
        {
            if (key.Length == 0) return Invalid("A key is empty");
            if (TextRules.CheckLine(key, MaxKeyLength, "A key") is { } keyProblem) return Invalid(keyProblem);
            if (value is not null && (value.Length > MaxValueLength || !TextRules.IsWellFormed(value)))
                return Invalid($"The value of {key} is not text of at most {MaxValueLength} characters");
        }

        var now = time.Now();
        return await database.InTransactionAsync(async (connection, transaction) =>
        {
            // Checked before the first write, so a refusal returns with no row changed.
            if (await OverQuotaAsync(connection, transaction, callerId, request.Data) is { } overQuota) return Invalid(overQuota);
            foreach (var (key, value) in request.Data)
            {
                if (value is null)
                    await connection.ExecuteAsync("DELETE FROM user_data WHERE account_id = @callerId AND data_key = @key",
                        new { callerId, key }, transaction);
                else
                    await connection.ExecuteAsync(
                        """
                        INSERT INTO user_data (account_id, data_key, value, permission, updated_at)
                        VALUES (@callerId, @key, @value, @permission, @now)
                        ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at
                        """,
                        new { callerId, key, value, permission, now }, transaction);
            }
            return AccountOutcome<EmptyResult>.Ok(new EmptyResult());
        }, cancellationToken);
    }

    /// <summary>Why the account's data would pass its quotas after this update; null when it stays within them.</summary>
    private async Task<string?> OverQuotaAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction,
        string callerId, IReadOnlyDictionary<string, string?> changes)
    {
        var sizes = (await connection.QueryAsync<(string Key, long Length)>(
                "SELECT data_key, CAST(LENGTH(value) AS BIGINT) FROM user_data WHERE account_id = @callerId", new { callerId }, transaction))
            .ToDictionary(r => r.Key, r => r.Length, StringComparer.Ordinal);
        // Replays the update on the sizes. With a stored as 10 characters and b as 5, an update of
        // a to 4 characters and b to null leaves one key and 4 characters, so replacing or
        // deleting makes room for other keys in the same request.
        foreach (var (key, value) in changes)
        {
            if (value is null) sizes.Remove(key);
            else sizes[key] = value.Length;
        }
        if (sizes.Count > limits.MaxUserDataKeys) return $"An account keeps at most {limits.MaxUserDataKeys} keys of user data";
        if (sizes.Values.Sum() > limits.MaxUserDataCharacters)
            return $"An account keeps at most {limits.MaxUserDataCharacters} characters of user data in all";
        return null;
    }

    private static AccountOutcome<EmptyResult> Invalid(string message) => AccountOutcome<EmptyResult>.Fail(AccountErrors.InvalidUserData, message);

    /// <summary>
    /// Dapper fills these properties by name from the AS aliases of the two SELECT statements in
    /// GetAsync, so an alias and its property must be renamed together.
    /// </summary>
    private sealed class UserDataRow
    {
        public string DataKey { get; set; } = "";
        public string Value { get; set; } = "";
        public string Permission { get; set; } = "";
        public long UpdatedAt { get; set; }
    }
}
