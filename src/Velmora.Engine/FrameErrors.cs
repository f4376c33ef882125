using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Velmora.Engine;

/// <summary>
/// What happens when a delayed call, task, tween, animation callback, posted work or component throws during a
/// frame. By default the error leaves <see cref="MainLoop.Tick"/> (tests see it at once); a shipped game sets
/// <see cref="ContinueAfterErrors"/>, so that the failure is logged and the rest of the frame, and the game, go on.
/// </summary>
public sealed class FrameErrors
{
    private readonly ILogger logger;

    public FrameErrors(ILogger? logger = null) => this.logger = logger ?? NullLogger.Instance;

    public bool ContinueAfterErrors { get; set; }
    public int Count { get; private set; }

    /// <summary>For exception filters: true when the error was logged and is to be swallowed.</summary>
    internal bool Handle(Exception error)
    {
        if (!ContinueAfterErrors) return false;
        Count++;
        logger.LogError(error, "Error during a frame: {Message}", error.Message);
        return true;
    }
}
