/*
 * Builds the map message from the scan grid or, when that holds too little floor, straight from
 * the planes. BuildMap refreshes the scan before testing it; PlaneOnlyMap finds the floor, sorts
 * the planes into floor points and covers, and wraps the points in a hull. Plane positions are
 * brought into the anchor's frame, while heights are measured from the floor. ScanArea and
 * WallCount are overwritten on the plane-only path.
 */
using System.Numerics;

namespace Vantor;

public sealed partial class ArWorld
{
    /// <summary>
    /// The map to send with "ar:map": the scan grid's payload when it holds at least 1 m² of floor,
    /// else a map made from the current planes alone.
    /// </summary>
    public JsonValue BuildMap()
    {
        UpdateScan();
        if (!Scan.Empty && Scan.FloorArea >= 1f) return Scan.Payload();
        return PlaneOnlyMap();
    }

    private JsonValue PlaneOnlyMap()
    {
        FindFloor();
        ScanArea = 0;
        float floorW = FloorWorldY;
        var inv = Quaternion.Inverse(Anchor.Rotation);
        var floorPts = new List<Vector2>();
        var covers = JsonValue.NewList();
        int walls = 0;
        foreach (var p in AllPlanes())
        {
            var c = ToLocal(p.Pos);
            var r = Vector3.Transform(p.Right, inv);
            // With the anchor's rotation undone, the heading is in the map's frame: a Right of (1,
            // 0, 0) there gives 0, and (0, 0, 1) gives π/2.
            float angle = MathF.Atan2(r.Z, r.X);
            float h = p.Pos.Y - floorW;
            if (p.Align == PlaneAlign.HorizontalUp)
            {
                // An upward plane between 0.2 and 0.3 m above the floor becomes neither floor nor
                // cover.
                if (MathF.Abs(h) < 0.2f)
                {
                    if (p.Boundary != null)
                        foreach (var b in p.Boundary)
                        {
                            var l = ToLocal(b);
                            floorPts.Add(new Vector2(l.X, l.Z));
                        }
                }
                else if (h > 0.3f && h < 1.6f && p.Size.X * p.Size.Y > 0.15f)
                    covers.Add(Cover(c, p.Size.X, p.Size.Y, h, angle));
            }
            else if (p.Align == PlaneAlign.Vertical)
            {
                // h is the height of the wall's centre, so half its size is added: 1.25 + 2.5 / 2
                // gives a top of 2.5.
                float top = h + p.Size.Y / 2;
                if (p.Size.X > 0.4f && top > 0.6f)
                {
                    covers.Add(Cover(c, p.Size.X, 0.18f, MathF.Min(top, 3f), angle));
                    walls++;
                }
            }
        }
        WallCount = walls;
        var hull = ScanMap.Hull(floorPts);
        // Two points or fewer enclose no area, so a 5 m square around CamPos is sent as the floor
        // instead.
        if (hull.Count <= 2)
        {
            var cp = CamPos;
            hull = new List<Vector2>
            {
                new(cp.X - 2.5f, cp.Z - 2.5f), new(cp.X + 2.5f, cp.Z - 2.5f),
                new(cp.X + 2.5f, cp.Z + 2.5f), new(cp.X - 2.5f, cp.Z + 2.5f),
            };
        }
        var floor = JsonValue.NewList();
        foreach (var v in hull)
        {
            var pair = JsonValue.NewList();
            pair.Add(v.X);
            pair.Add(v.Y);
            floor.Add(pair);
        }
        return JsonValue.NewObject().Set("floor", floor).Set("floorY", (double)FloorLocalY).Set("covers", covers);
    }

    private static JsonValue Cover(Vector3 c, float w, float d, float h, float rot) =>
        JsonValue.NewObject().Set("x", (double)c.X).Set("z", (double)c.Z).Set("w", (double)w).Set("d", (double)d)
            .Set("h", (double)h).Set("rot", (double)rot);
}
