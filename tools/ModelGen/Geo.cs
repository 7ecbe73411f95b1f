using System.Numerics;

namespace Vantor.Tools;

/// <summary>
/// Triangles of one model part in glTF's frame (right-handed, y up, the model's front towards +z),
/// counter-clockwise seen from outside; each face takes one palette swatch through its uv.
/// </summary>
internal sealed class Geo
{
    public readonly List<Vector3> Pos = new();
    public readonly List<Vector3> Nrm = new();
    public readonly List<int> Swatch = new();
    public readonly List<int> Idx = new();

    public bool Empty => Idx.Count == 0;

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 centre, int sw)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        // convex shapes: the face normal points away from the shape's centre
        if (Vector3.Dot(n, (a + b + c) / 3 - centre) < 0) (b, c) = (c, b);
        n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        foreach (var p in new[] { a, b, c }) { Idx.Add(Pos.Count); Pos.Add(p); Nrm.Add(n); Swatch.Add(sw); }
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge) as two triangles sharing four corners.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre, int sw)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) { Tri(a, c, d, centre, sw); return; }
        if (Vector3.Dot(n, (a + b + c + d) / 4 - centre) < 0) { (b, d) = (d, b); n = -n; }
        n = Vector3.Normalize(n);
        int o = Pos.Count;
        foreach (var p in new[] { a, b, c, d }) { Pos.Add(p); Nrm.Add(n); Swatch.Add(sw); }
        Idx.AddRange(new[] { o, o + 1, o + 2, o, o + 2, o + 3 });
    }

    /// <summary>A box of size s around c, turned by r about c.</summary>
    public Geo Box(Vector3 c, Vector3 s, int sw, Quaternion? r = null)
    {
        var q = r ?? Quaternion.Identity;
        var h = s / 2;
        Vector3 P(float x, float y, float z) => c + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        var v = new[] { P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) };
        int[][] faces = { new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 }, new[] { 0, 1, 5, 4 }, new[] { 3, 2, 6, 7 }, new[] { 0, 3, 7, 4 }, new[] { 1, 2, 6, 5 } };
        foreach (var f in faces) Quad(v[f[0]], v[f[1]], v[f[2]], v[f[3]], c, sw);
        return this;
    }

    /// <summary>A cylinder of radius rad and length len around c along axis (0 x, 1 y, 2 z), turned by r.</summary>
    public Geo Cyl(Vector3 c, float rad, float len, int axis, int sw, int seg = 12, Quaternion? r = null, int capSw = -1)
    {
        var q = r ?? Quaternion.Identity;
        if (capSw < 0) capSw = sw;
        Vector3 Local(float a, float t)
        {
            float x = MathF.Cos(a) * rad, y = MathF.Sin(a) * rad;
            var p = axis == 0 ? new Vector3(t, x, y) : axis == 1 ? new Vector3(x, t, y) : new Vector3(x, y, t);
            return c + Vector3.Transform(p, q);
        }
        float h = len / 2;
        var top = c + Vector3.Transform(axis == 0 ? new Vector3(h, 0, 0) : axis == 1 ? new Vector3(0, h, 0) : new Vector3(0, 0, h), q);
        var bot = c + Vector3.Transform(axis == 0 ? new Vector3(-h, 0, 0) : axis == 1 ? new Vector3(0, -h, 0) : new Vector3(0, 0, -h), q);
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            var p0 = Local(a0, -h); var p1 = Local(a1, -h); var p2 = Local(a1, h); var p3 = Local(a0, h);
            Quad(p0, p1, p2, p3, c, sw);
            Tri(top, p3, p2, c, capSw); Tri(bot, p0, p1, c, capSw);
        }
        return this;
    }
}
