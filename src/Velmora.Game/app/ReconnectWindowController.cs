/*
 * Toggles a fixed notice that the base class moves into each loaded scene.
 */
using Velmora.Engine;

namespace Velmora.Game.App;

/// <summary>The reconnecting window, kept across scenes.</summary>
public sealed class ReconnectWindowController : PersistentWindow
{
    public const string WindowText = "Reconnecting...";

    /// <summary>
    /// Starts hidden; a later instance would replace this one in the manager.
    /// </summary>
    public ReconnectWindowController(MainLoop loop, GameManager manager) : base(loop, "ReconnectingWindow", WindowText) =>
        manager.reconnectingWindow = this;

    public void Show(bool shown) => Window.SetActive(shown);
}
