/*
 * Holds four numbers and computes corners and centre from them on each read, with inclusive hit
 * tests and culture-independent printing.
 */
using System.Numerics;

namespace Vantor.Platform;

/// <summary>An axis-aligned rectangle: corner x, y, then width and height.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public float XMax => X + W;
    public float YMax => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + W, Y + H);
    /// <summary>
    /// Points on all four edges count as inside, so touching rectangles both contain their shared
    /// edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {W:0.##} x {H:0.##})");
}
