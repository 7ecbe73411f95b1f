using System.Numerics;

namespace Vantor.Platform;

/// <summary>One pointer event: where (screen pixels, origin top-left), which button, and what was hit.</summary>
public sealed class UiPointer
{
    public Vector2 Position { get; init; }
    public int Button { get; init; }
    /// <summary>The graphic's node the ray stopped on (null when over nothing).</summary>
    public Node? Hit { get; init; }
    /// <summary>Set by a programmatic press (the automated play-through), not by the mouse.</summary>
    public bool Synthetic { get; init; }
}
