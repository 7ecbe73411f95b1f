/*
 * Turns the detected planes into simple world-space shapes that the blocking tests and the
 * occluder meshes read. CacheGeometry empties both lists and sorts the planes by alignment and
 * class: CacheFlat files one facing up as floor or furniture, CacheWall turns an upright one into
 * a strip. The lists are then read as they stand, so they describe the planes and floor height of
 * the latest CacheGeometry call.
 */
using System.Numerics;

namespace Vantor;

public sealed partial class ArWorld
{
    /// <summary>
    /// One cached occluder shape (world). A wall is a vertical strip along <see cref="Right"/> from
    /// <see cref="T0"/> to <see cref="T1"/>, between <see cref="Y0"/> and <see cref="Y1"/>; furniture
    /// is a footprint polygon between <see cref="Bot"/> and <see cref="Top"/> (a thin slab for tables).
    /// </summary>
    public readonly record struct Occ(bool Vert, bool Solid, Vector3 C, Vector3 Right, Vector3 N, float T0, float T1,
        float Y0, float Y1, float Top, float Bot, float MinX, float MaxX, float MinZ, float MaxZ, Vector2[]? Poly, string Id);

    /// <summary>The occluder shapes of the last tick.</summary>
    public readonly List<Occ> OccGeo = new();
    private readonly List<(Vector2[] Poly, float Y)> floorPlanes = new();
    internal IReadOnlyList<(Vector2[] Poly, float Y)> FloorPlanes => floorPlanes;

    /// <summary>Rebuilds <see cref="OccGeo"/> and the floor-level planes from the current planes.</summary>
    public void CacheGeometry()
    {
        float f = FloorWorldY;
        OccGeo.Clear();
        floorPlanes.Clear();
        foreach (var p in AllPlanes())
        {
            if ((p.Cls & PlaneCls.Ceiling) != 0) continue;
            if (p.Align == PlaneAlign.HorizontalUp) CacheFlat(p, f);
            else if (p.Align == PlaneAlign.Vertical && (p.Cls & PlaneCls.DoorFrame) == 0) CacheWall(p, f);
        }
    }

    private void CacheFlat(in Pl p, float f)
    {
        var fp = PolyXZ(p, 0.03f);
        if (fp == null) return;
        float diff = p.Pos.Y - f;
        bool furnitureCls = (p.Cls & (PlaneCls.Couch | PlaneCls.Seat | PlaneCls.Table)) != 0;
        var poly = fp.ToArray();
        // A furniture class keeps a low plane out of the floor list, but the height check below
        // then drops it. A plane 0.09 to 0.22 m above the floor lands in neither list.
        if (MathF.Abs(diff) < 0.09f && !furnitureCls)
        {
            floorPlanes.Add((poly, p.Pos.Y));
            return;
        }
        if (diff < 0.22f || diff > 1.6f || p.Size.X * p.Size.Y < 0.08f) return;
        // Only a plane with no class at all is judged a table by its height. With the floor at 0,
        // a table at 0.75 gives a slab from 0.69 to 0.75, open underneath, while a couch at 0.42
        // gives a block from -0.05 to 0.42.
        bool tableLike = (p.Cls & PlaneCls.Table) != 0 || (p.Cls == PlaneCls.None && diff > 0.62f && diff < 1.25f);
        float top = p.Pos.Y;
        float bot = tableLike ? top - 0.06f : f - 0.05f;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var q in poly)
        {
            minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
            minZ = MathF.Min(minZ, q.Y); maxZ = MathF.Max(maxZ, q.Y);
        }
        OccGeo.Add(new Occ(false, !tableLike, Vector3.Zero, Vector3.Zero, Vector3.Zero, 0, 0, 0, 0, top, bot, minX, maxX, minZ, maxZ, poly, p.Id));
    }

    private void CacheWall(in Pl p, float f)
    {
        // Flattening Right makes distances along it horizontal; if less than 0.01 of its length is
        // left, there is no usable direction and the plane is dropped.
        var r = new Vector3(p.Right.X, 0, p.Right.Z);
        if (r.LengthSquared() < 1e-4f) return;
        r = Vector3.Normalize(r);
        float t0, t1, top;
        if (p.Boundary is { Length: >= 3 })
        {
            t0 = float.MaxValue; t1 = float.MinValue; top = float.MinValue;
            foreach (var b in p.Boundary)
            {
                float t = Vector3.Dot(b - p.Pos, r);
                t0 = MathF.Min(t0, t); t1 = MathF.Max(t1, t);
                top = MathF.Max(top, b.Y);
            }
        }
        else
        {
            // Without an outline the size decides: 5.5 m wide and 2.5 m high, centred at 1.25,
            // gives ends at -2.75 and 2.75, trimmed below to -2.72 and 2.72, and a top of 2.5.
            t0 = -p.Size.X / 2;
            t1 = p.Size.X / 2;
            top = p.Pos.Y + p.Size.Y / 2;
        }
        if (t1 - t0 < 0.3f || top - f < 0.5f) return;
        t0 += 0.03f;
        t1 -= 0.03f;
        var c = new Vector3(p.Pos.X, 0, p.Pos.Z);
        var n = new Vector3(-r.Z, 0, r.X);
        var a = c + r * t0;
        var b2 = c + r * t1;
        OccGeo.Add(new Occ(true, true, c, r, n, t0, t1, f - 0.05f, MathF.Min(top, f + 3f), 0, 0,
            MathF.Min(a.X, b2.X), MathF.Max(a.X, b2.X), MathF.Min(a.Z, b2.Z), MathF.Max(a.Z, b2.Z), null, p.Id));
    }
}
