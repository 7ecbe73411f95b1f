/*
 * Checks which boxes and labels ScanOverlay makes for a map's objects by reading its Pool instead
 * of a drawn picture. Show, the helper, fills a map's object list directly, hangs the overlay on a
 * node and lets it build its boxes under an anchor. Each test opens a TestEnv before it creates
 * nodes and disposes of it at the end. The last test calls the overlay's own Show again with fewer
 * objects to see that the pool is kept.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Ar;

/// <summary>The scan overlay's boxes and labels, without drawing.</summary>
public class ScanOverlayTests
{
    /// <summary>
    /// Objects stand at z = 1 and are 0.4 m deep, numbers that the rotation test below relies on.
    /// </summary>
    private static ScanMap.Obj O(string kind, float w, float h, float x = 0, float rot = 0) => new(kind, x, 1, w, 0.4f, h, rot, 10, 1, false);

    private static ScanOverlay Show(params ScanMap.Obj[] objs)
    {
        // No cells are added and Finish isn't called: the overlay's boxes come from Objects alone.
        var map = new ScanMap();
        map.Objects.AddRange(objs);
        var anchor = new Node("Anchor");
        var o = new Node("ScanOverlay").Add<ScanOverlay>();
        o.Show(map, anchor);
        return o;
    }

    /// <summary>
    /// The width limit for walls lies between 0.5 and 0.6 m and applies to "dinding" but not to
    /// "jendela" or "meja".
    /// </summary>
    [Theory]
    [InlineData("dinding", 0.5f, 0)]     // a narrow wall piece gets no box
    [InlineData("dinding", 0.6f, 1)]
    [InlineData("jendela", 0.5f, 1)]     // a window of the same width does
    [InlineData("meja", 0.2f, 1)]
    public void NarrowWallsAreLeftOut(string kind, float w, int boxes)
    {
        using var env = new TestEnv();
        Assert.Equal(boxes, Show(O(kind, w, 1f)).Pool.Count(p => p.Box.ActiveSelf));
    }

    /// <summary>
    /// A null kind is labelled like "benda". Heights keep two decimals, and walls show their name
    /// without one.
    /// </summary>
    [Theory]
    [InlineData("meja", 0.75f, "MEJA\n0.75 m")]
    [InlineData("benda", 0.02f, "BENDA\n0.02 m")]
    [InlineData("dinding", 2.4f, "DINDING")]
    [InlineData(null, 0.4f, "BENDA\n0.40 m")]
    [InlineData("lemari", 1.8f, "LEMARI\n1.80 m")]
    public void LabelsNameTheKindAndItsHeightExceptForWalls(string? kind, float h, string text)
    {
        using var env = new TestEnv();
        // The expected text has a decimal point, which a culture with decimal commas would print
        // differently. The old culture is put back even when the assertion fails, so that later
        // tests aren't affected.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(text, Show(O(kind!, 1f, h)).Pool[0].Text.Text); }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void AFlatObjectIsDrawnFiveCentimetresHighAndTheStrokeTracesAllEdges()
    {
        using var env = new TestEnv();
        var o = Show(O("benda", 1f, 0.02f));
        var pts = o.Pool[0].Line.Points;
        Assert.Equal(16, pts.Length);
        // The stroke's lower edge is lifted to 0.01, and the 0.02 m height is raised to 0.05 so
        // that the box doesn't collapse into a flat outline.
        Assert.Equal(0.01f, pts.Min(p => p.Y), 4);
        Assert.Equal(0.05f, pts.Max(p => p.Y), 4);
        Assert.Equal(0.05f + 0.12f, o.Pool[0].Label.LocalPosition.Y, 4);
        Assert.Equal(new Vector4(ScanOverlay.KindColor("benda"), 0.9f), o.Pool[0].Line.Color);
        // the 16 points walk all 12 edges of the box, each once
        var edges = new HashSet<(Vector3, Vector3)>();
        for (int i = 1; i < pts.Length; i++)
        {
            var (a, b) = (pts[i - 1], pts[i]);
            // Orders the two ends by x, then y, then z, so an edge walked in either direction
            // counts as the same one. The 15 segments between 16 points must come down to 12
            // edges, which means three are walked twice.
            edges.Add(a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a));
        }
        Assert.Equal(12, edges.Count);
    }

    [Fact]
    public void TheBoxTurnsWithTheObjectsRotation()
    {
        using var env = new TestEnv();
        var o = Show(O("meja", 2f, 0.7f, x: 0, rot: MathF.PI / 2));
        // +x turns to (cos, 0, sin): a 2 m wide table turned a quarter stands along z
        var pts = o.Pool[0].Line.Points;
        // After the quarter turn the 0.4 m depth lies along x, so half of it, 0.2, is the reach
        // there. Along z it is the centre at 1 plus half the 2 m width.
        Assert.Equal(0.2f, pts.Max(p => p.X), 3);
        Assert.Equal(1f + 1f, pts.Max(p => p.Z), 3);
    }

    [Fact]
    public void AShrinkingMapHidesTheBoxesItNoLongerHas()
    {
        using var env = new TestEnv();
        var map = new ScanMap();
        map.Objects.AddRange(new[] { O("meja", 1, 1), O("kursi", 1, 1), O("sofa", 1, 1), O("kasur", 1, 1), O("lemari", 1, 1) });
        var anchor = new Node("Anchor");
        var o = new Node("ScanOverlay").Add<ScanOverlay>();
        o.Show(map, anchor);
        Assert.Equal(5, o.Pool.Count(p => p.Box.ActiveSelf));
        // The overlay is shown the same map object again, so it must compare with its pool and not
        // with an earlier list.
        map.Objects.RemoveRange(3, 2);
        o.Show(map, anchor);
        Assert.Equal(5, o.Pool.Count);                       // pooled, not destroyed
        Assert.Equal(3, o.Pool.Count(p => p.Box.ActiveSelf));
        o.Hide();
        Assert.Equal(0, o.Pool.Count(p => p.Box.ActiveSelf));
    }
}
