using System.Numerics;

namespace Vantor.Platform;

/// <summary>Where a ray met a collider: world point, surface normal, distance from the origin.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Node Node => Collider.Node;
}
