using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// A shape on a node that ray casts hit (<see cref="Physics"/>). Triggers are skipped unless a cast
/// asks for them. Shapes follow their node's transform, scale included.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    /// <summary>Centre in the node's local space.</summary>
    public Vector3 Center;

    internal static readonly List<Collider> All = new();

    public override void Awake() => All.Add(this);
    public override void OnDestroy() => All.Remove(this);

    /// <summary>Casts a world ray (unit direction) against the shape; distance along the ray, point and normal.</summary>
    internal abstract bool Cast(Vector3 origin, Vector3 dir, float maxDist, out float dist, out Vector3 normal);

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }
}
