/*
 * Generates vertex, normal, uv and index arrays for simple solids in code, so no model files are
 * read. Get is the cached way in: the first request for a type runs its builder, and later ones
 * receive that same Mesh instance, so editing its arrays or destroying it affects all who hold it.
 * Sphere, Cylinder and Capsule can also be called directly with other sizes, and then return a
 * new, uncached mesh each time. The round shapes lay out rows of vertices from top to bottom and
 * leave the triangles to Grid, which relies on that order.
 */
using System.Numerics;

namespace Vantor.Platform;

public enum PrimitiveType { Cube, Sphere, Cylinder, Quad, Capsule, Plane }

/// <summary>The primitive meshes, unit sized and centred like the engine the game was written for,
/// built once and shared.</summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> cache = new();

    public static Mesh Get(PrimitiveType t)
    {
        if (cache.TryGetValue(t, out var m)) return m;
        // The arguments fix the shared sizes: the cylinder and capsule are both 2 tall with radius
        // 0.5, spanning y from -1 to 1. A value without its own case gets the plane.
        m = t switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
            PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
            PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
            PrimitiveType.Quad => Quad(),
            _ => Plane(),
        };
        m.Name = t.ToString();
        cache[t] = m;
        return m;
    }

    private static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        // Adds four vertices of its own per face, 24 for the cube, because a corner shared between
        // faces would need three different normals. The winding holds only if w × u equals normal,
        // e.g. Y × X = -Z for the -Z face; swapping u and w turns the face inside out.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // corners ordered so that (u, w, normal) winds clockwise seen from outside
            int b = v.Count;
            var c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ);
        return new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>A 1 × 1 quad in the xy plane facing −z (seen from a camera looking along +z).</summary>
    private static Mesh Quad()
    {
        var v = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return new Mesh { Vertices = v, Normals = n, Uvs = uv, Indices = new[] { 0, 1, 2, 0, 2, 3 } };
    }

    /// <summary>A 10 × 10 plane in xz facing up.</summary>
    private static Mesh Plane()
    {
        var v = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return new Mesh { Vertices = v, Normals = n, Uvs = uv, Indices = new[] { 0, 1, 2, 0, 2, 3 } };
    }

    /// <summary>
    /// Every row has seg + 1 vertices: the last repeats the first one's position but carries u = 1
    /// instead of 0, so the texture doesn't run backwards across the seam. With 24 segments and 16
    /// rings that is 17 × 25 = 425 vertices. Both counts are divisors and must be at least 1.
    /// </summary>
    public static Mesh Sphere(float r, int seg, int rings)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= seg; j++)
            {
                float th = 2 * MathF.PI * j / seg;
                // A unit vector, so it serves as the normal as it is and as the position once
                // scaled by r.
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * r); n.Add(d); uv.Add(new((float)j / seg, 1f - (float)i / rings));
            }
        }
        Grid(idx, rings, seg);
        return new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
    }

    // rows of (seg+1) vertices going down from the top, theta increasing: clockwise from outside
    private static void Grid(List<int> idx, int rows, int seg, int baseIndex = 0)
    {
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < seg; j++)
            {
                // b lies directly below a, one row further on. With seg = 24 the first cell has a
                // = 0 and b = 25, giving triangles 0, 1, 25 and 1, 26, 25.
                int a = baseIndex + i * (seg + 1) + j, b = a + seg + 1;
                idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
    }

    public static Mesh Cylinder(float r, float h, int seg)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= seg; j++)
            {
                float th = 2 * MathF.PI * j / seg;
                var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                v.Add(d * r + new Vector3(0, i == 0 ? h / 2 : -h / 2, 0)); n.Add(d); uv.Add(new((float)j / seg, 1 - i));
            }
        Grid(idx, 1, seg);
        foreach (var top in new[] { true, false })
        {
            // The caps repeat the rim positions, since the wall's normals point sideways and
            // theirs up or down. c is the centre vertex and the rim starts at c + 1.
            int c = v.Count;
            float y = top ? h / 2 : -h / 2;
            var nn = top ? Vector3.UnitY : -Vector3.UnitY;
            v.Add(new(0, y, 0)); n.Add(nn); uv.Add(new(0.5f, 0.5f));
            for (int j = 0; j <= seg; j++)
            {
                float th = 2 * MathF.PI * j / seg;
                v.Add(new(MathF.Cos(th) * r, y, MathF.Sin(th) * r)); n.Add(nn); uv.Add(new(0.5f + MathF.Cos(th) / 2, 0.5f + MathF.Sin(th) / 2));
            }
            // Seen from above and from below, the rim runs in opposite directions, so the two caps
            // list their rim vertices in opposite order to both face outward.
            for (int j = 0; j < seg; j++)
                if (top) idx.AddRange(new[] { c, c + j + 2, c + j + 1 });
                else idx.AddRange(new[] { c, c + j + 1, c + j + 2 });
        }
        return new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
    }

    public static Mesh Capsule(float r, float h, int seg, int half)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        // Half the length of the straight part: 2 / 2 - 0.5 = 0.5 for the shared capsule. When h
        // is less than 2r it is 0 and the result is a sphere of radius r, taller than h.
        float body = Math.Max(0, h / 2 - r);
        // Bands, not vertex rows: half for each hemisphere plus one for the wall. Rows half and
        // half + 1 both sit at the equator, at +body and -body, and the band between them forms
        // the wall.
        int rows = half * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // top hemisphere rows 0..half, bottom hemisphere rows half+1..rows
            float phi = i <= half ? MathF.PI / 2 * i / half : MathF.PI / 2 + MathF.PI / 2 * (i - half - 1) / half;
            float yOff = i <= half ? body : -body;
            for (int j = 0; j <= seg; j++)
            {
                float th = 2 * MathF.PI * j / seg;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * r + new Vector3(0, yOff, 0)); n.Add(d); uv.Add(new((float)j / seg, 1f - (float)i / rows));
            }
        }
        Grid(idx, rows, seg);
        return new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
    }
}
