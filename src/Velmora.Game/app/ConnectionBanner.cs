using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.App;

/// <summary>
/// A strip across the top of every screen while the game's services do not answer, saying that the game keeps
/// trying; it goes by itself when they answer again. Every scene gets its own strip, drawn over everything.
/// </summary>
public sealed class ConnectionBanner
{
    public const string NodeName = "ConnectionBanner";

    private readonly ServicesReach reach;
    private Node? banner;

    public ConnectionBanner(MainLoop loop, ServicesReach reach)
    {
        this.reach = reach;
        loop.Scenes.Loaded += scene => Add(scene.Root);
        if (loop.Scenes.Active is { } shown) Add(shown.Root);
        reach.Changed += _ => Show();
    }

    private void Add(Node root)
    {
        banner = root.Add(new ImageNode(NodeName, "panel")
        {
            Anchor = Vector2.Zero, AnchoredPosition = new Vector2(SceneManager.CanvasSize.X / 2, 18),
            Size = new Vector2(SceneManager.CanvasSize.X - 16, 32), Color = new Color(200, 60, 60, 235),
        });
        banner.Add(new TextNode("Text", ServicesReach.LostText) { Size = new Vector2(SceneManager.CanvasSize.X - 28, 32), FontSize = 15, Bold = true });
        Show();
    }

    private void Show()
    {
        if (banner is null) return;
        banner.SetActive(reach.Lost);
        if (reach.Lost) banner.SetAsLastSibling();
    }
}
