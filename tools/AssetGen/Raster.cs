/*
 * Turns font outlines into an alpha map in two steps. Flatten breaks the curved contours into
 * directed line edges and maps them to pixel space, then Fill crosses those edges with
 * sub-scanlines and adds up the covered lengths through AddSpan. The direction of an edge matters
 * throughout, since the winding count decides what is inside.
 */
using System.Numerics;

namespace Vantor.Tools;

/// <summary>Fills polygons (non-zero winding) into an alpha coverage map with 16 sub-scanlines per pixel.</summary>
internal static class Raster
{
    public readonly record struct Edge(Vector2 A, Vector2 B);

    /// <summary>Coverage 0..1 per pixel, row 0 at the top; edges in pixel coordinates (y down).</summary>
    public static float[] Fill(List<Edge> edges, int w, int h)
    {
        var cov = new float[w * h];
        const int sub = 16;
        var xs = new List<(float x, int dir)>();
        for (int py = 0; py < h; py++)
            for (int s = 0; s < sub; s++)
            {
                // Samples the middle of each sub-scanline: row 3 with s = 0 gives y = 3.03125.
                float y = py + (s + 0.5f) / sub;
                xs.Clear();
                foreach (var e in edges)
                {
                    var (a, b) = (e.A, e.B);
                    // A horizontal edge never changes the winding, and would divide by zero below.
                    if (a.Y == b.Y) continue;
                    int dir = b.Y > a.Y ? 1 : -1;
                    if (dir < 0) (a, b) = (b, a);
                    // Half-open range: a vertex shared by two edges of a rising or falling line is
                    // counted once, not twice.
                    if (y < a.Y || y >= b.Y) continue;
                    float t = (y - a.Y) / (b.Y - a.Y);
                    xs.Add((a.X + t * (b.X - a.X), dir));
                }
                xs.Sort((p, q) => p.x.CompareTo(q.x));
                int wind = 0;
                for (int i = 0; i < xs.Count; i++)
                {
                    int before = wind;
                    wind += xs[i].dir;
                    if (before == 0 && wind != 0)
                    {
                        // span from xs[i] to where the winding returns to zero
                        int j = i + 1, wj = wind;
                        for (; j < xs.Count; j++) { wj += xs[j].dir; if (wj == 0) break; }
                        if (j >= xs.Count) break;
                        AddSpan(cov, w, py, xs[i].x, xs[j].x, 1f / sub);
                        wind = 0;
                        // Resumes after the closing crossing; inner crossings that kept the
                        // winding non-zero are already inside the span.
                        i = j;
                    }
                }
            }
        for (int i = 0; i < cov.Length; i++) cov[i] = Math.Clamp(cov[i], 0, 1);
        return cov;
    }

    /// <summary>
    /// Partial end pixels count by covered width: 2.25 to 4.5 adds 0.75, 1 and 0.5 of the weight to
    /// pixels 2, 3 and 4.
    /// </summary>
    private static void AddSpan(float[] cov, int w, int row, float x0, float x1, float weight)
    {
        x0 = Math.Clamp(x0, 0, w); x1 = Math.Clamp(x1, 0, w);
        if (x1 <= x0) return;
        int i0 = (int)x0, i1 = (int)x1;
        if (i0 == i1) { if (i0 < w) cov[row * w + i0] += (x1 - x0) * weight; return; }
        cov[row * w + i0] += (i0 + 1 - x0) * weight;
        for (int i = i0 + 1; i < i1; i++) cov[row * w + i] += weight;
        if (i1 < w) cov[row * w + i1] += (x1 - i1) * weight;
    }

    /// <summary>Turns TrueType contours (quadratic, on/off-curve points) into line edges through a transform.</summary>
    public static List<Edge> Flatten(List<List<(Vector2 p, bool on)>> contours, Func<Vector2, Vector2> map)
    {
        var edges = new List<Edge>();
        foreach (var c in contours)
        {
            if (c.Count < 2) continue;
            // expand implied on-curve points between consecutive off-curve ones
            var pts = new List<(Vector2 p, bool on)>();
            for (int i = 0; i < c.Count; i++)
            {
                var cur = c[i]; var next = c[(i + 1) % c.Count];
                pts.Add(cur);
                if (!cur.on && !next.on) pts.Add(((cur.p + next.p) / 2, true));
            }
            int start = pts.FindIndex(x => x.on);
            if (start < 0) continue;
            var seq = new List<(Vector2 p, bool on)>();
            // Starts on an on-curve point and repeats it at the end, so the contour closes and
            // prev is a true curve point.
            for (int i = 0; i <= pts.Count; i++) seq.Add(pts[(start + i) % pts.Count]);
            var prev = seq[0].p;
            for (int i = 1; i < seq.Count; i++)
            {
                if (seq[i].on) { edges.Add(new Edge(map(prev), map(seq[i].p))); prev = seq[i].p; continue; }
                // The expansion above put an on-curve point after every off-curve one, so the next
                // entry is this curve's end.
                var ctrl = seq[i].p; var end = seq[Math.Min(i + 1, seq.Count - 1)].p;
                const int steps = 8;
                var last = prev;
                for (int k = 1; k <= steps; k++)
                {
                    float t = k / (float)steps;
                    var q = (1 - t) * (1 - t) * prev + 2 * (1 - t) * t * ctrl + t * t * end;
                    edges.Add(new Edge(map(last), map(q)));
                    last = q;
                }
                prev = end;
                // Skips the end point, which the curve has already reached.
                i++;
            }
        }
        return edges;
    }
}
