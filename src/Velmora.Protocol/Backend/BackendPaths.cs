namespace Velmora.Protocol.Backend;

/// <summary>The operator backend's scripts, relative to its base address (the server's address + <see cref="BasePath"/>).</summary>
public static class BackendPaths
{
    public const string BasePath = "backend/";

    public const string GetServerStatus = "get-server-status-new.php";
    public const string GetUserVerificationStatus = "get-user-verification-status-new.php";
    public const string CreateUsers = "create-users.php";
    public const string UpdateUsers = "update-users.php";
    public const string GetReferralCode = "get-referral-code.php";
    public const string UpdateUserCoins = "update-user-coins.php";
    public const string UpdateGamesPlayed = "update-games-played.php";
    public const string UpdateGamesWin = "update-games-win.php";
    public const string UpdateGamesSecond = "update-games-second.php";
    public const string StoreGameResult = "store-game-result.php";
    public const string GetUserPurchasedCoinsValue = "get-user-purchased-coins-value.php";
    public const string GetUserDeductCoinsValue = "get-user-deduct-coins-value.php";
    public const string PaymentRequest = "payment-request.php";
    public const string PaymentHistory = "payment-history.php";
    public const string GetPlayerTransaction = "get_player_transaction.php";
    public const string GetPlayerTransactionGame = "get_player_transaction_game.php";
    public const string GetBidValues = "get-bid-values.php";
    // A player's own safeguards: limits, a break, the age confirmation, and the checks before a deposit or a staked match.
    public const string PlaySafeguards = "play-safeguards.php";
    public const string SetPlayLimit = "set-play-limit.php";
    public const string TakeBreak = "take-break.php";
    public const string ConfirmAge = "confirm-age.php";
    public const string CheckStake = "check-stake.php";
    public const string CheckDeposit = "check-deposit.php";
    /// <summary>The player's own rolls over their last refereed matches, with what the dice rules predict.</summary>
    public const string MyRolls = "my-rolls.php";
    public const string GetPayoutCommision = "get-payout-commision.php";
    public const string UpdateUsersName = "update-users-name.php";
    public const string PrivacyPolicy = "privacy-policy.php";
    public const string TermsConditions = "terms-conditions.php";
    public const string UddoktaPay = "uddokta/pay.php";
    public const string PaytmRedirect = "PaytmKit/pgRedirect.php";
    public const string UserPaymentHistory = "user-payment-history.php";

    /// <summary>
    /// A link token for one of the pages above: "page-token.php?playfab_id=..&amp;page=uddokta/pay.php", asked with the
    /// session ticket just before the page is opened; its answer goes on the page's address as "&amp;page_token=".
    /// </summary>
    public const string PageToken = "page-token.php";
    public const string PageTokenKey = "page_token";

    /// <summary>The typed verification code: "update-user-status.php?playfab_id=..&amp;otp_code=..", answered "True" when it matches.</summary>
    public const string UpdateUserStatus = "update-user-status.php";
}
