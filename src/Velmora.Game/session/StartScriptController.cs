using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// Chooses what the sign-in scene opens with: for a remembered account, the splash while the services start (its
/// bar follows their start) and while the account signs in by itself; otherwise the sign-in screen at once, its
/// buttons showing the start and a press made again as soon as the services are there.
/// </summary>
public sealed class StartScriptController(MainLoop loop, LoginSplashScreen screen, SettingsStore settings,
    ServicesStartup startup, IFacebookSignIn facebook, Action<GameServices> servicesReady) : Behaviour(loop)
{
    private bool decided;
    private bool remembered;
    private SignInWhileStarting? whileStarting;

    protected override void Start()
    {
        SetBonus(screen.facebookBonusText, StaticStrings.initCoinsCountFacebook);
        SetBonus(screen.guestBonusText, StaticStrings.initCoinsCountGuest);
        screen.ShowFacebookSignIn(facebook.IsAvailable);
        remembered = settings.HasKey(SettingsKeys.LoggedType);
        var signInNow = !remembered && !startup.IsDone;
        if (signInNow) whileStarting = new SignInWhileStarting(screen);
        screen.splashCanvas.SetActive(!signInNow);
        screen.loginCanvas.SetActive(signInNow);
        Update();
    }

    // A progress bar tells as much at a few frames a second, and leaves the processor to the start it shows.
    public override FramePace Pace => FramePace.Signal;

    public override void Update()
    {
        if (decided) return;
        if (!startup.IsDone)
        {
            if (whileStarting is not null) whileStarting.Show(startup.Progress, startup.Status);
            else screen.ShowProgress((float)startup.Progress, startup.Status + "…");
            return;
        }
        decided = true;
        Enabled = false;
        var pressed = whileStarting?.Pressed;
        whileStarting?.End();
        whileStarting = null;
        if (startup.Services is not { } services)
        {
            screen.splashCanvas.SetActive(true);
            screen.loginCanvas.SetActive(false);
            screen.ShowProgress((float)startup.Progress, "Could not start");
            screen.serverStatusInformationText.Text = startup.Failure ?? "The game services could not be started.";
            screen.serverStatusRetryButton.SetActive(false);
            screen.serverStatusSwitchUserLink.SetActive(false);
            screen.serverStatusDialog.SetActive(true);
            screen.serverStatusDialog.SetAsLastSibling();
            return;
        }
        servicesReady(services);
        screen.ShowProgress(0.1f, remembered ? "Signing in…" : "Ready");
        screen.splashCanvas.SetActive(remembered);
        screen.loginCanvas.SetActive(!remembered);
        pressed?.Click();
    }

    private static void SetBonus(TextNode label, int coins)
    {
        label.Text = "+" + coins.ToString(CultureInfo.InvariantCulture) + " BDT";
        // A bonus of nothing is not worth a badge.
        label.Parent?.SetActive(coins > 0);
    }
}
