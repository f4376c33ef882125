using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Menu;

namespace Velmora.Game.Session;

/// <summary>The scenes of a game client from sign-in to the menu, registered together; the client then loads the first.</summary>
public static class SessionScenes
{
    public static void Register(MainLoop loop, GameManager manager, SessionServices services)
    {
        LoginSplashScene.Register(loop, manager, services);
        MenuScene.Register(loop, manager, services);
    }

    /// <summary>Registers the scenes and opens the sign-in scene.</summary>
    public static void Start(MainLoop loop, GameManager manager, SessionServices services)
    {
        Register(loop, manager, services);
        loop.Scenes.Load(LoginSplashSceneBuilder.SceneName);
    }
}
