/*
 * Draws bots, effects and held guns in a real window and judges them by pixels. A test first
 * asserts that the shared WindowFixture has a window, opens a TestEnv, places the camera and takes
 * a picture of the room. It then adds what it checks, steps the engine so that things grow in or
 * fly, and takes a second picture. World positions are projected to picture pixels, and the two
 * pictures are compared there or over a region. The camera must therefore stay put between the two
 * pictures. Scene nodes and material values are checked beside the pixels where a picture alone
 * would not tell enough.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Combat;

/// <summary>Bots, effects and the held gun as they reach the screen in the simulated room.</summary>
[Collection("window")]
public class CombatWindowTests
{
    private readonly WindowFixture window;
    public CombatWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// Screen Y and picture rows run in opposite directions, so Y is flipped: in a picture 720
    /// high, screen Y 0 becomes row 719. A point outside the view is clamped to the nearest edge
    /// pixel, so callers can index the picture without a check of their own.
    /// </summary>
    private static (int x, int y) At(Camera cam, Tex img, Vector3 world)
    {
        var s = cam.WorldToScreen(world);
        // Clamping would turn a point behind the camera into a plausible edge pixel, so that case
        // fails the test here.
        Assert.True(s.Z > 0, "in front of the camera");
        return (Math.Clamp((int)s.X, 0, img.Width - 1), Math.Clamp(img.Height - 1 - (int)s.Y, 0, img.Height - 1));
    }

    /// <summary>
    /// Scales bytes to 0..1, the range in which the thresholds below are written. Alpha is set to
    /// 1, so the picture's own alpha plays no part.
    /// </summary>
    private static Vector4 V(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, 1);

    /// <summary>The mean colour of a small square around a pixel.</summary>
    private static Vector4 Mean(Tex img, (int x, int y) p, int r = 3)
    {
        // A radius r takes (2r + 1)² samples, 49 for the default 3. At the border the clamped
        // pixel is counted again, so n keeps that size and is not zero for any r from 0 up.
        var sum = Vector4.Zero; int n = 0;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                int x = Math.Clamp(p.x + dx, 0, img.Width - 1), y = Math.Clamp(p.y + dy, 0, img.Height - 1);
                sum += V(img.Get(x, y)); n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Drops alpha, which V sets to 1 and which would otherwise add to each Length() taken as
    /// brightness.
    /// </summary>
    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    /// <summary>
    /// Walks the whole subtree because the layer is stored on each node; setting only the root
    /// would leave the parts below it on their old layer.
    /// </summary>
    private static void OnLayer(Node n, int layer)
    {
        n.Layer = layer;
        foreach (var c in n.Children) OnLayer(c, layer);
    }

    /// <summary>The screenshot pixel box that a world box covers, clipped to the picture.</summary>
    private static ((int x, int y) lo, (int x, int y) hi) ScreenBox(Camera cam, Tex img, Bounds b)
    {
        // Starting from inverted extremes lets the first corner set all four limits.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick min or max for X, Y and Z, so 0 to 7 gives the eight
            // corners; i = 5 (binary 101) is Max.X, Min.Y, Max.Z. All are needed, since under
            // perspective any of them can be the outermost on screen.
            var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var (x, y) = At(cam, img, c);
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        // Both corners are inclusive and inside the picture, as At clamps them; callers loop with
        // <=.
        return ((x0, y0), (x1, y1));
    }

    private static CombatScene Room()
    {
        // Sized before the scene is built, because the CombatScene constructor already steps one
        // frame.
        Engine.ResizeWindow(1280, 720);
        var s = new CombatScene();
        s.Cam.Node.Position = new Vector3(0, 1.4f, -2.6f);
        s.Cam.Node.Rotation = Rot.Euler(10, 0, 0);
        return s;
    }

    // on an arc 4 m around the camera, 8.4° apart, clear of the furniture; the small drone and turret in the middle
    private static readonly Vector3 ArcCam = new(-0.5f, 1.6f, -3.6f);
    /// <summary>
    /// The position in this list sets the angle in Layout. It holds the same eleven types as
    /// CombatScene.Types, in another order; a type added there has to be added here to be tested in
    /// the group picture.
    /// </summary>
    private static readonly string[] ArcOrder = { "rekrut", "penyerbu", "perisai", "jitu", "drone", "turret", "granat", "medis", "teknisi", "siluman", "juggernaut" };

    private static IEnumerable<(string type, float x, float z)> Layout() =>
        ArcOrder.Select((t, i) =>
        {
            // Runs from -42° to +42°. Index 5, the turret, gets 0° and stands straight ahead at x
            // = -0.5, z = 0.4. Rot.Deg is radians per degree: multiply to get radians, divide to
            // get degrees.
            float a = (-42f + 8.4f * i) * Rot.Deg;
            return (t, ArcCam.X + 4f * MathF.Sin(a), ArcCam.Z + 4f * MathF.Cos(a));
        });

    /// <summary>
    /// Checks by difference from the empty room that each bot is visible at its own place; hue is
    /// measured in EachTypeAloneShowsItsColour, where no neighbour interferes.
    /// </summary>
    [Fact]
    public void EveryBotTypeStandsInTheRoomInItsColour()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var s = Room();
        s.Cam.Node.Position = ArcCam;
        s.Cam.Node.Rotation = Rot.Euler(8, 0, 0);
        // Taken after the camera is set and before any bot exists, so that a differing pixel can
        // be put down to the bots.
        var empty = PngReader.Read(window.Shot("combat-room-empty"));
        foreach (var (type, x, z) in Layout())
        {
            // turned side-on, so that the gun held out does not cover the body
            var yaw = MathF.Atan2(ArcCam.X - x, ArcCam.Z - z) / Rot.Deg + 90;
            // Two types get 45 health so that the bar check below has both hurt and unhurt bots to
            // tell apart.
            s.Bot(type, x, z, hp: type is "rekrut" or "juggernaut" ? 45 : 100, yaw: yaw);
        }
        TestEnv.Steps(40);   // grown in
        var img = PngReader.Read(window.Shot("combat-bots"));
        foreach (var b in s.Bots)
        {
            // the pixels of the body's screen box that the bot changed, on average
            var node = b.BodyNode!;
            // Uses the body's own mesh where the node has one, and otherwise the bounds
            // WeaponController works out for the node.
            var box = node.Get<MeshRenderer>()?.WorldBounds ?? WeaponController.Bounds(node);
            // The box is cut to its middle third across and middle half upwards: 90 by 80 pixels
            // leaves x 30 to 60 and y 20 to 60. Integer division makes the cut zero for tiny
            // boxes, so at least one pixel is left to sample.
            var (lo0, hi0) = ScreenBox(s.Cam, img, box);
            // its middle: neighbours' arms and guns reach into the sides
            int w3 = (hi0.x - lo0.x) / 3, h4 = (hi0.y - lo0.y) / 4;
            (int x, int y) lo = (lo0.x + w3, lo0.y + h4), hi = (hi0.x - w3, hi0.y - h4);
            int changed = 0, all = 0;
            for (int y = lo.y; y <= hi.y; y += 2)
                for (int x = lo.x; x <= hi.x; x += 2)
                {
                    all++;
                    // A distance of 0.1 is about 25 of 255 levels in a single channel, which keeps
                    // slight shading differences from counting.
                    if ((Rgb(V(img.Get(x, y))) - Rgb(V(empty.Get(x, y)))).Length() >= 0.1f) changed++;
                }
            // More than an eighth must differ. The comparison is strict, so even when all / 8
            // rounds down to 0 at least one pixel has to change.
            Assert.True(changed > all / 8, b.Type + " drawn in its box " + lo + "-" + hi + ": " + changed + " of " + all + " pixels changed");
        }
        // the two hurt bots show their bars, the others none
        Assert.Equal(new[] { "juggernaut", "rekrut" }, s.Bots.Where(b => b.HpBarNode!.Active).Select(b => b.Type).OrderBy(t => t).ToArray());
        var rek = s.Bots.First(b => b.Type == "rekrut");
        var fill = At(s.Cam, img, rek.HpFillNode!.Position);
        // Radius 1 averages only nine pixels, because the health bar is thin on screen.
        var fc = Mean(img, fill, 1);
        Assert.True(fc.X > fc.Z + 0.15f && fc.X > 0.45f, "a red health fill: " + fc);
    }

    /// <summary>
    /// Compares the direction of the colour, not its brightness, so lighting may darken or lighten
    /// a bot without failing it. The types are shown one after another at the same spot.
    /// </summary>
    [Fact]
    public void EachTypeAloneShowsItsColour()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var s = Room();
        var empty = PngReader.Read(window.Shot("combat-room-empty"));
        foreach (var type in CombatScene.Types)
        {
            var b = s.Bot(type, 0, 0.2f, yaw: 150);
            // the gun has its own colours: leave it out of this picture
            if (b.ModelNode != null && b.GunNode != null) OnLayer(b.GunNode, 31);
            // Bit 31 is the layer the gun was just moved to; the inverted mask draws layers 0 to
            // 30.
            s.Cam.CullingMask = ~(1 << 31);
            TestEnv.Steps(40);
            var img = PngReader.Read(window.Shot("combat-bot-" + type));
            // the bot's coloured parts (armour accents, rim, hologram), away from grey: their mean hue is the type's
            var (lo, hi) = ScreenBox(s.Cam, img, WeaponController.Bounds(b.ModelNode ?? b.Node));
            var chroma = Vector3.Zero;
            int n = 0;
            for (int y = lo.y; y <= hi.y; y += 2)
                for (int x = lo.x; x <= hi.x; x += 2)
                {
                    var now = Rgb(V(img.Get(x, y)));
                    // Background pixels are skipped, otherwise coloured furniture inside the box
                    // would shift the hue.
                    if ((now - Rgb(V(empty.Get(x, y)))).Length() < 0.1f) continue;
                    float mx = MathF.Max(now.X, MathF.Max(now.Y, now.Z)), mn = MathF.Min(now.X, MathF.Min(now.Y, now.Z));
                    // A small spread between the strongest and weakest channel means nearly grey,
                    // which says nothing about the type's colour.
                    if (mx - mn < 0.15f) continue;
                    // Taking off the mean leaves only the tint: (0.8, 0.2, 0.2) has mean 0.4 and
                    // adds (0.4, -0.2, -0.2). Stronger tints weigh more in the sum.
                    chroma += now - new Vector3((now.X + now.Y + now.Z) / 3);
                    n++;
                }
            // Removed before the near-white check can continue the loop, so the next type is alone
            // in its picture in either case.
            b.Node.Destroy();
            var c = Rgb(BotView.ColorOf(type));
            var want = c - new Vector3((c.X + c.Y + c.Z) / 3);
            if (want.Length() < 0.1f) continue;   // a near-white type has no hue to check
            // Guards the next lines too: with no coloured pixels chroma would be zero and could
            // not be normalized.
            Assert.True(n > 20, type + ": " + n + " coloured pixels");
            // A cosine above 0.8 allows about 37° between the measured tint and the wanted one.
            float cos = Vector3.Dot(Vector3.Normalize(chroma), Vector3.Normalize(want));
            Assert.True(cos > 0.8f, type + " in its colour: hue " + chroma / n + ", want " + want + " (cos " + cos + ")");
        }
    }

    /// <summary>
    /// Starts the effects together, checks their nodes and the picture while they are in flight,
    /// then waits until they have removed themselves.
    /// </summary>
    [Fact]
    public void EveryKindOfEffectDrawsInTheRoom()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var s = Room();
        var fx = s.Fx;
        var empty = PngReader.Read(window.Shot("combat-room-empty"));
        var y = new Vector3(0, 1.1f, 0);
        fx.Explosion(new Vector3(-1.6f, 0.8f, 1.2f), 1.2f, false);
        fx.Explosion(new Vector3(1.8f, 0.8f, 1.5f), 0.8f, true);
        fx.Portal(new Vector3(0.2f, 0, 1.6f), 1200);
        fx.FloorMarker(new Vector3(-0.6f, 0, 0.2f), 1f, 1400, false);
        fx.FloorMarker(new Vector3(1f, 0, 0.4f), 0.8f, 1400, true);
        fx.Lightning(new Vector3(-1.2f, 1.3f, 0.5f), new Vector3(-0.2f, 0.9f, 2.5f), new Vector4(0.6f, 0.75f, 1, 1));
        fx.Rail(new Vector3(0.4f, 1.2f, -1.8f), new Vector3(1.2f, 1f, 3.5f), new Vector4(0.35f, 0.95f, 1, 1), 0.05f);
        fx.Bolt(true, new Vector3(-0.5f, 1.3f, -1.5f), new Vector3(-0.5f, 1.3f, 4f), 30, new Vector4(1, 0.5f, 0.15f, 1), 0.08f);
        fx.RingShot(new Vector3(0.1f, 1.2f, -1.5f), new Vector3(0.1f, 1.2f, 4f), 18, new Vector4(0.4f, 0.8f, 1, 1), 0.12f);
        fx.Rocket(new Vector3(0.6f, 1.0f, -1.5f), new Vector3(0.6f, 1f, 4f), 22, new Vector4(1, 0.6f, 0.25f, 1), 0.05f);
        fx.Lob(new Vector3(-0.2f, 1.0f, -1.5f), new Vector3(-0.2f, 0f, 3f), 14, new Vector4(0.4f, 1, 0.35f, 1), 0.09f);
        fx.Laser(new Vector3(1.5f, 1.4f, 2f), new Vector3(0.1f, 1.3f, -2.4f), 1500);
        fx.Arc(new Vector3(-2f, 1.2f, 1.8f), new Vector3(-1.2f, 1.4f, 2.6f));
        fx.Tracer(new Vector3(0.3f, 1.2f, -2f), new Vector3(-1f, 0.8f, 3.5f), 0, new Vector4(1, 0.9f, 0.6f, 1), 0.03f);
        fx.Smoke(new Vector3(0.3f, 1.2f, -2f), new Vector3(-1f, 0.8f, 3.5f), 0.9f);
        fx.Impact(new Vector3(0.9f, 1.1f, 1f), new Vector4(1, 0.4f, 0.3f, 1));
        fx.Damage(new Vector3(0.9f, 1.5f, 1f), 125, false, true);
        fx.Damage(new Vector3(-0.4f, 1.6f, 1f), 40, true, false);
        // Five frames are 0.083 s, early enough to catch the projectiles flying: the fastest, the
        // bolt at 30 m/s, has covered 2.5 m of its 5.5 m.
        TestEnv.Steps(5);
        var img = PngReader.Read(window.Shot("combat-effects"));
        foreach (var name in new[] { "explosion", "shockwave", "portal", "portal-beam", "marker", "marker-fill", "fx-bolt", "fx-ring", "fx-rocket", "fx-lob", "dmg", "impact", "fx-smoke" })
            Assert.Contains(fx.Root.Children, n => n.Name == name && !n.Destroyed);
        var bursts = fx.Root.Children.Where(n => n.Name == "sparks").Select(n => n.Get<ParticleSystem>()!).ToList();
        // The count is tested first because All is true for an empty list.
        Assert.True(bursts.Count >= 6 && bursts.All(b => b.ParticleCount > 0), "spark bursts alive: " + bursts.Count);
        int changed = 0, total = 0;
        for (int yy = 0; yy < img.Height; yy += 6)
            for (int x = 0; x < img.Width; x += 6)
            {
                var a = img.Get(x, yy); var b = empty.Get(x, yy);
                // Here the byte differences of three channels are summed, so the limit of 40 is on
                // a scale of 0 to 765.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40) changed++;
                total++;
            }
        // At 1280 by 720 the grid has 214 × 120 = 25,680 samples, so more than 1,284 must differ.
        Assert.True(changed > total / 20, "effects cover " + changed + " of " + total + " samples");
        // all of them go by themselves
        Assert.True(TestEnv.StepUntil(() => fx.Root.Children.All(n => n.Name == "Bots"), 400), "left: " + string.Join(",", fx.Root.Children.Select(n => n.Name)));
    }

    [Fact]
    public void AHitBotFlashesAndADyingOneDissolves()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var s = Room();
        var hit = s.Bot("rekrut", -0.6f, 0.2f);
        // Low health matters here: the assertion at the end that the bar is off would prove little
        // for an unhurt bot.
        var dying = s.Bot("perisai", 0.7f, 0.2f, hp: 30);
        TestEnv.Steps(40);
        // Taken once both bots are fully grown, so that the brightness compared later differs by
        // the flash and not by size.
        var calm = PngReader.Read(window.Shot("combat-before-hit"));
        hit.Hit(false);
        dying.Die();
        // the flash fades in a sixth of a second; the dissolve runs for about a second after the death clip
        TestEnv.Steps(1);
        Assert.True(hit.Mats.All(m => m.GetFloat("_Hit") > 0.8f));
        var flash = PngReader.Read(window.Shot("combat-hit-flash"));
        // One pixel position serves both pictures, which works because neither the camera nor the
        // hit bot is moved in between.
        var hp = At(s.Cam, flash, WeaponController.Bounds(hit.BodyNode!).Center);
        Assert.True(Rgb(Mean(flash, hp)).Length() > Rgb(Mean(calm, hp)).Length() + 0.05f, "brighter while flashing");
        Assert.True(TestEnv.StepUntil(() => dying.Dissolve >= 0.45f, 200));
        Assert.All(dying.Mats, m => Assert.True(m.GetFloat("_Dissolve") >= 0.45f));
        // Nothing is asserted on this picture; the dissolve itself is checked through the material
        // values above.
        window.Shot("combat-dissolve");
        Assert.False(dying.HpBarNode!.ActiveSelf);
        Assert.True(TestEnv.StepUntil(() => dying.Node.Destroyed, 200));
    }
}

/// <summary>Every weapon held and firing in the simulated room, its shot drawn as its profile says.</summary>
[Collection("window")]
public class WeaponWindowTests
{
    private readonly WindowFixture window;
    public WeaponWindowTests(WindowFixture window) => this.window = window;

    public static IEnumerable<object[]> Ids => ServerWeapons.Ids;

    /// <summary>
    /// Counts at any depth, since effect parts may hang below other nodes, and leaves out nodes
    /// already destroyed.
    /// </summary>
    private static int Count(Node root, string name)
    {
        int n = 0;
        void Walk(Node x) { foreach (var c in x.Children) { if (c.Name == name && !c.Destroyed) n++; Walk(c); } }
        Walk(root);
        return n;
    }

    /// <summary>The objects a shot of each kind leaves in flight: (name, at least how many).</summary>
    private static (string name, int min)[] ShotObjects(WeaponProfile p) => p.shot switch
    {
        Shot.Bullet => new[] { ("fx-line", 1) },
        Shot.Heavy => new[] { ("fx-line", 1), ("fx-smoke", 1) },
        Shot.Pellets => new[] { ("fx-line", p.pellets) },
        Shot.Bolt or Shot.BigBolt or Shot.Plasma => new[] { ("fx-bolt", 1), ("fx-bolt-core", 1), ("fx-line", 1) },
        Shot.Laser => new[] { ("fx-line", 2) },
        Shot.Rail => new[] { ("fx-line", 3) },
        Shot.Beam => new[] { ("fx-line", 1) },
        Shot.Arc => new[] { ("fx-line", 4) },
        Shot.Ring => new[] { ("fx-ring", 1) },
        Shot.Rocket => new[] { ("fx-rocket", 1), ("fx-flame", 1) },
        Shot.Lob => new[] { ("fx-lob", 1) },
        _ => Array.Empty<(string, int)>(),
    };

    /// <summary>
    /// Runs once per weapon id: hold the gun, check its pose, fire, then check the muzzle, the
    /// shot's nodes and the picture.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ids))]
    public void EveryWeaponIsHeldAndFires(string id)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Engine.ResizeWindow(1280, 720);
        var s = new CombatScene();
        s.Cam.Node.Position = new Vector3(-0.3f, 1.5f, -2.8f);
        s.Cam.Node.Rotation = Rot.Euler(8, 12, 0);
        // Taken before the gun exists, so the gun itself shows up as a difference at the end.
        var empty = PngReader.Read(window.Shot("weapon-room"));
        var def = ServerWeapons.Get(id);
        var wc = CombatScene.Gun(def);
        TestEnv.Steps(20);
        var (ok, detail) = ViewmodelCheck.Check(wc);
        Assert.True(ok, ViewmodelCheck.StepName(id) + ": " + detail);

        wc.TriggerDown();
        // A charge weapon shoots on release, so it is held for 30 frames (half a second) and let
        // go; the others have fired on the press.
        if (WeaponFx.IsCharge(def))
        {
            TestEnv.Steps(30);
            wc.TriggerUp();
        }
        // Looked for before the next frame is stepped, so the flash must be made within the
        // trigger call itself.
        Assert.Equal(1, Count(wc.Muzzle!, "muzzle-flash"));
        TestEnv.Steps(1);
        var img = PngReader.Read(window.Shot("weapon-" + id));
        var prof = WeaponFx.Get(id);
        foreach (var (name, min) in ShotObjects(prof))
            Assert.True(Count(s.Fx.Root, name) >= min, id + " (" + prof.shot + "): " + name + " ×" + Count(s.Fx.Root, name) + ", want " + min);
        // The beam is checked while the trigger is still down, so the release has to stay below
        // this line.
        if (prof.shot == Shot.Beam) Assert.NotNull(wc.BeamLineNow);
        wc.TriggerUp();

        // the gun fills part of the lower right quarter of the picture (rows run bottom up)
        int changed = 0, total = 0;
        for (int y = 0; y < img.Height / 2; y += 4)
            for (int x = img.Width / 2; x < img.Width; x += 4)
            {
                var a = img.Get(x, y); var b = empty.Get(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) changed++;
                total++;
            }
        // The lower bound catches a gun that is missing or out of view, the upper one a gun that
        // covers nearly the whole quarter.
        Assert.InRange(changed / (float)total, 0.03f, 0.8f);
    }
}
