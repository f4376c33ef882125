using System.Numerics;

namespace Velmora.Engine;

/// <summary>The keys that move through a screen and act on it, whatever the keyboard calls them.</summary>
public enum NavigationKey { Next, Previous, Up, Down, Left, Right, Activate, Back }

/// <summary>
/// Keyboard play for every screen: Tab and the arrow keys move a focus between the objects a tap could reach
/// (nothing covered by a dialog), Enter or Space presses the focused one, and the back key runs the back action of
/// the topmost shown object that has one (a window closes itself; a screen may ask before it quits). Where some
/// reachable buttons are marked <see cref="ButtonNode.KeyboardPriority"/> (the dice, the pawns that can move), the
/// focus stays among them and lands on the first by itself.
/// </summary>
public sealed class KeyboardNavigator
{
    /// <summary>The object Enter or Space would press, drawn with a focus ring; null until a key moves it.</summary>
    public IPointerTarget? Focused { get; private set; }

    /// <summary>Handles one key press on the screen under <paramref name="root"/>; false when it did nothing.</summary>
    public bool Press(Node root, NavigationKey key)
    {
        if (key == NavigationKey.Back) return Back(root);
        var targets = Reachable(root);
        if (!IsAmong(Focused, targets)) Focused = null;
        if (key == NavigationKey.Activate) return Activate(root, targets);
        if (targets.Count == 0) return false;
        Focused = key switch
        {
            NavigationKey.Next => Step(targets, +1),
            NavigationKey.Previous => Step(targets, -1),
            _ => Nearest(targets, key),
        };
        FocusField(root);
        return true;
    }

    /// <summary>
    /// Once a frame: keeps the focus on something reachable, on the first marked button when some are marked, and
    /// on the first button of a dialog that has just opened over the screen (so that Enter and Escape answer it at
    /// once), unless the dialog put the typing into one of its fields itself.
    /// </summary>
    public void Update(Node root)
    {
        var targets = Reachable(root);
        if (IsAmong(Focused, targets)) return;
        if (targets.Count > 0 && Priority(targets[0]) > 0)
        {
            Focused = targets[0];
            return;
        }
        if (TopDialog(root) is not { } dialog || dialog.Descendants().OfType<InputFieldNode>().Any(f => f.Focused))
        {
            Focused = null;
            return;
        }
        var buttons = targets.OfType<ButtonNode>().Where(b => IsUnder(b, dialog)).ToList();
        Focused = buttons.FirstOrDefault(b => b.IsDefault) ?? buttons.FirstOrDefault();
    }

    // The topmost shown object with a back action, when it is a dialog.
    private static Node? TopDialog(Node root)
    {
        Node? top = null;
        Visit(root);
        return top is { IsDialog: true } ? top : null;

        void Visit(Node node)
        {
            if (!node.ActiveSelf) return;
            if (node.OnBack is not null) top = node;
            foreach (var child in node.Children) Visit(child);
        }
    }

    private static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    public void Clear() => Focused = null;

    /// <summary>The objects a keyboard can reach: shown, taking input, not covered, and of the highest priority present.</summary>
    public static List<IPointerTarget> Reachable(Node root)
    {
        var found = new List<IPointerTarget>();
        Collect(root, root, found);
        var top = found.Count == 0 ? 0 : found.Max(Priority);
        if (top > 0) found.RemoveAll(t => Priority(t) < top);
        return found;
    }

    private static void Collect(Node root, Node node, List<IPointerTarget> found)
    {
        if (!node.ActiveSelf) return;
        if (node is IPointerTarget { AcceptsPointer: true } target && !(node is ButtonNode { SkipsKeyboard: true }) &&
            ReferenceEquals(TargetAt(root, Centre(node)), target))
            found.Add(target);
        foreach (var child in node.Children) Collect(root, child, found);
    }

    /// <summary>What a tap at the point would press: the topmost target there, unless it is scrolled out of its list's box.</summary>
    public static IPointerTarget? TargetAt(Node root, Vector2 point)
    {
        var hit = root.HitTest(point);
        if (hit is not Node node) return hit;
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (n is ScrollListNode list && !list.Contains(point)) return null;
        return hit;
    }

    private bool Activate(Node root, List<IPointerTarget> targets)
    {
        var target = Focused ?? (targets.Count > 0 && Priority(targets[0]) > 0 ? targets[0] : null);
        if (target is null || target is InputFieldNode) return false;
        target.PointerClick(Centre((Node)target));
        FocusField(root);
        return true;
    }

    private static bool Back(Node root)
    {
        Action? back = null;
        Visit(root);
        if (back is null) return false;
        back();
        return true;

        // The last shown node in drawing order is the one on top.
        void Visit(Node node)
        {
            if (!node.ActiveSelf) return;
            if (node.OnBack is { } action) back = action;
            foreach (var child in node.Children) Visit(child);
        }
    }

    private IPointerTarget Step(List<IPointerTarget> targets, int direction)
    {
        var index = Focused is null ? (direction > 0 ? -1 : targets.Count) : IndexOf(targets, Focused);
        return targets[((index + direction) % targets.Count + targets.Count) % targets.Count];
    }

    /// <summary>The closest object in the arrow's direction; with none that way, the arrow steps like Tab.</summary>
    private IPointerTarget Nearest(List<IPointerTarget> targets, NavigationKey key)
    {
        if (Focused is null) return key is NavigationKey.Up or NavigationKey.Left ? targets[^1] : targets[0];
        var from = Centre((Node)Focused);
        var direction = key switch
        {
            NavigationKey.Up => new Vector2(0, -1),
            NavigationKey.Down => new Vector2(0, 1),
            NavigationKey.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        IPointerTarget? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in targets)
        {
            if (ReferenceEquals(t, Focused)) continue;
            var offset = Centre((Node)t) - from;
            var along = Vector2.Dot(offset, direction);
            if (along <= 1) continue;
            var across = Math.Abs(Vector2.Dot(offset, new Vector2(direction.Y, direction.X)));
            var score = along + across * 2;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return best ?? Step(targets, key is NavigationKey.Up or NavigationKey.Left ? -1 : +1);
    }

    // A text field that takes the focus takes the typing too; leaving it gives the typing up.
    private void FocusField(Node root)
    {
        foreach (var field in root.Descendants().OfType<InputFieldNode>())
            field.Focused = ReferenceEquals(field, Focused);
    }

    private static int Priority(IPointerTarget target) => target is ButtonNode button ? button.KeyboardPriority : 0;

    private static bool IsAmong(IPointerTarget? target, List<IPointerTarget> targets) => target is not null && IndexOf(targets, target) >= 0;

    private static int IndexOf(List<IPointerTarget> targets, IPointerTarget target)
    {
        for (var i = 0; i < targets.Count; i++)
            if (ReferenceEquals(targets[i], target)) return i;
        return -1;
    }

    private static Vector2 Centre(Node node)
    {
        var (topLeft, size) = node.WorldRect;
        return topLeft + size / 2;
    }
}
