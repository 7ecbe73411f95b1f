using System.Numerics;
using Raylib_cs;

namespace Vantor.Platform;

/// <summary>
/// Where a camera's depth-only command buffers need to run. Such a pass (the measured room depth)
/// only matters to what is drawn after it and tests depth: a pixel no later item covers never reads
/// what the pass wrote. A screen pass (<see cref="Material.ScreenPass"/>) is drawn in one go over the
/// 32-pixel tiles the later items' triangles land on; any other depth-only pass once per
/// screen rectangle around them (overlapping ones merged); neither when nothing follows. On a
/// software renderer this is most of the pass's cost, which otherwise shades every pixel of the window.
/// </summary>
internal static partial class Renderer
{
    /// <summary>A window rectangle in GL pixels (origin bottom left), max exclusive.</summary>
    internal readonly record struct PixRect(int X0, int Y0, int X1, int Y1)
    {
        public long Area => (long)Math.Max(0, X1 - X0) * Math.Max(0, Y1 - Y0);
        public bool Empty => X1 <= X0 || Y1 <= Y0;
        public PixRect Union(PixRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
        public bool Touches(PixRect o) => X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;
    }

    /// <summary>At most this many rectangles: beyond it the closest are merged (each one is a draw).</summary>
    internal const int MaxPassRects = 8;

    private static readonly List<PixRect> passRects = new();
    /// <summary>Off draws depth-only passes over the whole window (benchmarks compare).</summary>
    internal static bool LimitPasses = true;
    /// <summary>The pixels the depth-only passes covered in the last frame, and the window's (the frame runner's -areas).</summary>
    internal static long PassPixels, PassWindowPixels;

    /// <summary>
    /// The window rectangle a box covers through world-to-clip <paramref name="m"/>. A box reaching
    /// behind the eye is cut at a plane just in front of it: its edges are followed up to there.
    /// </summary>
    internal static bool RectOf((Vector3 min, Vector3 max) b, Matrix4x4 m, int w, int h, out PixRect r)
    {
        r = default;
        Span<Vector4> c = stackalloc Vector4[8];
        int l = 0, rt = 0, d = 0, u = 0, f = 0, behind = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? b.max.X : b.min.X, (i & 2) != 0 ? b.max.Y : b.min.Y, (i & 4) != 0 ? b.max.Z : b.min.Z);
            var q = c[i] = Vector4.Transform(new Vector4(p, 1), m);
            if (q.X < -q.W) l++;
            if (q.X > q.W) rt++;
            if (q.Y < -q.W) d++;
            if (q.Y > q.W) u++;
            if (q.Z > q.W) f++;
            if (q.W <= EyeW) behind++;
        }
        if (l == 8 || rt == 8 || d == 8 || u == 8 || f == 8 || behind == 8) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Take(Vector4 q)
        {
            float nx = Math.Clamp(q.X / q.W, -2f, 2f), ny = Math.Clamp(q.Y / q.W, -2f, 2f);
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        for (int i = 0; i < 8; i++)
        {
            if (c[i].W > EyeW) Take(c[i]);
            if (behind == 0) continue;
            // the three edges from this corner to a neighbour on the other side of the cut
            for (int k = 1; k < 8; k <<= 1)
            {
                int j = i ^ k;
                if (j < i || (c[i].W > EyeW) == (c[j].W > EyeW)) continue;
                float t = (EyeW - c[i].W) / (c[j].W - c[i].W);
                Take(Vector4.Lerp(c[i], c[j], t));
            }
        }
        // a pixel of margin: the rasteriser's coverage rules and rounding never fall outside
        int px0 = Math.Clamp((int)MathF.Floor((x0 * 0.5f + 0.5f) * w) - 1, 0, w);
        int px1 = Math.Clamp((int)MathF.Ceiling((x1 * 0.5f + 0.5f) * w) + 1, 0, w);
        int py0 = Math.Clamp((int)MathF.Floor((y0 * 0.5f + 0.5f) * h) - 1, 0, h);
        int py1 = Math.Clamp((int)MathF.Ceiling((y1 * 0.5f + 0.5f) * h) + 1, 0, h);
        r = new PixRect(px0, py0, px1, py1);
        return !r.Empty;
    }

    /// <summary>Clip w of the cut in front of the eye (camera near planes lie beyond it).</summary>
    private const float EyeW = 0.01f;

    /// <summary>
    /// Adds a rectangle to a set kept small: it merges with one it overlaps when their union adds
    /// little beyond the two, and beyond <paramref name="max"/> the pair whose union adds the fewest
    /// pixels merges. (Rectangles left overlapping draw their overlap twice, which only costs.)
    /// </summary>
    internal static void AddRect(List<PixRect> set, PixRect r, int max = MaxPassRects)
    {
        if (r.Empty) return;
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < set.Count; i++)
            {
                var o = set[i];
                if (!o.Touches(r)) continue;
                var un = r.Union(o);
                if (un.Area > (r.Area + o.Area) * 5 / 4) continue;
                r = un;
                set.RemoveAt(i);
                merged = true;
                break;
            }
        }
        set.Add(r);
        while (set.Count > max)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < set.Count; i++)
                for (int j = i + 1; j < set.Count; j++)
                {
                    long grow = set[i].Union(set[j]).Area - set[i].Area - set[j].Area;
                    if (grow < best) { best = grow; bi = i; bj = j; }
                }
            var u = set[bi].Union(set[bj]);
            set.RemoveAt(bj);
            set.RemoveAt(bi);
            AddRect(set, u, max);
        }
    }

    internal static int PassRectCount => passRects.Count;
    /// <summary>What the last camera drew after its depth-only passes, by shader and queue (the frame runner's -areas).</summary>
    internal static string LateItems => string.Join(", ", items.Where(i => i.Queue >= 2500).GroupBy(i => i.Mat.Shader + "@" + i.Queue).Select(g => g.Key + " x" + g.Count()));

    /// <summary>The rectangles around everything the camera draws after its depth-only passes (queues from 2500 on).</summary>
    private static void CollectPassRects(Camera cam, Matrix4x4 viewProj, int w, int h)
    {
        passRects.Clear();
        tilesValid = false;
        // nothing to limit: no walk over the later items on the many frames without such a pass
        if (!HasDepthPass(cam)) return;
        if (!LimitPasses || cam.CommandBuffers(CameraEvent.AfterEverything).Any(cb => cb.Count > 0))
        {
            passRects.Add(new PixRect(0, 0, w, h));
            return;
        }
        ResetTiles(w, h);
        foreach (var it in items)
        {
            if (it.Queue < 2500 || !it.Mat.ZTest) continue;
            var m = it.World * viewProj;
            if (!RectOf(it.Mesh.Bounds(), m, w, h, out var r)) continue;
            AddRect(passRects, r);
            if (it.Mesh.Indices.Length <= 3 * MaxTileTriangles) MarkTriangles(it.Mesh, m, w, h);
            else MarkTiles(r);
        }
        tilesValid = true;
    }

    /// <summary>Whether the camera has a depth-only draw before its transparent geometry (what <see cref="DrawPassLimited"/> limits).</summary>
    private static bool HasDepthPass(Camera cam)
    {
        var bufs = cam.CommandBuffers(CameraEvent.BeforeForwardAlpha);
        for (int i = 0; i < bufs.Count; i++)
            foreach (var (_, _, mat) in bufs[i].Draws)
                if (mat.DepthOnly && !mat.Destroyed) return true;
        return false;
    }

    /// <summary>Tile side in pixels of the mask a screen pass is drawn over (8, 16 and 64 cost the same or more).</summary>
    internal const int Tile = 32;
    private static bool[] tileMask = Array.Empty<bool>();
    private static int tilesX, tilesY, tilesMarked;
    private static bool tilesValid;
    private static Mesh? tileMesh;
    /// <summary>Off draws screen passes over their rectangles like any other depth-only pass (benchmarks compare).</summary>
    internal static bool TilePasses = true;

    /// <summary>No tile marked, over a window of w × h pixels.</summary>
    internal static void ResetTiles(int w, int h)
    {
        tilesX = (w + Tile - 1) / Tile; tilesY = (h + Tile - 1) / Tile;
        if (tileMask.Length < tilesX * tilesY) tileMask = new bool[tilesX * tilesY];
        Array.Clear(tileMask, 0, tilesX * tilesY);
        tilesMarked = 0;
    }

    /// <summary>Whether the tile holding GL pixel (x, y) is marked; and how many are.</summary>
    internal static bool TileMarked(int x, int y) => tileMask[(y / Tile) * tilesX + x / Tile];
    internal static int TilesMarked => tilesMarked;

    private static void MarkTiles(PixRect r)
    {
        int tx1 = Math.Min(tilesX - 1, (r.X1 - 1) / Tile), ty1 = Math.Min(tilesY - 1, (r.Y1 - 1) / Tile);
        for (int ty = Math.Max(0, r.Y0 / Tile); ty <= ty1; ty++)
            for (int tx = Math.Max(0, r.X0 / Tile); tx <= tx1; tx++)
            {
                ref bool t = ref tileMask[ty * tilesX + tx];
                if (!t) { t = true; tilesMarked++; }
            }
    }

    /// <summary>Meshes up to this many triangles mark the tiles each triangle lands on; larger ones their box.</summary>
    internal const int MaxTileTriangles = 600;

    /// <summary>
    /// Marks the tiles a mesh's triangles land on, row by row of tiles: the box around a mesh can be
    /// mostly empty (an outline along a wall seen at a slant spans most of the window, a quad on the
    /// floor in perspective is a trapezoid). Rounded outwards by a pixel, like the rectangles.
    /// </summary>
    internal static void MarkTriangles(Mesh mesh, Matrix4x4 m, int w, int h)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        Span<Vector4> clip = stackalloc Vector4[3];
        Span<Vector2> poly = stackalloc Vector2[4];
        for (int t = 0; t + 3 <= idx.Length; t += 3)
        {
            for (int k = 0; k < 3; k++) clip[k] = Vector4.Transform(new Vector4(v[idx[t + k]], 1), m);
            int n = 0;
            // cut at the plane in front of the eye; what lies behind it never reaches the window
            for (int k = 0; k < 3; k++)
            {
                var p = clip[k]; var q = clip[(k + 1) % 3];
                bool pin = p.W > EyeW, qin = q.W > EyeW;
                if (pin) poly[n++] = Pixel(p, w, h);
                if (pin != qin) poly[n++] = Pixel(Vector4.Lerp(p, q, (EyeW - p.W) / (q.W - p.W)), w, h);
            }
            if (n >= 3) MarkPolygon(poly[..n], h);
        }
    }

    private static Vector2 Pixel(Vector4 c, int w, int h)
    {
        float x = (c.X / c.W * 0.5f + 0.5f) * w, y = (c.Y / c.W * 0.5f + 0.5f) * h;
        // far beyond the window the exact spot no longer matters, only the side
        return new Vector2(Math.Clamp(x, -1e6f, 1e6f), Math.Clamp(y, -1e6f, 1e6f));
    }

    /// <summary>A convex polygon in GL pixels: in each row of tiles, the tiles between its leftmost and rightmost point in that row.</summary>
    private static void MarkPolygon(ReadOnlySpan<Vector2> poly, int h)
    {
        float ylo = float.MaxValue, yhi = float.MinValue;
        foreach (var p in poly) { ylo = MathF.Min(ylo, p.Y); yhi = MathF.Max(yhi, p.Y); }
        int ty0 = Math.Max(0, (int)MathF.Floor((ylo - 1) / Tile)), ty1 = Math.Min(tilesY - 1, (int)MathF.Floor((yhi + 1) / Tile));
        for (int ty = ty0; ty <= ty1; ty++)
        {
            float b0 = ty * Tile - 1, b1 = (ty + 1) * Tile + 1;
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int k = 0; k < poly.Length; k++)
            {
                var p = poly[k]; var q = poly[(k + 1) % poly.Length];
                if (MathF.Max(p.Y, q.Y) < b0 || MathF.Min(p.Y, q.Y) > b1) continue;
                float dy = q.Y - p.Y;
                float s0 = 0, s1 = 1;
                if (MathF.Abs(dy) > 1e-6f)
                {
                    float ta = (b0 - p.Y) / dy, tb = (b1 - p.Y) / dy;
                    s0 = Math.Clamp(MathF.Min(ta, tb), 0, 1); s1 = Math.Clamp(MathF.Max(ta, tb), 0, 1);
                }
                float xa = p.X + (q.X - p.X) * s0, xb = p.X + (q.X - p.X) * s1;
                x0 = MathF.Min(x0, MathF.Min(xa, xb)); x1 = MathF.Max(x1, MathF.Max(xa, xb));
            }
            if (x0 > x1) continue;
            int tx0 = Math.Max(0, (int)MathF.Floor((x0 - 1) / Tile)), tx1 = Math.Min(tilesX - 1, (int)MathF.Floor((x1 + 1) / Tile));
            for (int tx = tx0; tx <= tx1; tx++)
            {
                ref bool mark = ref tileMask[ty * tilesX + tx];
                if (!mark) { mark = true; tilesMarked++; }
            }
        }
    }

    /// <summary>The marked tiles as quads in clip space, runs along each row joined into one.</summary>
    private static Mesh TileMesh(int w, int h)
    {
        var vs = new List<Vector3>();
        var ids = new List<int>();
        for (int ty = 0; ty < tilesY; ty++)
        {
            int tx = 0;
            while (tx < tilesX)
            {
                if (!tileMask[ty * tilesX + tx]) { tx++; continue; }
                int start = tx;
                while (tx < tilesX && tileMask[ty * tilesX + tx]) tx++;
                float x0 = start * Tile * 2f / w - 1, x1 = Math.Min(1f, tx * Tile * 2f / w - 1);
                float y0 = ty * Tile * 2f / h - 1, y1 = Math.Min(1f, (ty + 1) * Tile * 2f / h - 1);
                int b = vs.Count;
                vs.Add(new Vector3(x0, y0, 0)); vs.Add(new Vector3(x1, y0, 0)); vs.Add(new Vector3(x1, y1, 0)); vs.Add(new Vector3(x0, y1, 0));
                ids.Add(b); ids.Add(b + 1); ids.Add(b + 2); ids.Add(b); ids.Add(b + 2); ids.Add(b + 3);
            }
        }
        tileMesh ??= new Mesh { Name = "pass-tiles", Dynamic = true };
        tileMesh.Set(vs.ToArray(), ids.ToArray());
        return tileMesh;
    }

    /// <summary>A depth-only pass drawn into the collected rectangles only.</summary>
    private static void DrawPassLimited(in Item it, int w, int h)
    {
        PassWindowPixels += (long)w * h;
        if (passRects.Count == 0) return;
        if (it.Mat.ScreenPass && TilePasses && tilesValid)
        {
            // one draw over the marked tiles in place of the window-wide quad
            var t = it;
            t.Mesh = TileMesh(w, h);
            PassPixels += Math.Min((long)w * h, (long)tilesMarked * Tile * Tile);
            DrawItem(t);
            return;
        }
        bool whole = passRects.Count == 1 && passRects[0].Area >= (long)w * h;
        if (whole)
        {
            PassPixels += (long)w * h;
            DrawItem(it);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        foreach (var r in passRects)
        {
            PassPixels += r.Area;
            Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
            DrawItem(it);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }
}
