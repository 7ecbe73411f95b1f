using System.Globalization;
using System.Numerics;

namespace Vantor;

/// <summary>
/// Sparse 0.1 m grid of the scanned room in anchor-local coordinates, classified into floor and
/// obstacles, with furniture objects and walls. Also holds the map the server sends back.
/// Used from the main thread only.
/// </summary>
public sealed partial class ScanMap
{
    public const float Cell = 0.1f;
    public const int Px = 2;

    public const byte PNone = 0;
    public const byte PTable = 1;
    public const byte PSeat = 2;
    public const byte PCouch = 3;
    public const byte PWall = 4;
    public const byte PDoor = 5;
    public const byte PWindow = 6;
    public const byte PShelf = 7;
    public const byte PBed = 8;

    public enum Kind : byte { Unknown = 0, Floor = 1, Low = 2, High = 3 }

    /// <summary>A furniture object or wall; <see cref="Rot"/> is the angle of the W axis from +x toward +z.</summary>
    public sealed record Obj(string Kind, float X, float Z, float W, float D, float H, float Rot, int Cells, int Comp, bool FromPlane);

    /// <summary>One footprint rectangle of an object (centre, extents, angle of the W axis).</summary>
    public readonly record struct Rect(float X, float Z, float W, float D, float Rot);

    private readonly CellMap cells = new();
    public readonly List<Obj> Objects = new();
    private readonly List<Obj> walls = new();
    public float FloorArea;
    public float WalkedArea;
    public int MinX, MinZ, MaxX, MaxZ;
    public bool Empty = true;
    public readonly Dictionary<string, int> Counts = new(StringComparer.Ordinal);
    public float FloorY;

    /// <summary>Number of cells, classified or not.</summary>
    public int CellCount => cells.Count;

    public static int Ix(float v) => (int)MathF.Floor(v / Cell);
    public static float Cx(int i) => (i + 0.5f) * Cell;
    public static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public void Clear()
    {
        cells.Clear();
        Objects.Clear();
        walls.Clear();
        Counts.Clear();
        FloorArea = 0;
        Empty = true;
    }

    /// <summary>The number of the cell (x, z), created when absent and <paramref name="create"/> is set; -1 when there is none.</summary>
    private int Get(int x, int z, bool create)
    {
        int i = cells.Find(x, z);
        return i >= 0 || !create ? i : cells.Add(x, z);
    }

    /// <summary>The kind of the cell containing (x, z); Unknown when there is none.</summary>
    public Kind KindAt(float x, float z)
    {
        int i = Get(Ix(x), Ix(z), false);
        return i < 0 ? Kind.Unknown : cells.Core[i].kind;
    }

    /// <summary>How many of the 8 cells around cell (x, z) exist and have kind k.</summary>
    public int Neighbours(int x, int z, Kind k)
    {
        int i = Get(x, z, false);
        if (i >= 0) return CountNb(i, k);
        return CountAt(x, z, k);
    }

    private int CountNb(int i, Kind k)
    {
        var core = cells.Core;
        var nb = cells.Nb;
        int n = 0;
        for (int j = i * 8, end = j + 8; j < end; j++)
        {
            int m = nb[j];
            if (m >= 0 && core[m].kind == k) n++;
        }
        return n;
    }

    private int CountAt(int x, int z, Kind k)
    {
        var core = cells.Core;
        int n = 0;
        for (int i = 0; i < 8; i++)
        {
            int m = cells.Find(x + Dx[i], z + Dz[i]);
            if (m >= 0 && core[m].kind == k) n++;
        }
        return n;
    }

    /// <summary>Per-cell debug line for the cell containing (x, z), "-" when there is none.</summary>
    public string Debug(float x, float z)
    {
        int i = Get(Ix(x), Ix(z), false);
        if (i < 0) return "-";
        ref var c = ref cells.Core[i];
        ref var e = ref cells.Evid[i];
        return string.Format(CultureInfo.InvariantCulture,
            "plane={0} pH={1:0.00} obs={2:0.0} oH={3:0.00} out={4} walked={5}",
            c.plane, e.planeH, e.obsEv, e.obsTop - FloorY, c.outside ? "True" : "False", c.walked ? "True" : "False");
    }

    /// <summary>Read-only copy of one cell's state, for diagnostics and tests.</summary>
    internal readonly record struct CellView(float FloorEv, float ObsEv, float ObsTop, bool Walked, bool Outside,
        byte Plane, float PlaneH, bool PlaneFloor, Kind Kind, int Comp);

    internal CellView? Peek(int x, int z)
    {
        int i = Get(x, z, false);
        if (i < 0) return null;
        ref var c = ref cells.Core[i];
        ref var e = ref cells.Evid[i];
        return new CellView(e.floorEv, e.obsEv, e.obsTop, c.walked, c.outside, c.plane, e.planeH, c.planeFloor, c.kind, c.comp);
    }
}
