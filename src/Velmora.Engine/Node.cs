using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A screen object. Positions are in canvas units with y growing downwards: a node's centre (its pivot point)
/// sits at its parent's anchor point plus <see cref="AnchoredPosition"/>. The canvas is 540 x 960 units.
/// Children draw in sibling order, later siblings on top.
/// </summary>
public class Node
{
    // Most nodes are leaves: their list is made with their first child. Never add to the shared empty one.
    private static readonly List<Node> NoChildren = new();
    private List<Node>? childList;
    private List<Node> children => childList ?? NoChildren;

    public Node(string name = "") => Name = name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;

    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
                if (!node.ActiveSelf) return false;
            return true;
        }
    }
    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>The point of the parent's rectangle this node hangs from, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Which point of this node's own rectangle sits on the anchored position.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Degrees, clockwise on screen (rows grow downwards); the renderer turns this node's own image only.</summary>
    public float Rotation { get; set; }
    public Color Color { get; set; } = Color.White;

    public int SiblingIndex
    {
        get => Parent is null ? 0 : IndexAmong(Parent.children);
        set
        {
            if (Parent is null) return;
            var siblings = Parent.children;
            var current = IndexAmong(siblings);
            var target = Math.Clamp(value, 0, siblings.Count - 1);
            if (current == target) return; // already there: nothing to shift
            // Shift the nodes in between by one place, in place: draw order changes many times a frame.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(siblings);
            if (current < target) span.Slice(current + 1, target - current).CopyTo(span.Slice(current));
            else span.Slice(target, current - target).CopyTo(span.Slice(target + 1));
            span[target] = this;
        }
    }

    public void SetAsLastSibling()
    {
        // Most calls find the node already last: no search needed.
        if (Parent is { } parent && parent.children.Count > 0 && ReferenceEquals(parent.children[^1], this)) return;
        SiblingIndex = int.MaxValue;
    }

    // By reference: nodes are never equal to one another but themselves.
    private int IndexAmong(List<Node> siblings)
    {
        for (var i = 0; i < siblings.Count; i++)
            if (ReferenceEquals(siblings[i], this)) return i;
        return -1;
    }
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public T Add<T>(T child) where T : Node
    {
        child.Parent?.children.Remove(child);
        child.Parent = this;
        (childList ??= new List<Node>()).Add(child);
        return child;
    }

    public void Remove(Node child)
    {
        if (children.Remove(child)) child.Parent = null;
    }

    public void ClearChildren()
    {
        foreach (var c in children) c.Parent = null;
        childList?.Clear();
    }

    /// <summary>Finds a descendant by a path of names separated by '/', or by a single name at any depth.</summary>
    public Node? Find(string path)
    {
        if (path.Contains('/'))
        {
            Node? node = this;
            foreach (var part in path.Split('/'))
                node = node?.children.FirstOrDefault(c => c.Name == part);
            return node;
        }
        foreach (var c in children)
        {
            if (c.Name == path) return c;
            if (c.Find(path) is { } found) return found;
        }
        return null;
    }

    public T? Find<T>(string path) where T : Node => Find(path) as T;

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>The product of the scales from the root down to this node.</summary>
    public Vector2 WorldScale => Parent is null ? Scale : Parent.WorldScale * Scale;

    /// <summary>The canvas point where this node's pivot sits.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            if (Parent is null) return AnchoredPosition;
            var p = Parent;
            var parentTopLeft = p.WorldPosition - p.Pivot * p.Size * p.WorldScale;
            return parentTopLeft + Anchor * p.Size * p.WorldScale + AnchoredPosition * p.WorldScale;
        }
    }

    /// <summary>The node's rectangle on the canvas: top left corner and size.</summary>
    public (Vector2 TopLeft, Vector2 Size) WorldRect
    {
        get
        {
            var size = Size * WorldScale;
            var size2 = new Vector2(Math.Abs(size.X), Math.Abs(size.Y));
            return (WorldPosition - Pivot * size2, size2);
        }
    }

    public virtual bool Contains(Vector2 point)
    {
        var (tl, size) = WorldRect;
        return point.X >= tl.X && point.Y >= tl.Y && point.X <= tl.X + size.X && point.Y <= tl.Y + size.Y;
    }

    /// <summary>
    /// Whether this node, while shown, swallows pointer input over its rectangle: a dialog's panel keeps taps from
    /// reaching the buttons behind it.
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>What the back key (Escape) does while this node is the topmost shown one that has an action for it.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Whether this node is a dialog over the screen: when it is the topmost one shown, it takes the keyboard's
    /// focus (its first button), so that Enter and Escape answer it at once.</summary>
    public bool IsDialog { get; set; }

    /// <summary>On a scene's root: asked when the window is about to close; true when it asked the player instead,
    /// and the window stays open.</summary>
    public Func<bool>? OnClose { get; set; }

    /// <summary>The topmost active node under the point that takes pointer input, drawn last wins.</summary>
    public IPointerTarget? HitTest(Vector2 point) => Hit(point, out _);

    /// <summary>Finds the target under the point; <paramref name="blocked"/> tells that nothing below may be hit.</summary>
    protected internal virtual IPointerTarget? Hit(Vector2 point, out bool blocked)
    {
        blocked = false;
        if (!ActiveSelf) return null;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = children[i].Hit(point, out blocked);
            if (hit is not null || blocked) return hit;
        }
        if (this is IPointerTarget target && target.AcceptsPointer && Contains(point)) return target;
        blocked = BlocksPointer && Contains(point);
        return null;
    }
}

/// <summary>A node that reacts to a click or tap.</summary>
public interface IPointerTarget
{
    bool AcceptsPointer { get; }
    void PointerClick(Vector2 point);
}
