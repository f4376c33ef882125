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
    /// <summary>Saves a picture of the game's canvas to the file at the path, at the next frame drawn.</summary>
    public Action<string> CaptureScreen { get; init; } = _ => { };
}

/// <summary>One way the program can start: it says whether the command line asks for it, and loads its first scene.</summary>
internal interface ILaunchMode
{
    bool Wants(DesktopOptions options);
    void Start(LaunchContext context);
}
