using System.Text.Json.Serialization;

namespace Velmora.Protocol.Backend;

// Answer records of the operator backend. Member names are the ones the game reads, exactly.

public sealed record ServerDetail([property: JsonPropertyName("data")] IReadOnlyList<ServerDetails> Data);

public sealed record ServerDetails
{
    [JsonPropertyName("status")] public string Status { get; init; } = "";
    [JsonPropertyName("api_key")] public string ApiKey { get; init; } = "";
    [JsonPropertyName("app_version")] public string AppVersion { get; init; } = "";
    [JsonPropertyName("num_rocket")] public string NumRocket { get; init; } = "";
    [JsonPropertyName("num_nagad")] public string NumNagad { get; init; } = "";
    [JsonPropertyName("num_bkash")] public string NumBkash { get; init; } = "";
    [JsonPropertyName("commision2p")] public int Commision2p { get; init; }
    [JsonPropertyName("commision4p")] public int Commision4p { get; init; }
    [JsonPropertyName("botstatus")] public string Botstatus { get; init; } = "";
    [JsonPropertyName("level_arr")] public string LevelArr { get; init; } = "";
    [JsonPropertyName("minimum_deposit")] public int MinimumDeposit { get; init; }
    [JsonPropertyName("maximum_deposit")] public int MaximumDeposit { get; init; }
    /// <summary>The card packages the server takes: rupee price "=" taka credited, comma-separated, cheapest first.</summary>
    [JsonPropertyName("card_packages")] public string CardPackages { get; init; } = "";
    [JsonPropertyName("minimum_withdraw")] public int MinimumWithdraw { get; init; }
    [JsonPropertyName("bot_time")] public int BotTime { get; init; }
    [JsonPropertyName("app_update_url")] public string AppUpdateUrl { get; init; } = "";
    [JsonPropertyName("bot_value")] public int BotValue { get; init; }
    /// <summary>What an inviter earns for a friend's first staked match.</summary>
    [JsonPropertyName("reward_coins_for_friend_invite")] public int RewardCoinsForFriendInvite { get; init; }
    /// <summary>"1": the game tells players that computer players take empty seats and marks their seats; "0" (the default) does not.</summary>
    [JsonPropertyName("bot_disclosure")] public string BotDisclosure { get; init; } = "0";
    /// <summary>The age a player confirms being of before playing for a stake.</summary>
    [JsonPropertyName("minimum_age")] public int MinimumAge { get; init; }
}

/// <summary>
/// The "property:" target is needed because an attribute on a record's positional parameter
/// otherwise applies to the parameter, not to the generated property that the serializer looks at.
/// </summary>
public sealed record ReferralDetail([property: JsonPropertyName("data")] IReadOnlyList<ReferralDetails> Data);

public sealed record ReferralDetails
{
    [JsonPropertyName("referral_code")] public string ReferralCode { get; init; } = "";
    [JsonPropertyName("referral_earnings")] public string ReferralEarnings { get; init; } = "";
    [JsonPropertyName("otp_code")] public string OtpCode { get; init; } = "";
    [JsonPropertyName("status")] public string Status { get; init; } = "";
}

/// <summary>
/// The list sits under "output" here, not under "data" as in the two wrappers above.
/// </summary>
public sealed record GetBAResult([property: JsonPropertyName("output")] IReadOnlyList<BaseAbility> Output);

public sealed record BaseAbility
{
    [JsonPropertyName("request_amount")] public string RequestAmount { get; init; } = "";
    [JsonPropertyName("status")] public string Status { get; init; } = "";
    [JsonPropertyName("date_created")] public string DateCreated { get; init; } = "";
}

/// <summary>One element of the bare JSON arrays of get_player_transaction and get_player_transaction_game.</summary>
public sealed record TransactionData
{
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    [JsonPropertyName("uid")] public string Uid { get; init; } = "";
    [JsonPropertyName("trx_id")] public string TrxId { get; init; } = "";
    /// <summary>
    /// Amount, credit mark and balance all travel as text, so code that calculates with them has to
    /// parse them first, and "" is a possible value.
    /// </summary>
    [JsonPropertyName("amount")] public string Amount { get; init; } = "";
    [JsonPropertyName("is_credit")] public string IsCredit { get; init; } = "";
    [JsonPropertyName("status")] public string Status { get; init; } = "";
    [JsonPropertyName("remaining_balance")] public string RemainingBalance { get; init; } = "";
    [JsonPropertyName("category")] public string Category { get; init; } = "";
    [JsonPropertyName("description")] public string Description { get; init; } = "";
    [JsonPropertyName("date")] public string Date { get; init; } = "";
}

/// <summary>A player's safeguards: the limits (0: none; a looser one waiting with the time it holds from), what counts against them, the break and the age confirmation.</summary>
public sealed record PlaySafeguardsAnswer
{
    [JsonPropertyName("limits")] public IReadOnlyList<PlayLimitAnswer> Limits { get; init; } = [];
    /// <summary>The end of the break in Unix milliseconds, 0 when there is none.</summary>
    [JsonPropertyName("paused_until")] public long PausedUntil { get; init; }
    [JsonPropertyName("paused_until_operator")] public bool PausedUntilOperator { get; init; }
    [JsonPropertyName("age_confirmed")] public bool AgeConfirmed { get; init; }
    [JsonPropertyName("region")] public string Region { get; init; } = "";
    [JsonPropertyName("minimum_age")] public int MinimumAge { get; init; }
    [JsonPropertyName("deposited_day")] public long DepositedDay { get; init; }
    [JsonPropertyName("deposited_week")] public long DepositedWeek { get; init; }
    [JsonPropertyName("deposited_month")] public long DepositedMonth { get; init; }
    [JsonPropertyName("staked_day")] public long StakedDay { get; init; }
    /// <summary>Stakes charged and prizes won since the "since" time the request named (the reminder's figures).</summary>
    [JsonPropertyName("staked_since")] public long StakedSince { get; init; }
    [JsonPropertyName("won_since")] public long WonSince { get; init; }
}

public sealed record PlayLimitAnswer
{
    [JsonPropertyName("kind")] public string Kind { get; init; } = "";
    [JsonPropertyName("amount")] public long Amount { get; init; }
    [JsonPropertyName("next_amount")] public long NextAmount { get; init; }
    [JsonPropertyName("next_from")] public long NextFrom { get; init; }
}

/// <summary>A player's own rolls over their last refereed matches, beside what the dice rules predict for as many rolls.</summary>
public sealed record RollStatisticsAnswer
{
    [JsonPropertyName("matches")] public long Matches { get; init; }
    [JsonPropertyName("rolls")] public long Rolls { get; init; }
    /// <summary>How often each face came, a one first.</summary>
    [JsonPropertyName("counts")] public IReadOnlyList<long> Counts { get; init; } = [];
    /// <summary>How often the rules predict each face in as many rolls.</summary>
    [JsonPropertyName("expected")] public IReadOnlyList<double> Expected { get; init; } = [];
    [JsonPropertyName("six_after_six")] public long SixAfterSix { get; init; }
    [JsonPropertyName("longest_without_six")] public int LongestWithoutSix { get; init; }
    [JsonPropertyName("longest_without_six_allowed")] public int LongestWithoutSixAllowed { get; init; }
}
