using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

/// <summary>The menu's second pair of chat links.</summary>
public sealed class OpenSocialLink(GameManager manager, IPhoneServices? phone, Action<string> say)
{
    public void OpenFacebook() => Open(manager.staticStrings.Deployment.SocialChatLink);

    public void OpenTelegram() => Open(manager.staticStrings.Deployment.SocialTelegramLink);

    private void Open(string url)
    {
        if (url.Length > 0 && phone is not null) LinkButtons.Open(phone, url, say);
    }
}

/// <summary>Wipes every per-device setting.</summary>
public sealed class ClearPlayerPrefs(SettingsStore settings)
{
    public void clear() => settings.DeleteAll();
}
