/*
 * Holds an immutable rectangle whose edges, centre and emptiness are worked out from its corner
 * and size, and whose transforms return new boxes.
 */
using System.Numerics;

namespace Velmora.Desktop.Rendering;

/// <summary>A rectangle in canvas units, top left and size.</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    public static Box Of((Vector2 TopLeft, Vector2 Size) rect) => new(rect.TopLeft.X, rect.TopLeft.Y, rect.Size.X, rect.Size.Y);

    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
    public bool IsEmpty => W <= 0 || H <= 0;

    /// <summary>
    /// Moves each side out by the amount; a negative amount shrinks the box and can take its size
    /// below zero, which IsEmpty reports.
    /// </summary>
    public Box Inflate(float by) => new(X - by, Y - by, W + 2 * by, H + 2 * by);
    public Box Move(float dx, float dy) => new(X + dx, Y + dy, W, H);

    /// <summary>The same centre, the size times <paramref name="factor"/>.</summary>
    public Box ScaleAboutCentre(float factor) =>
        new(X + W * (1 - factor) / 2, Y + H * (1 - factor) / 2, W * factor, H * factor);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= Right && p.Y <= Bottom;
}
