using Microsoft.Xna.Framework.Graphics;
using Microsoft.Extensions.Logging;
using Velmora.Desktop.Art;
using Velmora.Desktop.Input;
using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws a scene's node tree: every active node in sibling order, children over their parent, each kind in its
/// own look. Lists clip their content; open drop-downs are drawn last, over everything. What an object covering
/// the whole canvas hides is left out.
/// </summary>
internal sealed class NodeRenderer(CanvasPainter painter, PointerRouter pointer, ILogger logger)
{
    private readonly List<DropdownNode> openDropdowns = new();
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);
    private ImageNode? backdrop;
    // The object the frame starts at, and whether it has been reached in this frame.
    private ImageNode? cover;
    private bool hidden;

    /// <summary>The object the keyboard's focus is on, drawn with a ring.</summary>
    public IPointerTarget? Focused { get; set; }

    /// <summary>Seconds, for the caret's blink.</summary>
    public double Time { get; set; }

    public void Draw(Node root, CanvasViewport view) => Draw(root, view, null, null);

    /// <summary>Draws the frame on the window, its first calls from <paramref name="retained"/> as planned.</summary>
    public void Draw(Node root, CanvasViewport view, RetainedLayer retained) => Draw(root, view, null, retained);

    /// <summary>Goes through the frame as <see cref="Draw(Node, CanvasViewport)"/> would, only adding it to <paramref name="into"/>.</summary>
    public void Sign(Node root, CanvasViewport view, FrameSignature into) => Draw(root, view, into, null);

    private void Draw(Node root, CanvasViewport view, FrameSignature? into, RetainedLayer? retained)
    {
        openDropdowns.Clear();
        cover = CoveringLayer.Find(root, OpaqueToTheEdge);
        hidden = cover is not null;
        backdrop = cover is { Sprite: "" } ? cover : null;
        var background = backdrop?.Color ?? WidgetLook.CanvasBackground;
        if (into is not null) painter.BeginSignature(view, background, into);
        else if (retained is not null) painter.Begin(view, background, retained);
        else painter.Begin(view, background);
        try
        {
            DrawNode(root);
            foreach (var dropdown in openDropdowns) DrawOptions(dropdown, Box.Of(dropdown.WorldRect));
        }
        catch (Exception e)
        {
            // A node that cannot be drawn must not freeze the screen: the frame shows what was drawn before it.
            if (reportedFailures.Add(e.GetType().FullName + e.Message))
                logger.LogError(e, "Drawing the screen failed: {Message}", e.Message);
        }
        finally
        {
            painter.End();
        }
    }

    private bool OpaqueToTheEdge(string sprite) => painter.Sprites.TryGet(sprite, out var art) && art.Art.OpaqueInset == 0;

    private void DrawNode(Node node)
    {
        if (!node.ActiveSelf) return;
        if (hidden)
        {
            if (!ReferenceEquals(node, cover))
            {
                SkipHidden(node);
                return;
            }
            hidden = false;
        }
        var box = Box.Of(node.WorldRect);
        // A plain fill covering the canvas is where the canvas is cleared to, so its pixels are not filled twice.
        if (ReferenceEquals(node, backdrop))
        {
            DrawChildren(node);
            return;
        }
        switch (node)
        {
            case ButtonNode button: DrawButton(button, box); break;
            case ImageNode image: DrawImage(image, box, image.Color); break;
            case TextNode text: DrawText(text, box); break;
            case ToggleNode toggle: DrawToggle(toggle, box); break;
            case InputFieldNode field: DrawField(field, box); break;
            case DropdownNode dropdown: DrawDropdown(dropdown, box); break;
        }
        if (Focused is not null && ReferenceEquals(node, Focused)) DrawFocusRing(box);

        if (node is ScrollListNode list)
        {
            painter.PushClip(box);
            DrawChildren(node);
            painter.PopClip();
            DrawScrollBar(list, box);
            return;
        }
        DrawChildren(node);
    }

    private void DrawFocusRing(Box box)
    {
        const float width = 3, gap = 3;
        var outer = new Box(box.X - gap - width, box.Y - gap - width, box.W + 2 * (gap + width), box.H + 2 * (gap + width));
        painter.FillRect(outer with { H = width }, WidgetLook.FocusRing);
        painter.FillRect(outer with { Y = outer.Y + outer.H - width, H = width }, WidgetLook.FocusRing);
        painter.FillRect(outer with { W = width }, WidgetLook.FocusRing);
        painter.FillRect(outer with { X = outer.X + outer.W - width, W = width }, WidgetLook.FocusRing);
    }

    /// <summary>Goes past an object the cover hides, into its children, where the cover may be.</summary>
    private void SkipHidden(Node node)
    {
        // An open drop-down's options are drawn over everything, the cover too, as they always were.
        if (node is DropdownNode { Expanded: true } dropdown && dropdown.ActiveInHierarchy) openDropdowns.Add(dropdown);
        DrawChildren(node);
    }

    // By index: a foreach over the read-only list would box an enumerator for every node of every frame.
    private void DrawChildren(Node node)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i]);
    }

    private void DrawImage(ImageNode image, Box box, Color tint)
    {
        if (image.Sprite.Length > 0 && !painter.Sprites.TryGet(image.Sprite, out _) && reportedMissing.Add(image.Sprite))
            logger.LogWarning("No art for sprite '{Sprite}'; drawn as a plain rectangle", image.Sprite);

        if (image.Sprite is "panel" or "button" or "board")
            painter.DrawShadow(box, tint.A / 255f * 0.8f, image.Sprite == "button" ? 3f : 5f, OpaquePart(image, box, tint));

        if (image.FillAmount < 1f && image.Radial)
        {
            painter.DrawRadial(image.Sprite, box, image.FillAmount, tint);
            return;
        }
        if (image.FillAmount < 1f)
        {
            // A plain fill shows the left part of the picture, as a progress bar.
            painter.PushClip(box with { W = box.W * Math.Clamp(image.FillAmount, 0f, 1f) });
            painter.DrawSprite(image.Sprite, box, tint);
            painter.PopClip();
            return;
        }
        var scale = image.WorldScale;
        var flip = (scale.X < 0 ? SpriteEffects.FlipHorizontally : SpriteEffects.None) |
                   (scale.Y < 0 ? SpriteEffects.FlipVertically : SpriteEffects.None);
        painter.DrawSprite(image.Sprite, box, tint, image.Rotation, image.Pivot, flip);
    }

    /// <summary>The part of an image that hides what is drawn under it, when it is drawn whole and opaque.</summary>
    private Box? OpaquePart(ImageNode image, Box box, Color tint)
    {
        // A square turned by quarter turns about its centre covers what it covered before.
        var turnedInPlace = image.Rotation == 0f ||
                            (image.Rotation % 90f == 0f && box.W == box.H && image.Pivot == new System.Numerics.Vector2(0.5f, 0.5f));
        if (tint.A != 255 || image.FillAmount < 1f || !turnedInPlace ||
            !painter.Sprites.TryGet(image.Sprite, out var sprite) || sprite.Art.OpaqueInset is not { } inset) return null;
        return box.Inflate(-inset / sprite.Art.Density);
    }

    private void DrawButton(ButtonNode button, Box box)
    {
        var pressed = ReferenceEquals(pointer.Pressed, button) && pointer.PressedIsUnderPointer;
        var tint = WidgetLook.ButtonTint(button.Color, pressed, button.Interactable);
        DrawImage(button, pressed ? box.ScaleAboutCentre(WidgetLook.PressedScale) : box, tint);
    }

    private void DrawText(TextNode text, Box box)
    {
        var size = text.FontSize * Math.Abs(text.WorldScale.Y);
        painter.DrawText(text.Text, box, size, text.Bold, text.Align, text.Color);
    }

    private void DrawToggle(ToggleNode toggle, Box box)
    {
        var accent = WidgetLook.Accent(toggle.Color);
        var faded = toggle.Interactable ? (byte)255 : (byte)140;
        if (box.W >= box.H * 1.4f)
        {
            // A switch: a pill track with a sliding knob.
            var trackHeight = box.H * 0.62f;
            var track = new Box(box.X, box.Y + (box.H - trackHeight) / 2, box.W, trackHeight);
            var trackColour = (toggle.IsOn ? accent : WidgetLook.SwitchOff).WithAlpha(faded);
            var radius = trackHeight / 2;
            painter.DrawSprite("circle", new Box(track.X, track.Y, trackHeight, trackHeight), trackColour);
            painter.DrawSprite("circle", new Box(track.Right - trackHeight, track.Y, trackHeight, trackHeight), trackColour);
            painter.FillRect(new Box(track.X + radius, track.Y, track.W - trackHeight, track.H), trackColour);
            var knob = box.H * 0.9f;
            var knobX = toggle.IsOn ? track.Right - knob + (knob - trackHeight) * 0.1f : track.X - (knob - trackHeight) * 0.1f;
            painter.DrawSprite(SpriteCatalog.Knob, new Box(knobX, box.Y + (box.H - knob) / 2, knob, knob), Color.White.WithAlpha(faded));
            return;
        }
        // A check box.
        var side = Math.Min(box.W, box.H);
        var square = new Box(box.X + (box.W - side) / 2, box.Y + (box.H - side) / 2, side, side);
        if (toggle.IsOn)
        {
            painter.DrawSprite("panel", square, accent.WithAlpha(faded));
            painter.DrawSprite(SpriteCatalog.Check, square.ScaleAboutCentre(0.8f), Color.White.WithAlpha(faded));
        }
        else
        {
            painter.DrawSprite("panel", square, WidgetLook.FieldBorder.WithAlpha(faded));
            painter.DrawSprite("panel", square.Inflate(-2), Color.White.WithAlpha(faded));
        }
    }

    private void DrawField(InputFieldNode field, Box box)
    {
        DrawFieldBox(box, field.Color, field.Focused && field.ActiveInHierarchy, field.Interactable);
        var inner = new Box(box.X + WidgetLook.FieldPadding, box.Y, box.W - 2 * WidgetLook.FieldPadding, box.H);
        var size = field.FontSize * Math.Abs(field.WorldScale.Y);
        painter.PushClip(inner.Inflate(2));
        if (field.Text.Length == 0)
        {
            painter.DrawText(field.Placeholder, inner, size, false, TextAlign.Left, WidgetLook.Placeholder, wrap: false);
        }
        // The text scrolls so that the caret stays in the box.
        var all = field.Shown;
        var caret = field.ShownCaret;
        var start = TextLayout.TailStart(all, caret, inner.W - 3, s => painter.MeasureWidth(s, size, false));
        var shown = all[start..];
        if (shown.Length > 0) painter.DrawText(shown, inner, size, false, TextAlign.Left, WidgetLook.Text, wrap: false);
        if (field.Focused && WidgetLook.CaretVisible(Time))
        {
            var x = inner.X + (caret > start ? painter.MeasureWidth(all[start..caret], size, false) : 0) + 1;
            var caretHeight = size * 1.15f;
            painter.FillRect(new Box(x, box.Y + (box.H - caretHeight) / 2, 2f, caretHeight), WidgetLook.Focus);
        }
        painter.PopClip();
    }

    private void DrawDropdown(DropdownNode dropdown, Box box)
    {
        DrawFieldBox(box, dropdown.Color, dropdown.Expanded, dropdown.Interactable);
        var size = DropdownFontSize(box);
        var chevron = Math.Min(box.H * 0.5f, 22f);
        var inner = new Box(box.X + WidgetLook.FieldPadding, box.Y, box.W - 2 * WidgetLook.FieldPadding - chevron, box.H);
        painter.PushClip(inner);
        painter.DrawText(dropdown.SelectedText ?? "", inner, size, false, TextAlign.Left, WidgetLook.Text, wrap: false);
        painter.PopClip();
        painter.DrawSprite(SpriteCatalog.Chevron,
            new Box(box.Right - WidgetLook.FieldPadding - chevron, box.Y + (box.H - chevron) / 2, chevron, chevron),
            WidgetLook.Placeholder, flip: dropdown.Expanded ? SpriteEffects.FlipVertically : SpriteEffects.None);
        if (dropdown.Expanded && dropdown.ActiveInHierarchy) openDropdowns.Add(dropdown);
    }

    /// <summary>The options of an open drop-down, one field height each, right under the field.</summary>
    private void DrawOptions(DropdownNode dropdown, Box field)
    {
        if (dropdown.Options.Count == 0) return;
        var list = new Box(field.X, field.Bottom + 2, field.W, field.H * dropdown.Options.Count);
        painter.DrawShadow(list, 0.9f, 6f);
        painter.DrawSprite("panel", list, Color.White);
        var size = DropdownFontSize(field);
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            var row = new Box(list.X, field.Bottom + field.H * i, list.W, field.H);
            if (i == dropdown.Value) painter.FillRect(row.Inflate(-3), WidgetLook.Selection);
            if (i > 0) painter.FillRect(new Box(row.X + 10, row.Y, row.W - 20, 1), WidgetLook.Separator);
            var text = new Box(row.X + WidgetLook.FieldPadding, row.Y, row.W - 2 * WidgetLook.FieldPadding, row.H);
            painter.DrawText(dropdown.Options[i], text, size, i == dropdown.Value, TextAlign.Left, WidgetLook.Text, wrap: false);
        }
    }

    private void DrawFieldBox(Box box, Color color, bool focused, bool interactable)
    {
        if (focused) painter.DrawSprite("panel", box.Inflate(2), WidgetLook.Focus);
        else painter.DrawSprite("panel", box.Inflate(1), WidgetLook.FieldBorder);
        var fill = interactable ? color : WidgetLook.ButtonTint(color, false, false);
        painter.DrawSprite("panel", box, fill);
    }

    private void DrawScrollBar(ScrollListNode list, Box box)
    {
        var content = list.Content.Size.Y;
        if (content <= box.H || box.H <= 0) return;
        var barHeight = Math.Max(24, box.H * box.H / content);
        var travel = box.H - barHeight;
        var y = box.Y + travel * (list.Offset / (content - box.H));
        painter.DrawSprite("panel", new Box(box.Right - 6, y + 2, 4, barHeight - 4), Color.White.WithAlpha(110));
    }

    private static float DropdownFontSize(Box field) => Math.Clamp(field.H * 0.42f, 12f, 26f);
}
