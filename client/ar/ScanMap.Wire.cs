using System.Numerics;
using System.Text;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ScanMap
{
    public const int MaxCovers = 96;
    /// <summary>Most coarse cells a sent grid may have (240 × 240).</summary>
    public const int MaxGridCells = 240 * 240;
    /// <summary>Most fine cells a server map may make; a larger one is not a room and is refused.</summary>
    public const int MaxServerCells = 1_000_000;
    /// <summary>Widest and highest map image drawn (2048 cells, 204.8 m); a larger one is not a room and is not drawn.</summary>
    public const int MaxImageSide = 4096;

    public static readonly Vector4 ColFloor = new(0.16f, 0.42f, 0.55f, 0.90f);
    public static readonly Vector4 ColWalked = new(0.22f, 0.55f, 0.68f, 0.95f);
    public static readonly Vector4 ColLow = new(0.96f, 0.65f, 0.14f, 1.00f);
    public static readonly Vector4 ColHigh = new(0.90f, 0.93f, 0.96f, 1.00f);

    private static readonly char[] GridChars = { '.', 'f', 'o', 'w' };

    /// <summary>The grid map sent to the server (call after <see cref="Finish"/>).</summary>
    public JsonValue Payload()
    {
        var map = JsonValue.NewObject();
        map["floor"] = Outline();
        map["floorY"] = JsonValue.Single(FloorY);
        map["covers"] = Covers();
        map["grid"] = Grid();
        return map;
    }

    private JsonValue Outline()
    {
        var pts = new List<Vector2>();
        if (!Empty)
        {
            // Only the outermost cells of each row can reach the hull; the rest would only be sorted away.
            int rows = MaxZ - MinZ + 1;
            var lo = new int[rows];
            var hi = new int[rows];
            Array.Fill(lo, int.MaxValue);
            Array.Fill(hi, int.MinValue);
            foreach (ref readonly var c in cells.Core.AsSpan(0, cells.Count))
            {
                if (c.kind == Kind.Unknown) continue;
                int r = c.Z - MinZ;
                if (c.X < lo[r]) lo[r] = c.X;
                if (c.X > hi[r]) hi[r] = c.X;
            }
            for (int r = 0; r < rows; r++)
            {
                if (lo[r] == int.MaxValue) continue;
                int z = MinZ + r;
                foreach (int x in lo[r] == hi[r] ? new[] { lo[r] } : new[] { lo[r], hi[r] })
                {
                    pts.Add(new Vector2(x * Cell, z * Cell));
                    pts.Add(new Vector2((x + 1) * Cell, (z + 1) * Cell));
                    pts.Add(new Vector2(x * Cell, (z + 1) * Cell));
                    pts.Add(new Vector2((x + 1) * Cell, z * Cell));
                }
            }
        }
        var floor = JsonValue.NewList();
        foreach (var v in Hull(pts))
        {
            var pair = JsonValue.NewList(2);
            pair.Add(JsonValue.Single(v.X));
            pair.Add(JsonValue.Single(v.Y));
            floor.Add(pair);
        }
        return floor;
    }

    private JsonValue Covers()
    {
        var covers = JsonValue.NewList();
        var byComp = new Dictionary<int, List<long>>();
        foreach (var o in Objects)
            if (o.Comp >= 0) byComp.TryAdd(o.Comp, new List<long>());
        if (byComp.Count > 0)
            foreach (ref readonly var c in cells.Core.AsSpan(0, cells.Count))
                if (c.comp >= 0 && byComp.TryGetValue(c.comp, out var list)) list.Add(Key(c.X, c.Z));

        var rects = new List<Rect>();
        var none = new List<long>();
        foreach (var o in Objects)
        {
            if (covers.Count >= MaxCovers) break;
            rects.Clear();
            if (o.FromPlane && (o.Kind == "dinding" || o.Kind == "jendela"))
                rects.Add(new Rect(o.X, o.Z, o.W, o.D, o.Rot));
            else
                RectsOf(o, o.Comp >= 0 ? byComp[o.Comp] : none, rects);
            foreach (var r in rects)
            {
                if (covers.Count >= MaxCovers) break;
                var cover = JsonValue.NewObject();
                cover["x"] = JsonValue.Single(r.X);
                cover["z"] = JsonValue.Single(r.Z);
                cover["w"] = JsonValue.Single(r.W);
                cover["d"] = JsonValue.Single(r.D);
                cover["h"] = JsonValue.Single(o.H);
                cover["rot"] = JsonValue.Single(r.Rot);
                cover["k"] = o.Kind;
                covers.Add(cover);
            }
        }
        return covers;
    }

    /// <summary>Smallest coarsening factor that keeps a grid spanning dx × dz fine steps within the cell limit.</summary>
    public static int Factor(int dx, int dz)
    {
        int m = 1;
        while ((long)(dx / m + 1) * (dz / m + 1) > MaxGridCells) m++;
        return m;
    }

    private JsonValue Grid()
    {
        var grid = JsonValue.NewObject();
        if (Empty)
        {
            // No classified cell: the bounds mean nothing, so the origin stands in for them.
            grid["x0"] = JsonValue.Single(0f);
            grid["z0"] = JsonValue.Single(0f);
            grid["c"] = JsonValue.Single(Cell);
            grid["w"] = JsonValue.Int(0);
            grid["h"] = JsonValue.Int(0);
            grid["rle"] = "";
            return grid;
        }
        int dx = MaxX - MinX, dz = MaxZ - MinZ;
        int m = Factor(dx, dz);
        int w = dx / m + 1, h = dz / m + 1;
        // Kinds are ranked Unknown < Floor < Low < High, so a coarse cell takes the highest kind in it.
        var coarse = new byte[w * h];
        foreach (ref readonly var c in cells.Core.AsSpan(0, cells.Count))
        {
            if (c.kind == Kind.Unknown) continue;
            int i = (c.Z - MinZ) / m * w + (c.X - MinX) / m;
            if ((byte)c.kind > coarse[i]) coarse[i] = (byte)c.kind;
        }
        var chars = new char[coarse.Length];
        for (int i = 0; i < coarse.Length; i++) chars[i] = GridChars[coarse[i]];
        grid["x0"] = JsonValue.Single(MinX * Cell);
        grid["z0"] = JsonValue.Single(MinZ * Cell);
        grid["c"] = JsonValue.Single(m * Cell);
        grid["w"] = JsonValue.Int(w);
        grid["h"] = JsonValue.Int(h);
        grid["rle"] = Rle(chars);
        return grid;
    }

    /// <summary>Run-length encoding: each run as its character, followed by its length when longer than 1.</summary>
    public static string Rle(ReadOnlySpan<char> s)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < s.Length;)
        {
            int j = i + 1;
            while (j < s.Length && s[j] == s[i]) j++;
            sb.Append(s[i]);
            if (j - i > 1) sb.Append((j - i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            i = j;
        }
        return sb.ToString();
    }

    /// <summary>
    /// The map the server hands back, or null when its grid is missing or malformed.
    /// Its "grid" carries the plain character string "d", one character per coarse cell.
    /// </summary>
    public static ScanMap? FromServer(JsonValue? map)
    {
        var grid = J.O(J.G(map, "grid"));
        if (grid == null) return null;
        float c = J.F(grid, "c", Cell);
        int w = J.I(grid, "w"), h = J.I(grid, "h");
        string d = J.S(grid, "d");
        float x0 = J.F(grid, "x0"), z0 = J.F(grid, "z0");
        if (w <= 0 || h <= 0 || d.Length < (long)w * h) return null;
        // Refuse what cannot be a room rather than build it: coordinates far out of int cell range,
        // or a cell edge that would make millions of fine cells.
        if (!float.IsFinite(c) || !float.IsFinite(x0) || !float.IsFinite(z0)) return null;
        if (MathF.Abs(x0) > 1e5f || MathF.Abs(z0) > 1e5f || MathF.Abs(c) * Math.Max(w, h) > 1e5f) return null;
        long marked = 0;
        for (int i = 0; i < w * h; i++) if (d[i] != '.') marked++;
        float side = MathF.Abs(c) / Cell + 1;
        if (marked * side * side > MaxServerCells) return null;

        var s = new ScanMap { FloorY = J.F(map, "floorY") };
        s.MinX = s.MinZ = s.MaxX = s.MaxZ = 0;
        for (int r = 0; r < h; r++)
        for (int i = 0; i < w; i++)
        {
            char ch = d[r * w + i];
            if (ch == '.') continue;
            var kind = ch switch { 'f' => Kind.Floor, 'o' => Kind.Low, _ => Kind.High };
            float xs = x0 + c * i, xe = x0 + c * (i + 1);
            float zs = z0 + c * r, ze = z0 + c * (r + 1);
            int ia = Ix(xs + 0.001f), ib = Ix(xe - 0.001f), ja = Ix(zs + 0.001f), jb = Ix(ze - 0.001f);
            for (int fx = ia; fx <= ib; fx++)
            {
                float cx = Cx(fx);
                if (cx < xs || cx >= xe) continue;
                for (int fz = ja; fz <= jb; fz++)
                {
                    float cz = Cx(fz);
                    if (cz < zs || cz >= ze) continue;
                    int id = s.Get(fx, fz, true);
                    ref var cell = ref s.cells.Core[id];
                    cell.kind = kind;
                    if (kind == Kind.Floor) cell.planeFloor = true;
                    if (fx < s.MinX) s.MinX = fx;
                    if (fx > s.MaxX) s.MaxX = fx;
                    if (fz < s.MinZ) s.MinZ = fz;
                    if (fz > s.MaxZ) s.MaxZ = fz;
                }
            }
        }
        foreach (var cv in J.A(J.G(map, "covers")))
            s.Objects.Add(new Obj(J.S(cv, "k", "benda"), J.F(cv, "x"), J.F(cv, "z"), J.F(cv, "w"), J.F(cv, "d"),
                J.F(cv, "h"), J.F(cv, "rot"), 0, -1, false));
        s.Empty = s.cells.Count == 0;
        return s;
    }

    /// <summary>Pixel position of an anchor-local point in the map image.</summary>
    public Vector2 ToPx(float x, float z) => new((x / Cell - MinX) * Px, (z / Cell - MinZ) * Px);

    private static Color32 To8(Vector4 c) => new(B8(c.X), B8(c.Y), B8(c.Z), B8(c.W));
    private static byte B8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
    private static Vector4 Line(Vector4 c) => new(c.X * 0.75f, c.Y * 0.75f, c.Z * 0.75f, c.W + (1 - c.W) * 0.25f);

    /// <summary>
    /// Draws the map, 2 × 2 pixels per cell with a 0.5 m grid on the floor, into <paramref name="tex"/>
    /// when it has the right size, else into a new texture (the old one is destroyed). An empty map,
    /// or one too large to be a room, leaves <paramref name="tex"/> as it is.
    /// </summary>
    public Tex? Render(Tex? tex)
    {
        if (Empty) return tex;
        long spanX = ((long)MaxX - MinX) * Px + Px, spanZ = ((long)MaxZ - MinZ) * Px + Px;
        if (spanX > MaxImageSide || spanZ > MaxImageSide) return tex;
        int width = (int)spanX, height = (int)spanZ;
        if (tex == null || tex.Destroyed || tex.Width != width || tex.Height != height)
        {
            tex?.Destroy();
            tex = new Tex(width, height) { PointFilter = true, Name = "scanmap" };
        }
        var px = tex.Pixels;
        Array.Clear(px);
        Color32 floor = To8(ColFloor), walked = To8(ColWalked), low = To8(ColLow), high = To8(ColHigh);
        Color32 floorLine = To8(Line(ColFloor)), walkedLine = To8(Line(ColWalked));
        foreach (ref readonly var c in cells.Core.AsSpan(0, cells.Count))
        {
            if (c.kind == Kind.Unknown || c.X < MinX || c.X > MaxX || c.Z < MinZ || c.Z > MaxZ) continue;
            int bx = (c.X - MinX) * Px, by = (c.Z - MinZ) * Px;
            bool isFloor = c.kind == Kind.Floor;
            Color32 col = c.kind switch { Kind.Floor => c.walked ? walked : floor, Kind.Low => low, _ => high };
            Color32 line = c.walked ? walkedLine : floorLine;
            bool rowLine = isFloor && c.Z % 5 == 0, colLine = isFloor && c.X % 5 == 0;
            for (int k = 0; k < Px; k++)
            for (int j = 0; j < Px; j++)
                px[(by + k) * width + bx + j] = (rowLine && k == 0) || (colLine && j == 0) ? line : col;
        }
        tex.Apply();
        return tex;
    }
}
