/*
 * Keeps a tinted or outlined drawing for each detected plane and switches the drawings on and off
 * together. SyncPlaneVisuals compares the current planes with the cache in planeVis, rebuilds what
 * changed through MakePlaneVisual, then destroys the drawings whose plane is gone. The drawings
 * hang under one lazily created root, so visibility is a single switch there. Live planes bring
 * their own visuals, which ApplyPlaneVisibility switches renderer by renderer.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    public static readonly Vector4 PlaneTint = new(0.35f, 0.85f, 1f, 0.18f);
    public static readonly Vector4 PlaneOutline = new(0.35f, 0.85f, 1f, 0.85f);

    private Node? planeRoot;
    /// <summary>
    /// Besides the node, each entry holds the position, size and corner count it was built from.
    /// SyncPlaneVisuals compares them exactly and rebuilds on any difference.
    /// </summary>
    private readonly Dictionary<string, (Node Node, Vector3 Pos, Vector2 Size, int Corners)> planeVis = new(StringComparer.Ordinal);
    private readonly HashSet<string> planeSeen = new(StringComparer.Ordinal);
    internal Node? PlaneRoot => planeRoot;

    /// <summary>Live: each plane's visualiser follows <see cref="PlanesVisible"/> (and its tracking state).</summary>
    public void ApplyPlaneVisibility()
    {
        // The root is null until the first sync, which then applies the current visibility itself.
        if (planeRoot != null && planeRoot.ActiveSelf != planesVisible) planeRoot.SetActive(planesVisible);
        if (Source != Src.Live || Planes == null) return;
        foreach (var p in Planes.All)
        {
            // Hiding reaches planes in every tracking state, whereas showing waits for full
            // tracking.
            if (p.Visual == null) continue;
            // shown planes light up only once tracked; a plane still settling keeps what it had
            if (planesVisible && p.TrackingState != ArSession.TrackingTracking) continue;
            bool on = planesVisible;
            var rs = new List<MeshRenderer>();
            p.Visual.GetAllInChildren(rs);
            foreach (var r in rs) r.Visible = on;
            var ls = new List<LineRenderer>();
            p.Visual.GetAllInChildren(ls);
            foreach (var l in ls) l.Visible = on;
        }
    }

    /// <summary>
    /// Simulated and replayed planes are drawn here as the framework would: a translucent tint over
    /// horizontal planes, an outline around vertical ones. Visuals follow the planes by identifier.
    /// </summary>
    private void SyncPlaneVisuals()
    {
        planeRoot ??= new Node("ArPlanes");
        if (planeRoot.ActiveSelf != planesVisible) planeRoot.SetActive(planesVisible);
        planeSeen.Clear();
        foreach (var p in AllPlanes())
        {
            if (p.Align != PlaneAlign.HorizontalUp && p.Align != PlaneAlign.Vertical) continue;
            planeSeen.Add(p.Id);
            int corners = p.Boundary?.Length ?? 0;
            if (planeVis.TryGetValue(p.Id, out var v))
            {
                if (v.Pos == p.Pos && v.Size == p.Size && v.Corners == corners) continue;
                // The old node goes before its entry is overwritten below, since the cache holds
                // the reference used to destroy it.
                v.Node.Destroy();
            }
            planeVis[p.Id] = (MakePlaneVisual(p), p.Pos, p.Size, corners);
        }
        // Each id seen now has an entry, so equal counts mean the two sets match. With 5 entries
        // and 4 seen ids, one drawing is stale and the sweep below finds it.
        if (planeVis.Count == planeSeen.Count) return;
        // Iterates over a copy of the keys because the loop removes entries.
        foreach (var id in planeVis.Keys.ToList())
        {
            if (planeSeen.Contains(id)) continue;
            planeVis[id].Node.Destroy();
            planeVis.Remove(id);
        }
    }

    private Node MakePlaneVisual(in Pl p)
    {
        var n = new Node("plane-" + p.Id, planeRoot);
        if (p.Align == PlaneAlign.HorizontalUp)
        {
            var poly = PolyXZ(p, 0);
            if (poly == null) return n;
            // a fan a few millimetres above the plane, so the tint never fights with the surface
            float y = p.Pos.Y + 0.008f;
            // Vertex 0 is the average of the corners and the others follow the outline. Four
            // corners give 5 vertices and 12 indices.
            var v = new Vector3[poly.Count + 1];
            var m = Vector2.Zero;
            foreach (var q in poly) m += q;
            m /= poly.Count;
            v[0] = new Vector3(m.X, y, m.Y);
            for (int i = 0; i < poly.Count; i++) v[i + 1] = new Vector3(poly[i].X, y, poly[i].Y);
            var idx = new List<int>();
            for (int i = 1; i <= poly.Count; i++)
            {
                // The last corner wraps to vertex 1 to close the fan: with four corners the final
                // triangle is 0, 4, 1.
                int j = i == poly.Count ? 1 : i + 1;
                idx.Add(0); idx.Add(i); idx.Add(j);
            }
            var mesh = new Mesh { Name = "plane" };
            mesh.Set(v, idx.ToArray());
            var mat = new Material("Vantor/Solid")
            {
                Color = PlaneTint, Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = QueuePlanes, DoubleSided = true,
            };
            MeshRenderer.Make(n, mesh, mat);
        }
        else
        {
            // Right may have almost no length, and normalising it would then give an unusable
            // direction, so world x stands in.
            var r = p.Right.LengthSquared() > 1e-8f ? Vector3.Normalize(p.Right) : Vector3.UnitX;
            var up = Vector3.UnitY;
            var hw = r * (p.Size.X / 2);
            var hh = up * (p.Size.Y / 2);
            var lr = n.Add<LineRenderer>();
            lr.Points = new[] { p.Pos - hw - hh, p.Pos + hw - hh, p.Pos + hw + hh, p.Pos - hw + hh };
            lr.Loop = true;
            lr.Color = PlaneOutline;
            lr.Width = 0.01f;
            lr.RenderQueue = QueuePlanes;
        }
        return n;
    }

    private void ClearPlaneVisuals()
    {
        // Only the drawings go; the root stays for the next sync to reuse.
        foreach (var v in planeVis.Values) v.Node.Destroy();
        planeVis.Clear();
    }

    internal int PlaneVisualCount => planeVis.Count;
}
