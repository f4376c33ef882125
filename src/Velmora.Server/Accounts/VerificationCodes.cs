using System.Globalization;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>
/// The one-time code a player made unverified types into the game. The operator gives a new one: it is mailed to the
/// account's address where the deployment has an SMTP server, and otherwise shown to the operator to pass on.
/// </summary>
public sealed class VerificationCodes(Database database, AccountMail mail, ILogger<VerificationCodes> log)
{
    public const string MailSubject = "Your Velmora verification code";

    /// <summary>What became of a new code: mailed to an address, or to be passed on by the operator.</summary>
    /// <summary>The game's dialog takes four digits.</summary>
    public const int Digits = 4;

    public sealed record Outcome(string PlayerId, string? MailedTo, string? CodeForOperator);

    public async Task<Outcome> ResendAsync(string account, CancellationToken cancellationToken = default)
    {
        var code = Secrets.UniformInt(0, 10_000).ToString("D4", CultureInfo.InvariantCulture);
        var (playerId, address) = await database.InTransactionAsync(async (connection, transaction) =>
        {
            var id = await PasswordResets.FindAsync(connection, transaction, account) ?? account;
            var changed = await connection.ExecuteAsync(
                "UPDATE players SET otp_code = @code, otp_failures = 0, otp_locked_until = 0 WHERE id = @id", new { code, id }, transaction);
            if (changed == 0) throw new Backend.BackendRequestException("no player has this id or user name");
            return (id, await PasswordResets.MailAddressAsync(connection, transaction, id));
        }, cancellationToken);
        log.LogInformation("New verification code made for player {PlayerId}", playerId);
        if (address is not null && mail.Configured &&
            await mail.SendAsync(address, MailSubject, $"Your verification code is {code}.\n\nType it in the game where it asks for the code.\n", cancellationToken))
            return new Outcome(playerId, address, null);
        return new Outcome(playerId, null, code);
    }
}
