using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Ar;

/// <summary>The depth pass and the scan overlay as they reach the screen.</summary>
[Collection("window")]
public class ArDepthWindowTests
{
    private readonly WindowFixture window;
    public ArDepthWindowTests(WindowFixture window) => this.window = window;

    private static readonly Vector4 BotRed = new(1, 0.1f, 0.1f, 1);

    private static bool IsRed(Color32 c) => c.R > 200 && c.G < 80 && c.B < 80;

    /// <summary>The screenshot pixel where a world point lands (the picture's rows run bottom up).</summary>
    private static (int x, int y) At(Camera cam, Tex img, Vector3 world)
    {
        var s = cam.WorldToScreen(world);
        Assert.True(s.Z > 0, "in front of the camera");
        return ((int)s.X, img.Height - 1 - (int)s.Y);
    }

    [Fact]
    public void ABotHalfBehindTheTableIsCutPerPixelByTheMeasuredDepth()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        var root = new Node("Root");
        var w = root.Add<ArWorld>();
        var d = root.Add<ArDepth>();
        // on a phone the room is the camera picture, which writes no depth: only the pass can hide the bot
        var renderers = new List<MeshRenderer>();
        w.SimRoot!.GetAllInChildren(renderers);
        foreach (var r in renderers) r.Material!.ZWrite = false;
        var cam = w.Cam!;
        cam.Node.Position = new Vector3(-1.5f, 1.05f, 0.2f);
        cam.Node.Rotation = Rot.Euler(8, 0, 0);
        w.FloorGuide = true;
        TestEnv.Steps(2);
        w.FloorGuideNode!.Get<MeshRenderer>()!.Material!.Color = Vector4.Zero;
        // a plain stand-in bot, 1.7 m tall, drawn after the depth pass as the bot views are
        var bot = MeshRenderer.Primitive(PrimitiveType.Capsule, "bot", new Material("Unlit/Color") { Color = BotRed, RenderQueue = BotView.LateQueueNo });
        bot.LocalPosition = new Vector3(-1.5f, 0.85f, 2.35f);
        bot.LocalScale = new Vector3(0.45f, 0.85f, 0.45f);
        // and one in the open beside the table: nothing real hides any of it
        var open = MeshRenderer.Primitive(PrimitiveType.Capsule, "open", new Material("Unlit/Color") { Color = BotRed, RenderQueue = BotView.LateQueueNo });
        open.LocalPosition = new Vector3(-0.3f, 0.6f, 2.0f);
        open.LocalScale = new Vector3(0.3f, 0.6f, 0.3f);
        window.Frames(3);
        Assert.Equal(ArDepth.Mode.Sim, d.Active);
        Assert.True(d.Usable);
        Assert.Equal(1f, d.PassMaterial!.GetFloat("_ArDepthOn"));

        var img = PngReader.Read(window.Shot("ar-depth-bot-behind-meja"));
        var head = At(cam, img, new Vector3(-1.5f, 1.4f, 2.35f));
        var legs = At(cam, img, new Vector3(-1.5f, 0.4f, 2.35f));
        Assert.True(IsRed(img.Get(head.x, head.y)), "the head above the table is seen: " + img.Get(head.x, head.y));
        Assert.False(IsRed(img.Get(legs.x, legs.y)), "the legs behind the table are hidden: " + img.Get(legs.x, legs.y));
        foreach (var y in new[] { 0.3f, 0.6f, 0.9f })
        {
            var p = At(cam, img, new Vector3(-0.3f, y, 2.0f - 0.16f));
            Assert.True(IsRed(img.Get(p.x, p.y)), "the bot in the open is whole at " + y + " m: " + img.Get(p.x, p.y));
        }
        // down the bot's middle column the red ends at the table's far top edge, within one depth pixel
        int lastRed = -1;
        for (int y = head.y; y >= 0; y--)
            if (IsRed(img.Get(head.x, y))) lastRed = y; else if (lastRed >= 0) break;
        var edge = At(cam, img, new Vector3(-1.5f, 0.75f, 1.95f));
        int block = img.Height / ArDepth.SimH + 2;
        Assert.InRange(lastRed, edge.y - block, edge.y + block);

        // the same frame without the pass: the whole bot shows through the table
        d.Enabled = false;
        d.PassMaterial.SetFloat("_ArDepthOn", 0);
        var plain = PngReader.Read(window.Shot("ar-depth-pass-off"));
        Assert.True(IsRed(plain.Get(legs.x, legs.y)), "without the pass the legs show: " + plain.Get(legs.x, legs.y));
        root.Destroy();
        bot.Destroy();
        open.Destroy();
    }

    [Fact]
    public void TheScanOverlayBoxesAndLabelsTheScannedFurniture()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        var root = new Node("Root");
        var w = root.Add<ArWorld>();
        root.Add<Fx>();
        var scan = Tasks.Start(ScanRoute.Scan(w));
        Assert.True(TestEnv.StepUntil(() => !scan.Running, 60 * 90));
        var overlay = new Node("ScanOverlay").Add<ScanOverlay>();
        overlay.Show(w.Scan, w.Anchor);
        Assert.Same(w.Anchor, overlay.Node.Parent);
        var meja = w.Scan.Objects.First(o => o.Kind == "meja" && o.X < 0);
        int drawn = w.Scan.Objects.Count(o => o.Kind != "dinding" || o.W >= ScanOverlay.MinWallWidth);
        Assert.Equal(drawn, overlay.Pool.Count(p => p.Box.ActiveSelf));
        var pair = overlay.Pool[w.Scan.Objects.Where(o => o.Kind != "dinding" || o.W >= ScanOverlay.MinWallWidth).ToList().IndexOf(meja)];
        Assert.Equal("MEJA\n" + meja.H.ToString("0.00") + " m", pair.Text.Text);
        Assert.Equal(16, pair.Line.Points.Length);
        // look at the table from the chair's side while the overlay is up
        var cam = w.Cam!;
        cam.Node.Position = w.ToWorld(new Vector3(meja.X, 1.5f, meja.Z - 1.6f));
        cam.Node.Rotation = Rot.Look(w.ToWorld(new Vector3(meja.X, 0.6f, meja.Z)) - cam.Node.Position);
        overlay.Show(w.Scan, w.Anchor);
        var img = PngReader.Read(window.Shot("scan-overlay"));
        // the label sits above the box and faces the camera; the box's top front edge glows in the table's colour
        var c = ScanOverlay.KindColor("meja");
        var top = At(cam, img, w.ToWorld(new Vector3(meja.X, w.Scan.FloorY + meja.H, meja.Z - meja.D / 2)));
        int near = 0;
        for (int dy = -4; dy <= 4; dy++)
            for (int dx = -40; dx <= 40; dx += 4)
            {
                var p = img.Get(Math.Clamp(top.x + dx, 0, img.Width - 1), Math.Clamp(top.y + dy, 0, img.Height - 1));
                if (p.R > 220 && p.G > 200 && p.B < p.R - 40) near++;   // the warm glow added over the room
            }
        Assert.True(near > 5, "glowing table edge pixels near the box top: " + near + " at " + top + " " + img.Get(top.x, top.y)
            + " " + img.Get(top.x, Math.Min(img.Height - 1, top.y + 2)) + " " + img.Get(top.x, Math.Max(0, top.y - 2)));
        var toCam = Vector3.Normalize(cam.Node.Position - pair.Label.Position);
        Assert.True(Vector3.Dot(pair.Label.Forward, -toCam) > 0.99f, "the label looks along the camera's view");
        root.Destroy();
        overlay.Node.Destroy();
    }
}
