using System.Numerics;

namespace Vantor.Platform;

/// <summary>Draws the node's text or image once more under it, offset and in the shadow colour.</summary>
public sealed class UiShadow : Component
{
    public Vector4 EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Offset in canvas units (y up: (1.5, -1.5) is right and down).</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);
}
