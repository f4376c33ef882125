using System.Data.Common;

namespace Velmora.Server.Backend.Matches;

/// <summary>
/// Whether the ledger's balance covers a stake, asked under the player's lock when the referee charges it: the
/// game asked before it searched, but the balance may have dropped since (a withdrawal, a debit, another match).
/// </summary>
public static class StakeCover
{
    /// <summary>The balance when it is short of the stake; null when it covers it.</summary>
    public static async Task<long?> ShortBalanceAsync(DbConnection connection, DbTransaction? transaction, string playerId, long stake)
    {
        if (stake <= 0) return null;
        var balance = await Dapper.SqlMapper.ExecuteScalarAsync<long>(connection, "SELECT ledger_coins FROM players WHERE id = @playerId", new { playerId }, transaction);
        return balance < stake ? balance : null;
    }

    /// <summary>Said to a seat the referee did not charge at the start because the balance no longer covered it.</summary>
    public static string AtTheStart(long stake, long balance) =>
        $"Your balance of {CoinText.Format(Math.Max(0, balance))} BDT no longer covers the stake of {CoinText.Format(stake)} BDT, so you left the match without paying it.";
}
