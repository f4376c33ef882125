using System.Globalization;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Cli.Wallet;

/// <summary>
/// The wallet check of a database that servers have stopped using, for instance a cluster's after simulate-online:
/// for every player the balance in the account's user data (what the game shows and writes), the ledger's, and the
/// balance the game last reported to the backend (a report that claimed more or less is kept as a discrepancy),
/// then the money still in the air (amounts waiting to be handed out, handed out but never confirmed, stakes of
/// matches without an end) and, last, `drift: N`, the players whose account and ledger differ. Nothing is written.
/// </summary>
public static class StoredWalletCheck
{
    /// <param name="database">a PostgreSQL connection string (it has an '='), else the path of a SQLite file</param>
    public static async Task<int> RunAsync(string database, TextWriter output)
    {
        var isPostgres = database.Contains('=', StringComparison.Ordinal);
        if (!isPostgres && !File.Exists(database))
        {
            await Console.Error.WriteLineAsync($"wallet-check: no SQLite file at {database}");
            return 2;
        }
        await using var data = isPostgres ? Database.ForPostgres(database) : Database.ForSqlite(database);
        await using var connection = await data.OpenAsync();
        output.WriteLine("wallet-check of the stored data: " + data.Description);

        var players = (await connection.QueryAsync<PlayerRow>(
            """
            SELECT p.id AS Id, p.avl_coins AS Reported, p.ledger_coins AS Ledger, u.value AS Account
            FROM players p LEFT JOIN user_data u ON u.account_id = p.id AND u.data_key = 'Coins'
            ORDER BY p.id
            """)).ToList();
        output.WriteLine("player\taccount\tledger\tlast reported");
        int drift = 0, reportsOff = 0;
        foreach (var p in players)
        {
            var account = long.TryParse(p.Account, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var coins) ? coins : 0;
            var agree = account == p.Ledger;
            if (!agree) drift++;
            // A last report that claimed another balance is kept as a discrepancy; what the player holds is the account's.
            if (p.Reported != p.Ledger) reportsOff++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{p.Id}\t{account}\t{p.Ledger}\t{p.Reported}{(agree ? "" : "\tDIFFERS")}"));
        }

        var waiting = await connection.ExecuteScalarAsync<long>("SELECT count(*) FROM pending_adjustments WHERE claimed_at IS NULL");
        var unconfirmed = await connection.ExecuteScalarAsync<long>(
            "SELECT count(*) FROM pending_adjustments WHERE claimed_at IS NOT NULL AND settled_at IS NULL AND lost_at IS NULL");
        var open = await connection.ExecuteScalarAsync<long>(
            "SELECT count(*) FROM match_stakes s JOIN refereed_matches m ON m.id = s.match_id WHERE m.ending IS NULL");
        var refereed = await connection.ExecuteScalarAsync<long>("SELECT count(*) FROM refereed_matches");
        var withoutEnd = await connection.ExecuteScalarAsync<long>("SELECT count(*) FROM refereed_matches WHERE ending = 'ServerStopped'");
        var discrepancies = await connection.ExecuteScalarAsync<long>("SELECT count(*) FROM ledger_discrepancies");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"players: {players.Count}; amounts waiting to be handed out: {waiting}; handed out and never confirmed: {unconfirmed}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"matches refereed: {refereed}; settled without an end: {withoutEnd}; stakes of matches still open: {open}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"discrepancies kept: {discrepancies}; players whose last report is not the ledger's balance: {reportsOff}"));
        output.WriteLine("drift: " + drift.ToString(CultureInfo.InvariantCulture));
        return drift == 0 && open == 0 ? 0 : 1;
    }

    private sealed class PlayerRow
    {
        public string Id { get; set; } = "";
        public long Reported { get; set; }
        public long Ledger { get; set; }
        public string? Account { get; set; }
    }
}
