/*
 * Geometry for footprints and outlines: a point-in-polygon test, a convex hull of limited size,
 * and the splitting of an object's cells into a few rectangles. Rects gathers the cell keys of one
 * object and hands them to RectsOf, which callers holding the keys can use directly. Both rely on
 * the component numbers that Finish leaves in the cells.
 */
using System.Numerics;

namespace Vantor;

public sealed partial class ScanMap
{
    public const int MaxHull = 64;
    public const int MaxRects = 8;

    /// <summary>Even-odd point-in-polygon test; a polygon without vertices contains nothing.</summary>
    public static bool InPoly(float x, float y, ReadOnlySpan<Vector2> poly)
    {
        // Counts edges crossed to the right of the point. Comparing both ends with the same strict
        // test counts a shared vertex once and skips level edges, so the division is never reached
        // for them.
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((y < b.Y) != (y < a.Y) && x < a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y + 1e-9f))
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Positive when o, a, b turn left, zero when they lie on a line; its size is twice the
    /// triangle's area.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Counter-clockwise convex hull (monotone chain, collinear points dropped), thinned to at most
    /// 64 vertices by removing the flattest ones. Sorts <paramref name="points"/> in place.
    /// </summary>
    public static List<Vector2> Hull(List<Vector2> points)
    {
        var hull = new List<Vector2>();
        int n = points.Count;
        if (n < 3) return hull;
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        for (int i = 0; i < n; i++)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], points[i]) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(points[i]);
        }
        // Keeps the second pass from popping vertices of the finished lower chain.
        int lower = hull.Count + 1;
        for (int i = n - 2; i >= 0; i--)
        {
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], points[i]) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(points[i]);
        }
        hull.RemoveAt(hull.Count - 1);

        // Areas are measured again after each removal because the neighbours change. The first and
        // last vertices are never candidates, and the result lies within the full hull.
        while (hull.Count > MaxHull)
        {
            int drop = 1;
            float least = float.MaxValue;
            for (int i = 1; i < hull.Count - 1; i++)
            {
                float a = MathF.Abs(Cross(hull[i - 1], hull[i], hull[i + 1]));
                if (a < least) { least = a; drop = i; }
            }
            hull.RemoveAt(drop);
        }
        return hull;
    }

    /// <summary>Up to 8 rectangles covering an object's footprint: its box when the cells fill it well.</summary>
    public List<Rect> Rects(Obj o)
    {
        var keys = new List<long>();
        // Objects without a component, such as those from FromServer, leave keys empty and get
        // their own box.
        if (o.Comp >= 0)
            foreach (ref readonly var c in cells.Core.AsSpan(0, cells.Count))
                if (c.comp == o.Comp) keys.Add(Key(c.X, c.Z));
        var result = new List<Rect>();
        RectsOf(o, keys, result);
        return result;
    }

    private readonly HashSet<long> rectSet = new();

    /// <summary>Rects of <paramref name="o"/> from its component's keys in cell order.</summary>
    private void RectsOf(Obj o, List<long> keys, List<Rect> into)
    {
        // 50 cells (0.5 m²) fill 71% of a 1.0 × 0.7 m box, which is kept; in 1.0 × 1.0 m they fill
        // half and are split.
        if (keys.Count == 0 || keys.Count * Cell * Cell / MathF.Max(o.W * o.D, 0.01f) > 0.6f)
        {
            into.Add(new Rect(o.X, o.Z, o.W, o.D, o.Rot));
            return;
        }
        var set = rectSet;
        set.Clear();
        foreach (long k in keys) set.Add(k);
        // next only moves forward, since cells leave the set and never return.
        int kept = 0, next = 0;
        while (kept < MaxRects && set.Count > 0)
        {
            while (!set.Contains(keys[next])) next++;
            int x0 = (int)(keys[next] >> 32), z0 = (int)(uint)keys[next];
            int xa = x0, xb = x0;
            while (set.Contains(Key(xa - 1, z0))) xa--;
            while (set.Contains(Key(xb + 1, z0))) xb++;
            int zb = z0;
            while (RowIn(set, xa, xb, zb + 1)) zb++;
            for (int z = z0; z <= zb; z++)
            for (int x = xa; x <= xb; x++)
                set.Remove(Key(x, z));
            int count = (xb - xa + 1) * (zb - z0 + 1);
            // Crumbs of one or two cells are skipped without using up a slot, but the first piece
            // always counts, so the result is never empty.
            if (count <= 2 && kept > 0) continue;
            // Cells 3 to 6 span 0.3 to 0.7 m, hence the + 1: centre 0.5, width 0.4.
            into.Add(new Rect((xa + xb + 1) / 2f * Cell, (z0 + zb + 1) / 2f * Cell, (xb - xa + 1) * Cell, (zb - z0 + 1) * Cell, 0f));
            kept++;
        }
    }

    private static bool RowIn(HashSet<long> set, int xa, int xb, int z)
    {
        for (int x = xa; x <= xb; x++)
            if (!set.Contains(Key(x, z))) return false;
        return true;
    }
}
