using Microsoft.Extensions.Logging;
using Velmora.Game.App;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    /// <summary>Opens the menu once the realtime client is both on the master server and in the lobby, checking every 0.1 s.</summary>
    public void loadSceneMenu()
    {
        CancelInvoke(nameof(loadSceneMenu));
        if (isInMaster && isInLobby)
        {
            ShowProgress(1f, "Welcome!");
            // The sign-in screen goes with its scene.
            screen = null;
            if (manager.facebookManager is { } facebook) facebook.screen = null;
            // The account id is no secret (other players see it in rooms); the operator credits a player by it.
            Log.LogInformation("Signed in as player {Id}", PlayFabId);
            Loop.Scenes.Load(MenuSceneName);
            MenuOpened?.Invoke();
            ResumeMatchIfAny();
            return;
        }
        ShowProgress(0.9f, "Joining the lobby…");
        Invoke(nameof(loadSceneMenu), 0.1, loadSceneMenu);
    }

    /// <summary>Signs out: forgets everything this device kept, and opens the sign-in scene with a fresh session.</summary>
    public void switchUser()
    {
        var log = Log;
        Account.SignOut(() => log.LogInformation("Signed out: the session is ended on the server"),
            error => log.LogWarning("Signing out on the server failed ({Error}): this device no longer keeps the session", error.Error));
        Settings.DeleteAll();
        services.Phone.DeleteAllCredentials();
        manager.resetAllData();
        DetachChat();
        services.Chat.Disconnect();
        Realtime.Disconnect();
        manager.avatarMy = "";
        manager.logged = false;
        var facebook = manager.facebookManager;
        manager.facebookManager = null;
        manager.playfabManager = null;
        facebook?.Destroy();
        Destroy();
        Loop.Scenes.Load(LoginSplashSceneBuilder.SceneName);
    }

    public void QuitApp() => services.Phone.Quit();

    public void UpdateAppButtonClicked()
    {
        var url = Settings.GetString(SettingsKeys.AppUpdateUrl);
        if (url.Length > 0) services.Phone.OpenUrl(url, _ => services.Phone.Quit());
        else services.Phone.Quit();
    }
}
