using System.Globalization;
using Dapper;
using Velmora.Server.Data;

namespace Velmora.Server.Backend;

/// <summary>
/// The operator's remote settings, stakes, commission and pages, one row per name. A fresh database gets
/// development values so the game plays at once: server running, version "V1", a few stakes, bots allowed.
/// </summary>
public sealed class ServerSettings(Database database)
{
    public const string Status = "status";
    public const string ApiKey = "api_key";
    public const string AppVersion = "app_version";
    public const string NumRocket = "num_rocket";
    public const string NumNagad = "num_nagad";
    public const string NumBkash = "num_bkash";
    public const string Commision2p = "commision2p";
    public const string Commision4p = "commision4p";
    public const string Botstatus = "botstatus";
    public const string LevelArr = "level_arr";
    public const string MinimumDeposit = "minimum_deposit";
    /// <summary>The largest deposit taken, in taka; card packages that would credit more are not offered.</summary>
    public const string MaximumDeposit = "maximum_deposit";
    /// <summary>The taka credited for 100 Indian rupees paid by card: the card packages' conversion.</summary>
    public const string CardBdtPer100Inr = "card_bdt_per_100_inr";
    public const string MinimumWithdraw = "minimum_withdraw";
    public const string BotTime = "bot_time";
    public const string AppUpdateUrl = "app_update_url";
    public const string BotValue = "bot_value";
    /// <summary>"1" tells players that computer players may take their table's seats and marks those seats.</summary>
    public const string BotDisclosure = "bot_disclosure";
    /// <summary>The age a player confirms being of, where they live, before a staked match.</summary>
    public const string MinimumAge = "minimum_age";
    /// <summary>Regions (two-letter codes, comma-separated) where staked play is off.</summary>
    public const string StakedPlayOffRegions = "staked_play_off_regions";
    public const string BidValues = "bid_values";
    public const string PayoutCommision = "payout_commision";
    public const string PrivacyPolicyHtml = "privacy_policy_html";
    public const string TermsConditionsHtml = "terms_conditions_html";
    /// <summary>State of a player the backend first hears of: "verified", "unverified" (asks for the code) or "inactive".</summary>
    public const string NewPlayerVerification = "new_player_verification";

    /// <summary>
    /// The fortune wheel's sector values and their weights for the server's draw, the free-spin interval and a paid
    /// spin's price, as the game's wheel has them.
    /// </summary>
    public const string WheelRewards = "wheel_rewards";
    public const string WheelWeights = "wheel_weights";
    public const string WheelFreeIntervalSeconds = "wheel_free_interval_seconds";
    public const string WheelSpinCost = "wheel_spin_cost";

    /// <summary>What an inviter earns when a player who registered with the inviter's code finishes a first staked match.</summary>
    public const string RewardCoinsForFriendInvite = "reward_coins_for_friend_invite";

    public const int MaxValueLength = 100_000;

    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        [Status] = "1",
        [ApiKey] = "",
        [AppVersion] = "V1",
        [NumRocket] = "",
        [NumNagad] = "",
        [NumBkash] = "",
        [Commision2p] = "10",
        [Commision4p] = "10",
        [Botstatus] = "1",
        [LevelArr] = "50,100,200,400,800,1600,3200,6400,12800,25600",
        [MinimumDeposit] = "100",
        [MaximumDeposit] = "50000",
        [CardBdtPer100Inr] = "140",
        [MinimumWithdraw] = "200",
        [BotTime] = "30",
        [AppUpdateUrl] = "",
        [BotValue] = "15",
        [BotDisclosure] = "0",
        [MinimumAge] = "18",
        [StakedPlayOffRegions] = "",
        [BidValues] = "10,20,50,100,500",
        [PayoutCommision] = "10",
        [PrivacyPolicyHtml] = "<h1>Privacy policy</h1><p>This is a development server. It stores your account, balance and match results on this machine only.</p>",
        [TermsConditionsHtml] = "<h1>Terms and conditions</h1><p>This is a development server. Coins on it have no money value.</p>",
        [NewPlayerVerification] = PlayerVerification.Verified,
        [WheelRewards] = "10,20,5,50,15,100,30,200", // the sectors of the game's wheel
        [WheelWeights] = "100,80,100,40,90,20,60,5",
        [WheelFreeIntervalSeconds] = "86400",
        [WheelSpinCost] = "300",
        [RewardCoinsForFriendInvite] = "5",
    };

    private static readonly HashSet<string> IntegerSettings =
        [Commision2p, Commision4p, MinimumDeposit, MaximumDeposit, CardBdtPer100Inr, RewardCoinsForFriendInvite, MinimumWithdraw, BotTime, BotValue, PayoutCommision, WheelFreeIntervalSeconds, WheelSpinCost, MinimumAge];

    public static bool IsKnown(string name) => Defaults.ContainsKey(name);

    public async Task SeedDefaultsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        foreach (var (name, value) in Defaults)
            await connection.ExecuteAsync("INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING", new { name, value });
    }

    public async Task<IReadOnlyDictionary<string, string>> ReadAllAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<(string Name, string Value)>("SELECT name, value FROM settings");
        var all = new Dictionary<string, string>(Defaults);
        foreach (var (name, value) in rows) all[name] = value;
        return all;
    }

    public async Task<string> ReadAsync(string name, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        var value = await connection.QuerySingleOrDefaultAsync<string?>("SELECT value FROM settings WHERE name = @name", new { name });
        return value ?? Defaults.GetValueOrDefault(name, "");
    }

    /// <summary>Some settings as they stand inside a transaction that depends on them (an absent one is left out).</summary>
    public static async Task<IReadOnlyDictionary<string, string>> ReadAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction,
        params string[] names)
    {
        // One parameter per name: the same SQL on SQLite and PostgreSQL.
        var parameters = new DynamicParameters();
        for (var i = 0; i < names.Length; i++) parameters.Add("n" + i.ToString(CultureInfo.InvariantCulture), names[i]);
        var list = string.Join(", ", names.Select((_, i) => "@n" + i.ToString(CultureInfo.InvariantCulture)));
        var rows = await connection.QueryAsync<(string Name, string Value)>($"SELECT name, value FROM settings WHERE name IN ({list})", parameters, transaction);
        return rows.ToDictionary(r => r.Name, r => r.Value, StringComparer.Ordinal);
    }

    /// <summary>Checks a new value for a setting; null when it is acceptable, else the reason.</summary>
    public static string? Validate(string name, string value)
    {
        if (!IsKnown(name)) return $"unknown setting \"{name}\"; known: {string.Join(", ", Defaults.Keys)}";
        if (value.Length > MaxValueLength) return $"the value is longer than {MaxValueLength} characters";
        if (IntegerSettings.Contains(name) && !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return $"{name} must be a whole number";
        if (name is Commision2p or Commision4p or PayoutCommision && int.TryParse(value, CultureInfo.InvariantCulture, out var percent) && percent is < 0 or > 100)
            return $"{name} is a percentage from 0 to 100";
        if (name is MinimumDeposit or MaximumDeposit or CardBdtPer100Inr or MinimumWithdraw or RewardCoinsForFriendInvite && int.TryParse(value, CultureInfo.InvariantCulture, out var amount) && amount < 0)
            return $"{name} cannot be negative";
        if (name is BidValues or WheelRewards or WheelWeights && !StakeList.TryParse(value, out _, out var stakeError)) return stakeError;
        if (name == LevelArr && !value.Split(',').All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            return "level_arr is a list of whole numbers separated by commas";
        if (name == BotDisclosure && value is not ("0" or "1")) return "bot_disclosure is 1 (tell players) or 0";
        if (name == MinimumAge && int.TryParse(value, CultureInfo.InvariantCulture, out var age) && age is < 0 or > 120) return "minimum_age is an age from 0 to 120";
        if (name == StakedPlayOffRegions && !Regions.TryParse(value, out _)) return "staked_play_off_regions is a list of two-letter region codes separated by commas, for example DE,US";
        if (name == NewPlayerVerification && !PlayerVerification.IsKnown(value))
            return "new_player_verification is verified, unverified or inactive";
        return null;
    }

    /// <summary>Stores a value that <see cref="Validate"/> accepted.</summary>
    public async Task WriteAsync(string name, string value, CancellationToken cancellationToken = default)
    {
        if (Validate(name, value) is { } problem) throw new ArgumentException(problem, nameof(value));
        await using var connection = await database.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(
            "INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            new { name, value });
    }

    public static int ReadInt(IReadOnlyDictionary<string, string> settings, string name) =>
        int.TryParse(settings.GetValueOrDefault(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : int.Parse(Defaults[name], CultureInfo.InvariantCulture);
}

/// <summary>The stakes offered in the menu: positive whole numbers, written "10,20,50" (no spaces).</summary>
public static class StakeList
{
    public const int MaxCount = 50;

    /// <summary>
    /// On failure the list is empty and error holds the reason; on success error is null. Order and
    /// repeated values are kept, which matters for wheel sectors.
    /// </summary>
    public static bool TryParse(string text, out IReadOnlyList<int> stakes, out string? error)
    {
        stakes = [];
        error = null;
        // Spaces around a number are trimmed, so "10, 20" is read as 10 and 20. Empty parts are
        // kept on purpose of the check below: "10,,20" and an empty text both fail there.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var values = new List<int>();
        foreach (var part in parts)
        {
            // NumberStyles.None refuses signs, and a number above 2,147,483,647 fails to parse; 0
            // parses and is caught by the second condition.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
            {
                error = "stakes are positive whole numbers separated by commas, for example 10,20,50,100";
                return false;
            }
            values.Add(value);
        }
        if (values.Count > MaxCount)
        {
            error = $"at most {MaxCount} stakes";
            return false;
        }
        stakes = values;
        return true;
    }

    /// <summary>
    /// Writes the form without spaces, which TryParse reads back to the same numbers.
    /// </summary>
    public static string Format(IEnumerable<int> stakes) => string.Join(",", stakes.Select(s => s.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>Regions as two-letter codes (upper case), written "DE,US"; an empty text is no region.</summary>
public static class Regions
{
    public static bool IsCode(string code) => code.Length == 2 && code.All(char.IsAsciiLetterUpper);

    public static bool TryParse(string text, out IReadOnlySet<string> regions)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        regions = set;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IsCode(part.ToUpperInvariant())) return false;
            set.Add(part.ToUpperInvariant());
        }
        return true;
    }
}

/// <summary>
/// The exact lower-case texts stored in the players table and in new_player_verification.
/// Comparison is case-sensitive, so "Verified" is not known.
/// </summary>
public static class PlayerVerification
{
    public const string Verified = "verified";
    public const string Unverified = "unverified";
    public const string Inactive = "inactive";

    public static bool IsKnown(string value) => value is Verified or Unverified or Inactive;
}
