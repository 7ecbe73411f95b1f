/*
 * Renders a rig in its rest pose with a small software rasteriser. It first flattens the node tree
 * into triangles in view space, then chooses a crop from the head's height, and fills a depth
 * buffer and a colour buffer at three times the wanted size. Averaging each 3 by 3 block gives
 * smooth edges and the alpha channel. The projection is parallel, so z serves only for depth and
 * never changes a part's size.
 */
using System.Numerics;

namespace Vantor.Tools;

/// <summary>
/// A portrait of a model from the front, a little from its right and above, drawn on the CPU
/// (depth-buffered triangles, diffuse light with a rim in the team colour) into a PNG with a
/// transparent background: head and shoulders filling the square.
/// </summary>
internal static class Portrait
{
    public static void Write(string path, RNode rig, Palette pal, int size)
    {
        int ss = 3, n = size * ss;
        // Matrices apply left to right here: the turn about the upright axis comes first, then the
        // tilt. Swapped, the model would lean sideways in the picture.
        var view = Matrix4x4.CreateRotationY(-25 * MathF.PI / 180) * Matrix4x4.CreateRotationX(8 * MathF.PI / 180);
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c, Vector3 nrm, int sw)>();
        foreach (var (node, world) in rig.Walk(Matrix4x4.Identity))
        {
            var g = node.Geo;
            var m = world * view;
            for (int i = 0; i + 2 < g.Idx.Count; i += 3)
            {
                var a = Vector3.Transform(g.Pos[g.Idx[i]], m); var b = Vector3.Transform(g.Pos[g.Idx[i + 1]], m); var c = Vector3.Transform(g.Pos[g.Idx[i + 2]], m);
                // The first corner's normal and swatch stand for the whole triangle, since Geo
                // gives the corners of a face the same values. Transforming the normal by m is
                // valid because nodes only rotate and move.
                tris.Add((a, b, c, Vector3.Normalize(Vector3.TransformNormal(g.Nrm[g.Idx[i]], m)), g.Swatch[g.Idx[i]]));
            }
        }
        // frame: from the chest up, the top of the helmet near the top edge (antennas may leave the picture)
        var headAt = rig.Walk(Matrix4x4.Identity).FirstOrDefault(x => x.node.Name == "head");
        // Without a node named "head" the highest vertex is used instead, and a rig with no
        // triangles then fails in Max.
        float top = headAt.node != null
            ? Vector3.Transform(Vector3.Transform(Vector3.Zero, headAt.world), view).Y + 0.3f
            : tris.Max(t => MathF.Max(t.a.Y, MathF.Max(t.b.Y, t.c.Y)));
        // The crop is a share of the height above y = 0, so top must be positive. With top = 2,
        // span is 0.84 and cy about 1.563, and the picture covers y from about 1.143 to 1.983.
        float span = top * 0.42f;
        float cy = top - span * 0.52f;
        float scale = n / span;
        var depth = new float[n * n];
        // A larger z is nearer to the viewer, so empty pixels start at minus infinity.
        Array.Fill(depth, float.NegativeInfinity);
        var col = new Vector4[n * n];
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.6f, 0.7f));
        var team = pal.Colors[Palette.Team];
        foreach (var (a, b, c, nrm, sw) in tris)
        {
            if (nrm.Z <= 0) continue; // back faces (the camera looks along −z)
            Vector2 P(Vector3 p) => new(n / 2f + p.X * scale, n / 2f - (p.Y - cy) * scale);
            var pa = P(a); var pb = P(b); var pc = P(c);
            // Clamping to the image keeps the buffer index in range; a triangle wholly outside
            // gets an empty loop.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X)))), x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)))), y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            // The area is signed. Dividing the edge values by it makes the weights positive inside
            // for either winding, which matters because P flips y.
            float area = Edge(pa, pb, pc);
            if (MathF.Abs(area) < 1e-6f) continue;
            float diffuse = MathF.Max(0, Vector3.Dot(nrm, light));
            // Grows as a face turns away from the viewer: 0 when facing straight on, 0.125 at
            // nrm.Z = 0.5.
            float rim = MathF.Pow(1 - MathF.Max(0, nrm.Z), 3);
            var baseC = pal.Colors[sw];
            var shaded = new Vector4(new Vector3(baseC.X, baseC.Y, baseC.Z) * (0.4f + 0.75f * diffuse) + new Vector3(team.X, team.Y, team.Z) * rim * 0.6f, 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Edge(pb, pc, p) / area, w1 = Edge(pc, pa, p) / area, w2 = Edge(pa, pb, p) / area;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                    int k = y * n + x;
                    if (z <= depth[k]) continue;
                    depth[k] = z;
                    col[k] = shaded;
                }
        }
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = default;
                // Colours are weighted by coverage, so empty samples do not darken the outline.
                // With 4 of 9 samples hit, alpha is 0.444 and the colour is the mean of those 4.
                for (int j = 0; j < ss; j++) for (int i = 0; i < ss; i++) { var c = col[(y * ss + j) * n + x * ss + i]; sum += new Vector4(new Vector3(c.X, c.Y, c.Z) * c.W, c.W); }
                int o = (y * size + x) * 4;
                float al = sum.W / (ss * ss);
                var rgb = sum.W > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                rgba[o] = B(rgb.X); rgba[o + 1] = B(rgb.Y); rgba[o + 2] = B(rgb.Z); rgba[o + 3] = B(al);
            }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Png.Write(path, size, size, rgba);
    }

    /// <summary>
    /// Twice the signed area of a, b, p; its sign tells on which side of the line a-b the point
    /// lies.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static byte B(float f) => (byte)Math.Clamp(f * 255 + 0.5f, 0, 255);
}
