using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArDepth
{
    /// <summary>A ray-cast depth image of the simulated room's boxes as the camera sees it now.</summary>
    internal void SimTick(ArWorld world, Camera cam)
    {
        if (simBoxes.Count == 0) simBoxes.AddRange(world.SimBounds);
        if (depth == null || depth.Length != SimW * SimH) depth = new float[SimW * SimH];
        Width = SimW; Height = SimH;
        var n = cam.Node;
        var o = n.Position;
        var right = n.Right; var up = n.Up; var fwd = n.Forward;
        float t = MathF.Tan(cam.Fov * Rot.Deg / 2), aspect = cam.Aspect;
        // block by block of the image, only the boxes that block's rays may meet: most of the room lies
        // beside or behind any small part of the view
        for (int bi = 0; bi < SimH; bi += Block)
            for (int bj = 0; bj < SimW; bj += Block)
            {
                int ei = Math.Min(SimH, bi + Block), ej = Math.Min(SimW, bj + Block);
                float x0 = (bj / (float)SimW * 2 - 1) * t * aspect, x1 = (ej / (float)SimW * 2 - 1) * t * aspect;
                float y0 = (bi / (float)SimH * 2 - 1) * t, y1 = (ei / (float)SimH * 2 - 1) * t;
                var boxes = InView(simBoxes, o, right, up, fwd, x0, x1, y0, y1);
                for (int i = bi; i < ei; i++)
                {
                    float ny = ((i + 0.5f) / SimH * 2 - 1) * t;
                    for (int j = bj; j < ej; j++)
                    {
                        float nx = ((j + 0.5f) / SimW * 2 - 1) * t * aspect;
                        var dir = Vector3.Normalize(right * nx + up * ny + fwd);
                        depth[i * SimW + j] = Nearest(boxes, o, dir) * Vector3.Dot(fwd, dir);
                    }
                }
            }
        snapView = ViewOf(cam);
        snapProj = ProjOf(cam);
        var disp = new Matrix4x4();
        disp[0, 0] = 1; disp[1, 1] = 1;
        snapDisplay = disp;
        displayW = 1f;
        snapAt = Time.T;
        Quality = 1f;
        Updates++;
    }

    private readonly List<(Vector3 Min, Vector3 Max)> inView = new();

    /// <summary>Side in pixels of the blocks of the image whose boxes are picked together.</summary>
    private const int Block = 12;

    /// <summary>The boxes some ray from o may meet whose direction is right·x + up·y + fwd with x in
    /// [x0, x1] and y in [y0, y1]: a box wholly beyond one side of that pyramid, or behind the eye, meets none.</summary>
    private List<(Vector3 Min, Vector3 Max)> InView(List<(Vector3 Min, Vector3 Max)> all, Vector3 o, Vector3 right, Vector3 up, Vector3 fwd,
        float x0, float x1, float y0, float y1)
    {
        inView.Clear();
        foreach (var b in all)
        {
            int r = 0, l = 0, u = 0, d = 0, behind = 0;
            for (int k = 0; k < 8; k++)
            {
                var q = new Vector3((k & 1) != 0 ? b.Max.X : b.Min.X, (k & 2) != 0 ? b.Max.Y : b.Min.Y, (k & 4) != 0 ? b.Max.Z : b.Min.Z) - o;
                float x = Vector3.Dot(q, right), y = Vector3.Dot(q, up), z = Vector3.Dot(q, fwd);
                if (x > z * x1) r++;
                if (x < z * x0) l++;
                if (y > z * y1) u++;
                if (y < z * y0) d++;
                if (z <= 0) behind++;
            }
            if (r < 8 && l < 8 && u < 8 && d < 8 && behind < 8) inView.Add(b);
        }
        return inView;
    }

    /// <summary>Distance along a ray to the nearest box surface farther than 5 cm (the entry, or the exit
    /// from inside a box); 30 m when there is none.</summary>
    private static float Nearest(List<(Vector3 Min, Vector3 Max)> boxes, Vector3 o, Vector3 dir)
    {
        float inv0 = 1f / dir.X, inv1 = 1f / dir.Y, inv2 = 1f / dir.Z;
        float best = 30f;
        foreach (var (mn, mx) in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(boxes))
        {
            float tx1 = (mn.X - o.X) * inv0, tx2 = (mx.X - o.X) * inv0;
            float tmin = MathF.Min(tx1, tx2), tmax = MathF.Max(tx1, tx2);
            float ty1 = (mn.Y - o.Y) * inv1, ty2 = (mx.Y - o.Y) * inv1;
            tmin = MathF.Max(tmin, MathF.Min(ty1, ty2)); tmax = MathF.Min(tmax, MathF.Max(ty1, ty2));
            float tz1 = (mn.Z - o.Z) * inv2, tz2 = (mx.Z - o.Z) * inv2;
            tmin = MathF.Max(tmin, MathF.Min(tz1, tz2)); tmax = MathF.Min(tmax, MathF.Max(tz1, tz2));
            if (!(tmax >= tmin)) continue;
            float hit = tmin > 0.05f ? tmin : tmax > 0.05f ? tmax : float.PositiveInfinity;
            if (hit < best) best = hit;
        }
        return best;
    }

    /// <summary>How well the depth agrees with the main floor plane; the text of the log line.</summary>
    internal string FloorCheck(ArWorld world, Camera cam)
    {
        float floorY = world.MainFloorY;
        if (!Usable || float.IsNaN(floorY)) return "cek lantai: -";
        var ratios = new List<float>(40);
        var n = cam.Node;
        var o = n.Position;
        float t = MathF.Tan(cam.Fov * Rot.Deg / 2), aspect = cam.Aspect;
        for (int i = 0; i < 40; i++)
        {
            float x = (37 * i % 40) * 0.8f / 40f + 0.1f;
            float y = (13 * i % 40) * 0.4f / 40f + 0.05f;
            var dir = Vector3.Normalize(n.Right * ((x * 2 - 1) * t * aspect) + n.Up * ((y * 2 - 1) * t) + n.Forward);
            if (dir.Y > -0.05f) continue;
            float dist = (floorY - o.Y) / dir.Y;
            if (dist < 0.5f || dist > 6f) continue;
            if (!Sample(o + dir * dist, out var real, out var point)) continue;
            if (point > 0.3f) ratios.Add(real / point);
        }
        if (ratios.Count < 5) return "cek lantai: sedikit";
        ratios.Sort();
        FloorRatio = ratios[ratios.Count / 2];
        int within = 0;
        foreach (var r in ratios) if (r > 0.8f && r < 1.2f) within++;
        FloorWithin = within / (float)ratios.Count;
        return string.Format(CultureInfo.InvariantCulture, "cek lantai: rasio {0:0.00}, {1}% dalam ±20% ({2} titik)",
            FloorRatio, (int)Math.Round(FloorWithin * 100.0, MidpointRounding.ToEven), ratios.Count);
    }
}
