/*
 * Checks that mirrored snapshots reach the screen by comparing two window shots from the same
 * camera: the empty room, then the room after snapshots were applied. World points of the ring and
 * the beam are projected to pixels and must have turned warmer, while the mate's label is searched
 * as a whole screen box for cyan. The empty shot must come first, since the colour tests measure a
 * difference from it.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>The mirrored world as it reaches the screen in the simulated room: a mate's name, a crate's beam, the drop zone.</summary>
[Collection("window")]
public class GameWorldWindowTests
{
    private readonly WindowFixture window;
    public GameWorldWindowTests(WindowFixture window) => this.window = window;

    private static Vector3 Rgb(Tex img, int x, int y)
    {
        var c = img.Get(x, y);
        return new Vector3(c.R, c.G, c.B) / 255f;
    }

    /// <summary>The change a drawing made around a world point: the largest colour change within 2 pixels.</summary>
    private static Vector3 Change(Camera cam, Tex before, Tex after, Vector3 world)
    {
        var s = cam.WorldToScreen(world);
        Assert.True(s.Z > 0, "in front of the camera");
        // Screen Y counts up from the bottom while image rows count down from the top, so with a
        // height of 720 a Y of 0 becomes row 719.
        int px = (int)s.X, py = after.Height - 1 - (int)s.Y;
        var best = Vector3.Zero;
        // Searching a 5 by 5 block tolerates thin lines and rounding. The signed difference is
        // kept, not just its length, so callers can ask which channel rose.
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int x = Math.Clamp(px + dx, 0, after.Width - 1), y = Math.Clamp(py + dy, 0, after.Height - 1);
                var d = Rgb(after, x, y) - Rgb(before, x, y);
                if (d.Length() > best.Length()) best = d;
            }
        return best;
    }

    [Fact]
    public void AMateShowsItsNameACrateItsBeamAndTheDropZoneItsRing()
    {
        Assert.True(window.Available, window.Why);
        Engine.ResizeWindow(1280, 720);
        using var rig = new WorldRig();
        var cam = rig.World.Cam!;
        TestEnv.Steps(2);
        var empty = PngReader.Read(window.Shot("mirror-room-empty"));

        const string snap = "{\"st\":\"playing\",\"b\":[],\"p\":[[\"p1\",0,1.5,-1.2,0,0,0],[\"p2\",0.6,0.8,1.4,0,0,0]]," +
            "\"c\":[[\"c1\",-0.7,0.9,\"ammo\"]],\"dz\":[0.5,0.6,0.6,40]}";
        for (int i = 0; i < 10; i++) rig.Snap(snap);
        var img = PngReader.Read(window.Shot("mirror-world"));

        // the drop zone: an accent ring on the floor
        var ring = rig.World.Anchor.Find("dropzone")!;
        var line = ring.Get<LineRenderer>()!;
        int ringHits = 0;
        // Steps of 4 sample the loop sparsely; the expected 12 samples correspond to 45 to 48
        // points. Three may miss.
        for (int i = 0; i < line.Points.Length; i += 4)
        {
            var d = Change(cam, empty, img, ring.TransformPoint(line.Points[i]));
            if (d.Length() > 0.15f && d.X > d.Z) ringHits++;
        }
        Assert.True(ringHits >= 9, "ring drawn at " + ringHits + " of 12 points");

        // the crate's beam rises from it in warm light
        var beam = rig.World.Anchor.Find("Crates")!.Children[0].Find("beam")!;
        int beamHits = 0;
        for (int i = 1; i <= 5; i++)
        {
            var d = Change(cam, empty, img, beam.TransformPoint(new Vector3(0, 0.1f * i, 0)));
            if (d.Length() > 0.1f && d.X > d.Z) beamHits++;
        }
        Assert.True(beamHits >= 4, "beam drawn at " + beamHits + " of 5 points");

        // the mate's name above its marker, in cyan
        var label = rig.World.Anchor.Find("Mates")!.Find("mate-p2")!.Find("label")!.Get<TextMesh>()!;
        Assert.Equal("Budi", label.Text);
        var box = label.WorldBounds;
        var lo = cam.WorldToScreen(box.Min);
        var hi = cam.WorldToScreen(box.Max);
        int x0 = (int)MathF.Min(lo.X, hi.X), x1 = (int)MathF.Max(lo.X, hi.X);
        // The flip swaps the order: with a height of 720, screen Y 400 and 380 become rows 319 and
        // 339, so the larger Y gives the top row.
        int y0 = img.Height - 1 - (int)MathF.Max(lo.Y, hi.Y), y1 = img.Height - 1 - (int)MathF.Min(lo.Y, hi.Y);
        Assert.True(x1 - x0 >= 10, "label " + (x1 - x0) + " pixels wide");
        int cyan = 0;
        for (int y = Math.Max(0, y0); y <= Math.Min(img.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(img.Width - 1, x1); x++)
            {
                var c = Rgb(img, x, y);
                // A white pixel fails because blue minus red is 0, while (0.2, 0.8, 0.9) has a
                // lead of 0.7 and passes if it also changed enough.
                if ((c - Rgb(empty, x, y)).Length() > 0.2f && c.Z > c.X + 0.15f) cyan++;
            }
        Assert.True(cyan >= 10, "cyan letters: " + cyan + " pixels");
    }
}
