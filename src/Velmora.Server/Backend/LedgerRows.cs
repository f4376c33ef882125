/*
 * Holds the text and number codes stored by the ledger and the row classes that Dapper fills from
 * its queries. Each row class pairs settable properties with a Columns list whose aliases match
 * the property names. A query puts that list into its SELECT, as LedgerSql.RequirePlayerAsync
 * does, and Dapper assigns each value by alias. A property and its alias must therefore change
 * together: a property without an alias silently keeps its default.
 */
namespace Velmora.Server.Backend;

/// <summary>Categories of the transactions table, as the game's history lists read them.</summary>
public static class TransactionCategory
{
    /// <summary>
    /// The word itself is stored in the category column, so changing a value here leaves existing
    /// rows under the old word.
    /// </summary>
    public const string Deposit = "deposit";
    public const string Withdraw = "withdraw";
    public const string GamePlayed = "game_played";
    public const string GameWin = "game_win";
    public const string GameLost = "game_lost";
}

/// <summary>Transaction states: 0 pending, 1 done, 2 failed.</summary>
public static class TransactionStatus
{
    public const int Pending = 0, Success = 1, Failed = 2;
}

/// <summary>Payment request states as the withdrawal list shows them: 0 Pending, 1 Paid, 2 Confirmed, 3 Declined.</summary>
public static class PaymentStatus
{
    public const int Pending = 0, Paid = 1, Confirmed = 2, Declined = 3;

    /// <summary>
    /// An unlisted number does not throw but reads as "Failed": 3 gives "Declined", 4 gives
    /// "Failed".
    /// </summary>
    public static string Name(int status) => status switch
    {
        Pending => "Pending",
        Paid => "Paid",
        Confirmed => "Confirmed",
        Declined => "Declined",
        _ => "Failed",
    };
}

/// <summary>
/// PaymentPages.PaymentHistoryAsync tests only for Deposit and shows any other kind as a
/// withdrawal, so a new kind needs a change there too.
/// </summary>
public static class PaymentKind
{
    public const string Deposit = "deposit";
    public const string Withdraw = "withdraw";
}

/// <summary>
/// The sign of an adjustment comes from its kind: CoinLedger.OpenClaim.Effect counts a credit of 50
/// as +50 and any other kind of 50 as -50.
/// </summary>
public static class AdjustmentKind
{
    public const string Credit = "credit";
    public const string Debit = "debit";
}

public sealed class PlayerRow
{
    public string Id { get; set; } = "";
    public string PhoneNumber { get; set; } = "";
    public string Email { get; set; } = "";
    public string PlayerName { get; set; } = "";
    public string LoggedType { get; set; } = "";
    public string FacebookId { get; set; } = "";
    public string InviteCode { get; set; } = "";
    public string ReferralCode { get; set; } = "";
    public string WhatsappNum { get; set; } = "";
    public string OtpCode { get; set; } = "";
    public string UserStatus { get; set; } = "";
    public string Verification { get; set; } = "";
    /// <summary>
    /// LedgerSql.SetCoinsAsync overwrites this with an absolute amount, while CoinLedger.AddAsync
    /// moves the ledger balance by differences.
    /// </summary>
    public long AvlCoins { get; set; }
    /// <summary>The balance the ledger explains (the reported one is <see cref="AvlCoins"/>).</summary>
    public long LedgerCoins { get; set; }
    public long GamesPlayed { get; set; }
    public long TotalEarning { get; set; }
    public long TwoPlayerWins { get; set; }
    public long FourPlayerWins { get; set; }
    public long ReferralEarnings { get; set; }
    public long CreatedAt { get; set; }

    /// <summary>
    /// A constant, so it can be interpolated into SQL text; player values go in as parameters. Each
    /// piece but the last must end in a comma and space.
    /// </summary>
    public const string Columns =
        "id AS Id, phone_number AS PhoneNumber, email AS Email, player_name AS PlayerName, logged_type AS LoggedType, " +
        "facebook_id AS FacebookId, invite_code AS InviteCode, referral_code AS ReferralCode, whatsapp_num AS WhatsappNum, " +
        "otp_code AS OtpCode, user_status AS UserStatus, verification AS Verification, avl_coins AS AvlCoins, ledger_coins AS LedgerCoins, " +
        "games_played AS GamesPlayed, total_earning AS TotalEarning, two_player_wins AS TwoPlayerWins, " +
        "four_player_wins AS FourPlayerWins, referral_earnings AS ReferralEarnings, created_at AS CreatedAt";
}

public sealed class TransactionRow
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public string TrxId { get; set; } = "";
    public long Amount { get; set; }
    /// <summary>
    /// Stored as 1 or 0; LedgerSql.InsertTransactionAsync converts from bool.
    /// </summary>
    public long IsCredit { get; set; }
    public long Status { get; set; }
    /// <summary>
    /// Stored as the caller of LedgerSql.InsertTransactionAsync supplies it, not calculated by that
    /// insert.
    /// </summary>
    public long RemainingBalance { get; set; }
    public string Category { get; set; } = "";
    public string Description { get; set; } = "";
    public long CreatedAt { get; set; }

    public const string Columns =
        "id AS Id, player_id AS PlayerId, trx_id AS TrxId, amount AS Amount, is_credit AS IsCredit, status AS Status, " +
        "remaining_balance AS RemainingBalance, category AS Category, description AS Description, created_at AS CreatedAt";
}

public sealed class PaymentRequestRow
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public string Kind { get; set; } = "";
    public long Amount { get; set; }
    public long Status { get; set; }
    public string Method { get; set; } = "";
    public string FullName { get; set; } = "";
    public string Details { get; set; } = "";
    /// <summary>
    /// Nullable because not every request has an order: the mobile money page passes none.
    /// </summary>
    public string? OrderId { get; set; }
    public long? TransactionId { get; set; }
    public long CreatedAt { get; set; }
    public long? DecidedAt { get; set; }

    public const string Columns =
        "id AS Id, player_id AS PlayerId, kind AS Kind, amount AS Amount, status AS Status, method AS Method, " +
        "full_name AS FullName, details AS Details, order_id AS OrderId, transaction_id AS TransactionId, " +
        "created_at AS CreatedAt, decided_at AS DecidedAt";
}
