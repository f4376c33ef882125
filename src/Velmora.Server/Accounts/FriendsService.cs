/*
 * Keeps each account's friend list as rows of the friends table, one row per direction, so nothing
 * here touches the other player's list. Listing and removing are single statements on a plain
 * connection, while adding runs its checks and its insert in one transaction. The caller's id is
 * taken as given, so whoever calls must already have established who the caller is.
 */
using Dapper;
using Velmora.Protocol.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>One-way friend lists: adding someone puts them on your list only, in the order added.</summary>
public sealed class FriendsService(Database database, TimeProvider time)
{
    /// <summary>
    /// Checked only when adding; a list that is already longer would still be read in full.
    /// </summary>
    public const int MaxFriends = 500;

    public async Task<AccountOutcome<FriendsListResult>> ListAsync(string callerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // The order added comes from the row's own id, not from friend_id or added_at.
        var friends = await connection.QueryAsync<string>(
            "SELECT friend_id FROM friends WHERE account_id = @callerId ORDER BY id", new { callerId });
        return new FriendsListResult(friends.ToList());
    }

    /// <summary>
    /// Refusals come in a fixed order: yourself, an unknown player, an existing friend, a full
    /// list. On a full list, adding someone already there therefore reports the existing
    /// friendship.
    /// </summary>
    public async Task<AccountOutcome<EmptyResult>> AddAsync(string callerId, FriendRequest request, CancellationToken cancellationToken)
    {
        var friendId = request.FriendId ?? "";
        if (friendId == callerId) return AccountOutcome<EmptyResult>.Fail(AccountErrors.InvalidRequest, "You cannot add yourself as a friend");
        // A missing or overlong id gets the same answer as an unknown one, without opening a
        // transaction.
        if (friendId.Length is 0 or > 64) return NotFound();

        // The checks and the insert belong together: the duplicate test and the count must
        // describe the list that the insert extends.
        return await database.InTransactionAsync<AccountOutcome<EmptyResult>>(async (connection, transaction) =>
        {
            var exists = await connection.QuerySingleOrDefaultAsync<string?>("SELECT id FROM accounts WHERE id = @friendId", new { friendId }, transaction);
            if (exists is null) return NotFound();
            var already = await connection.QuerySingleOrDefaultAsync<string?>(
                "SELECT friend_id FROM friends WHERE account_id = @callerId AND friend_id = @friendId", new { callerId, friendId }, transaction);
            if (already is not null)
                return AccountOutcome<EmptyResult>.Fail(AccountErrors.UsersAlreadyFriends, "This player is already your friend", StatusCodes.Status409Conflict);
            var count = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM friends WHERE account_id = @callerId", new { callerId }, transaction);
            // Counts before inserting: at 499 the new row makes 500, and at 500 it is refused.
            if (count >= MaxFriends)
                return AccountOutcome<EmptyResult>.Fail(AccountErrors.InvalidRequest, $"A friend list holds at most {MaxFriends} players");
            await connection.ExecuteAsync("INSERT INTO friends (account_id, friend_id, added_at) VALUES (@callerId, @friendId, @now)",
                new { callerId, friendId, now = time.Now() }, transaction);
            return new EmptyResult();
        }, cancellationToken);
    }

    /// <summary>Removing someone who is not on the list succeeds too: afterwards they are not on it.</summary>
    public async Task<AccountOutcome<EmptyResult>> RemoveAsync(string callerId, FriendRequest request, CancellationToken cancellationToken)
    {
        // One DELETE needs no read first, and the number of rows it removed is ignored on purpose.
        await using var connection = await database.OpenAsync(cancellationToken);
        await connection.ExecuteAsync("DELETE FROM friends WHERE account_id = @callerId AND friend_id = @friendId",
            new { callerId, friendId = request.FriendId ?? "" });
        return new EmptyResult();
    }

    private static AccountOutcome<EmptyResult> NotFound() =>
        AccountOutcome<EmptyResult>.Fail(AccountErrors.AccountNotFound, "No account has this id", StatusCodes.Status404NotFound);
}
