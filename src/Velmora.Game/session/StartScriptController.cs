using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// Chooses what the sign-in scene opens with: the splash while the services start (its bar follows their start)
/// and while a remembered account signs in by itself, otherwise the sign-in screen.
/// </summary>
public sealed class StartScriptController(MainLoop loop, LoginSplashScreen screen, SettingsStore settings,
    ServicesStartup startup, Action<GameServices> servicesReady) : Behaviour(loop)
{
    private bool decided;

    protected override void Start()
    {
        SetBonus(screen.facebookBonusText, StaticStrings.initCoinsCountFacebook);
        SetBonus(screen.guestBonusText, StaticStrings.initCoinsCountGuest);
        screen.splashCanvas.SetActive(true);
        screen.loginCanvas.SetActive(false);
        Update();
    }

    public override void Update()
    {
        if (decided) return;
        if (!startup.IsDone)
        {
            screen.ShowProgress((float)startup.Progress, startup.Status + "…");
            return;
        }
        decided = true;
        if (startup.Services is not { } services)
        {
            screen.ShowProgress((float)startup.Progress, "Could not start");
            screen.serverStatusInformationText.Text = startup.Failure ?? "The game services could not be started.";
            screen.serverStatusRetryButton.SetActive(false);
            screen.serverStatusSwitchUserLink.SetActive(false);
            screen.serverStatusDialog.SetActive(true);
            screen.serverStatusDialog.SetAsLastSibling();
            return;
        }
        servicesReady(services);
        var remembered = settings.HasKey(SettingsKeys.LoggedType);
        screen.ShowProgress(0.1f, remembered ? "Signing in…" : "Ready");
        screen.splashCanvas.SetActive(remembered);
        screen.loginCanvas.SetActive(!remembered);
    }

    private static void SetBonus(TextNode label, int coins)
    {
        label.Text = "+" + coins.ToString(CultureInfo.InvariantCulture) + " BDT";
        // A bonus of nothing is not worth a badge.
        label.Parent?.SetActive(coins > 0);
    }
}
