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

    /// <summary>Why the referee did not charge a seat at the start: the balance no longer covered it.</summary>
    public static string AtTheStart(long stake, long balance) =>
        $"Your balance of {CoinText.Format(Math.Max(0, balance))} BDT no longer covers the stake of {CoinText.Format(stake)} BDT.";

    /// <summary>Said to a seat that could not pay, after the reason: the match it held up.</summary>
    public static string YouCalledOff(string reason) => reason + " The match is called off: nothing was charged.";

    /// <summary>Said to every other player of a match called off at its start.</summary>
    public static string OthersCalledOff(IReadOnlyList<string> unpaid, long stake, bool charged) =>
        $"{Names(unpaid)} could not pay the stake of {CoinText.Format(stake)} BDT, so the match is called off: "
        + (charged ? "your stake is returned." : "nothing was charged.");

    private static string Names(IReadOnlyList<string> names) =>
        names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
}
