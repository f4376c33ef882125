using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Input;

/// <summary>
/// Turns presses, drags and releases on the canvas into clicks on screen objects, as a touch screen does: a click
/// lands when the pointer goes up over the object it went down on; dragging a list scrolls it instead. An open
/// drop-down takes the next click (to pick an option or close); a click anywhere else takes the focus from a
/// text field. Objects scrolled out of a list's box cannot be clicked.
/// </summary>
public sealed class PointerRouter
{
    /// <summary>How far (canvas units) a press must travel before it counts as a drag.</summary>
    public const float DragThreshold = 8f;
    /// <summary>Canvas units scrolled per notch of the mouse wheel.</summary>
    public const float WheelStep = 48f;

    private Vector2 pressPoint;
    private float lastDragY;
    private ScrollListNode? dragList;
    private DropdownNode? openDropdown;

    /// <summary>The object the pointer went down on, while it is held; the renderer draws it pressed.</summary>
    public IPointerTarget? Pressed { get; private set; }
    /// <summary>Whether the held pointer is still over <see cref="Pressed"/>.</summary>
    public bool PressedIsUnderPointer { get; private set; }
    public bool IsDragging { get; private set; }
    public bool IsDown { get; private set; }

    public void Down(Node root, Vector2 point)
    {
        IsDown = true;
        IsDragging = false;
        pressPoint = point;
        lastDragY = point.Y;
        openDropdown = ExpandedDropdown(root);
        dragList = openDropdown is null ? ListUnder(root, point) : null;
        Pressed = openDropdown ?? Target(root, point);
        PressedIsUnderPointer = Pressed is not null;
    }

    public void Move(Node root, Vector2 point)
    {
        if (!IsDown) return;
        if (dragList is not null && (IsDragging || Math.Abs(point.Y - pressPoint.Y) > DragThreshold))
        {
            IsDragging = true;
            dragList.ScrollBy(lastDragY - point.Y);
            lastDragY = point.Y;
        }
        PressedIsUnderPointer = Pressed is not null && !IsDragging &&
            (ReferenceEquals(Pressed, openDropdown) || ReferenceEquals(Target(root, point), Pressed));
    }

    public void Up(Node root, Vector2 point)
    {
        if (!IsDown) return;
        Move(root, point);
        IsDown = false;
        var pressed = Pressed;
        var wasDragging = IsDragging;
        Pressed = null;
        PressedIsUnderPointer = false;
        IsDragging = false;
        dragList = null;
        if (wasDragging) return;

        if (openDropdown is { } dropdown)
        {
            openDropdown = null;
            dropdown.PointerClick(point);
            return;
        }

        var target = Target(root, point);
        if (!ReferenceEquals(target, pressed)) target = null;
        foreach (var field in root.Descendants().OfType<InputFieldNode>())
            if (!ReferenceEquals(field, target)) field.Focused = false;
        target?.PointerClick(point);
    }

    public void Wheel(Node root, Vector2 point, float notches)
    {
        ListUnder(root, point)?.ScrollBy(-notches * WheelStep);
    }

    /// <summary>The clickable object under the point, if it is not scrolled out of sight.</summary>
    public static IPointerTarget? Target(Node root, Vector2 point) => KeyboardNavigator.TargetAt(root, point);

    private static ScrollListNode? ListUnder(Node root, Vector2 point)
    {
        ScrollListNode? found = null;
        Visit(root);
        return found;

        void Visit(Node node)
        {
            if (!node.ActiveSelf) return;
            if (node is ScrollListNode list && list.Contains(point)) found = list;
            foreach (var child in node.Children) Visit(child);
        }
    }

    private static DropdownNode? ExpandedDropdown(Node root) =>
        root.Descendants().OfType<DropdownNode>().FirstOrDefault(d => d.Expanded && d.ActiveInHierarchy);
}
