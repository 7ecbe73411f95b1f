using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Triangle mesh data kept on the CPU (ray casts and tests read it); the renderer uploads it on first
/// draw and again after <see cref="Apply"/>. Front faces wind clockwise seen from outside, as in the
/// left-handed frame.
/// </summary>
public sealed class Mesh
{
    public string Name = "mesh";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] Uvs = Array.Empty<Vector2>();
    public Color32[]? Colors;
    public int[] Indices = Array.Empty<int>();
    /// <summary>Rebuilt often (lines, particles, text): kept in a dynamic GPU buffer.</summary>
    public bool Dynamic;
    public int Version { get; private set; }
    /// <summary>Bumped when the triangles change; a mesh whose triangles and vertex count stay re-sends only its vertices.</summary>
    public int TopologyVersion { get; private set; }
    internal object? Gpu;
    internal int GpuVersion = -1;
    internal int GpuTopology = -1;
    /// <summary>Vertices and indices in use in the GPU copy, and the room its buffers have (more than in use once
    /// the mesh has been rebuilt with new triangles: it is then refilled in place while it fits).</summary>
    internal int GpuVertices, GpuIndices, GpuVertexRoom, GpuIndexRoom;

    public void Apply() { Version++; TopologyVersion++; }

    /// <summary>Marks vertex data (positions, normals, uvs, colours) changed with the same triangles.</summary>
    public void ApplyVertices() => Version++;

    public void Set(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        Uvs = uvs ?? new Vector2[vertices.Length];
        Apply();
    }

    public static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            // clockwise front faces in a left-handed frame: (b-a) x (c-a) points outward
            var f = Vector3.Cross(b - a, c - a);
            n[idx[i]] += f; n[idx[i + 1]] += f; n[idx[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private (Vector3 min, Vector3 max) bounds;
    private int boundsVersion = -1;
    private Vector3[]? boundsOf;

    /// <summary>The box around the vertices; kept until the mesh changes (Apply, or new vertex arrays).</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (boundsVersion == Version && ReferenceEquals(boundsOf, Vertices)) return bounds;
        var mn = Vector3.Zero; var mx = Vector3.Zero;
        if (Vertices.Length > 0)
        {
            mn = Vertices[0]; mx = Vertices[0];
            foreach (var p in Vertices) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        }
        bounds = (mn, mx);
        boundsVersion = Version;
        boundsOf = Vertices;
        return bounds;
    }

    public void Destroy() => GpuResources.Release(this);


}
