using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>The colours and proportions that give every widget the same look.</summary>
public static class WidgetLook
{
    public static readonly Color Text = new(34, 38, 52);
    public static readonly Color Placeholder = new(150, 156, 170);
    public static readonly Color Focus = new(0, 122, 255);
    /// <summary>The ring round the object the keyboard is on: gold, seen on dark screens and white cards alike.</summary>
    public static readonly Color FocusRing = new(255, 176, 0);
    public static readonly Color FieldBorder = new(206, 210, 220);
    public static readonly Color SwitchOn = new(52, 199, 89);
    public static readonly Color SwitchOff = new(199, 199, 204);
    public static readonly Color Selection = new(232, 240, 255);
    public static readonly Color Separator = new(230, 232, 238);
    public static readonly Color LetterboxBars = new(10, 12, 20);
    public static readonly Color CanvasBackground = new(28, 36, 64);

    public const float FieldPadding = 14f;
    public const float PressedScale = 0.96f;

    /// <summary>A button's tint: darker while pressed, greyed and faded while it cannot be used.</summary>
    public static Color ButtonTint(Color color, bool pressed, bool interactable)
    {
        if (!interactable)
        {
            var grey = (color.R * 0.3f + color.G * 0.59f + color.B * 0.11f) * 0.85f + 30;
            byte Mix(byte c) => (byte)Math.Clamp(c * 0.15f + grey * 0.85f, 0, 255);
            return new Color(Mix(color.R), Mix(color.G), Mix(color.B), (byte)(color.A * 0.6f));
        }
        if (!pressed) return color;
        return new Color((byte)(color.R * 0.82f), (byte)(color.G * 0.82f), (byte)(color.B * 0.82f), color.A);
    }

    /// <summary>The accent of a switch or check box: its node colour, or green when the node is left white.</summary>
    public static Color Accent(Color nodeColor) => nodeColor == Color.White ? SwitchOn : nodeColor;

    /// <summary>Blinks twice a second.</summary>
    public static bool CaretVisible(double time) => time * 2 % 2 < 1.2;
}
