using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.App;

/// <summary>
/// A window that outlives the scenes: it keeps its own screen objects and moves them onto the top of every scene
/// that loads, hidden or shown as it was.
/// </summary>
public abstract class PersistentWindow : Behaviour
{
    protected PersistentWindow(MainLoop loop, string name, string text) : base(loop)
    {
        Persistent = true;
        Window = new ImageNode(name, "panel") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(270, 480), Size = new Vector2(420, 200), Color = new Color(20, 24, 48, 245) };
        Text = Window.Add(new TextNode("Text", text) { AnchoredPosition = new Vector2(0, -40), Size = new Vector2(400, 80), FontSize = 24, Bold = true });
        Window.SetActive(false);
        loop.Scenes.Loaded += AttachTo;
        if (loop.Scenes.Active is { } scene) AttachTo(scene);
    }

    public ImageNode Window { get; }
    public TextNode Text { get; }

    private void AttachTo(Scene scene)
    {
        Window.Parent?.Remove(Window);
        scene.Root.Add(Window);
        Window.SetAsLastSibling();
    }

    protected override void OnDestroy() => Loop.Scenes.Loaded -= AttachTo;
}
