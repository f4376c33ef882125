using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Desktop.Preview;

/// <summary>
/// <c>--preview-signin[=SCREEN]</c>: the sign-in scene's screens as drawn, without services, to look at them:
/// signin (the default), splash, login, register, forgot, forgot-code (the mailed code asked for), otp, status, update, or the menu.
/// </summary>
internal sealed class SignInPreviewLaunch : ILaunchMode
{
    public const string Flag = "--preview-signin";
    public const string SceneName = "SignInPreview";

    public bool Wants(DesktopOptions options) => Screen(options) is not null;

    public void Start(LaunchContext context)
    {
        var which = Screen(context.Options) ?? "signin";
        context.Loop.Scenes.Register(SceneName, scene =>
        {
            if (which == "menu") ShowMenu(scene.Root);
            else Show(LoginSplashSceneBuilder.Build(scene.Root, new NoFacebookSignIn().UnavailableReason), which);
        });
        context.Loop.Scenes.Load(SceneName);
    }

    /// <summary>
    /// Goes through the flags in the order given and takes the first that fits, bare or with a
    /// value: "--preview-signin=otp" gives "otp". Null makes Wants decline the launch.
    /// </summary>
    private static string? Screen(DesktopOptions options)
    {
        foreach (var flag in options.Flags)
        {
            if (flag == Flag) return "signin";
            if (flag.StartsWith(Flag + "=", StringComparison.Ordinal)) return flag[(Flag.Length + 1)..];
        }
        return null;
    }

    private static void Show(LoginSplashScreen screen, string which)
    {
        screen.facebookButton.Interactable = false;
        // As on this desktop: no Facebook sign-in, so no bonus for one; a guest starts with nothing.
        screen.facebookBonusText.Parent?.SetActive(false);
        screen.guestBonusText.Parent?.SetActive(false);
        screen.splashCanvas.SetActive(which == "splash");
        screen.loginCanvas.SetActive(which is "signin" or "otp" or "status" or "update");
        switch (which)
        {
            case "splash": screen.ShowProgress(0.45f, "Starting the game services…"); break;
            case "login": Open(screen.idLoginDialog, screen.loginEmail); break;
            case "register":
                Open(screen.idRegisterDialog, screen.registerUsername);
                screen.registerNickname.Text = "Nila";
                screen.registerInvalidInput.Text = "Invalid input specified";
                screen.registerInvalidInput.SetActive(true);
                break;
            case "forgot": Open(screen.forgetPasswordDialog, screen.resetPasswordEmail); break;
            case "forgot-code":
                Open(screen.forgetPasswordDialog, screen.resetPasswordCode);
                screen.resetPasswordEmail.Text = "nila@example.com";
                screen.resetPasswordInformationText.Text = PlayFabManager.RecoverySentText;
                screen.resetPasswordInformationText.Color = new Velmora.Engine.Color(34, 160, 80);
                screen.resetPasswordInformationText.SetActive(true);
                screen.resetPasswordCodeStep.Show(true);
                break;
            case "otp": Open(screen.otpDialog, screen.otpInputField); break;
            case "status":
                screen.serverStatusInformationText.Text = PlayFabManager.MaintenanceText;
                screen.serverStatusSwitchUserLink.SetActive(false);
                screen.serverStatusDialog.SetActive(true);
                break;
            case "update": screen.serverStatusDialogAppVersion.SetActive(true); break;
        }
    }

    /// <summary>
    /// Builds the screen without a GameManager, so the name and balance have to be written straight
    /// into its texts.
    /// </summary>
    private static void ShowMenu(Node root)
    {
        var menu = Game.Menu.MenuScreen.Build(root);
        menu.PlayerName.Text = "Guest418203";
        menu.Balance.Text = "1250 BDT";
    }

    /// <summary>
    /// The dialog is activated before its field takes the focus, which shows the field as it looks
    /// while someone types.
    /// </summary>
    private static void Open(Node dialog, InputFieldNode field)
    {
        dialog.SetActive(true);
        field.Focused = true;
    }
}
