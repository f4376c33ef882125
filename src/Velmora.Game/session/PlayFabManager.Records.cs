using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Game.App;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    public const string ReferralLookupFailed = "NIL";

    public void setInitNewAccountData(bool fb) =>
        manager.myPlayerData.UpdateUserData(manager.myPlayerData.InitialUserData(fb));

    /// <summary>
    /// What a sign-in writes to start with: for a new account its whole first record, to which the sign-in adds its
    /// own entries, so that the record goes out in one call and is never read back with only part of it.
    /// </summary>
    private Dictionary<string, string> SignInRecord(bool newAccount, bool fb) =>
        newAccount ? manager.myPlayerData.InitialUserData(fb) : new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Writes the record of a new account when this account has never signed in to the game before.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb) =>
        Account.GetUserData(id, data =>
        {
            if (!data.ContainsKey(MyPlayerData.TitleFirstLoginKey)) setInitNewAccountData(fb);
        }, error => OnPlayFabError(error.ErrorMessage));

    /// <summary>Loads the own record; once it is in, the account's verification is checked.</summary>
    public void getPlayerDataRequest()
    {
        ShowProgress(0.7f, "Loading your profile…");
        Account.GetUserData(PlayFabId, data =>
        {
            manager.myPlayerData = MyPlayerData.ForLocalPlayer(data, manager, Account, Log, services.Time);
            getVerificationStatus();
        }, error =>
        {
            OnPlayFabError(error.ErrorMessage);
            ShowServerStatus(ConnectionFailedText);
        });
    }

    public void addCoinsRequest(int count) => SetCoins((long)manager.myPlayerData.GetCoins() + count);

    public void minusCoinsRequest(int count) => SetCoins((long)manager.myPlayerData.GetCoins() - count);

    private void SetCoins(long balance)
    {
        // A sum beyond the 32-bit range would wrap round to a wrong balance; it stops at the limit instead.
        var coins = (int)Math.Clamp(balance, int.MinValue, int.MaxValue);
        manager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Num(coins) });
        WaitForRequest(backend.UpdateUserCoins(PlayFabId, coins));
    }

    public void updateBoughtChats(int index)
    {
        var chats = manager.myPlayerData.GetChats() + PackEntry(index);
        KeepLocally(MyPlayerData.ChatsKey);
        manager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.ChatsKey] = chats });
    }

    public void UpdateBoughtEmojis(int index)
    {
        // A record without emoji packs reads as "error"; the first pack starts the list afresh.
        var emoji = manager.myPlayerData.GetEmoji();
        if (emoji == "error") emoji = "";
        KeepLocally(MyPlayerData.EmojiKey);
        manager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.EmojiKey] = emoji + PackEntry(index) });
    }

    // A bought pack must show as owned at once, even in a record that had no entry for packs yet: otherwise the
    // shop would offer it again, and take its price again, until the record is next loaded.
    private void KeepLocally(string key) => manager.myPlayerData.data?.TryAdd(key, "");

    /// <summary>Looks up the own referral code, earnings and status and keeps them on the device.</summary>
    public void GetUserReferCode() =>
        services.Backend.Get(backend.GetReferralCode(PlayFabId), body =>
        {
            var detail = BackendJson.TryRead<ReferralDetail>(body);
            if (detail is null) Log.LogWarning("Referral answer is not the expected JSON");
            foreach (var d in detail?.data ?? [])
            {
                if (d is null) continue;
                Settings.SetString(SettingsKeys.ReferralCode, d.referral_code ?? "");
                Settings.SetString(SettingsKeys.OtpCode, d.otp_code ?? "");
                Settings.SetString(SettingsKeys.UserStatus, d.status ?? "");
                Settings.SetString(SettingsKeys.ReferralEarnings, d.referral_earnings ?? "");
            }
        }, error =>
        {
            Log.LogWarning("WWW Failed!: {Error}", error);
            Settings.SetString(SettingsKeys.ReferralCode, ReferralLookupFailed);
            Settings.SetString(SettingsKeys.ReferralEarnings, ReferralLookupFailed);
        });

    private static string PackEntry(int index) => ";'" + Num(index) + "'";

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
