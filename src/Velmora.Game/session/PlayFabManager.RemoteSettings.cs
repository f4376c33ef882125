using Microsoft.Extensions.Logging;
using Velmora.Game.App;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    public const string MaintenanceText = "Hi! Our server is in maintainence, will get back soon.";

    /// <summary>Fetches the server status and remote settings; a running server of this version goes on to the realtime token.</summary>
    public void GetPhotonToken()
    {
        ShowProgress(0.3f, "Checking the server…");
        var early = earlyServerStatus;
        earlyServerStatus = null;
        if (early is not null) early.Take(getServerStatus, ServerStatusFailed);
        else services.Backend.Get(backend.GetServerStatus(), getServerStatus, ServerStatusFailed);
    }

    // The status asked for when a sign-in starts (it needs no session), read once the sign-in has succeeded.
    private EarlyAnswer? earlyServerStatus;

    private void AskServerStatusEarly() => earlyServerStatus = EarlyAnswer.Ask(services.Backend, backend.GetServerStatus());

    private void ServerStatusFailed(string error)
    {
        Log.LogWarning("WWW Failed!: {Error}", error);
        ShowServerStatus(ConnectionFailedText);
    }

    /// <summary>Stores every remote setting of the answer, then applies the maintenance and update gates.</summary>
    public void getServerStatus(string body)
    {
        var detail = BackendJson.TryRead<ServerDetail>(body);
        if (detail is null) Log.LogWarning("Server status answer is not the expected JSON; using the settings stored before");
        // Each entry overwrites the whole set, so with several the last non-null one wins.
        foreach (var element in detail?.data ?? [])
            if (element is not null) StoreRemoteSettings(element);

        if (Settings.GetString(SettingsKeys.ServerStatus) != "1")
        {
            ShowServerStatus(MaintenanceText);
            return;
        }
        // The match is exact text, so an installed version newer than the stored one is stopped
        // just like an older one.
        if (Settings.GetString(SettingsKeys.AppVersion) != StaticStrings.appVersionNumber)
        {
            manager.facebookManager?.showUpdateDialog();
            return;
        }
        ShowProgress(0.45f, "Connecting…");
        Account.GetPhotonAuthenticationToken(Strings.PhotonAppID.Trim(), OnPhotonAuthenticationSuccess, error =>
        {
            OnPlayFabError(error.ErrorMessage);
            ShowServerStatus(ConnectionFailedText);
        });
    }

    private void StoreRemoteSettings(ServerDetails d)
    {
        Settings.SetString(SettingsKeys.ServerStatus, d.status ?? "");
        Settings.SetString(SettingsKeys.ApiKey, d.api_key ?? "");
        Settings.SetString(SettingsKeys.AppVersion, d.app_version ?? "");
        Settings.SetString(SettingsKeys.NumRocket, d.num_rocket ?? "");
        Settings.SetString(SettingsKeys.NumNagad, d.num_nagad ?? "");
        Settings.SetString(SettingsKeys.NumBkash, d.num_bkash ?? "");
        Settings.SetInt(SettingsKeys.Commision2p, d.commision2p);
        Settings.SetInt(SettingsKeys.Commision4p, d.commision4p);
        Settings.SetString(SettingsKeys.BotStatus, d.botstatus ?? "");
        Settings.SetString(SettingsKeys.LevelArr, d.level_arr ?? "");
        Settings.SetInt(SettingsKeys.MinimumDeposit, d.minimum_deposit);
        Settings.SetInt(SettingsKeys.MaximumDeposit, d.maximum_deposit);
        Settings.SetString(SettingsKeys.CardPackages, d.card_packages ?? "");
        Settings.SetInt(SettingsKeys.MinimumWithdraw, d.minimum_withdraw);
        Settings.SetInt(SettingsKeys.BotTime, d.bot_time);
        Settings.SetString(SettingsKeys.AppUpdateUrl, d.app_update_url ?? "");
        Settings.SetInt(SettingsKeys.BotValue, d.bot_value);
        if (d.reward_coins_for_friend_invite is { } reward) Settings.SetInt(SettingsKeys.RewardCoinsForFriendInvite, reward);
        Settings.SetString(SettingsKeys.BotDisclosure, d.bot_disclosure == "1" ? "1" : "0");
        Settings.SetInt(SettingsKeys.MinimumAge, d.minimum_age > 0 ? d.minimum_age : AgeConfirmDialog.MinimumAgeDefault);
    }
}
