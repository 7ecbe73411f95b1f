/*
 * Folds one tick's sensor readings into the grid cells as plane codes, heights and running
 * evidence. BeginPlanes wipes what the planes left last tick, AddPlane passes each plane to
 * AddFlat or AddUpright, AddPoint adds cloud points, Walk marks where the player stands and Decay
 * ages the evidence. FloorY must be set first, since heights are measured from it, and planes must
 * precede points, since AddPoint drops points beside cells already coded as wall. Plane codes last
 * one tick, while evidence and walked marks carry over.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ScanMap
{
    /// <summary>Planes larger than this (metres) are corrupt data, not a room.</summary>
    private const float MaxSpan = 200f;
    /// <summary>Farther from the anchor than this (metres) is corrupt data too; cell numbers would overflow.</summary>
    private const float MaxReach = 1e5f;

    /// <summary>False for coordinates out of reach, NaN and infinities.</summary>
    private static bool InReach(float v) => MathF.Abs(v) <= MaxReach;

    /// <summary>
    /// Outline scratch shared by AddFlat calls; it only grows, so entries past the current
    /// outline's length are stale.
    /// </summary>
    private Vector2[] polyBuf = new Vector2[16];

    /// <summary>Forgets this tick's plane codes and wall objects; planes are folded in anew every tick.</summary>
    public void BeginPlanes()
    {
        var core = cells.Core;
        var ev = cells.Evid;
        for (int i = 0, n = cells.Count; i < n; i++)
        {
            core[i].plane = PNone;
            core[i].planeFloor = false;
            // The plane methods only ever raise planeH by maximum, so without this reset a cell
            // would keep its tallest height.
            ev[i].planeH = 0;
        }
        walls.Clear();
    }

    /// <summary>Folds one plane (world coordinates) into the grid; the inverse of the anchor's pose turns it anchor-local.</summary>
    public void AddPlane(in ArWorld.Pl p, Node anchor) => AddPlane(p, anchor.Position, anchor.Rotation);

    /// <summary>Folds one plane (world coordinates) into the grid, for an anchor at the given world pose.</summary>
    public void AddPlane(in ArWorld.Pl p, Vector3 anchorPos, Quaternion anchorRot)
    {
        var inv = Quaternion.Inverse(anchorRot);
        var c = Vector3.Transform(p.Pos - anchorPos, inv);
        float diff = c.Y - FloorY;
        uint cls = p.Cls;
        float area = p.Size.X * p.Size.Y;
        if (p.Align == ArWorld.PlaneAlign.HorizontalUp)
            AddFlat(p, anchorPos, inv, diff, cls, area);
        else if (p.Align == ArWorld.PlaneAlign.Vertical)
            AddUpright(p, inv, c, diff, cls);
    }

    private static bool Has(uint cls, uint flag) => (cls & flag) != 0;

    private void AddFlat(in ArWorld.Pl p, Vector3 anchorPos, Quaternion inv, float diff, uint cls, float area)
    {
        if (Has(cls, ArWorld.PlaneCls.Ceiling)) return;
        // Floor is either a plane within 12 cm of FloorY with a fitting class, or one labelled
        // floor, within 35 cm and at least 4 m². Labelled floor at 0.25 m is thus floor with 5 m²,
        // but with 3 m² it goes on below and becomes PBed.
        bool floor = (MathF.Abs(diff) < 0.12f && (cls == ArWorld.PlaneCls.None || Has(cls, ArWorld.PlaneCls.Floor) || Has(cls, ArWorld.PlaneCls.Other)))
                     || (Has(cls, ArWorld.PlaneCls.Floor) && MathF.Abs(diff) < 0.35f && area >= 4f);
        byte code = PNone;
        if (!floor)
        {
            if (diff < 0.2f || diff > 2.2f || area < 0.06f) return;
            // Labels win over the size and height guesses, and the bed guess must come before the
            // low-seat one: unlabelled, 2 m² at 0.5 m gives PBed, 1 m² there PCouch and 0.5 m²
            // PSeat.
            if (Has(cls, ArWorld.PlaneCls.Table)) code = PTable;
            else if (Has(cls, ArWorld.PlaneCls.Couch)) code = PCouch;
            else if (Has(cls, ArWorld.PlaneCls.Seat)) code = PSeat;
            else if (Has(cls, ArWorld.PlaneCls.Floor))
            {
                if (area >= 4.5f) return;
                code = PBed;
            }
            else if (cls == ArWorld.PlaneCls.None && area >= 1.2f && area < 4.5f && diff < 0.75f) code = PBed;
            else if (diff < 0.62f) code = area < 0.7f ? PSeat : PCouch;
            else if (diff < 1.25f) code = PTable;
            else code = PShelf;
        }

        var b = p.Boundary;
        if (b == null || b.Length < 3) return;
        if (polyBuf.Length < b.Length) polyBuf = new Vector2[b.Length * 2];
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < b.Length; i++)
        {
            var l = Vector3.Transform(b[i] - anchorPos, inv);
            polyBuf[i] = new Vector2(l.X, l.Z);
            // MathF.Min and Max pass NaN on, so one bad vertex spoils the bounds and the reach
            // test below rejects the plane.
            minX = MathF.Min(minX, l.X); maxX = MathF.Max(maxX, l.X);
            minZ = MathF.Min(minZ, l.Z); maxZ = MathF.Max(maxZ, l.Z);
        }
        // A corrupt plane (replayed logs are outside input) must not stall the tick.
        if (!(InReach(minX) && InReach(maxX) && InReach(minZ) && InReach(maxZ)) || maxX - minX > MaxSpan || maxZ - minZ > MaxSpan) return;
        var poly = new ReadOnlySpan<Vector2>(polyBuf, 0, b.Length);
        int x1 = Ix(maxX), z0 = Ix(minZ), z1 = Ix(maxZ);
        for (int i = Ix(minX); i <= x1; i++)
        {
            float cx = Cx(i);
            for (int j = z0; j <= z1; j++)
            {
                if (!InPoly(cx, Cx(j), poly)) continue;
                int id = Get(i, j, true);
                ref var cell = ref cells.Core[id];
                if (floor)
                {
                    cell.planeFloor = true;
                }
                else if (cell.plane == PNone || cell.plane == PShelf)
                {
                    // The first furniture code stays, except that PShelf gives way to a later
                    // plane. Wall and window codes are not replaced here.
                    cell.plane = code;
                    ref var e = ref cells.Evid[id];
                    e.planeH = MathF.Max(e.planeH, diff);
                }
            }
        }
    }

    private void AddUpright(in ArWorld.Pl p, Quaternion inv, Vector3 c, float diff, uint cls)
    {
        if (Has(cls, ArWorld.PlaneCls.Ceiling)) return;
        float top = diff + p.Size.Y / 2, bottom = diff - p.Size.Y / 2;
        // Keeps uprights that reach 0.5 m and start no higher than 1.4 m: centred at 1.8 m and 0.6
        // m tall, a plane starts at 1.5 m and is dropped.
        if (top < 0.5f || p.Size.X < 0.3f || bottom > 1.4f) return;
        // The negated comparison also rejects a NaN width, which the tests above let through.
        if (!(p.Size.X <= MaxSpan) || !InReach(c.X) || !InReach(c.Z)) return;
        if (Has(cls, ArWorld.PlaneCls.DoorFrame)) return;
        var r = Vector3.Transform(p.Right, inv);
        var dir = new Vector2(r.X, r.Z);
        float len = dir.Length();
        // Without a usable horizontal direction, every sample below lands on the centre cell
        // instead of dividing by almost zero.
        dir = len < 1e-5f ? Vector2.Zero : dir / len;
        bool window = Has(cls, ArWorld.PlaneCls.WindowFrame);
        byte code = window ? PWindow : PWall;
        float h = MathF.Min(top, 3f);
        float half = p.Size.X / 2;
        // s runs from -half to +half inclusive in 5 cm steps.
        int steps = (int)MathF.Floor(p.Size.X / 0.05f + 1e-3f);
        // A width of 0.3 m gives 7 samples; at 0.32 m it is still 7, the last 2 cm short of the
        // edge. MaxSpan bounds the loop at about 4000 steps.
        for (int k = 0; k <= steps; k++)
        {
            float s = -half + k * 0.05f;
            int id = Get(Ix(c.X + s * dir.X), Ix(c.Z + s * dir.Y), true);
            // Overwrites any furniture code, so with the check in AddFlat a wall wins whichever
            // plane comes first.
            cells.Core[id].plane = code;
            ref var e = ref cells.Evid[id];
            e.planeH = MathF.Max(e.planeH, h);
        }
        walls.Add(new Obj(window ? "jendela" : "dinding", c.X, c.Z, p.Size.X, 0.16f, h, MathF.Atan2(dir.Y, dir.X), 0, -1, true));
    }

    /// <summary>Folds one anchor-local point of the cloud into the grid.</summary>
    public void AddPoint(Vector3 l, float weight)
    {
        float diff = l.Y - FloorY;
        if (diff > 2.3f || diff < -0.25f) return;
        if (!InReach(l.X) || !InReach(l.Z)) return;
        int x = Ix(l.X), z = Ix(l.Z);
        // Above 14 cm a point counts as obstacle, below 9 cm as floor. Between them, say at 11 cm,
        // the cell is created but gains no evidence.
        if (diff > 0.14f)
        {
            if (NearWall(x, z)) return;
            int id = Get(x, z, true); // may grow the arrays, so look them up after
            ref var c = ref cells.Evid[id];
            c.pn = MathF.Min(c.pn + weight, 30f);
            c.obsEv = MathF.Min(c.obsEv + weight, 40f);
            // An anchor-local height, unlike planeH, which is above the floor. Each point lowers
            // the old top by 2 mm, so a stray high one fades: 100 lower points take off up to 20
            // cm.
            c.obsTop = MathF.Max(c.obsTop - 0.002f, l.Y);
            if (c.pn <= weight)
            {
                c.px = l.X;
                c.pz = l.Z;
            }
            else
            {
                // Running mean of the position: at weight 1 the second point moves it halfway.
                // Once pn is capped at 30 each point moves it by 1/30, so it keeps following new
                // data.
                float f = weight / c.pn;
                c.px += (l.X - c.px) * f;
                c.pz += (l.Z - c.pz) * f;
            }
        }
        else
        {
            int id = Get(x, z, true);
            ref var c = ref cells.Evid[id];
            if (diff < 0.09f) c.floorEv = MathF.Min(c.floorEv + weight, 30f);
        }
    }

    /// <summary>Points right at a wall are the wall itself, not furniture.</summary>
    private bool NearWall(int x, int z)
    {
        for (int i = -2; i <= 2; i++)
        for (int j = -2; j <= 2; j++)
        {
            // Find creates no cell, so probing the 5 × 5 block leaves the grid unchanged.
            int c = cells.Find(x + i, z + j);
            if (c >= 0 && cells.Core[c].plane is PWall or PWindow) return true;
        }
        return false;
    }

    /// <summary>Marks the cells under the player's body, a quarter metre behind the camera.</summary>
    public void Walk(Vector3 cam, Vector3 fwd)
    {
        var f = new Vector2(fwd.X, fwd.Z);
        // Looking almost straight up or down leaves f tiny, so the body point stays within 2.5 mm
        // of the camera.
        if (f.LengthSquared() > 1e-4f) f = Vector2.Normalize(f);
        float bx = cam.X - 0.25f * f.X, bz = cam.Z - 0.25f * f.Y;
        if (!InReach(bx) || !InReach(bz)) return;
        int x0 = Ix(bx), z0 = Ix(bz);
        for (int i = -3; i <= 3; i++)
        for (int j = -3; j <= 3; j++)
        {
            float dx = Cx(x0 + i) - bx, dz = Cx(z0 + j) - bz;
            // Keeps a disc of 20 cm radius out of the square.
            if (dx * dx + dz * dz > 0.04f) continue;
            int id = Get(x0 + i, z0 + j, true);
            cells.Core[id].walked = true;
            // Standing there refutes an obstacle quickly: two feeds leave 9% of the evidence.
            cells.Evid[id].obsEv *= 0.3f;
        }
    }

    /// <summary>Ages the accumulated evidence.</summary>
    public void Decay()
    {
        var ev = cells.Evid;
        for (int i = 0, n = cells.Count; i < n; i++)
        {
            ref var c = ref ev[i];
            // Floor evidence halves in about 138 feeds and obstacle evidence in about 46, so
            // without new points furniture fades sooner than floor.
            c.floorEv *= 0.995f;
            c.obsEv *= 0.985f;
            c.pn *= 0.985f;
        }
    }
}
