using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    private Node? occRoot;
    private Material? occMat;
    private readonly List<(Node Node, Mesh Mesh, MeshRenderer Renderer)> occPool = new();
    private readonly List<Vector3> ov = new();
    private readonly List<int> ot = new();
    public int OccluderCount { get; private set; }
    internal Node? OccRoot => occRoot;

    /// <summary>Builds one depth-only mesh per cached occluder shape; meshes are pooled and reused.</summary>
    public void RebuildOccluders()
    {
        if (occRoot == null)
        {
            occRoot = new Node("LiveOccluders");
            occMat = Material.Occluder();
        }
        if (!occRoot.ActiveSelf) occRoot.SetActive(true);
        int used = 0;
        foreach (var o in OccGeo)
        {
            ov.Clear();
            ot.Clear();
            string kind;
            if (o.Vert)
            {
                var a = o.C + o.Right * o.T0;
                var b = o.C + o.Right * o.T1;
                Quad(new Vector3(a.X, o.Y0, a.Z), new Vector3(b.X, o.Y0, b.Z), new Vector3(b.X, o.Y1, b.Z), new Vector3(a.X, o.Y1, a.Z));
                kind = "dinding";
            }
            else
            {
                var poly = o.Poly!;
                var m = Vector2.Zero;
                foreach (var q in poly) m += q;
                m /= poly.Length;
                ov.Add(new Vector3(m.X, o.Top, m.Y));
                foreach (var q in poly) ov.Add(new Vector3(q.X, o.Top, q.Y));
                int n = poly.Length;
                for (int i = 1; i <= n; i++)
                {
                    int j = i == n ? 1 : i + 1;
                    ot.Add(0); ot.Add(i); ot.Add(j);
                    ot.Add(0); ot.Add(j); ot.Add(i);
                }
                for (int i = 0; i < n; i++)
                {
                    var p0 = poly[i];
                    var p1 = poly[(i + 1) % n];
                    Quad(new Vector3(p0.X, o.Bot, p0.Y), new Vector3(p1.X, o.Bot, p1.Y), new Vector3(p1.X, o.Top, p1.Y), new Vector3(p0.X, o.Top, p0.Y));
                }
                kind = o.Solid ? "perabot" : "meja";
            }
            if (used == occPool.Count)
            {
                var node = new Node("occ", occRoot);
                // rebuilt four times a second: a dynamic buffer, updated in place
                var mesh = new Mesh { Name = "occ", Dynamic = true };
                var r = MeshRenderer.Make(node, mesh, occMat!);
                occPool.Add((node, mesh, r));
            }
            var e = occPool[used++];
            Fill(e.Mesh);
            e.Node.Name = "occ-" + kind;
            e.Renderer.Visible = true;
            if (!e.Node.ActiveSelf) e.Node.SetActive(true);
        }
        for (int i = used; i < occPool.Count; i++)
            if (occPool[i].Node.ActiveSelf) occPool[i].Node.SetActive(false);
        OccluderCount = used;
    }

    /// <summary>Four corners and both windings, so the quad hides from either side.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // The corners must run in order around the outline, since the two triangles share the
        // diagonal from a to c.
        int i = ov.Count;
        ov.Add(a); ov.Add(b); ov.Add(c); ov.Add(d);
        ot.Add(i); ot.Add(i + 1); ot.Add(i + 2);
        ot.Add(i); ot.Add(i + 2); ot.Add(i + 3);
        ot.Add(i); ot.Add(i + 2); ot.Add(i + 1);
        ot.Add(i); ot.Add(i + 3); ot.Add(i + 2);
    }

    /// <summary>
    /// Copies the scratch lists into the mesh, in its own arrays when the sizes match. Unchanged shapes
    /// send nothing again; moved corners with the same triangles send their vertices only; new triangles
    /// send the whole mesh.
    /// </summary>
    private void Fill(Mesh m)
    {
        var verts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ov);
        var tris = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ot);
        bool sameTris = m.Indices.Length == tris.Length && m.Vertices.Length == verts.Length && m.Indices.AsSpan().SequenceEqual(tris);
        if (sameTris && m.Vertices.AsSpan().SequenceEqual(verts)) return;
        if (m.Vertices.Length != verts.Length) m.Vertices = new Vector3[verts.Length];
        verts.CopyTo(m.Vertices);
        if (sameTris)
        {
            m.ApplyVertices();
            return;
        }
        if (m.Indices.Length != tris.Length) m.Indices = new int[tris.Length];
        tris.CopyTo(m.Indices);
        m.Apply();
    }

    /// <summary>Stops building occluders and hides them.</summary>
    public void ClearOccluders()
    {
        // The pool and OccluderCount stay as they are; the next RebuildOccluders turns the root on
        // again.
        LiveOccluders = false;
        occRoot?.SetActive(false);
    }

    /// <summary>The occluder meshes in use (tests and the depth pass look at them).</summary>
    internal IEnumerable<Mesh> OccluderMeshes()
    {
        for (int i = 0; i < OccluderCount; i++) yield return occPool[i].Mesh;
    }
}
