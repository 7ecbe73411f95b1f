using System.Numerics;

namespace Vantor.Platform;

/// <summary>A polyline in world space (or in the node's space when <see cref="WorldSpace"/> is off).</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public Vector4 Color = Vector4.One;
    public float Width = 0.01f;
    public bool Loop;
    public bool WorldSpace = true;
    public int RenderQueue = 3000;
    public bool Visible = true;

    public void SetPoints(params Vector3[] pts) => Points = pts;
}
