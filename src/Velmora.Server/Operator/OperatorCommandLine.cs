using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server.Backend;
using Velmora.Server.Data;

namespace Velmora.Server.Operator;

/// <summary>
/// `operator ACTION ...`: one operator action straight on the server's database (the same file or PostgreSQL
/// database the server uses; it may be running meanwhile).
/// </summary>
public static class OperatorCommandLine
{
    public const string Usage = """
        operator [--data DIR | --sqlite FILE | --postgres CONNECTION] ACTION
          requests [--status pending|paid|confirmed|declined] [--kind deposit|withdraw]   list payment requests
          confirm-deposit REQUEST                  confirm a deposit: the player's next credit poll hands it out
          decide REQUEST confirm|paid|decline      decide a payment request (a declined withdrawal is refunded)
          credit PLAYER AMOUNT [DESCRIPTION] [--key KEY]   add a credit for the player's next credit poll
          debit PLAYER AMOUNT [DESCRIPTION] [--key KEY]    add a debit for the player's next debit poll
                                                   each prints its idempotency key first; run it again with
                                                   --key KEY when unsure whether it went through: a repeat changes nothing
          settings                                 show every remote setting
          set NAME VALUE                           change one setting
          set-stakes 10,20,50,100                  the stakes offered in the menu
          set-commission PERCENT                   the payout commission
          set-verification PLAYER verified|unverified|inactive
          player PLAYER                            show one player's backend record
          fair-play                                the limits, breaks and age confirmations players set
          lift-break PLAYER                        end a player's break before its time (the game cannot)
          recovery-requests                        account recovery requests (mailed a code where Velmora:Smtp is set)
          set-password ACCOUNT PASSWORD            a new password for an account (its id or user name)
          send-reset-code ACCOUNT                  mail the account a password reset code (needs Velmora:Smtp)
          new-verification-code PLAYER             a new verification code, mailed where possible, else printed
        Without a database option the server's own configuration is used (Velmora:DataFolder, Velmora:SqlitePath,
        Velmora:Postgres), else the SQLite file in the user's data folder.
        """;

    public static async Task<int> RunAsync(string[] args, ServerOptions defaults, TextWriter output, TextWriter errors)
    {
        var (options, rest) = ReadDatabaseOptions(args, defaults);
        if (rest.Count == 0 || rest[0] is "help" or "--help")
        {
            output.WriteLine(Usage);
            return rest.Count == 0 ? 2 : 0;
        }
        await using var database = options.PostgresConnectionString is { } postgres ? Database.ForPostgres(postgres) : Database.ForSqlite(options.ResolveSqlitePath());
        await SchemaMigrator.MigrateAsync(database);
        var settings = new ServerSettings(database);
        await settings.SeedDefaultsAsync();
        var time = TimeProvider.System;
        var ledger = new CoinLedger(NullLogger<CoinLedger>.Instance);
        var players = new PlayerLedger(database, time, ledger, NullLogger<PlayerLedger>.Instance);
        var wallet = new WalletLedger(database, time, ledger, NullLogger<WalletLedger>.Instance);
        var service = new OperatorService(database, settings, wallet, players, new FairPlay.FairPlayOverview(database, time),
            new FairPlay.PlayerSafeguards(database, time, NullLogger<FairPlay.PlayerSafeguards>.Instance),
            new OperatorCredits(database, time, wallet, NullLogger<OperatorCredits>.Instance));
        var mail = new Accounts.AccountMail(options.Mail ?? new Accounts.MailOptions(), NullLogger<Accounts.AccountMail>.Instance);
        await using var rates = new Accounts.AccountRateLimits(new Accounts.AccountLimitOptions());
        var accounts = new AccountHelp(
            new Accounts.PasswordResets(database, time, rates, mail, NullLogger<Accounts.PasswordResets>.Instance),
            new Accounts.VerificationCodes(database, mail, NullLogger<Accounts.VerificationCodes>.Instance));
        try
        {
            return await RunAccountActionAsync(accounts, rest, output) ?? await RunActionAsync(service, rest, output, errors);
        }
        catch (BackendRequestException refused)
        {
            errors.WriteLine("refused: " + refused.Message);
            return 1;
        }
        catch (FormatException bad)
        {
            errors.WriteLine("bad argument: " + bad.Message);
            errors.WriteLine(Usage);
            return 2;
        }
    }

    private static async Task<int> RunActionAsync(OperatorService op, List<string> args, TextWriter output, TextWriter errors)
    {
        string Arg(int index) => index < args.Count ? args[index] : throw new FormatException($"{args[0]} needs more arguments");
        switch (args[0])
        {
            case "requests":
            {
                var status = Option(args, "--status") is { } s ? ParseStatus(s) : (int?)null;
                var rows = await op.PaymentRequestsAsync(status, Option(args, "--kind"));
                output.WriteLine("id\tkind\tplayer\tamount\tmethod\tstate\tcreated");
                foreach (var r in rows)
                    output.WriteLine(string.Join('\t', r.Id.ToString(CultureInfo.InvariantCulture), r.Kind, r.PlayerId, r.Amount.ToString(CultureInfo.InvariantCulture),
                        r.Method, PaymentStatus.Name((int)r.Status), UnixTime.Format(r.CreatedAt)));
                return 0;
            }
            case "confirm-deposit":
            {
                var request = await op.ConfirmDepositAsync(ParseLong(Arg(1)));
                output.WriteLine($"deposit #{request.Id.ToString(CultureInfo.InvariantCulture)} of {request.Amount.ToString(CultureInfo.InvariantCulture)} confirmed for player {request.PlayerId}; it is credited at the next poll");
                return 0;
            }
            case "decide":
            {
                var request = await op.DecideAsync(ParseLong(Arg(1)), OperatorEndpoints.ParseDecision(Arg(2)));
                output.WriteLine($"{request.Kind} #{request.Id.ToString(CultureInfo.InvariantCulture)} is now {PaymentStatus.Name((int)request.Status)}");
                return 0;
            }
            case "credit" or "debit":
            {
                var key = Option(args, "--key") ?? Guid.NewGuid().ToString("N");
                var keyAt = args.IndexOf("--key");
                if (keyAt >= 0) args.RemoveRange(keyAt, Math.Min(2, args.Count - keyAt));
                var amount = ParseInt(Arg(2));
                var description = args.Count > 3 ? string.Join(' ', args.Skip(3)) : null;
                // Printed before the work, so that an operator whose command failed half-way can repeat it safely.
                output.WriteLine("idempotency key: " + key);
                output.Flush();
                var held = (string?)null;
                long id;
                bool created;
                if (args[0] == "credit") (id, created, held) = await op.CreditAsync(Arg(1), amount, description, key);
                else (id, created) = await op.DebitAsync(Arg(1), amount, description, key);
                var number = id.ToString(CultureInfo.InvariantCulture);
                output.WriteLine(held is not null
                    ? $"credit held as deposit request #{number} for your decision (confirm-deposit or decline): {held}"
                    : created
                    ? $"{args[0]} #{number} of {amount.ToString(CultureInfo.InvariantCulture)} waits for player {Arg(1)}'s next poll"
                    : $"{args[0]} #{number} was already made with this key: nothing changed");
                return 0;
            }
            case "settings":
                foreach (var (name, value) in (await op.SettingsAsync()).OrderBy(p => p.Key, StringComparer.Ordinal))
                    output.WriteLine($"{name}\t{(value.Length > 80 ? value[..77] + "..." : value)}");
                return 0;
            case "set":
                await op.SetSettingAsync(Arg(1), Arg(2));
                output.WriteLine($"{Arg(1)} = {Arg(2)}");
                return 0;
            case "set-stakes":
                await op.SetStakesAsync(Arg(1));
                output.WriteLine("stakes = " + (await op.SettingsAsync())[ServerSettings.BidValues]);
                return 0;
            case "set-commission":
                await op.SetCommissionAsync(ParseInt(Arg(1)));
                output.WriteLine("payout commission = " + Arg(1));
                return 0;
            case "set-verification":
                await op.SetVerificationAsync(Arg(1), Arg(2));
                output.WriteLine($"player {Arg(1)} is {Arg(2)}");
                return 0;
            case "recovery-requests":
                output.WriteLine("id\temail\taccount\trequested");
                foreach (var r in await op.RecoveryRequestsAsync())
                    output.WriteLine(string.Join('\t', r.Id.ToString(CultureInfo.InvariantCulture), r.Email, r.AccountId ?? "(none)", UnixTime.Format(r.RequestedAt)));
                return 0;
            case "fair-play":
                output.WriteLine("player\tname\tlimits\tbreak\tage");
                foreach (var r in await op.FairPlayAsync())
                    output.WriteLine(string.Join('\t', r.PlayerId, r.Name, r.Limits, r.Break, r.Age));
                return 0;
            case "lift-break":
                await op.LiftBreakAsync(Arg(1));
                output.WriteLine($"player {Arg(1)} may play for stakes and deposit again");
                return 0;
            case "player":
            {
                var p = await op.PlayerAsync(Arg(1));
                output.WriteLine($"id\t{p.Id}\nname\t{p.PlayerName}\nphone\t{p.PhoneNumber}\nlogged type\t{p.LoggedType}\nverification\t{p.Verification}\n" +
                    $"reported balance\t{p.AvlCoins.ToString(CultureInfo.InvariantCulture)}\nledger balance\t{p.LedgerCoins.ToString(CultureInfo.InvariantCulture)}\ngames played\t{p.GamesPlayed.ToString(CultureInfo.InvariantCulture)}\n" +
                    $"total earning\t{p.TotalEarning.ToString(CultureInfo.InvariantCulture)}\nreferral code\t{p.ReferralCode}");
                return 0;
            }
            default:
                errors.WriteLine($"unknown operator action \"{args[0]}\"");
                errors.WriteLine(Usage);
                return 2;
        }
    }

    private sealed record AccountHelp(Accounts.PasswordResets Resets, Accounts.VerificationCodes Codes);

    /// <summary>Helping a player back into an account; null when the action is not one of these.</summary>
    private static async Task<int?> RunAccountActionAsync(AccountHelp help, List<string> args, TextWriter output)
    {
        string Arg(int index) => index < args.Count ? args[index] : throw new FormatException($"{args[0]} needs more arguments");
        switch (args[0])
        {
            case "set-password":
                output.WriteLine($"new password set for account {await help.Resets.SetPasswordAsync(Arg(1), Arg(2))}");
                return 0;
            case "send-reset-code":
                output.WriteLine($"a reset code was mailed to {await help.Resets.SendCodeAsync(Arg(1))}");
                return 0;
            case "new-verification-code":
                var outcome = await help.Codes.ResendAsync(Arg(1));
                output.WriteLine(outcome.MailedTo is { } to ? $"a new verification code was mailed to {to}"
                    : $"no mail could go: the new verification code of player {outcome.PlayerId} is {outcome.CodeForOperator}");
                return 0;
            default:
                return null;
        }
    }

    /// <summary>
    /// Splits the arguments into database options, accepted at any position, and the words of the
    /// action. Where several are given, the last one decides.
    /// </summary>
    private static (ServerOptions Options, List<string> Remaining) ReadDatabaseOptions(string[] args, ServerOptions options)
    {
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Each option clears the settings that would outrank it, since PostgreSQL goes
                // before SqlitePath and SqlitePath before DataFolder. With PostgreSQL in the
                // defaults, "--data D" therefore still leads to D/velmora.db, while --postgres has
                // nothing to clear. An option without a value after it does not match and stays
                // among the action's words.
                case "--data" when i + 1 < args.Length: options = options with { DataFolder = args[++i], SqlitePath = null, PostgresConnectionString = null }; break;
                case "--sqlite" when i + 1 < args.Length: options = options with { SqlitePath = args[++i], PostgresConnectionString = null }; break;
                case "--postgres" when i + 1 < args.Length: options = options with { PostgresConnectionString = args[++i] }; break;
                default: rest.Add(args[i]); break;
            }
        }
        return (options, rest);
    }

    /// <summary>
    /// Gives the word after the first occurrence of the name, matched with case; null when the name
    /// is absent or is the last word.
    /// </summary>
    private static string? Option(List<string> args, string name)
    {
        var index = args.IndexOf(name);
        return index >= 0 && index + 1 < args.Count ? args[index + 1] : null;
    }

    private static int ParseStatus(string text) => text.ToLowerInvariant() switch
    {
        "pending" => PaymentStatus.Pending,
        "paid" => PaymentStatus.Paid,
        "confirmed" => PaymentStatus.Confirmed,
        "declined" => PaymentStatus.Declined,
        _ => throw new FormatException("the state is pending, paid, confirmed or declined"),
    };

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign, spaces, separators and decimals are refused
    /// in every culture, as is anything above 2147483647.
    /// </summary>
    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw new FormatException($"\"{text}\" is not a positive whole number");

    /// <summary>
    /// Follows the same digits-only rule with the range of a long, because request ids are longs.
    /// </summary>
    private static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw new FormatException($"\"{text}\" is not a request number");
}
