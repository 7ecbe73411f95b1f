namespace Vantor;

public sealed partial class ScanMap
{
    // Scratch reused by every Finish so that a tick does not churn the heap.
    private readonly List<C> batch = new();
    private readonly List<long> newKeys = new();
    private readonly List<C> comp = new();
    private readonly Queue<(C? c, int x, int z)> flood = new();
    private readonly HashSet<long> floodEmpty = new();
    private readonly int[] votes = new int[9];
    private readonly List<(float x, float z, float dx, float dz, float nx, float nz, float reach)> cutters = new();
    private int floodStamp;

    /// <summary>Classifies, clips, fills, builds objects, counts, bounds and areas.</summary>
    public void Finish()
    {
        MinX = MinZ = int.MaxValue;
        MaxX = MaxZ = int.MinValue;
        Empty = true;

        Classify();
        ClipOutside();
        for (int round = 0; round < 4; round++) FillRound();
        Components();
        Objects.AddRange(walls);
        foreach (var o in Objects) Counts[o.Kind] = Counts.GetValueOrDefault(o.Kind) + 1;

        int floor = 0, walked = 0;
        foreach (var c in cells.List)
        {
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
        foreach (var c in cells.List)
        {
            c.comp = -1;
            if (c.plane != PNone && !c.walked)
            {
                c.kind = c.plane is PWall or PWindow or PShelf || c.planeH > 1.1f ? Kind.High : Kind.Low;
                continue;
            }
            if (c.plane is PWall or PWindow)
            {
                c.kind = Kind.High;
                continue;
            }
            bool floorish = c.planeFloor || c.walked || c.floorEv >= 2f;
            c.kind = floorish ? Kind.Floor : Kind.Unknown;
            float diff = c.obsTop - FloorY;
            if (c.walked || c.obsEv < 1.2f || diff <= 0.14f) continue;
            float sum = c.obsEv;
            for (int i = 0; i < 8; i++) sum += c.nb[i]?.obsEv ?? 0f;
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
            if (nx * (0 - w.X) + nz * (0 - w.Z) < 0) { nx = -nx; nz = -nz; }
            cutters.Add((w.X, w.Z, dx, dz, nx, nz, w.W / 2 + 0.6f));
        }
        foreach (var c in cells.List)
        {
            c.outside = false;
            if (c.walked) continue;
            float cx = Cx(c.X), cz = Cx(c.Z);
            foreach (var (wx, wz, dx, dz, nx, nz, reach) in cutters)
            {
                float ox = cx - wx, oz = cz - wz;
                float s = nx * ox + nz * oz;
                if (s <= -10f || s >= -0.14f) continue;
                if (MathF.Abs(dx * ox + dz * oz) > reach) continue;
                c.outside = true;
                if (c.kind == Kind.Floor) c.kind = Kind.Unknown;
                break;
            }
        }

        int stamp = ++floodStamp;
        flood.Clear();
        floodEmpty.Clear();
        for (int i = -2; i <= 2; i++)
        for (int j = -2; j <= 2; j++)
        {
            var c = cells.Find(Key(i, j));
            if (c != null && c.kind == Kind.Floor && c.mark != stamp) { c.mark = stamp; flood.Enqueue((c, i, j)); }
        }
        foreach (var c in cells.List)
            if (c.walked && c.kind == Kind.Floor && c.mark != stamp) { c.mark = stamp; flood.Enqueue((c, c.X, c.Z)); }
        if (flood.Count == 0) return;

        while (flood.TryDequeue(out var at))
        {
            for (int k = 0; k < 4; k++)
            {
                int x = at.x + Dx[k], z = at.z + Dz[k];
                var n = at.c != null ? at.c.nb[k] : cells.Find(Key(x, z));
                if (n != null)
                {
                    if (n.mark == stamp) continue;
                    if (n.kind == Kind.Floor || (n.kind == Kind.Unknown && !n.outside))
                    {
                        n.mark = stamp;
                        flood.Enqueue((n, x, z));
                    }
                }
                else
                {
                    long key = Key(x, z);
                    if (floodEmpty.Contains(key) || CountAt(x, z, Kind.Floor) < 2) continue;
                    floodEmpty.Add(key);
                    flood.Enqueue((null, x, z));
                }
            }
        }

        foreach (var c in cells.List)
        {
            if (c.kind != Kind.Floor || c.mark == stamp) continue;
            c.kind = Kind.Unknown;
            c.outside = true;
        }
    }

    /// <summary>One round of hole filling: both steps decide on the state before they change it.</summary>
    private void FillRound()
    {
        batch.Clear();
        foreach (var c in cells.List)
            if (c.kind == Kind.Unknown && !c.outside && CountNb(c, Kind.Floor) >= 5) batch.Add(c);
        foreach (var c in batch) c.kind = Kind.Floor;

        newKeys.Clear();
        foreach (var c in cells.List)
        {
            if (c.kind != Kind.Floor) continue;
            for (int k = 0; k < 8; k++)
            {
                if (c.nb[k] != null) continue;
                int x = c.X + Dx[k], z = c.Z + Dz[k];
                if (CountAt(x, z, Kind.Floor) > 6) newKeys.Add(Key(x, z));
            }
        }
        foreach (long key in newKeys)
        {
            int x = (int)(key >> 32), z = (int)(uint)key;
            if (cells.Find(key) != null) continue; // reached from two floor cells
            Get(x, z, true)!.kind = Kind.Floor;
        }
    }

    private static bool Solid(C c) => c.comp < 0 && (c.kind == Kind.Low || c.kind == Kind.High) && c.plane != PWall && c.plane != PWindow;

    private void Components()
    {
        Objects.Clear();
        Counts.Clear();
        int number = 0;
        foreach (var seed in cells.List)
        {
            if (!Solid(seed)) continue;
            comp.Clear();
            seed.comp = number;
            comp.Add(seed);
            for (int q = 0; q < comp.Count; q++)
            {
                var c = comp[q];
                for (int k = 0; k < 8; k++)
                {
                    var n = c.nb[k];
                    if (n == null || !Solid(n)) continue;
                    n.comp = number;
                    comp.Add(n);
                }
            }

            bool planed = false;
            float ev = 0;
            foreach (var c in comp)
            {
                if (c.plane != PNone) planed = true;
                ev += c.obsEv;
            }
            if (!planed && ev < 8f && comp.Count <= 2)
                foreach (var c in comp) c.kind = Kind.Floor;
            else
                Objects.Add(MakeObj(comp, number));
            number++;
        }
    }

    private Obj MakeObj(List<C> cs, int number)
    {
        float top = 0;
        Array.Clear(votes);
        foreach (var c in cs)
        {
            float t = c.obsEv >= 1.2f ? c.obsTop - FloorY : 0f;
            top = MathF.Max(top, MathF.Max(c.planeH, t));
            if (c.plane < votes.Length) votes[c.plane]++;
        }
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
                float area = cs.Count * Cell * Cell;
                if (top > 1.3f) label = "lemari";
                else if (top < 0.68f && area <= 0.6f) label = "kursi";
                else if (top >= 0.62f && top <= 1.2f && area >= 0.3f) label = "meja";
                else label = "benda";
                break;
            }
        }
        if (top > 1.3f && win == 0)
        {
            float lo = MathF.Min(w, d), hi = MathF.Max(w, d);
            if (lo <= 0.25f || hi >= 3.5f * lo) label = "dinding";
        }
        return new Obj(label, x, z, w, d, top < 0.2f ? 0.4f : top, rot, cs.Count, number, win != 0);
    }

    /// <summary>Oriented box of a component: axis-aligned unless the principal axis fits clearly tighter.</summary>
    private static (float x, float z, float w, float d, float rot) Obb(List<C> cs)
    {
        float mx = 0, mz = 0;
        foreach (var c in cs) { mx += Cx(c.X); mz += Cx(c.Z); }
        mx /= cs.Count;
        mz /= cs.Count;
        float sxx = 0, szz = 0, sxz = 0;
        foreach (var c in cs)
        {
            float dx = Cx(c.X) - mx, dz = Cx(c.Z) - mz;
            sxx += dx * dx;
            szz += dz * dz;
            sxz += dx * dz;
        }
        var best = Fit(cs, mx, mz, 0f);
        if (cs.Count > 5)
        {
            var turned = Fit(cs, mx, mz, 0.5f * MathF.Atan2(2 * sxz, sxx - szz));
            if (turned.w * turned.d < 0.88f * best.w * best.d) best = turned;
        }
        return best;
    }

    private static (float x, float z, float w, float d, float rot) Fit(List<C> cs, float mx, float mz, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float u0 = float.MaxValue, u1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue;
        foreach (var c in cs)
        {
            float sx, sz, t;
            if (c.plane == PNone && c.pn >= 1.5f) { sx = c.px; sz = c.pz; t = 0.02f; }
            else { sx = Cx(c.X); sz = Cx(c.Z); t = 0.05f; }
            float dx = sx - mx, dz = sz - mz;
            float u = cos * dx + sin * dz, v = cos * dz - sin * dx;
            u0 = MathF.Min(u0, u - t); u1 = MathF.Max(u1, u + t);
            v0 = MathF.Min(v0, v - t); v1 = MathF.Max(v1, v + t);
        }
        float cu = (u0 + u1) / 2, cv = (v0 + v1) / 2;
        return (mx + cu * cos - cv * sin, mz + cu * sin + cv * cos, MathF.Max(u1 - u0, 0.1f), MathF.Max(v1 - v0, 0.1f), angle);
    }
}
