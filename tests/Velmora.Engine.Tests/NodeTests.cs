/*
 * Tests the node tree: where nodes are placed, how they are found by name, their order and
 * parents, their visibility, and which one a point hits. Position, visibility and hit results
 * depend on the ancestors, so the tests change a parent and read the effect on its children. Later
 * siblings are drawn over earlier ones, and the hit tests rely on that order.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class NodeTests
{
    /// <summary>
    /// Zero anchor and pivot put the canvas corner at the origin, so positions inside it are world
    /// positions. Its centre is (270, 480).
    /// </summary>
    private static Node Canvas() => new("Canvas") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero };

    [Fact]
    public void A_node_sits_at_its_parents_anchor_plus_its_offset_scaled_by_the_parent()
    {
        var canvas = Canvas();
        var panel = canvas.Add(new Node("Panel") { Anchor = new(0.5f, 0.5f), Size = new(200, 100) });
        // The anchor is the panel's corner at (370, 430), and the offset (-10, 10) leads to (360,
        // 440). The pivot is the node's own right edge, so its rectangle starts 20 further left,
        // at 340.
        var corner = panel.Add(new Node("Corner") { Anchor = new(1, 0), Pivot = new(1, 0), AnchoredPosition = new(-10, 10), Size = new(20, 20) });

        Assert.Equal(new Vector2(270, 480), panel.WorldPosition);
        Assert.Equal((new Vector2(170, 430), new Vector2(200, 100)), panel.WorldRect);
        Assert.Equal(new Vector2(360, 440), corner.WorldPosition);
        Assert.Equal((new Vector2(340, 440), new Vector2(20, 20)), corner.WorldRect);

        // The panel grows around its centre pivot, from 270 - 200 = 70 to 470. The child's offset
        // doubles too: (470, 380) plus (-20, 20) gives (450, 400).
        panel.Scale = new(2, 2);
        Assert.Equal((new Vector2(70, 380), new Vector2(400, 200)), panel.WorldRect);
        Assert.Equal(new Vector2(450, 400), corner.WorldPosition);
        Assert.Equal(new Vector2(40, 40), corner.WorldRect.Size);
    }

    [Fact]
    public void Find_follows_a_path_of_names_or_searches_every_depth_for_one_name()
    {
        var root = Canvas();
        // Add returns the node it was given, so this chain builds three levels and ends with the
        // innermost node.
        var avatar = root.Add(new Node("Row")).Add(new Node("Avatar")).Add(new ImageNode("FriendAvatar"));
        Assert.Same(avatar, root.Find("Row/Avatar/FriendAvatar"));
        Assert.Same(avatar, root.Find<ImageNode>("FriendAvatar"));
        // A path must start at a direct child of the searched node, and Avatar lies one level
        // deeper. Only a single name is searched for at every depth.
        Assert.Null(root.Find("Avatar/FriendAvatar"));
        Assert.Null(root.Find<TextNode>("FriendAvatar"));
    }

    [Fact]
    public void Sibling_order_is_draw_order_and_can_be_changed()
    {
        var root = Canvas();
        var a = root.Add(new Node("a"));
        var b = root.Add(new Node("b"));
        var c = root.Add(new Node("c"));
        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], root.Children.Select(n => n.Name));
        a.SetAsFirstSibling();
        // Here the order is a, b, c again. Moving c to index 1 pushes b to index 2.
        c.SiblingIndex = 1;
        Assert.Equal(["a", "c", "b"], root.Children.Select(n => n.Name));
        Assert.Equal(2, b.SiblingIndex);
    }

    [Fact]
    public void Moving_a_node_to_another_parent_takes_it_from_the_first()
    {
        var root = Canvas();
        var one = root.Add(new Node("one"));
        var two = root.Add(new Node("two"));
        var child = one.Add(new Node("child"));
        // Adding is enough to move a node: it leaves its old parent's children, so it never has
        // two parents.
        two.Add(child);
        Assert.Empty(one.Children);
        Assert.Same(two, child.Parent);
    }

    [Fact]
    public void A_hidden_parent_hides_its_children()
    {
        var root = Canvas();
        var panel = root.Add(new Node("panel"));
        var label = panel.Add(new TextNode("label"));
        panel.SetActive(false);
        // ActiveSelf is the node's own flag and is untouched by the parent. ActiveInHierarchy also
        // takes the ancestors into account.
        Assert.True(label.ActiveSelf);
        Assert.False(label.ActiveInHierarchy);
    }

    [Fact]
    public void A_hit_test_finds_the_topmost_active_interactable_target_under_the_point()
    {
        var root = Canvas();
        var under = root.Add(new ButtonNode("under") { Size = new(100, 100) });
        var over = root.Add(new ButtonNode("over") { Size = new(40, 40) });
        var centre = new Vector2(270, 480);

        Assert.Same(over, root.HitTest(centre));
        // The upper button reaches 20 from the centre and the lower one 50, so a point 45 to the
        // right hits only the lower one.
        Assert.Same(under, root.HitTest(centre + new Vector2(45, 0)));
        Assert.Null(root.HitTest(new Vector2(10, 10)));

        // A disabled button does not block the pointer: the hit passes through to the button
        // beneath.
        over.Interactable = false;
        Assert.Same(under, root.HitTest(centre));
        over.Interactable = true;
        over.SetActive(false);
        Assert.Same(under, root.HitTest(centre));
        under.SetActive(false);
        Assert.Null(root.HitTest(centre));
    }

    [Fact]
    public void A_panel_that_blocks_the_pointer_keeps_clicks_from_the_buttons_behind_it()
    {
        var root = Canvas();
        var menuButton = root.Add(new ButtonNode("menu") { Size = new(100, 100) });
        var dialog = root.Add(new ImageNode("dialog", "panel") { Size = new(300, 300), BlocksPointer = true });
        var ok = dialog.Add(new ButtonNode("ok") { Size = new(50, 50), AnchoredPosition = new(0, 100) });
        var centre = new Vector2(270, 480);

        // The dialog is no click target itself, yet it ends the search, so the result is null and
        // not the menu button.
        Assert.Null(root.HitTest(centre));
        Assert.Same(ok, root.HitTest(centre + new Vector2(0, 100)));
        dialog.SetActive(false);
        Assert.Same(menuButton, root.HitTest(centre));
    }
}
