/*
 * Gives a new account its row in the players table, with a starting verification state from the
 * settings and a referral code of its own. Everything runs on the caller's connection and
 * transaction, so the row is kept or lost with the account.
 */
using System.Data.Common;
using Dapper;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>Every account has a row in the operator backend's ledger, made with the account.</summary>
public static class PlayerRegistry
{
    /// <summary>
    /// Can be repeated: an existing player row is left untouched, and the code drawn for it goes
    /// unused.
    /// </summary>
    public static async Task EnsurePlayerAsync(DbConnection connection, DbTransaction transaction, string accountId, long now)
    {
        var verification = await connection.QuerySingleOrDefaultAsync<string?>(
            "SELECT value FROM settings WHERE name = @name", new { name = ServerSettings.NewPlayerVerification }, transaction);
        // A missing or unrecognised setting falls back to Verified, so a bad value does not stop
        // account creation.
        if (verification is null || !PlayerVerification.IsKnown(verification)) verification = PlayerVerification.Verified;
        var referralCode = await NewReferralCodeAsync(connection, transaction);
        await connection.ExecuteAsync(
            """
            INSERT INTO players (id, referral_code, verification, created_at, updated_at)
            VALUES (@accountId, @referralCode, @verification, @now, @now)
            ON CONFLICT (id) DO NOTHING
            """,
            new { accountId, referralCode, verification, now }, transaction);
    }

    /// <summary>A six-digit code that no other player has.</summary>
    public static async Task<string> NewReferralCodeAsync(DbConnection connection, DbTransaction transaction)
    {
        // Draws until a code is free. There are 900,000 codes, so with 90,000 in use about one
        // draw in ten is repeated.
        while (true)
        {
            var code = Secrets.UniformInt(100000, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var taken = await connection.QuerySingleOrDefaultAsync<string?>(
                "SELECT id FROM players WHERE referral_code = @code LIMIT 1", new { code }, transaction);
            if (taken is null) return code;
        }
    }
}
