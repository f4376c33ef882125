using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>The scenes of a game client from sign-in to the menu, registered together; the client then loads the first.</summary>
public static class SessionScenes
{
    public static void Register(MainLoop loop, GameManager manager, SessionDevice device, ServicesStartup startup)
    {
        LoginSplashScene.Register(loop, manager, device, startup);
        MenuScene.Register(loop, manager, device);
    }

    /// <summary>Registers the scenes and opens the sign-in scene.</summary>
    public static void Start(MainLoop loop, GameManager manager, SessionDevice device, ServicesStartup startup)
    {
        Register(loop, manager, device, startup);
        startup.WhenDone(ready =>
        {
            if (ready.Services is { } services) _ = new ConnectionBanner(loop, services.Reach);
        });
        loop.Scenes.Load(LoginSplashSceneBuilder.SceneName);
    }
}
