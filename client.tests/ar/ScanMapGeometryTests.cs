/*
 * Checks ScanMap's plane geometry in two groups. The first feeds point lists straight to the
 * static InPoly and Hull, with Cross telling which way a turn goes. The second builds a finished
 * map from chosen cells, mostly through Component, and asks Rects for the rectangles that stand
 * for an object's footprint; Cover turns those back into cells for comparison. Maps are built per
 * test, so only the constant polygons are shared.
 */
using System.Numerics;
using static Vantor.ArWorld;

namespace Vantor.Tests;

public class ScanMapGeometryTests
{
    private static readonly Vector2[] Square = { new(0, 0), new(2, 0), new(2, 2), new(0, 2) };
    private static readonly Vector2[] Ell = { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) };

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(3f, 1f, false)]
    [InlineData(-0.1f, 1f, false)]
    [InlineData(1f, 2.5f, false)]
    public void InPolyOnASquare(float x, float y, bool inside) => Assert.Equal(inside, ScanMap.InPoly(x, y, Square));

    [Theory]
    [InlineData(0.5f, 2.5f, true)]
    [InlineData(2.5f, 0.5f, true)]
    [InlineData(2f, 2f, false)]   // in the notch of the L
    [InlineData(0.5f, 0.5f, true)]
    public void InPolyOnAConcaveShape(float x, float y, bool inside) => Assert.Equal(inside, ScanMap.InPoly(x, y, Ell));

    [Fact]
    public void EmptyPolygonContainsNothing() => Assert.False(ScanMap.InPoly(0, 0, ReadOnlySpan<Vector2>.Empty));

    /// <summary>
    /// Twice the signed area of the triangle o, a, b: above zero when b lies left of the line from
    /// o to a, zero when the three are in line. For (0, 0), (2, 0), (2, 2) it is 2 × 2 - 0 × 2 = 4,
    /// a left turn.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 200)]
    [InlineData(3, 2000)]
    [InlineData(4, 5)]
    public void HullIsConvexCounterClockwiseAndContainsEveryPoint(int seed, int n)
    {
        var rng = new Random(seed);
        var pts = Enumerable.Range(0, n).Select(_ => new Vector2((float)rng.NextDouble() * 10 - 5, (float)rng.NextDouble() * 6)).ToList();
        // A copy, so the checks below still see the full input if Hull changes its list.
        var input = pts.ToList();
        var hull = ScanMap.Hull(pts);
        Assert.InRange(hull.Count, 3, 64);
        for (int i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            var c = hull[(i + 2) % hull.Count];
            Assert.True(Cross(a, b, c) > 0, "every turn is to the left"); // convex, counter-clockwise, no collinear vertex
            // The hull's own vertices are among these points, and rounding can push a value that
            // should be zero slightly below it.
            foreach (var p in input) Assert.True(Cross(a, b, p) >= -1e-4f, $"{p} lies left of edge {a}->{b}");
            Assert.Contains(a, input);
        }
    }

    [Fact]
    public void HullDropsCollinearAndInnerPoints()
    {
        // (1, 0) and (0, 1) lie on edges, (1, 1) is inside and (2, 2) comes twice, so four corners
        // remain, listed from the one with the smallest x, then y.
        var pts = new List<Vector2> { new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(1, 1), new(0, 2), new(0, 1), new(2, 2) };
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2) }, ScanMap.Hull(pts));
    }

    [Fact]
    public void HullOfFewerThanThreePointsIsEmpty()
    {
        Assert.Empty(ScanMap.Hull(new List<Vector2>()));
        Assert.Empty(ScanMap.Hull(new List<Vector2> { new(0, 0), new(1, 1) }));
    }

    [Fact]
    public void HullOfHundredPointsIsCutToSixtyFourKeepingTheEnds()
    {
        // On a circle each point is a hull corner, so only the limit of 64 can shorten the list.
        var pts = Enumerable.Range(0, 100).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 100), MathF.Sin(k * MathF.Tau / 100))).ToList();
        var first = pts.MinBy(p => (p.X, p.Y));
        var hull = ScanMap.Hull(pts.ToList());
        Assert.Equal(64, hull.Count);
        Assert.Equal(first, hull[0]);
        // Counter-clockwise from the leftmost point, the last vertex is its neighbour just above it.
        var last = pts.Where(p => p.Y > first.Y).MinBy(p => p.X);
        Assert.Equal(last, hull[^1]);
        for (int i = 0; i < hull.Count; i++)
            Assert.True(Cross(hull[i], hull[(i + 1) % 64], hull[(i + 2) % 64]) > 0);
    }

    /// <summary>A map whose only component is the given cells, as obstacle evidence 0.5 m high.</summary>
    private static ScanMap Component(IEnumerable<(int x, int z)> cells)
    {
        var m = new ScanMap();
        m.Floor(-4, -4, 4, 4);
        foreach (var (x, z) in cells) m.Obstacle(x, z, 0.5f);
        m.Finish();
        return m;
    }

    /// <summary>
    /// Lists the 0.1 m cells under a rectangle, upper ends excluded. Rounding removes float error
    /// at the cell borders: centre 0.6 and depth 0.8 give z from 2 to 9. Rot is ignored, so this
    /// fits only axis-aligned rectangles.
    /// </summary>
    private static List<(int x, int z)> Cover(ScanMap.Rect r)
    {
        var list = new List<(int, int)>();
        for (int x = (int)MathF.Round((r.X - r.W / 2) / 0.1f); x < (int)MathF.Round((r.X + r.W / 2) / 0.1f); x++)
        for (int z = (int)MathF.Round((r.Z - r.D / 2) / 0.1f); z < (int)MathF.Round((r.Z + r.D / 2) / 0.1f); z++)
            list.Add((x, z));
        return list;
    }

    [Fact]
    public void SolidFootprintIsItsOrientedBox()
    {
        var cells = from x in Enumerable.Range(0, 6) from z in Enumerable.Range(0, 4) select (x, z);
        var m = Component(cells);
        var o = Assert.Single(m.Objects);
        var r = Assert.Single(m.Rects(o));
        // The 24 cells fill their box, so the object's own box is expected back, rotation
        // included, and not a rectangle of whole cells.
        Assert.Equal(new ScanMap.Rect(o.X, o.Z, o.W, o.D, o.Rot), r);
    }

    [Fact]
    public void LShapedFootprintBecomesAxisAlignedRectangles()
    {
        // Two arms 2 cells wide and 10 long: 36 cells in a 1 × 1 m box.
        var cells = new List<(int, int)>();
        for (int x = 0; x < 10; x++) for (int z = 0; z < 2; z++) cells.Add((x, z));
        for (int x = 0; x < 2; x++) for (int z = 2; z < 10; z++) cells.Add((x, z));
        var m = Component(cells);
        var o = Assert.Single(m.Objects);
        var rects = m.Rects(o);
        // The arms share a 2 × 2 corner, so either could come first with 20 cells; the expected
        // order gives the corner to the arm along x. The other keeps z 2 to 9, 16 cells centred at
        // z = 0.6.
        Assert.Equal(new[] { new ScanMap.Rect(0.5f, 0.1f, 1f, 0.2f, 0f), new ScanMap.Rect(0.1f, 0.6f, 0.2f, 0.8f, 0f) }, rects);
        Assert.Equal(cells.ToHashSet(), rects.SelectMany(Cover).ToHashSet());
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void RectsCoverOnlyTheirComponent(int seed)
    {
        // A random blob of cells grown from one seed: at most 8 rectangles, each inside the component,
        // the first of any size, the others of at least 3 cells.
        var rng = new Random(seed);
        var set = new HashSet<(int, int)> { (0, 0) };
        var list = new List<(int x, int z)> { (0, 0) };
        while (list.Count < 60)
        {
            var (x, z) = list[rng.Next(list.Count)];
            var n = (x + rng.Next(3) - 1, z + rng.Next(3) - 1);
            // Steps may be diagonal, and set.Add refuses a cell already taken, so the loop ends
            // with 60 distinct cells.
            if (Math.Abs(n.Item1) < 15 && Math.Abs(n.Item2) < 15 && set.Add(n)) list.Add(n);
        }
        var m = Component(list);
        foreach (var o in m.Objects)
        {
            var rects = m.Rects(o);
            Assert.InRange(rects.Count, 1, 8);
            // An oriented box need not follow cell borders, so the cell checks below apply only to
            // the axis-aligned result.
            if (rects.Count == 1 && rects[0].W == o.W && rects[0].D == o.D && rects[0].Rot == o.Rot) continue; // box
            for (int i = 0; i < rects.Count; i++)
            {
                var covered = Cover(rects[i]);
                Assert.True(i == 0 || covered.Count >= 3);
                // A missing cell gives null, which differs from o.Comp, so it fails just as a
                // foreign cell does.
                Assert.All(covered, c => Assert.Equal(o.Comp, m.Peek(c.x, c.z)?.Comp));
            }
        }
    }

    [Fact]
    public void RectsStopAtEight()
    {
        // A comb: a 30 × 2 bar with ten 1 × 6 teeth, half of its box: the bar, then one rectangle per tooth.
        var cells = new List<(int, int)>();
        for (int x = -15; x < 15; x++) for (int z = 0; z < 2; z++) cells.Add((x, z));
        for (int k = 0; k < 10; k++) for (int z = 2; z < 8; z++) cells.Add((-15 + 3 * k, z));
        var m = Component(cells);
        var o = Assert.Single(m.Objects);
        var rects = m.Rects(o);
        // The bar and its teeth would need 11 rectangles; with the limit of 8, three teeth get
        // none.
        Assert.Equal(8, rects.Count);
        Assert.Equal(new ScanMap.Rect(0f, 0.1f, 3f, 0.2f, 0f), rects[0]);
        Assert.All(rects.Skip(1), r => Assert.Equal((0.1f, 0.6f), (r.W, r.D)));
    }

    [Fact]
    public void ObjectsWithoutCellsGiveTheirBox()
    {
        var m = new ScanMap();
        m.Add(Planes.Upright(PlaneCls.WallFace, 1, 2, 3));
        m.Finish();
        // A wall comes from its plane and has no component to split, so Rects falls back to the
        // box, here 0.16 m deep.
        var wall = Assert.Single(m.Objects);
        Assert.Equal(new[] { new ScanMap.Rect(1, 2, 3, 0.16f, 0) }, m.Rects(wall));
    }
}
