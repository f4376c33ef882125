/*
 * Builds a close button inside the persistent window and wires it to quit through the phone
 * services. The constructor also stores this object on the game manager, which is how other code
 * can reach showDialog.
 */
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.App;

/// <summary>The no-connection dialog, kept across scenes; the sign-in flow shows it, its button closes the application.</summary>
public sealed class ConnectionLostController : PersistentWindow
{
    public const string DialogText = "No Internet Connection";

    private readonly IPhoneServices phone;

    public ConnectionLostController(MainLoop loop, GameManager manager, IPhoneServices phone) : base(loop, "ConnectionLost", DialogText)
    {
        this.phone = phone;
        manager.connectionLost = this;
        CloseButton = Window.Add(new ButtonNode("CloseButton", "button") { AnchoredPosition = new System.Numerics.Vector2(0, 50), Size = new System.Numerics.Vector2(160, 50), Color = new Color(200, 70, 70) });
        CloseButton.Add(new TextNode("Label", "Close") { Size = new System.Numerics.Vector2(160, 50), FontSize = 22 });
        CloseButton.Clicked += closeApp;
        // Being offline at construction is only logged here; showing the window is left to a
        // showDialog call.
        if (!phone.InternetReachable) Log.LogInformation("No Internet Connection");
    }

    public ButtonNode CloseButton { get; }

    /// <summary>
    /// Only activates the window built in the constructor, so repeated calls add no second button
    /// or click handler.
    /// </summary>
    public void showDialog() => Window.SetActive(true);

    public void closeApp() => phone.Quit();
}
