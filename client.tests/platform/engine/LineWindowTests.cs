/*
 * Draws LineRenderer lines in the test window and measures the resulting picture. Each test
 * asserts the window is available, sets up camera and lines in a TestEnv, takes one shot, and
 * projects world points into it to find the pixels to check. Width is measured as a run of pixels
 * in a column, colour by single samples. The lines run level across the view at a fixed depth,
 * which is what lets a vertical run stand for the ribbon's width.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>Lines reach the screen as camera-facing ribbons of their real width and colours.</summary>
[Collection("window")]
public class LineWindowTests
{
    private readonly WindowFixture window;
    public LineWindowTests(WindowFixture window) => this.window = window;

    // focal length in pixels of the 60° camera at 720 rows
    private static readonly float focal = 360f / MathF.Tan(30f * MathF.PI / 180f);

    [Theory]
    [InlineData(0.3f, 2f, true)]
    [InlineData(0.3f, 2f, false)]
    [InlineData(0.05f, 1f, true)]
    [InlineData(0.1f, 4f, true)]
    public void AWideLineIsAsManyPixelsHighAsItsWidthAtThatDistance(float width, float dist, bool worldSpace)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        // In the local case the node carries the distance and the points stay at z = 0, so both
        // cases describe the same line in the world and must give the same height.
        var n = new Node("line") { LocalPosition = worldSpace ? Vector3.Zero : new Vector3(0, 0, dist) };
        var lr = n.Add<LineRenderer>();
        lr.WorldSpace = worldSpace;
        lr.Points = worldSpace
            ? new[] { new Vector3(-0.4f, 0, dist), new Vector3(0, 0, dist), new Vector3(0.4f, 0, dist) }
            : new[] { new Vector3(-0.4f, 0, 0), new Vector3(0, 0, 0), new Vector3(0.4f, 0, 0) };
        lr.Width = width;
        lr.Color = new Vector4(1, 1, 1, 1);
        // The first two cases share width and distance, so the suffix keeps their shot names
        // apart.
        var img = PngReader.Read(window.Shot("line-" + width + "-" + dist + (worldSpace ? "" : "-local")));
        var p = Draw.At(cam, img, new Vector3(0, 0, dist));
        // Similar triangles: 0.3 m at 2 m is 0.15 × 623.5, about 93.5 pixels, accepted from about
        // 83 to 104. The extra pixel on either side matters most for the thinnest case, about 15.6
        // pixels.
        float want = width / dist * focal;
        Assert.InRange(Draw.ColumnRun(img, p.x, p.y), want * 0.9f - 1, want * 1.1f + 1);
    }

    [Fact]
    public void WidthAndColourRunFromStartToEndAndRoundCapsReachPastTheEnds()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        Vector3 a = new(-0.6f, 0.3f, 2), b = new(0.6f, 0.3f, 2);
        var taper = new Node("taper").Add<LineRenderer>();
        taper.Points = new[] { a, b };
        // The samples sit 0.05 m inside a 1.2 m line, 1/24 of the way from each end. The widths
        // there are about 0.29 and 0.07 m, a ratio near 4, which leaves room above the factor of 3
        // tested.
        taper.StartWidth = 0.3f; taper.EndWidth = 0.06f;
        taper.StartColor = new Vector4(1, 0, 0, 1); taper.EndColor = new Vector4(0, 0, 1, 1);
        Vector3 c = new(-0.5f, -0.3f, 2), d = new(0.5f, -0.3f, 2);
        var capped = new Node("capped").Add<LineRenderer>();
        capped.Points = new[] { c, d };
        capped.Width = 0.2f; capped.CapVertices = 6;
        capped.Color = new Vector4(0, 1, 0, 1);
        var flat = new Node("flat").Add<LineRenderer>();
        // This line has the same width as the capped one but leaves CapVertices untouched, so the
        // caps are the only difference the last three checks can see. The 0.4 m between them keeps
        // the ribbons from overlapping.
        flat.Points = new[] { new Vector3(-0.5f, -0.7f, 2), new Vector3(0.5f, -0.7f, 2) };
        flat.Width = 0.2f;
        flat.Color = new Vector4(0, 1, 0, 1);

        var img = PngReader.Read(window.Shot("line-taper-caps"));
        var nearA = Draw.At(cam, img, a + new Vector3(0.05f, 0, 0));
        var nearB = Draw.At(cam, img, b - new Vector3(0.05f, 0, 0));
        int hA = Draw.ColumnRun(img, nearA.x, nearA.y), hB = Draw.ColumnRun(img, nearB.x, nearB.y);
        Assert.True(hA > 3 * hB, "the start is wider: " + hA + " against " + hB);
        var ca = Draw.Px(img, nearA); var cb = Draw.Px(img, nearB);
        Assert.True(ca.R > 200 && ca.B < 60, "red at the start: " + ca);
        Assert.True(cb.B > 200 && cb.R < 60, "blue at the end: " + cb);
        // 0.07 m beyond each end: inside the round cap (radius 0.1 m), outside the flat end
        Assert.True(Draw.Lit(Draw.Px(img, Draw.At(cam, img, d + new Vector3(0.07f, 0, 0)))), "round cap past the end");
        Assert.True(Draw.Lit(Draw.Px(img, Draw.At(cam, img, c - new Vector3(0.07f, 0, 0)))), "round cap before the start");
        Assert.False(Draw.Lit(Draw.Px(img, Draw.At(cam, img, new Vector3(0.57f, -0.7f, 2)))), "flat end stops at its point");
    }

    [Fact]
    public void AnAdditiveTexturedLineAddsItsTextureColourToWhatIsBehind()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        var wall = MeshRenderer.Primitive(PrimitiveType.Quad, "wall", Material.Unlit(new Vector4(0.2f, 0.2f, 0.2f, 1)));
        // The wall stands 1 m behind the line and is large enough to be behind both sample points.
        wall.LocalPosition = new Vector3(0, 0, 3); wall.LocalScale = new Vector3(4, 4, 1);
        var tex = new Tex(2, 2);
        tex.Fill(new Color32(0, 255, 0, 255));
        var mat = new Material("Vantor/Glow") { Color = new Vector4(1, 1, 1, 1), Texture = tex };
        var lr = new Node("glow-line").Add<LineRenderer>();
        lr.Points = new[] { new Vector3(-0.5f, 0, 2), new Vector3(0.5f, 0, 2) };
        lr.Width = 0.2f;
        lr.Material = mat;
        var img = PngReader.Read(window.Shot("line-additive"));
        var on = Draw.Px(img, Draw.At(cam, img, new Vector3(0, 0, 2)));
        var off = Draw.Px(img, Draw.At(cam, img, new Vector3(0, 0.5f, 2)));
        Draw.Near(new Color32(51, 51, 51, 255), off, 3, "the wall");
        // Per channel, 51 + 0 stays 51 and 51 + 255 is cut off at 255. Ordinary blending of an
        // opaque line would give 0 for red and blue.
        Draw.Near(new Color32(51, 255, 51, 255), on, 4, "wall plus the green texture");
    }
}
