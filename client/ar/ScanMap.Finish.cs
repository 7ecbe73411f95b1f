/*
 * Turns the evidence gathered per grid cell into the finished map: a kind for each cell, the
 * room's limits, furniture objects, counts, bounds and areas. Finish runs the steps in a fixed
 * order because each reads what the one before wrote into the cells: Classify sets kinds,
 * ClipOutside withdraws floor beyond the room, FillRound closes holes, and Components groups
 * obstacle cells into objects through MakeObj, Obb and Fit. Kinds, outside marks and component
 * numbers are derived anew on each run, while the evidence is only read. The scratch collections
 * are shared by the steps, so runs must not overlap.
 */
namespace Vantor;

public sealed partial class ScanMap
{
    // Scratch reused by every Finish so that a tick does not churn the heap.
    private readonly List<int> batch = new();
    private readonly List<long> newKeys = new();
    /// <summary>
    /// Both result and work queue of the search in Components: cells are appended while an index
    /// walks the same list. MakeObj only borrows it and keeps its count.
    /// </summary>
    private readonly List<int> comp = new();
    // The floor flood's work: cells (each enters once, so the array never wraps) and positions without a cell.
    private int[] floodCells = new int[256];
    private readonly List<long> floodGaps = new();
    private readonly HashSet<long> floodEmpty = new();
    /// <summary>
    /// One slot per plane code, PNone (0) to PBed (8). A higher code would need a longer array, or
    /// MakeObj leaves its cells out of the vote.
    /// </summary>
    private readonly int[] votes = new int[9];
    private readonly List<(float x, float z, float dx, float dz, float nx, float nz, float along)> cutters = new();
    /// <summary>Per cell during the floor flood: closed to it, open, or reached.</summary>
    private byte[] reach = new byte[256];
    private const byte Closed = 0, Open = 1, Reached = 2;

    /// <summary>Classifies, clips, fills, builds objects, counts, bounds and areas.</summary>
    public void Finish()
    {
        // These extremes let the first classified cell set all four bounds. They remain when no
        // cell is classified, so readers must check Empty before using the bounds.
        MinX = MinZ = int.MaxValue;
        MaxX = MaxZ = int.MinValue;
        Empty = true;

        Classify();
        ClipOutside();
        // Several rounds let a hole close from its rim inward. In a 3 × 3 hole of Unknown cells
        // amid floor, the corners have 5 floor neighbours and fill first, the edge middles reach 5
        // in the second round, and the centre fills in the third.
        for (int round = 0; round < 4; round++) FillRound();
        Components();
        // Components clears Objects and Counts, so walls can only be appended and counted after
        // it.
        Objects.AddRange(walls);
        foreach (var o in Objects) Counts[o.Kind] = Counts.GetValueOrDefault(o.Kind) + 1;

        // Counted last because the fill rounds and Components still turn cells into floor. At 0.01
        // m² per cell, 250 floor cells give 2.5 m².
        int floor = 0, walked = 0;
        var core = cells.Core;
        for (int i = 0, n = cells.Count; i < n; i++)
        {
            ref var c = ref core[i];
            if (c.kind == Kind.Unknown) continue;
            Empty = false;
            if (c.X < MinX) MinX = c.X;
            if (c.X > MaxX) MaxX = c.X;
            if (c.Z < MinZ) MinZ = c.Z;
            if (c.Z > MaxZ) MaxZ = c.Z;
            if (c.kind == Kind.Floor) floor++;
            if (c.walked) walked++;
        }
        FloorArea = floor * Cell * Cell;
        WalkedArea = walked * Cell * Cell;
    }

    private void Classify()
    {
        var core = cells.Core;
        var ev = cells.Evid;
        var nb = cells.Nb;
        for (int i = 0, n = cells.Count; i < n; i++)
        {
            ref var c = ref core[i];
            ref var e = ref ev[i];
            c.comp = -1;
            // A plane outranks the measured evidence unless the player walked on the cell; then
            // only a wall or window plane still makes it an obstacle, by the test below.
            if (c.plane != PNone && !c.walked)
            {
                c.kind = c.plane is PWall or PWindow or PShelf || e.planeH > 1.1f ? Kind.High : Kind.Low;
                continue;
            }
            if (c.plane is PWall or PWindow)
            {
                c.kind = Kind.High;
                continue;
            }
            bool floorish = c.planeFloor || c.walked || e.floorEv >= 2f;
            c.kind = floorish ? Kind.Floor : Kind.Unknown;
            // An obstacle must rise more than 0.14 m above the floor, and a walked cell stays
            // floor whatever was measured over it.
            float diff = e.obsTop - FloorY;
            if (c.walked || e.obsEv < 1.2f || diff <= 0.14f) continue;
            // Neighbours must back up the cell's own evidence: a cell with 1.2 needs another 2.8
            // from the 8 around it to reach 4. Otherwise it keeps the floor or unknown kind set
            // above.
            float sum = e.obsEv;
            for (int k = 0; k < 8; k++)
            {
                int m = nb[i * 8 + k];
                if (m >= 0) sum += ev[m].obsEv;
            }
            if (sum >= 4f) c.kind = diff > 1.1f ? Kind.High : Kind.Low;
        }
    }

    /// <summary>
    /// Floor beyond a wall (seen through a doorway) or not connected to where the player stands
    /// and walked is not part of the room.
    /// </summary>
    private void ClipOutside()
    {
        // Wall lines with the origin's side positive; one pass over the cells tests them all.
        cutters.Clear();
        foreach (var w in walls)
        {
            if (w.W < 0.5f) continue;
            float dx = MathF.Cos(w.Rot), dz = MathF.Sin(w.Rot);
            float nx = -dz, nz = dx;
            // The normal is flipped where needed so that the origin has a non-negative distance; a
            // negative distance then means beyond the wall, whichever way the wall was turned.
            if (nx * (0 - w.X) + nz * (0 - w.Z) < 0) { nx = -nx; nz = -nz; }
            cutters.Add((w.X, w.Z, dx, dz, nx, nz, w.W / 2 + 0.6f));
        }
        var core = cells.Core;
        var nb = cells.Nb;
        int count = cells.Count;
        // Both arrays grow together, as floodCells needs room for every cell. Old contents can go,
        // since the loop below writes reach for each cell and the queue restarts at 0.
        if (reach.Length < count)
        {
            reach = new byte[Math.Max(count, reach.Length * 2)];
            floodCells = new int[reach.Length];
        }
        int tail = 0;
        floodGaps.Clear();
        floodEmpty.Clear();
        for (int i = 0; i < count; i++)
        {
            ref var c = ref core[i];
            c.outside = false;
            if (!c.walked)
            {
                float cx = Cx(c.X), cz = Cx(c.Z);
                foreach (var (wx, wz, dx, dz, nx, nz, along) in cutters)
                {
                    float ox = cx - wx, oz = cz - wz;
                    float s = nx * ox + nz * oz;
                    // Only a band from 0.14 m to 10 m behind the wall is cut, and only alongside
                    // it: a 2 m wall reaches 1.6 m either way from its centre.
                    if (s <= -10f || s >= -0.14f) continue;
                    if (MathF.Abs(dx * ox + dz * oz) > along) continue;
                    c.outside = true;
                    if (c.kind == Kind.Floor) c.kind = Kind.Unknown;
                    break;
                }
            }
            // The flood reads only this byte per cell. Which seed goes first does not change what
            // is reached, so the walked floor is seeded right here.
            if (c.kind == Kind.Floor && c.walked)
            {
                reach[i] = Reached;
                floodCells[tail++] = i;
            }
            else
            {
                // Unknown cells inside the walls are open too, so that the flood can cross
                // unscanned patches between floor areas; obstacles block it.
                reach[i] = c.kind == Kind.Floor || (c.kind == Kind.Unknown && !c.outside) ? Open : Closed;
            }
        }
        // Floor in the 5 × 5 cells around the origin also seeds the flood, which covers a map
        // where nothing has been walked yet.
        for (int i = -2; i <= 2; i++)
        for (int j = -2; j <= 2; j++)
        {
            int c = cells.Find(i, j);
            if (c >= 0 && core[c].kind == Kind.Floor && reach[c] != Reached) { reach[c] = Reached; floodCells[tail++] = c; }
        }
        // Without a seed nothing would be reached and the last loop would erase the whole floor,
        // so the floor is left as the walls cut it.
        if (tail == 0) return;

        // What the flood reaches does not depend on the order it goes in, so cells are worked off
        // before the rarer positions without a cell.
        int head = 0, gap = 0;
        while (head < tail || gap < floodGaps.Count)
        {
            if (head < tail)
            {
                int c = floodCells[head++];
                for (int k = 0; k < 4; k++)
                {
                    int m = nb[c * 8 + k];
                    if (m >= 0)
                    {
                        if (reach[m] != Open) continue;
                        reach[m] = Reached;
                        floodCells[tail++] = m;
                    }
                    else
                    {
                        FloodGap(core[c].X + Dx[k], core[c].Z + Dz[k]);
                    }
                }
            }
            else
            {
                long key = floodGaps[gap++];
                // Undoes Key: the signed shift restores x, and the low 32 bits restore z with its
                // sign. Key(2, -1) has the low half 0xFFFFFFFF, which reads back as -1.
                int gx = (int)(key >> 32), gz = (int)(uint)key;
                for (int k = 0; k < 4; k++)
                {
                    int x = gx + Dx[k], z = gz + Dz[k];
                    int m = cells.Find(x, z);
                    if (m >= 0)
                    {
                        if (reach[m] != Open) continue;
                        reach[m] = Reached;
                        floodCells[tail++] = m;
                    }
                    else
                    {
                        FloodGap(x, z);
                    }
                }
            }
        }

        // Kinds change only after the flood has ended, because FloodGap counts floor kinds while
        // it runs. The outside mark keeps FillRound from turning these cells back into floor.
        for (int i = 0; i < count; i++)
        {
            ref var c = ref core[i];
            if (c.kind != Kind.Floor || reach[i] == Reached) continue;
            c.kind = Kind.Unknown;
            c.outside = true;
        }
    }

    /// <summary>The flood enters a position without a cell once, when at least 2 floor cells touch it.</summary>
    private void FloodGap(int x, int z)
    {
        // The two-floor rule also keeps the flood finite: without it, the flood would spread
        // through the endless empty positions around the map. A refused position need not be
        // remembered, as kinds stand still during the flood and the answer would be the same.
        long key = Key(x, z);
        if (floodEmpty.Contains(key) || CountAt(x, z, Kind.Floor) < 2) return;
        floodEmpty.Add(key);
        floodGaps.Add(key);
    }

    /// <summary>One round of hole filling: both steps decide on the state before they change it.</summary>
    private void FillRound()
    {
        var core = cells.Core;
        int count = cells.Count;
        batch.Clear();
        for (int i = 0; i < count; i++)
            if (core[i].kind == Kind.Unknown && !core[i].outside && CountNb(i, Kind.Floor) >= 5) batch.Add(i);
        foreach (int i in batch) core[i].kind = Kind.Floor;

        newKeys.Clear();
        // This step already sees the floor written by the batch above. It asks for 7 or 8 floor
        // neighbours, more than the 5 above, because it creates a cell where none was scanned.
        for (int i = 0; i < count; i++)
        {
            // Most floor cells have all 8 neighbours; only the rim can grow.
            if (core[i].kind != Kind.Floor || core[i].links == 0xFF) continue;
            for (int k = 0; k < 8; k++)
            {
                if ((core[i].links & (1 << k)) != 0) continue;
                int x = core[i].X + Dx[k], z = core[i].Z + Dz[k];
                if (CountAt(x, z, Kind.Floor) > 6) newKeys.Add(Key(x, z));
            }
        }
        foreach (long key in newKeys)
        {
            int x = (int)(key >> 32), z = (int)(uint)key;
            if (cells.Find(x, z) >= 0) continue; // reached from two floor cells
            int id = Get(x, z, true);
            // Goes through cells.Core again, not the local taken earlier, because Get has just
            // added a cell.
            cells.Core[id].kind = Kind.Floor;
        }
    }

    /// <summary>
    /// A comp below 0 doubles as the "not yet visited" mark, so a cell joins one component only.
    /// Wall and window cells are left out, since Finish adds the walls as objects of their own.
    /// </summary>
    private static bool Solid(in C c) => c.comp < 0 && (c.kind == Kind.Low || c.kind == Kind.High) && c.plane != PWall && c.plane != PWindow;

    private void Components()
    {
        Objects.Clear();
        Counts.Clear();
        var core = cells.Core;
        var ev = cells.Evid;
        var nb = cells.Nb;
        int number = 0;
        for (int seed = 0, count = cells.Count; seed < count; seed++)
        {
            if (!Solid(core[seed])) continue;
            comp.Clear();
            core[seed].comp = number;
            comp.Add(seed);
            for (int q = 0; q < comp.Count; q++)
            {
                int c = comp[q];
                for (int k = 0; k < 8; k++)
                {
                    int n = nb[c * 8 + k];
                    if (n < 0 || !Solid(core[n])) continue;
                    core[n].comp = number;
                    comp.Add(n);
                }
            }

            bool planed = false;
            float sum = 0;
            foreach (int c in comp)
            {
                if (core[c].plane != PNone) planed = true;
                sum += ev[c].obsEv;
            }
            // A speck of one or two cells with weak evidence and no plane becomes floor: two cells
            // of 3 each sum to 6 and go, while three cells stay whatever their sum.
            if (!planed && sum < 8f && comp.Count <= 2)
                foreach (int c in comp) core[c].kind = Kind.Floor;
            else
                Objects.Add(MakeObj(comp, number));
            // Dropped specks use up a number too, so an object's Comp is not its index in Objects.
            number++;
        }
    }

    private Obj MakeObj(List<int> cs, int number)
    {
        float top = 0;
        Array.Clear(votes);
        foreach (int i in cs)
        {
            ref var e = ref cells.Evid[i];
            // Weakly seen cells do not raise the top, as a single stray reading could otherwise
            // set the object's height.
            float t = e.obsEv >= 1.2f ? e.obsTop - FloorY : 0f;
            top = MathF.Max(top, MathF.Max(e.planeH, t));
            byte plane = cells.Core[i].plane;
            if (plane < votes.Length) votes[plane]++;
        }
        // Any plane code beats PNone, however many cells lack a plane: 50 plain cells and 1 table
        // cell give PTable. Among plane codes the larger count wins, and a tie keeps the lower
        // code.
        int win = 0;
        for (int code = 1; code < votes.Length; code++)
            if (votes[code] > votes[win] || (win == 0 && votes[code] > 0)) win = code;

        var (x, z, w, d, rot) = Obb(cs);
        string label;
        switch (win)
        {
            case PTable: label = "meja"; break;
            case PSeat: label = "kursi"; break;
            case PCouch: label = "sofa"; break;
            case PShelf: label = "lemari"; break;
            case PBed: label = "kasur"; break;
            default:
            {
                // Test order matters where the ranges overlap: at 0.65 m high, 40 cells (0.4 m²)
                // give "kursi", while 70 cells (0.7 m²) fall through to "meja".
                float area = cs.Count * Cell * Cell;
                if (top > 1.3f) label = "lemari";
                else if (top < 0.68f && area <= 0.6f) label = "kursi";
                else if (top >= 0.62f && top <= 1.2f && area >= 0.3f) label = "meja";
                else label = "benda";
                break;
            }
        }
        // Without a plane, a tall thin or long shape is taken for a wall piece: 1.6 × 0.4 m passes
        // the 3.5 ratio, 1.0 × 0.4 m keeps its label.
        if (top > 1.3f && win == 0)
        {
            float lo = MathF.Min(w, d), hi = MathF.Max(w, d);
            if (lo <= 0.25f || hi >= 3.5f * lo) label = "dinding";
        }
        return new Obj(label, x, z, w, d, top < 0.2f ? 0.4f : top, rot, cs.Count, number, win != 0);
    }

    /// <summary>Oriented box of a component: axis-aligned unless the principal axis fits clearly tighter.</summary>
    private (float x, float z, float w, float d, float rot) Obb(List<int> cs)
    {
        var core = cells.Core;
        // The centroid needs at least one cell; Components ensures that by starting each list with
        // its seed.
        float mx = 0, mz = 0;
        foreach (int i in cs) { mx += Cx(core[i].X); mz += Cx(core[i].Z); }
        mx /= cs.Count;
        mz /= cs.Count;
        float sxx = 0, szz = 0, sxz = 0;
        foreach (int i in cs)
        {
            float dx = Cx(core[i].X) - mx, dz = Cx(core[i].Z) - mz;
            sxx += dx * dx;
            szz += dz * dz;
            sxz += dx * dz;
        }
        var best = Fit(cs, mx, mz, 0f);
        if (cs.Count > 5)
        {
            // Half the atan2 angle is the axis of greatest spread: cells along a rising diagonal
            // have sxx = szz and sxz > 0, giving 90° / 2 = 45°. The 0.88 limit keeps boxes from
            // tilting over a small gain.
            var turned = Fit(cs, mx, mz, 0.5f * MathF.Atan2(2 * sxz, sxx - szz));
            if (turned.w * turned.d < 0.88f * best.w * best.d) best = turned;
        }
        return best;
    }

    private (float x, float z, float w, float d, float rot) Fit(List<int> cs, float mx, float mz, float angle)
    {
        var core = cells.Core;
        var ev = cells.Evid;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float u0 = float.MaxValue, u1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue;
        foreach (int i in cs)
        {
            ref var c = ref core[i];
            ref var e = ref ev[i];
            float sx, sz, t;
            // The margin stands for the extent around the point used: half a cell for a cell
            // centre, 2 cm for e.px and e.pz.
            if (c.plane == PNone && e.pn >= 1.5f) { sx = e.px; sz = e.pz; t = 0.02f; }
            else { sx = Cx(c.X); sz = Cx(c.Z); t = 0.05f; }
            float dx = sx - mx, dz = sz - mz;
            float u = cos * dx + sin * dz, v = cos * dz - sin * dx;
            u0 = MathF.Min(u0, u - t); u1 = MathF.Max(u1, u + t);
            v0 = MathF.Min(v0, v - t); v1 = MathF.Max(v1, v + t);
        }
        // The box is centred between its extremes, not on the centroid, so the offset is turned
        // back into map axes. The 0.1 m minimum keeps both sides from shrinking below one cell.
        float cu = (u0 + u1) / 2, cv = (v0 + v1) / 2;
        return (mx + cu * cos - cv * sin, mz + cu * sin + cv * cos, MathF.Max(u1 - u0, 0.1f), MathF.Max(v1 - v0, 0.1f), angle);
    }
}
