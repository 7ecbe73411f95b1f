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
    public void OverlappingRectanglesMergeWhenTheUnionAddsLittle()
    {
        var set = new List<R>();
        Renderer.AddRect(set, new R(0, 0, 10, 10));
        Renderer.AddRect(set, new R(100, 100, 110, 110));
        Assert.Equal(2, set.Count);
        // mostly over the first: one rectangle around both
        Renderer.AddRect(set, new R(4, 4, 16, 16));
        Assert.Equal(2, set.Count);
        Assert.Contains(new R(0, 0, 16, 16), set);
        // a large one over both takes them in
        Renderer.AddRect(set, new R(0, 0, 110, 110));
        Assert.Equal(new[] { new R(0, 0, 110, 110) }, set);
        // empty ones are nothing
        Renderer.AddRect(set, new R(3, 3, 3, 9));
        Assert.Single(set);
        // two thin bars crossing stay two: their box would be mostly empty
        var bars = new List<R>();
        Renderer.AddRect(bars, new R(0, 45, 100, 55));
        Renderer.AddRect(bars, new R(45, 0, 55, 100));
        Assert.Equal(2, bars.Count);
    }

    [Fact]
    public void ABoxReachingBehindTheEyeIsCutInFrontOfIt()
    {
        // a long box from 1 m behind to 5 m ahead, off to the right: the left of the window is left out
        var box = (new Vector3(1.5f, -0.2f, -5f), new Vector3(2.5f, 0.2f, 1f));
        Assert.True(Renderer.RectOf(box, proj, 1280, 720, out var r));
        Assert.Equal(1280, r.X1);
        Assert.InRange(r.X0, 700, 1000);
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
    }
}
