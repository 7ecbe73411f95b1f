/*
 * Renders the simulated room in a real window and checks single pixels of the screenshots against
 * the colours the scene should give. Each test requires the window, opens a TestEnv, gets the
 * world from Room, poses the camera and the scene, and takes a shot. At then projects a world
 * point to a picture pixel, and Near compares the colour there with one worked out by Rgb or Over.
 * At uses the camera as it stands when called, so the camera must not move between a shot and the
 * lookups in it.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Ar;

/// <summary>The simulated room and the occluders as they reach the screen.</summary>
[Collection("window")]
public class ArWorldWindowTests
{
    private readonly WindowFixture window;
    public ArWorldWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step: 0.27 * 255 = 68.85 becomes 69.
    /// Components must lie in 0..1 to fit a byte, and the alpha of the input is dropped.
    /// </summary>
    private static Color32 Rgb(Vector4 c) => new((byte)(c.X * 255 + 0.5f), (byte)(c.Y * 255 + 0.5f), (byte)(c.Z * 255 + 0.5f), 255);

    /// <summary>
    /// Compares by the largest difference of the three colour channels and leaves out alpha. Up to
    /// 3 steps of 255 are allowed for rounding in blending and drawing.
    /// </summary>
    private static void Near(Color32 expected, Color32 got, string what)
    {
        int d = Math.Max(Math.Abs(expected.R - got.R), Math.Max(Math.Abs(expected.G - got.G), Math.Abs(expected.B - got.B)));
        Assert.True(d <= 3, what + ": expected " + expected + ", got " + got);
    }

    /// <summary>The screenshot pixel where a world point lands (the picture's rows run bottom up).</summary>
    private static (int x, int y) At(Camera cam, Tex img, Vector3 world)
    {
        var s = cam.WorldToScreen(world);
        // A point behind the camera can still project to a plausible pixel, so a wrong pose fails
        // here and not as a puzzling colour.
        Assert.True(s.Z > 0, "in front of the camera");
        return ((int)s.X, img.Height - 1 - (int)s.Y);
    }

    /// <summary>
    /// The fixed size gives the tests the same aspect ratio and pixel grid. One step runs before
    /// the world is handed back, and the callers then use Cam without a null check.
    /// </summary>
    private static ArWorld Room()
    {
        Engine.ResizeWindow(1280, 720);
        var w = new Node("ArWorld").Add<ArWorld>();
        TestEnv.Steps(1);
        return w;
    }

    [Fact]
    public void FromTheStartPointTheTableIsOnTheLeftAndTheBedOnTheRight()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var w = Room();
        var cam = w.Cam!;
        // The left and right checks below hold only from this start pose, so it is pinned first.
        Assert.Equal(new Vector3(0, 1.5f, -1.2f), cam.Node.Position);
        var img = PngReader.Read(window.Shot("ar-room-start"));
        // points on the front faces of the table (above the chair in front of it) and of the bed
        var meja = At(cam, img, new Vector3(-1.2f, 0.65f, 1.249f));
        // With RoomFixture's figures the bed's front face is at z = 2.6 - 1.6 / 2 = 1.8, so the
        // point sits a millimetre before it.
        var kasur = At(cam, img, new Vector3(1.05f, 0.35f, 1.799f));
        Assert.True(meja.x < img.Width / 2, "Meja in the left half: " + meja.x);
        Assert.True(kasur.x > img.Width / 2, "Kasur in the right half: " + kasur.x);
        Near(Rgb(ArWorld.KindColor("meja")), img.Get(meja.x, meja.y), "Meja");
        Near(Rgb(ArWorld.KindColor("kasur")), img.Get(kasur.x, kasur.y), "Kasur");
        // the far wall fills the top of the picture
        Near(Rgb(ArWorld.SimWalls[0].Color), img.Get(img.Width / 2, img.Height - 3), "WallN");
    }

    [Fact]
    public void AVirtualObjectBehindTheBoxIsHiddenAndBesideItSeen()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var w = Room();
        var cam = w.Cam!;
        // The camera looks along +z at the box. The line to the hidden sphere meets the box's
        // front (z = -1.625 in RoomFixture's figures) at x = 0.9, y = 0.35, inside it. The line to
        // the other sphere is at x = 0.38 there, clear of the box's edge at 0.675.
        cam.Node.Position = new Vector3(0.9f, 0.45f, -3.0f);
        cam.Node.Rotation = Rot.Euler(0, 0, 0);
        var red = new Vector4(1, 0, 0, 1);
        var hidden = MeshRenderer.Primitive(PrimitiveType.Sphere, "behind", Material.Unlit(red));
        hidden.LocalPosition = new Vector3(0.9f, 0.3f, -0.9f);
        hidden.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        var seen = MeshRenderer.Primitive(PrimitiveType.Sphere, "beside", Material.Unlit(red));
        seen.LocalPosition = new Vector3(0.1f, 0.3f, -0.9f);
        seen.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        var img = PngReader.Read(window.Shot("ar-room-kotak"));
        var h = At(cam, img, hidden.LocalPosition);
        var s = At(cam, img, seen.LocalPosition);
        Near(Rgb(ArWorld.KindColor("benda")), img.Get(h.x, h.y), "Kotak in front of the hidden sphere");
        Near(new Color32(255, 0, 0, 255), img.Get(s.x, s.y), "the sphere beside it");
    }

    [Fact]
    public void OccludersDrawNothingButHideWhatIsBehindThem()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var w = Room();
        // without the room's boxes only the occluders can hide anything
        w.SimRoot!.SetActive(false);
        // The plane visuals would tint the pixels that are compared with the plain clear colour
        // below.
        w.ShowPlanes(false);
        var cam = w.Cam!;
        cam.Node.Position = new Vector3(-1f, 1.2f, 0f);
        cam.Node.Rotation = Rot.Euler(0, 0, 0);
        var ball = MeshRenderer.Primitive(PrimitiveType.Sphere, "behind-wall", Material.Unlit(new Vector4(1, 0, 0, 1)));
        // WallN's plane is at z = 3.45 in RoomFixture's figures, so a ball at 4.2 is behind it as
        // seen from z = 0.
        ball.LocalPosition = new Vector3(-1f, 1.2f, 4.2f);
        ball.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        var before = PngReader.Read(window.Shot("ar-occluder-off"));
        var p = At(cam, before, ball.LocalPosition);
        // A point on the wall 0.8 m to the side of the ball, far enough that the ball doesn't
        // cover its pixel.
        var beside = At(cam, before, new Vector3(-0.2f, 1.2f, 3.45f));
        // Proves that the ball is visible at this pixel first; otherwise the check after the
        // occluders would also pass for a ball that was never drawn.
        Near(new Color32(255, 0, 0, 255), before.Get(p.x, p.y), "no occluders yet");

        w.LiveOccluders = true;
        TestEnv.Steps(20);
        Assert.True(w.OccluderCount > 6);
        var after = PngReader.Read(window.Shot("ar-occluder-on"));
        Near(Rgb(ArWorld.DesktopClear), after.Get(p.x, p.y), "the wall's occluder hides the ball");
        Near(Rgb(ArWorld.DesktopClear), after.Get(beside.x, beside.y), "the occluder itself is not drawn");
    }

    [Fact]
    public void TheFloorGridLiesOnTheFloorAndGoesWithThePlanes()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var w = Room();
        w.SetPlaneDetection(false);
        var cam = w.Cam!;
        cam.Node.Position = new Vector3(-1.2f, 1.4f, -2.2f);
        cam.Node.Rotation = Rot.Euler(60, 0, 0);
        // the lines run every half metre: a cell's middle, and a point on a line
        var cell = new Vector3(-1.25f, 0, -1.25f);
        // x = -1.0 is on a line, while z = -1.25 is midway between two, so just one line runs
        // through the point.
        var line = new Vector3(-1.0f, 0, -1.25f);
        var floor = Rgb(new Vector4(0.3f, 0.27f, 0.24f, 1));
        var shown = PngReader.Read(window.Shot("ar-floor-grid"));
        var c = shown.Get(At(cam, shown, cell).x, At(cam, shown, cell).y);
        var (lx, ly) = At(cam, shown, line);
        var l = c;
        // A thin line can land a pixel or two from the projected point, so the reddest pixel of a
        // 5 × 5 block is taken. The search starts from the cell's colour, so if no line is found l
        // stays equal to c and the check below fails.
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                if (shown.Get(lx + dx, ly + dy) is var p && p.R > l.R) l = p;
        // a cell is the floor under a faint white, a line under a strong one; the floor plane's tint over both
        Assert.True(w.PlaneVisualCount > 0);
        var tint = ArWorld.PlaneTint;
        // Blend order matters: white on the floor first, then the tint. Before the tint, the
        // floor's red of 77 becomes 84 in a cell (alpha 0.042) and 139 on a full line (alpha
        // 0.35), which leaves room for the margin of 30 below.
        Near(Over(Over(floor, Vector4.One, 0.35f * 0.12f), tint, tint.W), c, "a cell of the grid");
        // a line a pixel wide is smoothed: at most the strong white, well above a cell
        var full = Over(Over(floor, Vector4.One, 0.35f), tint, tint.W);
        Assert.True(l.R > c.R + 30 && l.R <= full.R + 3 && l.B > c.B + 30 && l.B <= full.B + 3, $"a line of the grid: {l}, a cell {c}, a full line {full}");
        w.ShowPlanes(false);
        var hidden = PngReader.Read(window.Shot("ar-floor-plain"));
        Near(floor, hidden.Get(At(cam, hidden, cell).x, At(cam, hidden, cell).y), "the floor without the grid");
        Near(floor, hidden.Get(At(cam, hidden, line).x, At(cam, hidden, line).y), "the floor where a line was");
    }

    /// <summary>
    /// Blends c over an opaque colour. The alpha is passed apart from c.W so that callers can scale
    /// it.
    /// </summary>
    private static Color32 Over(Color32 under, Vector4 c, float a) =>
        new(Ch(under.R, c.X, a), Ch(under.G, c.Y, a), Ch(under.B, c.Z, a), 255);

    /// <summary>
    /// Moves the channel by the share a towards c and rounds: 77 under white at 0.35 gives 77 + 178
    /// * 0.35 = 139.3, so 139.
    /// </summary>
    private static byte Ch(byte under, float c, float a) => (byte)(under + (c * 255 - under) * a + 0.5f);

    [Fact]
    public void TheFloorGuideShowsWholeOverTheFloorGrid()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var w = Room();
        w.SetPlaneDetection(false);
        w.FloorGuide = true;
        TestEnv.Steps(40);
        Assert.True(w.FloorKnown);
        var cam = w.Cam!;
        var guide = w.FloorGuideNode!;
        Assert.True(guide.ActiveSelf);
        var img = PngReader.Read(window.Shot("ar-floor-guide"));
        // The second shot is taken from the same pose without the guide. It supplies the
        // background, grid lines included, for each pixel compared below.
        w.FloorGuide = false;
        TestEnv.Steps(1);
        Assert.False(guide.ActiveSelf);
        var bare = PngReader.Read(window.Shot("ar-floor-guide-off"));
        // the middle of each of the guide's 0.25 m cells, away from its lines: the guide's faint green
        // over the floor and its grid, in every one (a guide level with the grid once lost to it in stripes)
        var green = new Vector4(0.25f, 1f, 0.55f, 0.9f);
        int seen = 0;
        var c = guide.Position;
        var r = guide.Right; var u = guide.Up;
        // Odd steps of 0.125 m hit the cell middles, from -0.875 to 0.875 m along both axes of the
        // guide, 64 in all.
        for (int i = -7; i <= 7; i += 2)
            for (int j = -7; j <= 7; j += 2)
            {
                var (x, y) = At(cam, img, c + r * (i * 0.125f) + u * (j * 0.125f));
                // Part of the guide may fall outside the picture; the count at the end keeps these
                // skips from emptying the test.
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                seen++;
                Near(Over(bare.Get(x, y), green, green.W * 0.12f), img.Get(x, y), $"the guide's cell ({i}, {j}) at ({x}, {y})");
            }
        Assert.True(seen >= 30, "cells of the guide in the picture: " + seen);
    }
}
