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
