using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>Registers the sign-in scene: its screen, and the session components it brings when none are alive.</summary>
public static class LoginSplashScene
{
    public static void Register(MainLoop loop, GameManager manager, SessionServices services) =>
        loop.Scenes.Register(LoginSplashSceneBuilder.SceneName, scene => Build(loop, manager, services, scene.Root));

    public static LoginSplashScreen Build(MainLoop loop, GameManager manager, SessionServices services, Node root)
    {
        var screen = LoginSplashSceneBuilder.Build(root, services.Facebook.UnavailableReason);
        var session = manager.playfabManager is { IsDestroyed: false } alive ? alive : new PlayFabManager(loop, manager, services);
        manager.playfabManager = session;
        session.screen = screen;
        var facebook = manager.facebookManager is { IsDestroyed: false } fm ? fm : new FacebookManager(loop, manager, session);
        facebook.Attach(screen);
        _ = new StartScriptController(loop, screen, services);
        return screen;
    }
}
