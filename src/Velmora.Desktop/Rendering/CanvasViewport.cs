using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Where the 540 x 960 canvas sits in a window of any size: scaled to fit whole, centred, with bars on the
/// sides that are too long.
/// </summary>
public readonly record struct CanvasViewport(float Scale, Vector2 Offset)
{
    public static CanvasViewport Fit(int windowWidth, int windowHeight)
    {
        var canvas = SceneManager.CanvasSize;
        var scale = Math.Max(0.01f, Math.Min(windowWidth / canvas.X, windowHeight / canvas.Y));
        var offset = new Vector2((windowWidth - canvas.X * scale) / 2f, (windowHeight - canvas.Y * scale) / 2f);
        return new CanvasViewport(scale, new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y)));
    }

    /// <summary>The canvas drawn at its own size, as screenshots take it.</summary>
    public static CanvasViewport Identity => new(1f, Vector2.Zero);

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;
    public Vector2 ToWindow(Vector2 canvasPoint) => canvasPoint * Scale + Offset;

    public bool IsOnCanvas(Vector2 windowPoint)
    {
        var p = ToCanvas(windowPoint);
        return p.X >= 0 && p.Y >= 0 && p.X <= SceneManager.CanvasSize.X && p.Y <= SceneManager.CanvasSize.Y;
    }
}
