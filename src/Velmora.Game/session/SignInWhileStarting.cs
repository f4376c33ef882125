using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Session;

/// <summary>
/// The sign-in screen while the services still start: its buttons fill up with the start's progress, and a
/// press is kept and made again once the services are there, so the player never waits for the screen.
/// </summary>
public sealed class SignInWhileStarting
{
    private static readonly Color FillColor = new(255, 255, 255, 70);
    private readonly LoginSplashScreen screen;
    private readonly List<(ButtonNode Button, ImageNode Fill)> fills = new();
    private readonly List<(ButtonNode Button, Action Press)> listening = new();
    private readonly Color messageColor;

    public SignInWhileStarting(LoginSplashScreen screen)
    {
        this.screen = screen;
        messageColor = screen.signInMessageText.Color;
        foreach (var button in new[] { screen.guestButton, screen.idLoginButton })
        {
            var fill = button.Add(new ImageNode("StartProgress", button.Sprite) { Size = button.Size, Color = FillColor, FillAmount = 0 });
            fill.SetAsFirstSibling();
            fills.Add((button, fill));
        }
        foreach (var button in new[] { screen.guestButton, screen.idLoginButton, screen.registerLink })
        {
            var pressed = button;
            void Press() => Pressed = pressed;
            button.Clicked += Press;
            listening.Add((button, Press));
        }
    }

    /// <summary>The last button pressed before the services were there.</summary>
    public ButtonNode? Pressed { get; private set; }

    public void Show(double progress, string status)
    {
        foreach (var (_, fill) in fills) fill.FillAmount = (float)Math.Clamp(progress, 0, 1);
        if (Pressed is null) return;
        screen.signInMessageText.Color = SignInLook.LightInk;
        screen.signInMessageText.Text = status + "… " + ((int)Math.Round(progress * 100)).ToString(CultureInfo.InvariantCulture) + " %";
        screen.signInMessageText.SetActive(true);
    }

    /// <summary>Takes the fills and listeners away; the sign-in screen is as it always was.</summary>
    public void End()
    {
        foreach (var (button, fill) in fills) button.Remove(fill);
        fills.Clear();
        foreach (var (button, press) in listening) button.Clicked -= press;
        listening.Clear();
        if (Pressed is null) return;
        screen.signInMessageText.Color = messageColor;
        screen.signInMessageText.Text = "";
        screen.signInMessageText.SetActive(false);
    }
}
