using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Merging of small meshes: on a software renderer every draw call has a fixed cost, so consecutive
/// draws (in draw order) of small meshes whose materials are equal in every property are merged into
/// one world-space mesh per frame. Parts of one animated model share its sort distance, so they come
/// one after another. The merged meshes are reused while their triangles stay the same.
/// </summary>
internal static partial class Renderer
{
    private const int BatchMaxVerts = 2400;
    private const int BatchTotalVerts = 60000;
    private static readonly List<Mesh> batchPool = new();
    /// <summary>Per pooled mesh: the members it was built from (mesh, its triangles' version, mirrored), to reuse its triangles.</summary>
    private static readonly List<(Mesh mesh, int topo, bool flip)[]> batchKeys = new();
    private static int batchUsed;
    private static readonly List<Item> merged = new();

    /// <summary>The distance to sort a renderer by: its nearest animated ancestor's, so a model's parts stay together.</summary>
    private static Vector3 SortPoint(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p.Get<Animation>() != null) return p.Position;
        return n.Position;
    }

    private static bool Batchable(in Item it) =>
        it.Batchable && it.Mesh.Vertices.Length <= BatchMaxVerts && it.Mesh.Indices.Length >= 3 && !it.Mat.DepthOnly;

    /// <summary>Two materials draw the same: same shader, state and property values.</summary>
    private static bool SameLook(Material a, Material b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Shader != b.Shader || a.Color != b.Color || a.Blend != b.Blend || a.ZWrite != b.ZWrite || a.ZTest != b.ZTest
            || a.DoubleSided != b.DoubleSided || a.RenderQueue != b.RenderQueue) return false;
        return Same(a.Floats, b.Floats) && Same(a.Vectors, b.Vectors) && Same(a.Matrices, b.Matrices) && SameRefs(a.Textures, b.Textures);
    }

    private static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b) where T : IEquatable<T>
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a) if (!b.TryGetValue(k, out var w) || !v.Equals(w)) return false;
        return true;
    }

    private static bool SameRefs(Dictionary<string, Texture> a, Dictionary<string, Texture> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a) if (!b.TryGetValue(k, out var w) || !ReferenceEquals(v, w)) return false;
        return true;
    }

    /// <summary>Moving blended draws of one look together (on by default; tests and benchmarks compare).</summary>
    internal static bool Regrouping = true;
    private const int RegroupReach = 96;
    private static readonly List<Item> regrouped = new();
    private static readonly List<Vector4> rects = new();
    private static readonly Vector4 everywhere = new(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

    /// <summary>
    /// The far-to-near order of blended draws scatters the copies of one look (every bot's floor shadow, its
    /// ring, its health bar) between the others, so that few of them come one after another to be merged.
    /// A draw may move back, inside its queue, to just after an earlier one of its look when every draw it
    /// passes lies apart from it on screen: pixels no two of them share are blended and depth-tested the same
    /// in any order, so the picture stays as it was, and the merging then makes one draw of the group.
    /// (The guns of one kind, drawn solid among the bodies, gather the same way.)
    /// </summary>
    private static List<Item> Regroup(List<Item> sortedItems, Matrix4x4 viewProj, int w, int h)
    {
        if (!Regrouping) return sortedItems;
        regrouped.Clear();
        rects.Clear();
        foreach (var it in sortedItems)
        {
            var r = ScreenRect(it, viewProj, w, h);
            int at = -1;
            if (Batchable(it))
                for (int k = regrouped.Count - 1; k >= 0 && k >= regrouped.Count - RegroupReach; k--)
                {
                    var o = regrouped[k];
                    if (o.Queue != it.Queue) break;
                    if (o.Blended == it.Blended && o.Layer == it.Layer && Batchable(o) && SameLook(o.Mat, it.Mat)) { at = k; break; }
                    if (Overlap(rects[k], r)) break;
                }
            if (at < 0 || at == regrouped.Count - 1) { regrouped.Add(it); rects.Add(r); }
            else { regrouped.Insert(at + 1, it); rects.Insert(at + 1, r); }
        }
        return regrouped;
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    /// <summary>The pixel box an item can touch, two pixels wider on each side; everywhere when it reaches behind the eye.</summary>
    private static Vector4 ScreenRect(in Item it, Matrix4x4 viewProj, int w, int h)
    {
        var (lo, hi) = it.Mesh.Bounds();
        var m = it.World * viewProj;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            var c = Vector4.Transform(new Vector4(p, 1), m);
            if (!(c.W > 1e-4f)) return everywhere;
            float x = c.X / c.W, y = c.Y / c.W;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        if (!float.IsFinite(x0 + x1 + y0 + y1)) return everywhere;
        const float pad = 2;
        return new Vector4((x0 + 1) * 0.5f * w - pad, (y0 + 1) * 0.5f * h - pad, (x1 + 1) * 0.5f * w + pad, (y1 + 1) * 0.5f * h + pad);
    }

    /// <summary>The sorted items with runs of mergeable ones replaced by one merged item each.</summary>
    private static List<Item> Merge(List<Item> sortedItems)
    {
        merged.Clear();
        batchUsed = 0;
        int i = 0;
        while (i < sortedItems.Count)
        {
            var first = sortedItems[i];
            int j = i + 1, verts = first.Mesh.Vertices.Length;
            if (Batchable(first))
                while (j < sortedItems.Count)
                {
                    var next = sortedItems[j];
                    if (!Batchable(next) || next.Queue != first.Queue || next.Layer != first.Layer || !SameLook(first.Mat, next.Mat)) break;
                    if (verts + next.Mesh.Vertices.Length > BatchTotalVerts) break;
                    verts += next.Mesh.Vertices.Length;
                    j++;
                }
            if (j - i < 2) { merged.Add(first); i++; continue; }
            var mesh = Combine(sortedItems, i, j, verts);
            var m = first;
            m.Mesh = mesh;
            m.World = Matrix4x4.Identity;
            merged.Add(m);
            i = j;
        }
        return merged;
    }

    private static Mesh Combine(List<Item> src, int from, int to, int verts)
    {
        if (batchUsed == batchPool.Count) { batchPool.Add(new Mesh { Name = "batch", Dynamic = true }); batchKeys.Add(Array.Empty<(Mesh, int, bool)>()); }
        int slot = batchUsed++;
        var mesh = batchPool[slot];
        var key = new (Mesh mesh, int topo, bool flip)[to - from];
        for (int k = from; k < to; k++) key[k - from] = (src[k].Mesh, src[k].Mesh.TopologyVersion, src[k].World.GetDeterminant() < 0);
        int tris = 0;
        for (int k = from; k < to; k++) tris += src[k].Mesh.Indices.Length;
        bool same = mesh.Vertices.Length == verts && mesh.Indices.Length == tris && batchKeys[slot].AsSpan().SequenceEqual(key);
        if (mesh.Vertices.Length != verts)
        {
            mesh.Vertices = new Vector3[verts]; mesh.Normals = new Vector3[verts]; mesh.Uvs = new Vector2[verts];
        }
        bool colours = false;
        for (int k = from; k < to; k++) colours |= src[k].Mesh.Colors != null;
        if (colours && (mesh.Colors == null || mesh.Colors.Length != verts)) mesh.Colors = new Color32[verts];
        if (!colours) mesh.Colors = null;
        var idx = same ? mesh.Indices : new int[tris];
        int v0 = 0, i0 = 0;
        for (int k = from; k < to; k++)
        {
            var it = src[k];
            var m = it.Mesh;
            var w = it.World;
            Matrix4x4.Invert(w, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            int n = m.Vertices.Length;
            for (int v = 0; v < n; v++)
            {
                mesh.Vertices[v0 + v] = Vector3.Transform(m.Vertices[v], w);
                var nn = v < m.Normals.Length ? Vector3.TransformNormal(m.Normals[v], nm) : Vector3.UnitY;
                mesh.Normals[v0 + v] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY;
                mesh.Uvs[v0 + v] = v < m.Uvs.Length ? m.Uvs[v] : Vector2.Zero;
                if (colours) mesh.Colors![v0 + v] = m.Colors != null && v < m.Colors.Length ? m.Colors[v] : new Color32(255, 255, 255, 255);
            }
            if (!same)
            {
                // a mirroring transform turns the triangles inside out: reverse them back
                bool flip = w.GetDeterminant() < 0;
                var si = m.Indices;
                for (int t = 0; t + 2 < si.Length; t += 3)
                {
                    idx[i0 + t] = si[t] + v0;
                    idx[i0 + t + 1] = si[flip ? t + 2 : t + 1] + v0;
                    idx[i0 + t + 2] = si[flip ? t + 1 : t + 2] + v0;
                }
            }
            v0 += n;
            i0 += m.Indices.Length;
        }
        if (same) mesh.ApplyVertices();
        else
        {
            mesh.Indices = idx;
            batchKeys[slot] = key;
            mesh.Apply();
        }
        return mesh;
    }
}
