/*
 * Tests rays against a sphere placed by its node, converting centre and radius to world space on
 * each call and leaving the intersection to Physics.RaySphere.
 */
using System.Numerics;

namespace Vantor.Platform;

/// <summary>A sphere around <see cref="Collider.Center"/>; its world radius takes the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>
    /// Absolute values let mirrored nodes work: radius 0.5 under scale (1,-3,2) gives 1.5.
    /// </summary>
    private float WorldRadius { get { var s = Vector3.Abs(Node.LossyScale); return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); } }

    internal override bool Cast(Vector3 origin, Vector3 dir, float maxDist, out float dist, out Vector3 normal)
    {
        var c = Node.TransformPoint(Center);
        bool hit = Physics.RaySphere(origin, dir, c, WorldRadius, out dist);
        normal = hit ? Vector3.Normalize(origin + dir * dist - c) : default;
        return hit && dist <= maxDist;
    }

    public override Bounds WorldBounds => new(Node.TransformPoint(Center), new Vector3(WorldRadius));
}
