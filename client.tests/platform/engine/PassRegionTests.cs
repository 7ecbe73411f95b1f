using System.Numerics;
using Vantor.Platform;
using R = Vantor.Platform.Renderer.PixRect;

namespace Vantor.Tests.Platform;

/// <summary>The window rectangles a depth-only pass is limited to: where meshes land, and how they merge.</summary>
public class PassRegionTests
{
    private static readonly Matrix4x4 proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9, 0.1f, 50f);

    // a right-handed camera at the origin looking down −z: a box straight ahead lands in the middle
    [Theory]
    [InlineData(0f, 0f, -5f, true, false)]     // ahead: a small rectangle around the centre
    [InlineData(0f, 0f, 5f, false, false)]     // behind the eye: not on screen
    [InlineData(40f, 0f, -5f, false, false)]   // far to the right: not on screen
    [InlineData(0f, 0f, 0f, true, true)]       // around the eye: the whole window
    public void AMeshLandsInItsRectangle(float x, float y, float z, bool onScreen, bool whole)
    {
        var box = (new Vector3(x - 0.5f, y - 0.5f, z - 0.5f), new Vector3(x + 0.5f, y + 0.5f, z + 0.5f));
        bool got = Renderer.RectOf(box, proj, 1280, 720, out var r);
        Assert.Equal(onScreen, got);
        if (!onScreen) return;
        if (whole) { Assert.Equal(new R(0, 0, 1280, 720), r); return; }
        Assert.InRange(r.X0, 500, 640);
        Assert.InRange(r.X1, 640, 780);
        Assert.InRange(r.Y0, 250, 360);
        Assert.InRange(r.Y1, 360, 470);
        // the box's front face lies within the rectangle: its projected corners are inside
        foreach (var c in new[] { new Vector3(x - 0.5f, y - 0.5f, z + 0.5f), new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) })
        {
            var p = Vector4.Transform(new Vector4(c, 1), proj);
            float px = (p.X / p.W * 0.5f + 0.5f) * 1280, py = (p.Y / p.W * 0.5f + 0.5f) * 720;
            Assert.InRange(px, r.X0, r.X1);
            Assert.InRange(py, r.Y0, r.Y1);
        }
    }

    [Fact]
    public void TouchingRectanglesMergeAndApartOnesStayApart()
    {
        var set = new List<R>();
        Renderer.AddRect(set, new R(0, 0, 10, 10));
        Renderer.AddRect(set, new R(100, 100, 110, 110));
        Assert.Equal(2, set.Count);
        // overlapping the first: one rectangle around both
        Renderer.AddRect(set, new R(5, 5, 20, 20));
        Assert.Equal(2, set.Count);
        Assert.Contains(new R(0, 0, 20, 20), set);
        // a bridge between the two joins everything
        Renderer.AddRect(set, new R(15, 15, 105, 105));
        Assert.Equal(new[] { new R(0, 0, 110, 110) }, set);
        Renderer.AddRect(set, new R(3, 3, 3, 9));
        Assert.Single(set);
    }

    [Fact]
    public void BeyondTheLimitTheClosestMergeAndNothingIsLost()
    {
        var set = new List<R>();
        var all = new List<R>();
        for (int i = 0; i < 20; i++)
        {
            var r = new R(i * 50, (i % 3) * 200, i * 50 + 20, (i % 3) * 200 + 20);
            all.Add(r);
            Renderer.AddRect(set, r, 6);
        }
        Assert.True(set.Count <= 6);
        foreach (var r in all)
            Assert.Contains(set, s => s.X0 <= r.X0 && s.Y0 <= r.Y0 && s.X1 >= r.X1 && s.Y1 >= r.Y1);
        // no two left overlap (a pixel would be drawn twice)
        for (int i = 0; i < set.Count; i++)
            for (int j = i + 1; j < set.Count; j++)
                Assert.False(set[i].X0 < set[j].X1 && set[j].X0 < set[i].X1 && set[i].Y0 < set[j].Y1 && set[j].Y0 < set[i].Y1);
    }
}
