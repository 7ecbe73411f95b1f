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

    // an outline along a long wall seen at a slant, one passing behind the eye, one close and wide
    [Theory]
    [InlineData(-4f, -1.5f, -2f, 4f, -1.5f, -9f, 0.01f, 4)]
    [InlineData(-3f, -1f, 3f, 3f, 0.5f, -6f, 0.01f, 1)]
    [InlineData(-2f, -0.4f, -0.6f, 2f, 0.4f, -1.2f, 0.05f, 1)]
    public void ALineMarksTheTilesItCoversAndFewOthers(float x0, float y0, float z0, float x1, float y1, float z1, float width, int fewer)
    {
        var a = new Vector3(x0, y0, z0); var b = new Vector3(x1, y1, z1);
        var lr = new Node("outline").Add<LineRenderer>();
        lr.Points = new[] { a, Vector3.Lerp(a, b, 0.3f) + new Vector3(0, 0.3f, 0), b, b + new Vector3(0, 1f, 0) };
        lr.Width = width;
        MarksWhatItCovers(Renderer.LineMesh(lr, Vector3.Zero)!, fewer);
    }

    // a 2 m quad on the floor ahead in perspective, and one reaching under the eye
    [Theory]
    [InlineData(-1.5f, -2.6f, 1)]
    [InlineData(-0.4f, -0.6f, 1)]
    public void AQuadOnTheFloorMarksItsTrapezoid(float y, float z, int fewer)
    {
        var rot = Matrix4x4.CreateRotationY(0.35f) * Matrix4x4.CreateTranslation(0, y, z);
        var mesh = new Mesh { Name = "guide" };
        mesh.Set(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) }
            .Select(p => Vector3.Transform(p, rot)).ToArray(), new[] { 0, 1, 2, 0, 2, 3 });
        MarksWhatItCovers(mesh, fewer);
    }

    /// <summary>Every point of every triangle that lands in the window lies in a marked tile, and the
    /// marked tiles number fewer than 1/<paramref name="fewer"/> of those in the box around the mesh.</summary>
    private static void MarksWhatItCovers(Mesh mesh, int fewer)
    {
        const int w = 1280, h = 720;
        Renderer.ResetTiles(w, h);
        Renderer.MarkTriangles(mesh, proj, w, h);
        var v = mesh.Vertices; var idx = mesh.Indices;
        int seen = 0;
        for (int t = 0; t < idx.Length; t += 3)
            for (int i = 0; i <= 40; i++)
                for (int j = 0; j <= 40 - i; j++)
                {
                    float u = i / 40f, s2 = j / 40f;
                    var p = v[idx[t]] * (1 - u - s2) + v[idx[t + 1]] * u + v[idx[t + 2]] * s2;
                    var c = Vector4.Transform(new Vector4(p, 1), proj);
                    if (c.W <= 0.1f) continue;
                    int px = (int)((c.X / c.W * 0.5f + 0.5f) * w), py = (int)((c.Y / c.W * 0.5f + 0.5f) * h);
                    if (px < 0 || py < 0 || px >= w || py >= h) continue;
                    seen++;
                    Assert.True(Renderer.TileMarked(px, py), $"pixel ({px}, {py}) of the mesh is in no marked tile");
                }
        Assert.True(seen > 100);
        Assert.True(Renderer.RectOf(mesh.Bounds(), proj, w, h, out var box));
        long boxTiles = (long)((box.X1 + 31) / 32 - box.X0 / 32) * ((box.Y1 + 31) / 32 - box.Y0 / 32);
        Assert.True(Renderer.TilesMarked * fewer < boxTiles, $"{Renderer.TilesMarked} tiles marked of the {boxTiles} around the mesh");
    }
}
