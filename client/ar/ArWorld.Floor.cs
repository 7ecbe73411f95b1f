/*
 * Decides where the floor is and where the base anchor stands on it. CenterHit proposes a point,
 * IsFloorHit judges its height and SetAnchor moves the anchor hierarchy there. Separately,
 * EstimatedFloorHits gathers loose samples that FindFloor weighs together with the planes to
 * update the floor height. That height is kept relative to the anchor in floorRel, and FloorWorldY
 * adds the anchor height and the player's nudge. AlignServerFloor then slides the inner anchor so
 * that the shared map's floor meets the local one.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ArWorld
{
    /// <summary>A world pose: position and rotation.</summary>
    public readonly record struct Pose(Vector3 Pos, Quaternion Rot);

    public const string HintNotFloor = "Itu bukan lantai (meja/kasur/sofa?). Arahkan ke LANTAI.";
    public const string HintNotFloorEstimated = "Itu bukan lantai (meja/kasur/sofa/pantulan?). Arahkan ke LANTAI.";

    private Node? anchorPoint;
    public bool HasAnchor { get; private set; }
    public bool MarkerAnchored { get; private set; }
    /// <summary>World y of the floor, the player's nudge included; 0 until first computed.</summary>
    public float FloorWorldY { get; private set; }
    /// <summary>
    /// Floor height relative to RefY, without the nudge. NaN means unknown, which is what
    /// FloorKnown tests.
    /// </summary>
    private float floorRel = float.NaN;
    /// <summary>
    /// Set when an anchor is placed on the floor. FindFloor then treats the anchor's own height as
    /// the floor when no plane qualifies, until ResetFloor.
    /// </summary>
    public bool FloorFromAnchor { get; private set; }
    public float FloorAdjust { get; private set; }
    public float MainFloorY { get; private set; } = float.NaN;
    /// <summary>
    /// Area in square metres behind MainFloorY. From 4 upward the floor counts as settled: the
    /// nudge range narrows and IsFloorHit stops accepting lower surfaces.
    /// </summary>
    private float mainArea;
    private string? mainId;
    /// <summary>
    /// Recent estimated heights relative to RefY, with their times. FindFloor drops those older
    /// than 6 seconds.
    /// </summary>
    private readonly List<(float T, float Y)> estBuf = new();
    private readonly List<Vector3> est = new();
    /// <summary>Floor height of the shared map in anchor-local y; null outside a session with a map.</summary>
    public float? ServerFloorY { get; set; }
    public string? AnchorHint { get; private set; }
    public bool CenterEstimated { get; private set; }
    /// <summary>The scan flow wants the floor guide shown.</summary>
    public bool FloorGuide { get; set; }

    public float RefY => HasAnchor ? anchorRoot.Position.Y : 0f;
    public bool FloorKnown => float.IsFinite(floorRel);
    public float FloorLocalY => FloorWorldY - Anchor.Position.Y;
    public float AutoFloorLocalY => FloorLocalY - FloorAdjust;
    public float PhoneHeight => CamWorld - FloorWorldY;
    /// <summary>
    /// A well-measured floor leaves 15 cm of correction, an uncertain one 40 cm.
    /// </summary>
    public float FloorAdjustLimit => !float.IsNaN(MainFloorY) && mainArea >= 4f ? 0.15f : 0.4f;
    private float CamWorld => Cam?.Node.Position.Y ?? 0f;

    public Vector3 ToWorld(Vector3 local) => Anchor.TransformPoint(local);
    public Vector3 ToLocal(Vector3 world) => Anchor.InverseTransformPoint(world);
    public Vector3 CamPos => Cam == null ? Vector3.Zero : ToLocal(Cam.Node.Position);
    public Vector3 CamFwd => Cam == null ? Vector3.UnitZ : Anchor.InverseTransformDirection(Cam.Node.Forward);
    public IReadOnlyList<Vector3> LastEst => est;
    internal float FloorRel => floorRel;
    internal float MainArea => mainArea;
    internal string? MainId => mainId;
    internal int EstBufCount => estBuf.Count;

    /// <summary>Places the base anchor at pos, facing the horizontal part of forward.</summary>
    public void SetAnchor(Vector3 pos, Vector3 forward, bool fromMarker, bool onFloor)
    {
        // Remembers the floor's world height before RefY changes. With the floor at 0 and a new
        // anchor on a surface at 0.7, floorRel becomes -0.7 and the floor stays put.
        float b = FloorKnown ? RefY + floorRel : float.NaN;
        var f = new Vector3(forward.X, 0, forward.Z);
        // Looking straight up or down leaves no horizontal heading, so +z is used.
        if (f.LengthSquared() < 1e-4f) f = Vector3.UnitZ;
        if (anchorPoint != null)
        {
            // Detached first, so that anchorRoot is no longer a child of the point being
            // destroyed.
            anchorRoot.SetParent(null, keepWorld: true);
            anchorPoint.Destroy();
        }
        anchorPoint = new Node("AnchorPoint") { LocalPosition = pos, LocalRotation = Rot.Look(f, Vector3.UnitY) };
        if (Source == Src.Live) Anchors?.Attach(anchorPoint);
        anchorRoot.SetParent(anchorPoint);
        anchorRoot.LocalPosition = Vector3.Zero;
        anchorRoot.LocalRotation = Quaternion.Identity;
        // Also discards any offset AlignServerFloor had built up, so the anchor starts exactly at
        // pos.
        Anchor.LocalPosition = Vector3.Zero;
        Anchor.LocalRotation = Quaternion.Identity;
        MarkerAnchored = fromMarker;
        HasAnchor = true;
        if (onFloor)
        {
            // The anchor itself stands at floor height, so the offset is zero by definition.
            floorRel = 0;
            FloorFromAnchor = true;
        }
        else if (!float.IsNaN(b)) floorRel = b - RefY;
        if (FloorKnown) FloorWorldY = RefY + floorRel + FloorAdjust;
        ScanRecorder.I?.Event("anchor", "pos", pos, "fwd", f, "marker", fromMarker, "onFloor", onFloor, "floor", FloorWorldY);
    }

    /// <summary>A new scan starts without a base: the old anchor stops counting until one is placed again.</summary>
    public void ForgetAnchor()
    {
        // The nodes stay in place, but RefY reads 0 until SetAnchor runs again.
        HasAnchor = false;
        MarkerAnchored = false;
    }

    /// <summary>Places the anchor on the floor at the screen centre when the centre hit is accepted.</summary>
    public bool PlaceAnchorAtCenter()
    {
        if (!CenterHit(out var pose)) return false;
        SetAnchor(pose.Pos, Cam?.Node.Forward ?? Vector3.UnitZ, false, true);
        return true;
    }

    /// <summary>The floor point at the screen centre, validated; leaves <see cref="AnchorHint"/> and <see cref="CenterEstimated"/>.</summary>
    public bool CenterHit(out Pose pose)
    {
        pose = default;
        CenterEstimated = false;
        // Cleared on each attempt here, then set by rejected hits. A hint can remain beside a
        // success, so rely on the return value.
        if (Source != Src.Sim) AnchorHint = null;
        if (Cam == null) return false;
        var o = Cam.Node.Position;
        var dir = Vector3.Normalize(Cam.Node.Forward);
        if (Source == Src.Sim)
        {
            // The simulated floor is the plane y = 0. From 1.5 m up with dir.Y = -0.5, t is 3 m.
            // Near-level rays are refused because t would grow without bound, and hits must lie
            // within 4 m of the origin on x and z.
            if (dir.Y > -0.05f) return false;
            float t = (0 - o.Y) / dir.Y;
            if (t < 0 || t > 8f) return false;
            var hit = o + dir * t;
            if (MathF.Abs(hit.X) > 4f || MathF.Abs(hit.Z) > 4f) return false;
            pose = new Pose(hit, Quaternion.Identity);
            return true;
        }
        if (Source == Src.Replay)
        {
            if (ReplayHasAnchorEvent || dir.Y > -0.05f) return false;
            float best = float.MaxValue;
            bool found = false;
            foreach (var p in AllPlanes())
            {
                if (p.Align != PlaneAlign.HorizontalUp) continue;
                float t = (p.Pos.Y - o.Y) / dir.Y;
                // Keeps the nearest accepted plane within 8 m. best changes only after the floor
                // check, so a rejected table does not hide the floor behind it.
                if (!(t > 0 && t <= 8f && t < best)) continue;
                var hit = o + dir * t;
                var poly = PolyXZ(p, 0);
                if (poly == null || !InPoly(hit.X, hit.Z, poly)) continue;
                if (IsFloorHit(hit.Y, false))
                {
                    best = t;
                    pose = new Pose(hit, Quaternion.Identity);
                    found = true;
                }
                else AnchorHint = HintNotFloor;
            }
            return found;
        }
        if (Raycaster == null) return false;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        hits.Clear();
        if (Raycaster.Raycast(centre, ArSession.Trackables.PlaneWithinPolygon, hits))
        {
            foreach (var h in hits)
            {
                var plane = Planes?.Get(h.TrackableId);
                // A hit whose plane cannot be looked up is still judged by height; only planes
                // known to face another way are skipped.
                if (plane != null && plane.Align != PlaneAlign.HorizontalUp) continue;
                if (IsFloorHit(h.Pos.Y, false))
                {
                    pose = new Pose(h.Pos, h.Rot);
                    return true;
                }
                AnchorHint = HintNotFloor;
            }
        }
        // Estimated surfaces are tried only when the camera looks down by more than about 24
        // degrees.
        if (Cam.Node.Forward.Y >= -0.4f) return false;
        hits.Clear();
        if (Raycaster.Raycast(centre, ArSession.Trackables.PlaneEstimated, hits))
        {
            foreach (var h in hits)
            {
                // The surface normal must be within about 26 degrees of straight up.
                if (Vector3.Dot(Rot.Up(h.Rot), Vector3.UnitY) < 0.9f) continue;
                if (IsFloorHit(h.Pos.Y, true))
                {
                    CenterEstimated = true;
                    pose = new Pose(h.Pos, h.Rot);
                    return true;
                }
                // Keeps a hint already left by the detected planes above.
                AnchorHint ??= HintNotFloorEstimated;
            }
        }
        return false;
    }

    /// <summary>
    /// Scratch list shared by CenterHit and EstimatedFloorHits; it must be cleared before each
    /// raycast.
    /// </summary>
    private readonly List<ArSession.Hit> hits = new();

    /// <summary>Whether a world height can be the floor, seen from the camera's height.</summary>
    public bool IsFloorHit(float y, bool estimated)
    {
        // With the camera at 1.5, heights from -0.7 to 0.9 pass the first test. Without a main
        // floor, estimated hits are held to -0.4 to 0.7.
        float h = CamWorld - y;
        if (h < 0.6f || h > 2.2f) return false;
        if (float.IsNaN(MainFloorY)) return !estimated || (h >= 0.8f && h <= 1.9f);
        if (MathF.Abs(y - MainFloorY) < 0.12f) return true;
        // A small main plane may really be a table, so a surface clearly below it is still
        // accepted as floor.
        return mainArea < 4f && h <= 1.9f && y < MainFloorY - 0.15f;
    }

    /// <summary>Whether the shared marker is in view, with its world pose.</summary>
    public bool TryMarker(out Vector3 pos, out Vector3 fwd)
    {
        pos = default;
        fwd = default;
        if (Source == Src.Sim)
        {
            pos = SimMarker;
            fwd = Vector3.UnitZ;
            if (Cam == null) return false;
            var d = SimMarker - Cam.Node.Position;
            // Standing on the marker leaves no direction to normalise, so it counts as seen.
            if (d.LengthSquared() < 1e-12f) return true;
            float cos = Vector3.Dot(Vector3.Normalize(Cam.Node.Forward), Vector3.Normalize(d));
            return MathF.Acos(Math.Clamp(cos, -1f, 1f)) < 30f * Rot.Deg;
        }
        if (Images == null) return false;
        foreach (var img in Images.Tracked)
        {
            if (img.TrackingState != ArSession.TrackingTracking) continue;
            // Compares only the start of the name, so several reference images can serve as the
            // marker; the first tracked one wins.
            if (img.Name == null || !img.Name.StartsWith(MarkerName, StringComparison.Ordinal)) continue;
            pos = img.Pos;
            fwd = img.Forward;
            return true;
        }
        return false;
    }

    /// <summary>This tick's estimated floor hits (at most 5, world), used before <see cref="FindFloor"/>.</summary>
    public void EstimatedFloorHits(List<Vector3> into)
    {
        // Cleared before any early return, so a tick without hits leaves no old samples behind.
        into.Clear();
        if (Cam == null || Cam.Node.Forward.Y > -0.45f) return;
        if (Source == Src.Sim)
        {
            if (SimVariantName == GlossyVariant) return;
            for (int i = 0; i < 5; i++)
            {
                // Five rays side by side, from 30% to 70% of the width and 35% up from the bottom.
                var (o, d) = ViewportRay(0.3f + 0.1f * i, 0.35f);
                if (d.Y > -0.05f) continue;
                float t = -o.Y / d.Y;
                if (t < 0) continue;
                var p = o + d * t;
                // Points outside the simulated room, or in its corner beyond 1.5 on both axes,
                // give no sample.
                if (MathF.Abs(p.X) >= 4f || MathF.Abs(p.Z) >= 3.5f) continue;
                if (p.X > 1.5f && p.Z > 1.5f) continue;
                into.Add(p);
            }
            return;
        }
        if (Source != Src.Live || Raycaster == null) return;
        float camY = Cam.Node.Position.Y;
        for (int i = 0; i < 5; i++)
        {
            hits.Clear();
            var sp = new Vector2((0.3f + 0.1f * i) * Screen.Width, 0.35f * Screen.Height);
            if (!Raycaster.Raycast(sp, ArSession.Trackables.PlaneEstimated | ArSession.Trackables.FeaturePoint, hits) || hits.Count == 0) continue;
            // Only the first hit counts, and it must be at least 0.7 m below the camera.
            if (hits[0].Pos.Y <= camY - 0.7f) into.Add(hits[0].Pos);
        }
    }

    /// <summary>The camera ray through a viewport point (0..1, origin bottom-left).</summary>
    private (Vector3 o, Vector3 d) ViewportRay(float vx, float vy)
    {
        // ScreenRay takes y from the top, so a viewport height of 0.35 becomes 0.65 of the screen.
        var (o, d) = Cam!.ScreenRay(vx * Screen.Width, (1f - vy) * Screen.Height);
        return (o, d);
    }

    /// <summary>Re-estimates the floor from the planes and the estimated hits; returns the new <see cref="FloorWorldY"/>.</summary>
    public float FindFloor()
    {
        float a = CamWorld, now = Time.T;
        cands.Clear();
        bool has = false;
        float best = 0, c = 0, d = 0;
        string? id = null;
        foreach (var p in AllPlanes())
        {
            if (p.Align != PlaneAlign.HorizontalUp) continue;
            if ((p.Cls & (PlaneCls.Ceiling | PlaneCls.Couch | PlaneCls.Seat | PlaneCls.Table)) != 0) continue;
            float area = p.Size.X * p.Size.Y;
            if (area < 0.3f) continue;
            float y = p.Pos.Y;
            // A floor must lie between 0.6 and 2.3 m below the camera.
            if (y < a - 2.3f || y > a - 0.6f) continue;
            cands.Add((y, area));
            // A floor label doubles the area and the previous winner gets 30% extra, which stops
            // the choice flickering between similar planes. A previous plane of 3 m² scores 3.9
            // and holds against an unlabelled 3.8.
            float score = area * ((p.Cls & PlaneCls.Floor) != 0 ? 2f : 1f) * (mainId != null && p.Id == mainId ? 1.3f : 1f);
            if (!has || score > best)
            {
                has = true;
                best = score;
                c = y;
                d = area;
                id = p.Id;
            }
        }
        // A small winner may be furniture, so the lowest candidate of at least 0.6 m² that is over
        // 15 cm below it takes over. A 1.5 m² top at 0.75 yields to a 0.7 m² patch at 0, and d = 4
        // marks the result as settled.
        if (has && d < 4f)
        {
            bool lower = false;
            float low = 0;
            foreach (var (y, area) in cands)
                if (y < c - 0.15f && area >= 0.6f && (!lower || y < low)) { low = y; lower = true; }
            if (lower)
            {
                c = low;
                d = 4f;
            }
        }
        mainId = has ? id : null;
        MainFloorY = has ? c : float.NaN;
        mainArea = has ? d : 0f;

        float refY = RefY;
        // Samples are stored relative to RefY, like floorRel, and only from a plausible 0.8 to 1.9
        // m below the camera.
        foreach (var e in est)
        {
            float h = a - e.Y;
            if (h >= 0.8f && h <= 1.9f) estBuf.Add((now, e.Y - refY));
        }
        estBuf.RemoveAll(e => now - e.T > 6f);

        // Sources in falling order of trust: a plane, the anchor placed on the floor, the median
        // of samples, the last value, then a guess. A plane under 4 m² that differs from a
        // floor-placed anchor by over 0.3 m is overruled by the anchor.
        float l;
        if (has)
            l = d < 4f && MathF.Abs(c - refY) > 0.3f && FloorFromAnchor ? 0f : c - refY;
        else if (FloorFromAnchor) l = 0f;
        else if (estBuf.Count > 5)
        {
            // The median of at least six samples ignores stray hits; with six, the fourth smallest
            // is taken.
            sortBuf.Clear();
            foreach (var e in estBuf) sortBuf.Add(e.Y);
            sortBuf.Sort();
            l = sortBuf[sortBuf.Count / 2];
        }
        else if (FloorKnown) l = floorRel;
        else
        {
            // Assumes the phone is held 1.35 m up. floorRel stays NaN, so the first real estimate
            // is adopted at once instead of being stepped towards.
            FloorWorldY = a - 1.35f + FloorAdjust;
            return FloorWorldY;
        }
        // Moves at most 5 cm per call to avoid visible jumps: a 30 cm correction takes about six
        // calls.
        if (FloorKnown && MathF.Abs(l - floorRel) > 0.05f) l = floorRel + MathF.Sign(l - floorRel) * 0.05f;
        floorRel = l;
        FloorWorldY = refY + floorRel + FloorAdjust;
        return FloorWorldY;
    }

    private readonly List<(float Y, float Area)> cands = new();
    private readonly List<float> sortBuf = new();

    /// <summary>Moves the floor by the player's nudge, within <see cref="FloorAdjustLimit"/>.</summary>
    public void NudgeFloor(float d)
    {
        float lim = FloorAdjustLimit;
        // Clamps the total, not the step. If the limit has shrunk to 0.15 since a nudge of 0.3,
        // the next call pulls it back to 0.15.
        FloorAdjust = Math.Clamp(FloorAdjust + d, -lim, lim);
        if (FloorKnown) FloorWorldY = RefY + floorRel + FloorAdjust;
        ScanRecorder.I?.Event("adj", "v", FloorAdjust, "floor", FloorWorldY, "main", MainFloorY);
    }

    /// <summary>Forgets the floor estimate (a new scan), not the anchor.</summary>
    public void ResetFloor()
    {
        // FloorWorldY keeps its last value until it is next computed.
        mainId = null;
        floorRel = float.NaN;
        FloorFromAnchor = false;
        FloorAdjust = 0;
        MainFloorY = float.NaN;
        mainArea = 0;
        estBuf.Clear();
    }

    /// <summary>A plane's footprint (x, z): its boundary, else its rectangle; corners far from the centroid pulled in by shrink.</summary>
    public static List<Vector2>? PolyXZ(in Pl p, float shrink)
    {
        var pts = new List<Vector2>(Math.Max(4, p.Boundary?.Length ?? 0));
        if (p.Boundary != null && p.Boundary.Length > 2)
        {
            foreach (var b in p.Boundary) pts.Add(new Vector2(b.X, b.Z));
        }
        else
        {
            // Builds the rectangle from the plane's right axis and its perpendicular, with Size.X
            // along the first and Size.Y along the second.
            var r = new Vector2(p.Right.X, p.Right.Z);
            r = r.LengthSquared() > 1e-4f ? Vector2.Normalize(r) : new Vector2(1, 0);
            var rp = new Vector2(-r.Y, r.X);
            var c = new Vector2(p.Pos.X, p.Pos.Z);
            ReadOnlySpan<int> sx = stackalloc[] { -1, 1, 1, -1 };
            ReadOnlySpan<int> sz = stackalloc[] { -1, -1, 1, 1 };
            for (int i = 0; i < 4; i++)
                pts.Add(c + r * (p.Size.X * sx[i] / 2) + rp * (p.Size.Y * sz[i] / 2));
        }
        if (pts.Count < 3) return null;
        if (shrink > 0)
        {
            var m = Vector2.Zero;
            foreach (var q in pts) m += q;
            m /= pts.Count;
            for (int i = 0; i < pts.Count; i++)
            {
                var v = m - pts[i];
                float len = v.Length();
                // Corners within twice the shrink of the centroid stay put, so none can cross it.
                // With shrink 0.1, a corner 1 m away moves to 0.9 m.
                if (len > 2 * shrink) pts[i] += v / len * shrink;
            }
        }
        return pts;
    }

    /// <summary>Even-odd point-in-polygon test on (x, z) points.</summary>
    public static bool InPoly(float x, float y, List<Vector2> poly) =>
        ScanMap.InPoly(x, y, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(poly));

    /// <summary>Every frame while anchored with a server floor: the anchor's local y glides (0.6 m/s) so the floor sits at the server's height.</summary>
    private void AlignServerFloor(float dt)
    {
        if (!HasAnchor || ServerFloorY is not float sf) return;
        // Measured from anchorRoot, not from Anchor, so the glide does not shift its own target.
        // With the floor at 0, the root at 0.7 and a server floor of -0.6, the target is -0.1: the
        // anchor ends at 0.6 and the map's floor at 0.
        float target = Math.Clamp(FloorWorldY - anchorRoot.Position.Y - sf, -1.2f, 1.2f);
        var lp = Anchor.LocalPosition;
        float step = 0.6f * dt;
        float diff = target - lp.Y;
        // Lands exactly on the target once within one step, which prevents overshoot and jitter.
        lp.Y = MathF.Abs(diff) <= step ? target : lp.Y + MathF.Sign(diff) * step;
        Anchor.LocalPosition = lp;
    }
}
