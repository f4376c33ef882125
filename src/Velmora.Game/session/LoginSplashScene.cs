using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// Registers the sign-in scene: its screen, the splash that follows the services' start, and the session
/// components, made once the services are there when none are alive.
/// </summary>
public static class LoginSplashScene
{
    public static void Register(MainLoop loop, GameManager manager, SessionDevice device, ServicesStartup startup) =>
        loop.Scenes.Register(LoginSplashSceneBuilder.SceneName, scene => Build(loop, manager, device, startup, scene.Root));

    public static LoginSplashScreen Build(MainLoop loop, GameManager manager, SessionDevice device, ServicesStartup startup, Node root)
    {
        var minimumAge = device.Settings.GetInt(App.SettingsKeys.MinimumAge, AgeConfirmDialog.MinimumAgeDefault);
        var screen = LoginSplashSceneBuilder.Build(root, device.Facebook.UnavailableReason, minimumAge > 0 ? minimumAge : AgeConfirmDialog.MinimumAgeDefault);
        _ = new StartScriptController(loop, screen, device.Settings, startup, device.Facebook, started =>
        {
            var services = CoinReports.Around(loop, started, device);
            var session = manager.playfabManager is { IsDestroyed: false } alive
                ? alive
                : new PlayFabManager(loop, manager, new SessionServices(services, device));
            manager.playfabManager = session;
            if (manager.connectionLost is not { IsDestroyed: false }) _ = new ConnectionLostController(loop, manager, services.Phone);
            if (manager.reconnectingWindow is not { IsDestroyed: false }) _ = new ReconnectWindowController(loop, manager);
            session.screen = screen;
            var facebook = manager.facebookManager is { IsDestroyed: false } fm ? fm : new FacebookManager(loop, manager, session);
            facebook.Attach(screen);
        });
        return screen;
    }
}
