using System.Globalization;

namespace Velmora.Game.Backend;

/// <summary>The operator backend's requests: every address with its keys in the order the backend reads them.</summary>
public sealed class BackendRequests(string baseUrl)
{
    public string BaseUrl { get; } = baseUrl;

    public string GetServerStatus() => BackendAddress.Start(BaseUrl, "get-server-status-new.php").ToString();

    public string GetUserVerificationStatus(string playfabId) =>
        BackendAddress.Start(BaseUrl, "get-user-verification-status-new.php?playfab_id=", playfabId).ToString();

    /// <summary>The verification code the player typed; answered "True" when it is the account's.</summary>
    public string UpdateUserStatus(string playfabId, string otpCode) =>
        BackendAddress.Start(BaseUrl, "update-user-status.php?playfab_id=", playfabId).Add("otp_code", otpCode).ToString();

    public string CreateUsers(string playfabId, string phoneNumber, string email, string password, string playerName,
        string loggedType, string facebookId, string inviteCode, string referralCode, string whatsappNum,
        string otpCode, string userStatus, string deviceId = "") =>
        BackendAddress.Start(BaseUrl, "create-users.php?playfab_id=", playfabId)
            .Add("phone_number", phoneNumber).Add("email", email).Add("password", password)
            .Add("player_name", playerName).Add("logged_type", loggedType).Add("facebook_id", facebookId)
            .Add("invite_code", inviteCode).Add("referral_code", referralCode).Add("whatsapp_num", whatsappNum)
            .Add("otp_code", otpCode).Add("user_status", userStatus).Add("device_id", deviceId).ToString();

    public string UpdateUsers(string playfabId, int avlCoins, string loggedType, string facebookId) =>
        BackendAddress.Start(BaseUrl, "update-users.php?playfab_id=", playfabId)
            .Add("avl_coins", avlCoins).Add("logged_type", loggedType).Add("facebook_id", facebookId).ToString();

    public string GetReferralCode(string playfabId) =>
        BackendAddress.Start(BaseUrl, "get-referral-code.php?playfab_id=", playfabId).ToString();

    public string UpdateUserCoins(string playfabId, int avlCoins) =>
        BackendAddress.Start(BaseUrl, "update-user-coins.php?playfab_id=", playfabId).Add("avl_coins", avlCoins).ToString();

    public string UpdateGamesPlayed(string playfabId, int avlCoins, int gamePlayed, int betAmount) =>
        BackendAddress.Start(BaseUrl, "update-games-played.php?playfab_id=", playfabId)
            .Add("avl_coins", avlCoins).Add("game_played", gamePlayed).Add("bet_amount", betAmount).ToString();

    /// <summary>A first place. Only the counter of the match's kind is sent; the other key goes with an empty
    /// value, which the backend reads as "unchanged".</summary>
    public string UpdateGamesWin(string playfabId, int avlCoins, int totalEarning, int? twoPlayerWins, int? fourPlayerWins, int winAmount) =>
        BackendAddress.Start(BaseUrl, "update-games-win.php?playfab_id=", playfabId)
            .Add("avl_coins", avlCoins).Add("total_earning", totalEarning).Add("two_player_wins", Optional(twoPlayerWins))
            .Add("four_player_wins", Optional(fourPlayerWins)).Add("win_amount", winAmount).ToString();

    public string UpdateGamesSecond(string playfabId, int avlCoins, int totalEarning, int winAmount) =>
        BackendAddress.Start(BaseUrl, "update-games-second.php?playfab_id=", playfabId)
            .Add("avl_coins", avlCoins).Add("total_earning", totalEarning).Add("win_amount", winAmount).ToString();

    /// <param name="status">1 for a first or second place, 0 for a loss</param>
    /// <param name="computerSeats">computer players in the match; sent only when there were some</param>
    public string StoreGameResult(string playfabId, int amount, int status, int computerSeats = 0)
    {
        var address = BackendAddress.Start(BaseUrl, "store-game-result.php?playfab_id=", playfabId).Add("amount", amount).Add("status", status);
        return (computerSeats > 0 ? address.Add("computer_seats", computerSeats) : address).ToString();
    }

    /// <summary>How the player's own match ended without a place: "left" or "taken_out", for the match list.</summary>
    public string MatchOutcome(string playerId, string outcome) =>
        BackendAddress.Start(BaseUrl, "match-outcome.php?player_id=", playerId).Add("outcome", outcome).ToString();

    public string GetUserPurchasedCoinsValue(string playfabId) =>
        BackendAddress.Start(BaseUrl, "get-user-purchased-coins-value.php?playfab_id=", playfabId).ToString();

    public string GetUserDeductCoinsValue(string playfabId) =>
        BackendAddress.Start(BaseUrl, "get-user-deduct-coins-value.php?playfab_id=", playfabId).ToString();

    /// <summary>A withdrawal request; <paramref name="methodKeys"/> are the chosen method's keys in order, then
    /// <paramref name="paymentMethod"/> is sent last.</summary>
    public string PaymentRequest(string playerId, int amount, string fullName, int totalCoins,
        IEnumerable<(string Key, string Value)> methodKeys, string paymentMethod)
    {
        var address = BackendAddress.Start(BaseUrl, "payment-request.php?player_id=", playerId)
            .Add("amount", amount).Add("full_name", fullName).Add("total_coins", totalCoins);
        foreach (var (key, value) in methodKeys) address = address.Add(key, value);
        return address.Add("payment_method", paymentMethod).ToString();
    }

    public string PaymentHistory(string playerId) =>
        BackendAddress.Start(BaseUrl, "payment-history.php?player_id=", playerId).ToString();

    public string GetPlayerTransaction(string playerId) =>
        BackendAddress.Start(BaseUrl, "get_player_transaction.php?player_id=", playerId).ToString();

    public string GetPlayerTransactionGame(string playerId) =>
        BackendAddress.Start(BaseUrl, "get_player_transaction_game.php?player_id=", playerId).ToString();

    /// <summary>Our own request: the dice of the player's last matches as the server refereed them.</summary>
    public string GetMatchDice(string playerId) => BackendAddress.Start(BaseUrl, "get-match-dice.php?player_id=", playerId).ToString();

    /// <summary>What a shop purchase spent: the item as "chat:3" or "emoji:0", its price and the balance after it.</summary>
    public string ItemPurchase(string playerId, string item, int price, int totalCoins) =>
        BackendAddress.Start(BaseUrl, "item-purchase.php?player_id=", playerId)
            .Add("item", item).Add("price", price).Add("total_coins", totalCoins).ToString();

    public string GetBidValues() => BackendAddress.Start(BaseUrl, "get-bid-values.php").ToString();

    public string GetPayoutCommission() => BackendAddress.Start(BaseUrl, "get-payout-commision.php?").ToString();

    public string UpdateUsersName(string playfabId, string playerName) =>
        BackendAddress.Start(BaseUrl, "update-users-name.php?playfab_id=", playfabId).Add("player_name", playerName).ToString();

    /// <summary>Starts a spin of the fortune wheel on our own server, which draws its sector; <paramref name="spin"/> is "free" or "paid".</summary>
    public string WheelSpin(string playerId, string spin) =>
        BackendAddress.Start(BaseUrl, "wheel-spin.php?player_id=", playerId).Add("spin", spin).ToString();

    /// <summary>Coins won on the spin the server drew, told to it after the reward is applied.</summary>
    public string WheelReward(string playerId, long spinId, int amount, string spin, int totalCoins) =>
        BackendAddress.Start(BaseUrl, "wheel-reward.php?player_id=", playerId)
            .Add("spin_id", spinId.ToString(CultureInfo.InvariantCulture)).Add("amount", amount).Add("spin", spin).Add("total_coins", totalCoins).ToString();

    public string PrivacyPolicy(string policyPlayerId) =>
        BackendAddress.Start(BaseUrl, "privacy-policy.php?player_id=", policyPlayerId).ToString();

    public string TermsConditions(string policyPlayerId) =>
        BackendAddress.Start(BaseUrl, "terms-conditions.php?player_id=", policyPlayerId).ToString();

    // Pages shown to the player, never fetched by the game.

    /// <param name="service">the mobile-money service chosen ("bkash", "nagad", "rocket"), whose number the page names</param>
    public string UddoktaPay(int amount, string accountId, string service) =>
        BackendAddress.Start(BaseUrl, UddoktaPayPage + "?amount=", amount.ToString(CultureInfo.InvariantCulture))
            .Add("phone", accountId).Add("method", service).ToString();

    /// <summary>The card checkout page; <paramref name="txnAmount"/> is already the two-decimal text (or empty).</summary>
    public string PaytmRedirect(string accountId, Guid orderId, string txnAmount) =>
        BackendAddress.Start(BaseUrl, PaytmRedirectPage + "?CUST_ID=", accountId)
            .Add("ORDER_ID", orderId.ToString("D")).Add("TXN_AMOUNT", txnAmount).ToString();

    /// <summary>The notices waiting for the player (a withdrawal paid or refused, a referral reward), each handed out once.</summary>
    public string PlayerNotices(string playerId) =>
        BackendAddress.Start(BaseUrl, "get-player-notices.php?player_id=", playerId).ToString();

    public string UserPaymentHistory(string playerId) =>
        BackendAddress.Start(BaseUrl, UserPaymentHistoryPage + "?player_id=", playerId).ToString();

    /// <summary>
    /// The link token for one of the pages above, made for this account and that page (its script name, as
    /// "uddokta/pay.php"); it goes on the page's address as one more key, <see cref="PageTokenKey"/>.
    /// </summary>
    public string PageToken(string playfabId, string page) =>
        BackendAddress.Start(BaseUrl, "page-token.php?playfab_id=", playfabId).Add("page", page).ToString();

    public const string PageTokenKey = "page_token";
    public const string UddoktaPayPage = "uddokta/pay.php";
    public const string PaytmRedirectPage = "PaytmKit/pgRedirect.php";
    public const string UserPaymentHistoryPage = "user-payment-history.php";

    private static string Optional(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "";

    // A player's own safeguards, kept by the server for the account.
    public string PlaySafeguards(string playfabId, long? since = null)
    {
        var address = BackendAddress.Start(BaseUrl, "play-safeguards.php?playfab_id=", playfabId);
        return (since is { } s ? address.Add("since", s.ToString(CultureInfo.InvariantCulture)) : address).ToString();
    }

    /// <param name="amount">0 removes the limit</param>
    public string SetPlayLimit(string playfabId, string kind, int amount) =>
        BackendAddress.Start(BaseUrl, "set-play-limit.php?playfab_id=", playfabId).Add("kind", kind).Add("amount", amount).ToString();

    /// <param name="period">24h, 7d, 30d or operator</param>
    public string TakeBreak(string playfabId, string period) =>
        BackendAddress.Start(BaseUrl, "take-break.php?playfab_id=", playfabId).Add("period", period).ToString();

    public string ConfirmAge(string playfabId, string region) =>
        BackendAddress.Start(BaseUrl, "confirm-age.php?playfab_id=", playfabId).Add("region", region).ToString();

    public string CheckStake(string playfabId, int stake) =>
        BackendAddress.Start(BaseUrl, "check-stake.php?playfab_id=", playfabId).Add("stake", stake).ToString();

    public string MyRolls(string playfabId) => BackendAddress.Start(BaseUrl, "my-rolls.php?playfab_id=", playfabId).ToString();

    public string CheckDeposit(string playfabId, int amount) =>
        BackendAddress.Start(BaseUrl, "check-deposit.php?playfab_id=", playfabId).Add("amount", amount).ToString();
}
