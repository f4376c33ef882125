using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>Which object hides everything drawn before it, so that a frame starts there.</summary>
public class CoveringLayerTests
{
    private static Node Root() => new("root") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero };

    private static ImageNode Full(Node parent, string name, string sprite = "") =>
        parent.Add(new ImageNode(name, sprite) { Size = SceneManager.CanvasSize });

    private static ImageNode? Find(Node root) => CoveringLayer.Find(root, sprite => sprite == "opaque_art");

    [Fact]
    public void The_last_whole_opaque_cover_in_drawing_order_is_found_even_inside_a_window()
    {
        var root = Root();
        Full(root, "background");
        root.Add(new ImageNode("board", "board") { Size = new Vector2(500, 500) });
        var window = root.Add(new Node("window") { Size = SceneManager.CanvasSize });
        var panel = Full(window, "panel", "opaque_art");
        panel.Add(new TextNode("title", "Shop"));
        // Drawn after the panel and smaller: it does not hide the panel.
        root.Add(new ImageNode("toast") { Size = new Vector2(300, 80) });
        Assert.Same(panel, Find(root));

        window.SetActive(false);
        Assert.Equal("background", Find(root)?.Name);
    }

    public static TheoryData<string, Action<ImageNode>> NotCovers => new()
    {
        { "see-through", n => n.Color = new Color(0, 0, 0, 200) },
        { "partly filled", n => n.FillAmount = 0.5f },
        { "turned", n => n.Rotation = 90f },
        { "smaller than the canvas", n => n.Size = new Vector2(540, 900) },
        { "moved off the edge", n => n.AnchoredPosition = new Vector2(0, 20) },
        { "art with see-through edges", n => n.Sprite = "panel" },
        { "inactive", n => n.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(NotCovers))]
    public void What_shows_anything_under_it_is_no_cover(string why, Action<ImageNode> change)
    {
        var root = Root();
        var background = Full(root, "background");
        var overlay = Full(root, "overlay");
        change(overlay);
        Assert.True(ReferenceEquals(background, Find(root)), why);
    }

    [Fact]
    public void A_button_or_an_image_inside_a_list_is_no_cover()
    {
        var root = Root();
        root.Add(new ButtonNode("big button") { Size = SceneManager.CanvasSize });
        var list = root.Add(new ScrollListNode { Size = SceneManager.CanvasSize });
        Full(list, "row");
        Assert.Null(Find(root));
    }
}
