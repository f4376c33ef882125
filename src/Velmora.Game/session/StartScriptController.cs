using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>
/// Chooses what the sign-in scene opens with: the splash while the services start and while a remembered account
/// signs in by itself, otherwise the sign-in screen.
/// </summary>
public sealed class StartScriptController(MainLoop loop, LoginSplashScreen screen, SessionServices services) : Behaviour(loop)
{
    private bool decided;
    private bool failureShown;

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
        var (progress, text, ready, failure) = services.Startup.Snapshot;
        if (failure is not null)
        {
            if (failureShown) return;
            failureShown = true;
            screen.ShowProgress(progress, "Could not start");
            screen.serverStatusInformationText.Text = failure;
            screen.serverStatusRetryButton.SetActive(false);
            screen.serverStatusDialog.SetActive(true);
            screen.serverStatusDialog.SetAsLastSibling();
            return;
        }
        if (!ready)
        {
            screen.ShowProgress(progress, text);
            return;
        }
        decided = true;
        var remembered = services.Settings.HasKey(SettingsKeys.LoggedType);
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
