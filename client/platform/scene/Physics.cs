using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Ray casts against the colliders of active nodes, by layer mask, with or without triggers. Runs
/// without a window. A ray that starts inside a shape does not hit that shape.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public static Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>The nearest hit within maxDistance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        hit = default;
        bool any = false;
        foreach (var h in Cast(origin, direction, maxDistance, layerMask, includeTriggers))
            if (!any || h.Distance < hit.Distance) { hit = h; any = true; }
        return any;
    }

    /// <summary>Every hit within maxDistance, nearest first (one per collider).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false)
    {
        var list = Cast(origin, direction, maxDistance, layerMask, includeTriggers).ToList();
        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }

    private static IEnumerable<RaycastHit> Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        if (direction.LengthSquared() < 1e-12f || !float.IsFinite(origin.X + origin.Y + origin.Z)) yield break;
        var dir = Vector3.Normalize(direction);
        if (float.IsNaN(maxDistance) || maxDistance < 0) yield break;
        var snapshot = Collider.All.ToArray();
        foreach (var c in snapshot)
        {
            if (!c.Alive || !c.Enabled || !c.Node.Active) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            if ((layerMask & (1 << (c.Node.Layer & 31))) == 0) continue;
            if (c.Cast(origin, dir, maxDistance, out float d, out var n) && d >= 0 && d <= maxDistance)
                yield return new RaycastHit(origin + dir * d, n, d, c);
        }
    }

    /// <summary>Entry distance of a unit ray into a sphere; false when the origin is inside or it misses.</summary>
    internal static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        if (cc <= 0) return false;
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    /// <summary>Entry distance of a unit ray into the capsule around segment a-b of radius r.</summary>
    internal static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // inside: nearest point on the segment closer than r
        {
            float s = len2 > 0 ? Math.Clamp(Vector3.Dot(o - a, ab) / len2, 0, 1) : 0;
            if (Vector3.DistanceSquared(o, a + ab * s) <= r * r) return false;
        }
        bool hit = false;
        if (len2 > 1e-12f)
        {
            // infinite cylinder, then keep hits between the end planes
            var axis = ab / MathF.Sqrt(len2);
            var ao = o - a;
            var dp = d - axis * Vector3.Dot(d, axis);
            var op = ao - axis * Vector3.Dot(ao, axis);
            float A = dp.LengthSquared(), B = 2 * Vector3.Dot(dp, op), C = op.LengthSquared() - r * r;
            if (A > 1e-12f)
            {
                float disc = B * B - 4 * A * C;
                if (disc >= 0)
                {
                    float tc = (-B - MathF.Sqrt(disc)) / (2 * A);
                    if (tc >= 0)
                    {
                        var p = o + d * tc;
                        float s = Vector3.Dot(p - a, axis);
                        if (s >= 0 && s * s <= len2)
                        {
                            t = tc; hit = true;
                            normal = Vector3.Normalize(p - (a + axis * s));
                        }
                    }
                }
            }
        }
        foreach (var c in len2 > 1e-12f ? new[] { a, b } : new[] { a })
            if (RaySphere(o, d, c, r, out float ts) && ts < t)
            {
                t = ts; hit = true;
                normal = Vector3.Normalize(o + d * ts - c);
            }
        return hit;
    }
}
