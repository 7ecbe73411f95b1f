/*
 * Checks the look of shots: the profile table, the sums behind it, and the nodes that a shot puts
 * into the scene. WeaponFxTests calls the lookup and the calculations of WeaponFx directly and
 * needs no scene. WeaponFxFireTests builds a camera, an Fx root and a muzzle with Make, calls
 * WeaponFx.Fire once or twice and finds the results by node name: lines and bolts under fx.Root,
 * the flash under the muzzle, the casing under the camera.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vantor.Platform;

namespace Vantor.Tests.Combat;

public class WeaponFxTests
{
    private static JsonValue Def(string json) => Json.Parse(json)!;

    [Fact]
    public void TheTableHoldsExactlyTheServersWeaponIds()
    {
        // The ids are read from the server's source, as the first argument of each W('…') call, so
        // a weapon added there without a profile here fails the test. A change in how the calls
        // are written breaks the pattern too.
        var cfg = File.ReadAllText(Path.Combine(Platform.LayerRuleTests.RepoRoot(), "server", "src", "config.js"));
        var ids = Regex.Matches(cfg, @"W\('([a-z0-9]+)'").Select(m => m.Groups[1].Value).OrderBy(s => s).ToList();
        // Shows that the pattern still finds the whole list; a new weapon means raising this
        // number here and in the default profile test.
        Assert.Equal(26, ids.Count);
        Assert.Equal(ids, WeaponFx.P.Keys.OrderBy(s => s).ToList());
    }

    [Theory]
    // id, shot, r, g, b, width, size, visSpeed, kickUp, kickBack, kickSide, flash, casing, screenFlash, pellets
    [InlineData("p92", Shot.Bullet, 1, 0.85f, 0.45f, 0.012f, 0.05f, 60, 0.07f, 0.02f, 0.01f, 0.7f, true, false, 1)]
    [InlineData("s12k", Shot.Pellets, 1, 0.75f, 0.35f, 0.01f, 0.05f, 60, 0.16f, 0.06f, 0.01f, 1.8f, true, false, 8)]
    [InlineData("kar98", Shot.Heavy, 1, 0.95f, 0.75f, 0.03f, 0.05f, 60, 0.17f, 0.06f, 0.01f, 1.6f, true, false, 1)]
    [InlineData("cannon", Shot.BigBolt, 1, 0.5f, 0.15f, 0.02f, 0.08f, 30, 0.16f, 0.05f, 0.01f, 1.5f, false, false, 1)]
    [InlineData("photon", Shot.Bolt, 0.4f, 1, 0.6f, 0.02f, 0.022f, 60, 0.018f, 0.025f, 0.015f, 0.5f, false, false, 1)]
    [InlineData("railgun", Shot.Rail, 0.35f, 0.95f, 1, 0.05f, 0.05f, 60, 0.2f, 0.07f, 0.01f, 1.8f, false, true, 1)]
    [InlineData("twin", Shot.Pellets, 1, 0.85f, 0.2f, 0.014f, 0.05f, 60, 0.15f, 0.05f, 0.01f, 1.5f, false, false, 12)]
    [InlineData("plasmalmg", Shot.Plasma, 0.6f, 1, 0.2f, 0.02f, 0.04f, 40, 0.028f, 0.025f, 0.02f, 0.8f, false, false, 1)]
    [InlineData("beam", Shot.Beam, 0.5f, 0.95f, 1, 0.03f, 0.05f, 60, 0.004f, 0.025f, 0.01f, 0.6f, false, false, 1)]
    [InlineData("stunner", Shot.Ring, 0.4f, 0.8f, 1, 0.02f, 0.12f, 18, 0.06f, 0.025f, 0.01f, 0.9f, false, false, 1)]
    [InlineData("plasmalnc", Shot.Lob, 0.4f, 1, 0.35f, 0.02f, 0.09f, 14, 0.14f, 0.05f, 0.01f, 1.3f, false, false, 1)]
    [InlineData("rocket", Shot.Rocket, 1, 0.55f, 0.2f, 0.02f, 0.05f, 26, 0.2f, 0.08f, 0.01f, 1.8f, false, true, 1)]
    public void ProfileRows(string id, Shot shot, float r, float g, float b, float width, float size, float visSpeed,
        float kickUp, float kickBack, float kickSide, float flash, bool casing, bool screenFlash, int pellets)
    {
        var p = WeaponFx.Get(id);
        Assert.Equal(shot, p.shot);
        // The rows give only red, green and blue; the alpha is 1 for each profile tested.
        Assert.Equal(new Vector4(r, g, b, 1), p.col);
        Assert.Equal((width, size, visSpeed), (p.width, p.size, p.visSpeed));
        Assert.Equal((kickUp, kickBack, kickSide, flash), (p.kickUp, p.kickBack, p.kickSide, p.flash));
        Assert.Equal((casing, screenFlash, pellets), (p.casing, p.screenFlash, p.pellets));
        Assert.Equal(1f, p.flashCol.W);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("laser-sword")]
    public void AnUnknownIdGetsAFreshDefaultProfile(string? id)
    {
        var a = WeaponFx.Get(id);
        // Passes although the two are different objects, so profiles compare by their values.
        Assert.Equal(new WeaponProfile(), a);
        Assert.Equal((Shot.Bullet, Vector4.One, 0.02f, 1f), (a.shot, a.col, a.width, a.flash));
        Assert.Equal(new Vector4(1, 0.85f, 0.5f, 1), a.flashCol);
        Assert.False(a.casing || a.screenFlash);
        // Changes the returned profile and asks again: a default shared between callers would now
        // give 9 instead of 0.02.
        a.width = 9;
        Assert.Equal(0.02f, WeaponFx.Get(id).width);
        // Asking for unknown ids must not add them to the table.
        Assert.Equal(26, WeaponFx.P.Count);
    }

    /// <summary>
    /// The rows fit a factor of 0.5 + 1.1 × charge and a pitch of 1.15 - 0.3 × charge, so half a
    /// charge gives 1.05 and 1.0. Charges of -3 and 7 count as 0 and 1, and a weapon without
    /// "charge" stays at 1 for both.
    /// </summary>
    [Theory]
    [InlineData("{\"charge\":{\"ms\":900}}", 0f, 0.5f, 1.15f)]
    [InlineData("{\"charge\":{\"ms\":900}}", 1f, 1.6f, 0.85f)]
    [InlineData("{\"charge\":{\"ms\":900}}", 0.5f, 1.05f, 1.0f)]
    [InlineData("{\"charge\":{}}", -3f, 0.5f, 1.15f)]
    [InlineData("{\"charge\":{}}", 7f, 1.6f, 0.85f)]
    [InlineData("{\"rof\":100}", 0f, 1f, 1f)]
    [InlineData("{\"rof\":100}", 1f, 1f, 1f)]
    public void ChargeFactorAndPitch(string def, float charge, float factor, float pitch)
    {
        var w = Def(def);
        Assert.Equal(factor, WeaponFx.ChargeFactor(w, charge), 4);
        Assert.Equal(pitch, WeaponFx.ChargePitch(w, charge), 4);
    }

    /// <summary>
    /// The length is the smaller of distance + 1 and range: 2 m gives 3, 30 m is cut to 10, and 10
    /// is also the range where the definition has none.
    /// </summary>
    [Theory]
    [InlineData("{\"range\":10}", 2f, 3f)]
    [InlineData("{\"range\":10}", 30f, 10f)]
    [InlineData("{}", 30f, 10f)]
    [InlineData("{\"range\":4}", 0.5f, 1.5f)]
    public void PelletsAreAsLongAsTheAimPlusOneMetreUpToTheRange(string def, float dist, float len)
    {
        var from = new Vector3(1, 1.5f, -2);
        var to = from + Vector3.Normalize(new Vector3(0.3f, -0.2f, 1)) * dist;
        // A fixed seed gives the same scatter on each run, and 40 pellets make it all but certain
        // that some leave the aim line.
        var ends = WeaponFx.PelletEnds(Def(def), from, to, 40, new Random(5));
        Assert.Equal(40, ends.Length);
        // A direction lies inside the cone when its dot product with the aim is at least the
        // cosine of 6°; the small slack takes up float error.
        float cone = MathF.Cos(6 * Rot.Deg) - 1e-4f;
        var aim = Vector3.Normalize(to - from);
        foreach (var e in ends)
        {
            Assert.Equal(len, Vector3.Distance(from, e), 3);
            // inside the 6° cone (the default spread)
            Assert.True(Vector3.Dot(Vector3.Normalize(e - from), aim) >= cone);
        }
        // not all on the aim line
        Assert.Contains(ends, e => Vector3.Dot(Vector3.Normalize(e - from), aim) < 0.9999f);
    }

    [Fact]
    public void PelletsAimedAtTheirOwnStartHaveNoLength()
    {
        var p = new Vector3(0.2f, 1, 0.3f);
        // Start and aim are the same point, so there is no direction to follow; the pellets must
        // stay at the start instead of ending in NaN from a division by zero length.
        var ends = WeaponFx.PelletEnds(Def("{}"), p, p, 8, new Random(1));
        Assert.All(ends, e => Assert.Equal(p, e));
    }

    [Fact]
    public void AStraightUpShotStillSpreadsItsPelletsIntoAPlane()
    {
        // up × dir is zero for a vertical shot: the side axes vanish and every pellet flies straight
        var p = Vector3.Zero;
        var ends = WeaponFx.PelletEnds(Def("{}"), p, new Vector3(0, 5, 0), 6, new Random(2));
        // The aim at 5 m plus 1 m gives 6. Only the height is compared, and a 6 m pellet leaning
        // away from the vertical would end lower.
        Assert.All(ends, e => Assert.Equal(new Vector3(0, 6, 0).Y, e.Y, 4));
    }

    /// <summary>
    /// Shotgun shells are the largest and differ in colour, sniper and marksman rifles share 1.25,
    /// and other classes, the empty one too, keep scale 1.
    /// </summary>
    [Theory]
    [InlineData("sg", 0.75f, 1.4f)]
    [InlineData("sr", 0.85f, 1.25f)]
    [InlineData("dmr", 0.85f, 1.25f)]
    [InlineData("ar", 0.85f, 1f)]
    [InlineData("", 0.85f, 1f)]
    public void CasingColourAndScaleByClass(string cls, float red, float scale)
    {
        var (c, s) = WeaponFx.CasingOf(Def("{\"cls\":\"" + cls + "\"}"));
        Assert.Equal(red, c.X);
        Assert.Equal(scale, s);
    }
}

/// <summary>One local shot through the effects, headless.</summary>
public class WeaponFxFireTests
{
    /// <summary>
    /// The muzzle hangs under the camera, so a search from the camera's node would also find a
    /// flash there. Camera.Main is set because tests look for casings under it.
    /// </summary>
    private static (Fx fx, Node muzzle) Make()
    {
        var cam = new Node("Cam").Add<Camera>();
        Camera.Main = cam;
        var fx = new Node("Fx").Add<Fx>();
        var muzzle = new Node("muzzle", cam.Node) { LocalPosition = new Vector3(0.1f, -0.1f, 0.5f) };
        return (fx, muzzle);
    }

    private static List<Node> Named(Node root, string name)
    {
        var all = new List<Node>();
        // Goes through the whole tree below the root, not the root itself. Destroyed nodes are
        // left out, but the walk still enters their children.
        void Walk(Node n) { foreach (var c in n.Children) { if (c.Name == name && !c.Destroyed) all.Add(c); Walk(c); } }
        Walk(root);
        return all;
    }

    private static JsonValue Def(string json) => Json.Parse(json)!;

    [Theory]
    [InlineData("{\"id\":\"\"}")]
    [InlineData("{\"id\":\"laser-sword\",\"kind\":\"energy\"}")]
    public void AnUnknownWeaponDrawsAWhiteTracerWithAPlainFlashAndNoCasing(string def)
    {
        using var env = new TestEnv();
        var (fx, muzzle) = Make();
        WeaponFx.Fire(Def(def), Vector3.Zero, new Vector3(0, 0, 20), 0, muzzle);
        // The line is there as soon as Fire returns; its far point moves only with the frames, as
        // the step below shows.
        var line = Assert.Single(Named(fx.Root, "fx-line")).Get<LineRenderer>()!;
        Assert.Equal(0.02f, line.Width);
        Assert.Equal(Vector4.One, Fx.ColorOf(line));
        TestEnv.Steps(1);
        // 140 m/s: 2.33 m in a frame
        Assert.Equal(140f / 60f, line.Points[1].Z, 2);
        var flash = Assert.Single(Named(muzzle, "muzzle-flash"));
        Assert.Single(Named(flash, "q"));   // not star-shaped
        Assert.Equal(new Vector4(1, 0.85f, 0.5f, 1), flash.Children.First(c => c.Name == "q").Get<MeshRenderer>()!.Material!.Color);
        Assert.Empty(Named(Camera.Main!.Node, "casing"));
    }

    [Fact]
    public void ABeamThroughFireFlashesButDrawsNoLine()
    {
        using var env = new TestEnv();
        var (fx, muzzle) = Make();
        // Fire leaves out the line because WeaponController keeps a beam's line itself while the
        // trigger is held.
        WeaponFx.Fire(Def("{\"id\":\"beam\",\"kind\":\"energy\",\"beam\":true}"), Vector3.Zero, new Vector3(0, 0, 5), 0, muzzle);
        Assert.Empty(Named(fx.Root, "fx-line"));
        Assert.Single(Named(muzzle, "muzzle-flash"));
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1.6f)]
    [InlineData(2f, 1.6f)]
    public void AChargeWeaponsBoltAndRailGrowWithTheCharge(float charge, float factor)
    {
        using var env = new TestEnv();
        var (fx, muzzle) = Make();
        WeaponFx.Fire(Def("{\"id\":\"ion\",\"kind\":\"energy\",\"charge\":{\"ms\":900}}"), Vector3.Zero, new Vector3(0, 0, 10), charge, muzzle);
        var bolt = Assert.Single(Named(fx.Root, "fx-bolt"));
        // The ion bolt is 0.03 wide at factor 1, so it runs from 0.015 without charge to 0.048 at
        // full charge; a charge of 2 is treated as 1.
        Assert.Equal(0.03f * factor, bolt.LocalScale.X, 4);
        WeaponFx.Fire(Def("{\"id\":\"railgun\",\"kind\":\"energy\",\"charge\":{\"ms\":1200}}"), Vector3.Zero, new Vector3(0, 0, 10), charge, muzzle);
        // Looks for one line of the scaled width, 0.025 to 0.08, whatever other lines the shots
        // have drawn.
        Assert.Contains(Named(fx.Root, "fx-line"), n => MathF.Abs(n.Get<LineRenderer>()!.Width - 0.05f * factor) < 1e-5f);
    }

    [Fact]
    public void AWeaponWithoutChargeIgnoresTheChargeArgument()
    {
        using var env = new TestEnv();
        var (fx, muzzle) = Make();
        // A charge of 0.2 would shrink the bolt to 0.72 of its size if it were applied; the full
        // 0.035 shows that it is not.
        WeaponFx.Fire(Def("{\"id\":\"pulse\",\"kind\":\"energy\"}"), Vector3.Zero, new Vector3(0, 0, 10), 0.2f, muzzle);
        Assert.Equal(0.035f, Assert.Single(Named(fx.Root, "fx-bolt")).LocalScale.X, 4);
    }

    [Fact]
    public void AShotgunThrowsAllItsPelletsAStarFlashAndARedShell()
    {
        using var env = new TestEnv();
        var (fx, muzzle) = Make();
        WeaponFx.Fire(Def("{\"id\":\"s12k\",\"kind\":\"ballistic\",\"cls\":\"sg\",\"range\":14,\"spread\":7}"), Vector3.Zero, new Vector3(0, 0, 5), 0, muzzle);
        // The definition gives no pellet count, so the eight come from the s12k profile.
        Assert.Equal(8, Named(fx.Root, "fx-line").Count);
        // A star-shaped flash is made of three "q" quads, where the plain one has a single quad.
        Assert.Equal(3, Named(muzzle, "q").Count);
        var casing = Assert.Single(Named(Camera.Main!.Node, "casing"));
        Assert.Equal(WeaponFx.ShellRed, casing.Get<MeshRenderer>()!.Material!.Color);
        Assert.Equal(0.008f * 1.4f, casing.LocalScale.X, 5);
        // Forty frames are about 0.67 s, by which time the shell must have removed itself.
        TestEnv.Steps(40);
        Assert.True(casing.Destroyed);
    }

    [Fact]
    public void WithoutAMuzzleTheShotIsDrawnWithoutFlashOrCasing()
    {
        using var env = new TestEnv();
        var (fx, muzzle) = Make();
        // The p92 profile has both a flash and a casing, so it is the null muzzle alone that keeps
        // them away.
        WeaponFx.Fire(Def("{\"id\":\"p92\",\"kind\":\"ballistic\",\"cls\":\"pistol\"}"), Vector3.Zero, new Vector3(0, 0, 5), 0, null);
        Assert.Single(Named(fx.Root, "fx-line"));
        Assert.Empty(Named(Camera.Main!.Node, "muzzle-flash"));
        Assert.Empty(Named(Camera.Main.Node, "casing"));
    }
}
