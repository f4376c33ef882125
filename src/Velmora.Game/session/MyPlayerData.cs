using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// One player's account user data held in memory, with typed getters and one write path that updates the local
/// copy and the account service together.
/// </summary>
public sealed class MyPlayerData
{
    public static readonly string TitleFirstLoginKey = "TitleFirstLogin";
    public static readonly string TotalEarningsKey = "TotalEarnings";
    public static readonly string GamesPlayedKey = "GamesPlayed";
    public static readonly string TwoPlayerWinsKey = "TwoPlayerWins";
    public static readonly string FourPlayerWinsKey = "FourPlayerWins";
    public static readonly string PlayerName = "PlayerName";
    public static readonly string CoinsKey = "Coins";
    public static readonly string ChatsKey = "Chats";
    public static readonly string EmojiKey = "Emoji";
    public static readonly string AvatarIndexKey = "AvatarIndex";
    public static readonly string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public static readonly string ReferCodeKey = "ReferCode";

    public const int initCoinsCountGuest = 0;
    public const int initCoinsCountFacebook = 5;

    private readonly IAccountService? account;
    private readonly ILogger log;
    private readonly TimeProvider time;

    /// <summary>The entries as the account service returned them; null for a record made without data.</summary>
    public Dictionary<string, string>? data;

    /// <summary>An empty record without data.</summary>
    public MyPlayerData() : this(null, null) { }

    public MyPlayerData(IReadOnlyDictionary<string, string>? data, IAccountService? account, ILogger? log = null,
        TimeProvider? time = null)
    {
        this.data = data is null ? null : new Dictionary<string, string>(data, StringComparer.Ordinal);
        this.account = account;
        this.log = log ?? NullLogger.Instance;
        this.time = time ?? TimeProvider.System;
    }

    /// <summary>The local player's own record: it also sets the name and avatar the game shows for them.</summary>
    public static MyPlayerData ForLocalPlayer(IReadOnlyDictionary<string, string>? data, GameManager manager,
        IAccountService? account, ILogger? log = null, TimeProvider? time = null)
    {
        var record = new MyPlayerData(data, account, log, time);
        var avatarIndex = record.GetAvatarIndex();
        manager.avatarMy = avatarIndex == "fb" && manager.facebookAvatar is { } fb ? fb : Avatars.Name(ParseInt(avatarIndex));
        manager.nameMy = record.GetPlayerName();
        return record;
    }

    public int GetCoins() => ParseInt(Get(CoinsKey));
    public int GetTotalEarnings() => ParseInt(Get(TotalEarningsKey));
    public int GetTwoPlayerWins() => ParseInt(Get(TwoPlayerWinsKey));
    public int GetFourPlayerWins() => ParseInt(Get(FourPlayerWinsKey));
    public int GetPlayedGamesCount() => data is null ? -1 : ParseInt(Get(GamesPlayedKey));
    public string GetAvatarIndex() => Get(AvatarIndexKey) ?? "";
    public string GetReferCode() => Get(ReferCodeKey) ?? "";
    public string GetChats() => Get(ChatsKey) ?? "";
    public string GetEmoji() => Get(EmojiKey) ?? "error";
    public string GetPlayerName() => Get(PlayerName) ?? "Error";

    /// <summary>Phrase pack <paramref name="pack"/> was bought: the "Chats" record names it between apostrophes.</summary>
    public bool OwnsChatPack(int pack) => GetChats().Contains(PackMark(pack), StringComparison.Ordinal);

    /// <summary>Emoji shop item <paramref name="item"/> (pack item + 1) was bought.</summary>
    public bool OwnsEmojiPack(int item) => GetEmoji().Contains(PackMark(item), StringComparison.Ordinal);

    private static string PackMark(int index) => "'" + index.ToString(CultureInfo.InvariantCulture) + "'";

    /// <summary>The last free fortune spin as a tick count; a record without one starts counting from now.</summary>
    public string GetLastFortuneTime()
    {
        if (Get(FortuneWheelLastFreeKey) is { } ticks) return ticks;
        var now = LocalTicks();
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>
    /// The one write path: keys the record already holds change locally at once, then the whole map goes to the
    /// account service with public read permission. Keys new to the record appear after the next full load.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> values)
    {
        if (data is not null)
            foreach (var (key, value) in values)
                if (data.ContainsKey(key)) data[key] = value;
        if (account is null)
        {
            log.LogWarning("Data updated error no account service");
            return;
        }
        pendingWrites.Enqueue(new Dictionary<string, string>(values, StringComparer.Ordinal));
        if (!writing) SendNextWrite();
    }

    // A write carries whole values (a balance, not a change of it) and the account service keeps the one it
    // receives last, so writes go one after another: a stake and a prize written in quick succession could
    // otherwise arrive the wrong way round and leave the balance without the prize.
    private readonly Queue<IReadOnlyDictionary<string, string>> pendingWrites = new();
    private bool writing;

    private void SendNextWrite()
    {
        if (!pendingWrites.TryDequeue(out var values))
        {
            writing = false;
            return;
        }
        writing = true;
        account!.UpdateUserData(values, UserDataPermission.Public, () =>
        {
            log.LogInformation("Data updated successfull ");
            SendNextWrite();
        }, error =>
        {
            log.LogWarning("Data updated error {Message}", error.ErrorMessage);
            SendNextWrite();
        });
    }

    /// <summary>The record of a new account.</summary>
    public Dictionary<string, string> InitialUserData(bool fb) => new(StringComparer.Ordinal)
    {
        [TotalEarningsKey] = "0",
        [ChatsKey] = "",
        [EmojiKey] = "",
        [CoinsKey] = (fb ? initCoinsCountFacebook : initCoinsCountGuest).ToString(CultureInfo.InvariantCulture),
        [AvatarIndexKey] = fb ? "fb" : "0",
        [GamesPlayedKey] = "0",
        [TwoPlayerWinsKey] = "0",
        [FourPlayerWinsKey] = "0",
        [TitleFirstLoginKey] = "1",
        [FortuneWheelLastFreeKey] = LocalTicks(),
    };

    // The wheel's time stamps are local wall-clock times, as the wheel reads them.
    private string LocalTicks() => time.GetLocalNow().DateTime.Ticks.ToString(CultureInfo.InvariantCulture);

    private string? Get(string key) => data is not null && data.TryGetValue(key, out var v) ? v : null;

    private static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
