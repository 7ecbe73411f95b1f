/*
 * Answers questions about the cached shapes: whether a line of sight is blocked, whether a point
 * lies under furniture, how high the floor is. The tests read OccGeo and floorPlanes, so they are
 * as fresh as the last CacheGeometry call. SampleSeenFloor builds on them: it casts a grid of view
 * rays onto the floor and consults the depth source, the cached shapes and, in live mode, the
 * raycaster about what is in the way.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    /// <summary>Whether the segment a–b passes through a cached occluder (margin shrinks the occluders).</summary>
    public bool SegmentBlocked(Vector3 a, Vector3 b, float margin)
    {
        float sMinX = MathF.Min(a.X, b.X), sMaxX = MathF.Max(a.X, b.X);
        float sMinZ = MathF.Min(a.Z, b.Z), sMaxZ = MathF.Max(a.Z, b.Z);
        foreach (var o in OccGeo)
        {
            // Touching boxes count as overlapping, which matters because a wall along an axis has
            // a box of zero width.
            if (o.MaxX < sMinX || o.MinX > sMaxX || o.MaxZ < sMinZ || o.MinZ > sMaxZ) continue;
            if (o.Vert ? WallBlocks(o, a, b, margin) : SlabBlocks(o, a, b, margin)) return true;
        }
        return false;
    }

    private static bool SlabBlocks(in Occ o, Vector3 a, Vector3 b, float margin)
    {
        // Tests points about 0.06 m apart or closer, without the two ends: 0.5 m gives n = 9 and
        // eight tests, a very short segment only its midpoint. The margin lowers the top by half
        // its value and leaves the footprint alone.
        int n = (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.06f);
        if (n < 3) n = 2;
        for (int i = 1; i < n; i++)
        {
            var p = Vector3.Lerp(a, b, (float)i / n);
            if (!(p.Y > o.Bot && p.Y < o.Top - margin / 2)) continue;
            if (!(p.X > o.MinX && p.X < o.MaxX && p.Z > o.MinZ && p.Z < o.MaxZ)) continue;
            if (ScanMap.InPoly(p.X, p.Z, o.Poly)) return true;
        }
        return false;
    }

    private static bool WallBlocks(in Occ o, Vector3 a, Vector3 b, float margin)
    {
        // Signed distances to the wall's plane: equal signs mean no crossing, and nearly equal
        // values would spoil the division below. With da = 1 and db = -3, s is 0.25, a quarter of
        // the way from a to b.
        float da = Vector3.Dot(o.N, a - o.C), db = Vector3.Dot(o.N, b - o.C);
        if (da * db > 0 || MathF.Abs(da - db) < 1e-5f) return false;
        float s = Math.Clamp(da / (da - db), 0f, 1f);
        var p = a + (b - a) * s;
        float t = Vector3.Dot(o.Right, p - o.C);
        return t > o.T0 + margin && t < o.T1 - margin && p.Y > o.Y0 && p.Y < o.Y1 - margin;
    }

    /// <summary>Whether (w.x, w.z) lies under a furniture occluder, whatever the height of w.</summary>
    public bool UnderFurniture(Vector3 w)
    {
        foreach (var o in OccGeo)
        {
            if (o.Vert) continue;
            if (w.X > o.MinX && w.X < o.MaxX && w.Z > o.MinZ && w.Z < o.MaxZ && ScanMap.InPoly(w.X, w.Z, o.Poly)) return true;
        }
        return false;
    }

    /// <summary>The floor height at (w.x, w.z): the player's nudged floor, else the floor plane there.</summary>
    public float GroundAt(Vector3 w)
    {
        if (MathF.Abs(FloorAdjust) > 0.004f) return FloorWorldY;
        // Planes are cached within 0.09 m of the floor but used here only within 0.06 m, and the
        // first match wins: with the floor at 0, a plane at 0.04 counts and one at 0.08 does not.
        foreach (var (poly, y) in floorPlanes)
            if (MathF.Abs(y - FloorWorldY) <= 0.06f && ScanMap.InPoly(w.X, w.Z, poly)) return y;
        return FloorWorldY;
    }

    /// <summary>Anchor-local (x, z) floor points the player sees now, and those something blocks.</summary>
    public void SampleSeenFloor(List<Vector2> outLocal, List<Vector2>? outBlocked)
    {
        outLocal.Clear();
        outBlocked?.Clear();
        if (!HasAnchor || Cam == null) return;
        if (Source == Src.Live && !FloorKnown) return;
        var cam = Cam.Node.Position;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 6; j++)
            {
                float vx = 0.1f + 0.16f * j, vy = 0.1f + 0.17f * i;
                var (o, d) = ViewportRay(vx, vy);
                // Skips rays that rise or run nearly level, which also keeps the divisor below
                // away from zero.
                if (d.Y > -0.04f) continue;
                float t = (FloorWorldY - o.Y) / d.Y;
                var p = o + d * t;
                float hd = new Vector2(p.X - cam.X, p.Z - cam.Z).Length();
                if (hd < 1f || hd > 8f) continue;
                var l = ToLocal(p);
                var sample = new Vector2(l.X, l.Z);
                // Without a depth source both values are -1; a d1 of -1 makes the sight lines fall
                // back on the cached shapes.
                int d1 = ArDepth.I?.Occluded(p + new Vector3(0, 0.05f, 0)) ?? -1;
                int d2 = ArDepth.I?.Occluded(p + new Vector3(0, 0.9f, 0)) ?? -1;
                bool blocked = d1 == 1 || d2 == 1 || UnderFurniture(p)
                    || (d1 == -1 && (SegmentBlocked(cam, p + new Vector3(0, 0.05f, 0), 0.02f) || SegmentBlocked(cam, p + new Vector3(0, 0.9f, 0), 0.02f)));
                if (!blocked && Source == Src.Live && Raycaster != null)
                {
                    hits.Clear();
                    var sp = new Vector2(vx * Screen.Width, vy * Screen.Height);
                    var kinds = ArSession.Trackables.PlaneWithinPolygon | ArSession.Trackables.PlaneEstimated | ArSession.Trackables.FeaturePoint;
                    if (Raycaster.Raycast(sp, kinds, hits) && hits.Count > 0)
                    {
                        var h = hits[0];
                        // A hit blocks only when it is well before the floor point and clear of
                        // the floor: for t = 4, one at 3.2 m and 0.5 m up blocks, one at 3.7 m
                        // does not.
                        if (Vector3.Distance(o, h.Pos) < t - 0.45f && h.Pos.Y - FloorWorldY > 0.2f) blocked = true;
                    }
                }
                if (blocked)
                {
                    outBlocked?.Add(sample);
                    continue;
                }
                // Unblocked points on a High cell of the scan go into neither list.
                if (!Scan.Empty && Scan.KindAt(l.X, l.Z) == ScanMap.Kind.High) continue;
                outLocal.Add(sample);
            }
    }
}
