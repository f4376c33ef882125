using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Desktop;

/// <summary>What a launch mode gets from the window to start the game with.</summary>
internal sealed record LaunchContext(
    MainLoop Loop,
    GameManager Game,
    DesktopOptions Options,
    ILoggerFactory LoggerFactory,
    HeldNumberKeys Keys)
{
    /// <summary>Takes a picture of the next frame into the file and says where it went (null when it could not be written), from any thread.</summary>
    public Action<string, Action<string?>> CaptureScreen { get; init; } = (_, saved) => saved(null);
}

/// <summary>One way the program can start: it says whether the command line asks for it, and loads its first scene.</summary>
internal interface ILaunchMode
{
    bool Wants(DesktopOptions options);
    void Start(LaunchContext context);
}
