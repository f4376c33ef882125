using Microsoft.Xna.Framework.Input;
using Velmora.Desktop.Rendering;
using Velmora.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Velmora.Desktop.Input;

/// <summary>
/// Feeds the mouse to the pointer router once a frame: every press and release SDL reported since the last
/// frame, in order, then where a held button has moved to and the wheel. Without SDL's events, the buttons are
/// read as they stand.
/// </summary>
internal sealed class MouseFeed(PointerRouter pointer, SdlEvents events)
{
    private const int LeftButton = 1;
    private MouseState last;

    /// <summary>Told of every press of the left button, on the canvas or off it.</summary>
    public Action? Pressed { get; init; }

    public void Feed(Node? root, CanvasViewport view, bool active)
    {
        var mouse = Mouse.GetState();
        var fed = root is not null && active;
        if (events.Available)
        {
            while (events.TryTakeButton(out var e))
                if (fed && e.Button == LeftButton) Press(root!, view, new Vector2(e.X, e.Y), e.Down);
        }
        else if (fed && (mouse.LeftButton == ButtonState.Pressed) != (last.LeftButton == ButtonState.Pressed))
            Press(root!, view, new Vector2(mouse.X, mouse.Y), mouse.LeftButton == ButtonState.Pressed);

        if (fed)
        {
            var point = view.ToCanvas(new Vector2(mouse.X, mouse.Y));
            if (pointer.IsDown) pointer.Move(root!, point);
            var wheel = mouse.ScrollWheelValue - last.ScrollWheelValue;
            if (wheel != 0) pointer.Wheel(root!, point, wheel / 120f);
        }
        last = mouse;
    }

    private void Press(Node root, CanvasViewport view, Vector2 at, bool down)
    {
        if (down) Pressed?.Invoke();
        if (!down) pointer.Up(root, view.ToCanvas(at));
        else if (!pointer.IsDown && view.IsOnCanvas(at)) pointer.Down(root, view.ToCanvas(at));
    }
}
