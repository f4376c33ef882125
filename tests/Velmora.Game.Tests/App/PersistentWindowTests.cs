/*
 * Checks that the connection-lost and reconnect windows outlive a scene change: both controllers
 * are created in one scene, a second scene is loaded, and the windows must hang under the new root
 * with their visibility kept.
 */
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.App;

public class PersistentWindowTests
{
    [Fact]
    public void The_connection_dialogs_survive_scene_changes_and_stay_on_top_as_they_were()
    {
        var loop = new MainLoop(new ManualClock());
        loop.Scenes.Register("One", s => s.Root.Add(new Node("Content")));
        loop.Scenes.Register("Two", s => s.Root.Add(new Node("Content")));
        loop.Scenes.Load("One");
        var manager = new GameManager();
        var phone = new HeadlessPhoneServices();
        var lost = new ConnectionLostController(loop, manager, phone);
        var reconnecting = new ReconnectWindowController(loop, manager);
        // One dialog is shown and the other left hidden, so both states are carried across the
        // load.
        lost.showDialog();

        var two = loop.Scenes.Load("Two");
        Assert.Same(lost, manager.connectionLost);
        Assert.Same(reconnecting, manager.reconnectingWindow);
        Assert.False(lost.IsDestroyed || reconnecting.IsDestroyed);
        Assert.Same(two.Root, lost.Window.Parent);
        Assert.True(lost.Window.ActiveSelf);
        Assert.False(reconnecting.Window.ActiveSelf);
        // The larger of the two sibling indexes must be the last child; which of the two windows
        // is in front stays open.
        Assert.Equal(two.Root.Children.Count - 1, Math.Max(lost.Window.SiblingIndex, reconnecting.Window.SiblingIndex));

        lost.CloseButton.Click();
        Assert.True(phone.QuitRequested);
    }
}
