using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A capsule of total <see cref="Height"/> (end caps included) and <see cref="Radius"/> around
/// <see cref="Collider.Center"/>, along the node's local axis <see cref="Direction"/> (0 x, 1 y, 2 z).
/// A height under twice the radius makes a sphere. World size: the radius takes the largest scale
/// across the axis, the height the scale along it.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    private (Vector3 a, Vector3 b, float r) Segment()
    {
        var s = Vector3.Abs(Node.LossyScale);
        float along = Direction == 0 ? s.X : Direction == 2 ? s.Z : s.Y;
        float across = Direction == 0 ? MathF.Max(s.Y, s.Z) : Direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = Radius * across;
        float half = MathF.Max(0, Height * along / 2 - r);
        var axisLocal = Direction == 0 ? Vector3.UnitX : Direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var axis = Node.TransformDirection(axisLocal);
        var c = Node.TransformPoint(Center);
        return (c - axis * half, c + axis * half, r);
    }

    internal override bool Cast(Vector3 origin, Vector3 dir, float maxDist, out float dist, out Vector3 normal)
    {
        var (a, b, r) = Segment();
        bool hit = Physics.RayCapsule(origin, dir, a, b, r, out dist, out normal);
        return hit && dist <= maxDist;
    }

    public override Bounds WorldBounds
    {
        get { var (a, b, r) = Segment(); return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r)); }
    }
}
