/*
 * Checks the effects without a window, through the scene nodes they create and the pure functions
 * that shape them. A scene test opens a TestEnv, builds a camera and an Fx with Make, calls one
 * effect and finds its nodes by name under fx.Root. It then steps frames of 1/60 s and compares
 * positions, widths and lifetimes with worked numbers. The theories on static Fx functions need no
 * scene and pin down minimum and maximum values. The last class checks which materials OwnMat
 * destroys along with its node.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Combat;

/// <summary>The effects as scene objects, headless: what each call builds, how it moves and when it goes.</summary>
public class FxTests
{
    /// <summary>
    /// Camera.Main is static, so it is set to this test's camera before the Fx is created.
    /// </summary>
    private static Fx Make()
    {
        var cam = new Node("Cam").Add<Camera>();
        Camera.Main = cam;
        return new Node("Fx").Add<Fx>();
    }

    /// <summary>
    /// Returns a list of its own, so a test can keep a node and ask for Destroyed after it has left
    /// the tree.
    /// </summary>
    private static List<Node> Named(Node root, string name)
    {
        var all = new List<Node>();
        void Walk(Node n) { foreach (var c in n.Children) { if (c.Name == name && !c.Destroyed) all.Add(c); Walk(c); } }
        Walk(root);
        return all;
    }

    /// <summary>
    /// Fails on none as well as on several lines, so it suits only effects that draw exactly one,
    /// unlike lightning with its four.
    /// </summary>
    private static LineRenderer OneLine(Fx fx) => Assert.Single(Named(fx.Root, "fx-line")).Get<LineRenderer>()!;

    [Fact]
    public void AnInstantTracerShrinksTenPercentAFrameAndIsGoneAfterItsLife()
    {
        using var env = new TestEnv();
        var fx = Make();
        fx.Tracer(Vector3.Zero, new Vector3(0, 0, 5), 0, Vector4.One, 0.02f);
        var lr = OneLine(fx);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 0, 5) }, lr.Points);
        TestEnv.Steps(1);
        // Each frame multiplies the width by 0.9: 0.02, 0.018, 0.0162.
        Assert.Equal(0.018f, lr.Width, 5);
        TestEnv.Steps(1);
        Assert.Equal(0.0162f, lr.Width, 5);
        TestEnv.Steps(4);   // 0.1 s in
        Assert.Empty(Named(fx.Root, "fx-line"));
    }

    [Theory]
    // speed, length, distance covered, tail, head (metres along the shot)
    [InlineData(140f, 10f, 2f, 1.4f, 2f)]
    [InlineData(140f, 10f, 0.3f, 0f, 0.3f)]
    [InlineData(10f, 0.2f, 0.15f, 0f, 0.15f)]
    [InlineData(10f, 0.2f, 0.4f, 0.1f, 0.2f)]
    [InlineData(140f, 0.2f, 2.3f, 0.2f, 0.2f)]
    public void ATravellingTracerIsAStreakOfAtMostPointSixMetres(float speed, float len, float d, float tail, float head)
    {
        var from = new Vector3(1, 1, 1);
        var dir = Vector3.Normalize(new Vector3(1, 0, 2));
        // The head is at d but not past the end, and the tail follows by the streak length, kept
        // between start and end. At 140 m/s the streak is 0.6 m (2 - 0.6 = 1.4); the rows at 10
        // m/s fit 0.3 m (0.4 - 0.3 = 0.1). In the last row both ends have reached 0.2, which
        // leaves nothing to draw.
        var (t, h) = Fx.TravelSegment(from, from + dir * len, speed, d);
        Assert.Equal(tail, Vector3.Distance(from, t), 4);
        Assert.Equal(head, Vector3.Distance(from, h), 4);
    }

    [Fact]
    public void ATravellingTracerReachesTheEndAndThenGoes()
    {
        using var env = new TestEnv();
        var fx = Make();
        var to = new Vector3(0, 0, 3);
        fx.Tracer(Vector3.Zero, to, 60, new Vector4(1, 0, 0, 1), 0.01f);
        var lr = OneLine(fx);
        TestEnv.Steps(1);
        // 60 m/s is 1 m per frame, so the frame count equals the metres covered.
        Assert.Equal(1f, lr.Points[1].Z, 3);
        Assert.Equal(0.4f, lr.Points[0].Z, 3);   // 1 m covered, streak capped at 0.6 m
        TestEnv.Steps(2);
        Assert.Equal(3f, lr.Points[1].Z, 3);
        // After three frames the head is at the end but the tail is still 0.6 m behind; it needs
        // the next frame to catch up before the line can go.
        TestEnv.Steps(2);
        Assert.Empty(Named(fx.Root, "fx-line"));
    }

    /// <summary>
    /// The rows fit a time of length / speed with a floor of 0.3 s (2 / 14 = 0.143 becomes 0.3) and
    /// a height of 0.15 m per metre with a ceiling of 1.2 m (10 m would give 1.5).
    /// </summary>
    [Theory]
    [InlineData(2f, 14f, 0.3f, 0.3f)]
    [InlineData(10f, 14f, 0.7143f, 1.2f)]
    [InlineData(0f, 14f, 0.3f, 0f)]
    public void LobTimeAndArc(float len, float speed, float time, float height)
    {
        Assert.Equal(time, Fx.LobTime(len, speed), 3);
        Assert.Equal(height, Fx.LobHeight(len), 3);
        var a = new Vector3(0, 1, 0);
        var b = a + new Vector3(len, 0, 0);
        // Halfway along, the arc adds its full height to the straight line; at 1 it adds nothing,
        // so the lob lands exactly on its target.
        Assert.Equal(a.Y + height, Fx.LobPoint(a, b, 0.5f).Y, 3);
        Assert.Equal(b, Fx.LobPoint(a, b, 1f));
    }

    [Fact]
    public void ALobBetweenIdenticalPointsStillTakesItsShortestFlight()
    {
        using var env = new TestEnv();
        var fx = Make();
        var p = new Vector3(1, 0.5f, 2);
        int bursts = fx.SparkBursts;
        fx.Lob(p, p, 14, Vector4.One, 0.09f);
        var o = Assert.Single(Named(fx.Root, "fx-lob"));
        // The shortest flight of 0.3 s is 18 frames, so 16 is just before landing and the four
        // more below are past it. With no distance there is no arc either, hence the unchanged
        // height.
        TestEnv.Steps(16);  // 0.27 s
        Assert.False(o.Destroyed);
        Assert.Equal(p.Y, o.LocalPosition.Y, 4);
        TestEnv.Steps(4);
        Assert.True(o.Destroyed);
        Assert.Equal(bursts + 1, fx.SparkBursts);
    }

    [Fact]
    public void ZeroLengthProjectilesArriveAtOnce()
    {
        using var env = new TestEnv();
        var fx = Make();
        var p = new Vector3(0, 1, 1);
        // Read before the calls and compared before any step, which shows that the arrival happens
        // inside the calls themselves.
        int bursts = fx.SparkBursts;
        fx.Bolt(false, p, p, 45, Vector4.One, 0.03f);
        fx.RingShot(p, p, 18, Vector4.One, 0.12f);
        fx.Rocket(p, p, 22, Vector4.One, 0.03f);
        // bolt and ring burst into sparks, the rocket just goes
        Assert.Equal(bursts + 2, fx.SparkBursts);
        TestEnv.Steps(1);
        foreach (var n in new[] { "fx-bolt", "fx-ring", "fx-rocket", "fx-flame", "fx-line" })
            Assert.Empty(Named(fx.Root, n));
    }

    [Fact]
    public void ABoltFliesAtItsSpeedAndPulses()
    {
        using var env = new TestEnv();
        var fx = Make();
        fx.Bolt(true, Vector3.Zero, new Vector3(0, 0, 10), 30, Vector4.One, 0.08f);
        var head = Assert.Single(Named(fx.Root, "fx-bolt"));
        TestEnv.Steps(6);
        // Six frames are 0.1 s, which at 30 m/s is 3 m.
        Assert.Equal(3f, head.LocalPosition.Z, 2);
        var tail = OneLine(fx);
        Assert.Equal(0.5f, tail.Points[1].Z - tail.Points[0].Z, 3);   // a big bolt's tail
        // The pulse may move the size 15% either way, from 0.068 to 0.092.
        Assert.InRange(head.LocalScale.X, 0.08f * 0.85f, 0.08f * 1.15f);
    }

    /// <summary>
    /// The rows fit 30 points per metre, at least 20 and at most 600: 0.5 m would give 15 and gets
    /// 20, 25 m would give 750 and gets 600.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20)]
    [InlineData(2f, 60)]
    [InlineData(25f, 600)]
    public void RailHelixPointCounts(float len, int count)
    {
        var a = new Vector3(0, 1, 0);
        var pts = Fx.HelixPoints(a, a + new Vector3(0, 0, len));
        Assert.Equal(count, pts.Length);
        // a spiral of 3.5 cm around the shot line
        Assert.All(pts, p => Assert.Equal(0.035f, new Vector2(p.X - a.X, p.Y - a.Y).Length(), 4));
        // The spiral ends level with the end of the shot, also where the point count was limited.
        Assert.Equal(len, pts[^1].Z, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void AVerticalRailBuildsItsHelixAroundWorldRight(float dirY)
    {
        var a = new Vector3(0.5f, 1, 0.5f);
        var pts = Fx.HelixPoints(a, a + new Vector3(0, 3 * dirY, 0));
        Assert.Equal(90, pts.Length);
        // The first point lies towards +X for the upward and the downward shot alike. A vertical
        // direction is parallel to world up, and a cross product of the two would be zero.
        Assert.Equal(a + new Vector3(0.035f, 0, 0), pts[0]);
        Assert.All(pts, p => Assert.Equal(0.035f, new Vector2(p.X - a.X, p.Z - a.Z).Length(), 4));
    }

    /// <summary>
    /// The rows fit six points per metre, kept between 8 and 60, and a jitter factor of length / 3
    /// that stops at 1, so short arcs stay close to their line.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 8, 0.16667f)]
    [InlineData(3f, 18, 1f)]
    [InlineData(5f, 30, 1f)]
    [InlineData(20f, 60, 1f)]
    public void LightningPointCountAndJitter(float len, int n, float jitter)
    {
        Assert.Equal(n, Fx.LightningPoints(len));
        Assert.Equal(jitter, Fx.LightningJitter(len), 4);
    }

    [Fact]
    public void LightningFlickersFiveTimesWithExactEndsThenSparks()
    {
        using var env = new TestEnv();
        var fx = Make();
        var a = new Vector3(0, 1, 0);
        var b = new Vector3(0, 1, 0.5f);
        int bursts = fx.SparkBursts;
        fx.Lightning(a, b, Vector4.One);
        var lines = Named(fx.Root, "fx-line").Select(n => n.Get<LineRenderer>()!).ToList();
        Assert.Equal(4, lines.Count);
        // The main line is recognised by its width, 0.022; the two with 0.012 and five points are
        // checked separately below.
        var main = lines.First(l => l.Width == 0.022f);
        Assert.Equal(8, main.Points.Length);
        // The ends are compared exactly, because jitter may move only the points between them.
        Assert.Equal(a, main.Points[0]);
        Assert.Equal(b, main.Points[^1]);
        // inner jitter scaled by 0.5 / 3 of 0.09 m
        Assert.All(main.Points, p => Assert.True(new Vector2(p.X, p.Y - 1).Length() <= 0.09f * 0.5f / 3f + 1e-5f));
        Assert.Equal(2, lines.Count(l => l.Width == 0.012f && l.Points.Length == 5));
        // 0.035 s is 2.1 frames, so each wait takes 3 and the five take about 15; 20 leaves some
        // room.
        TestEnv.Steps(20);   // 5 waits of 0.035 s, each a whole number of frames
        Assert.Empty(Named(fx.Root, "fx-line"));
        Assert.Equal(bursts + 1, fx.SparkBursts);
    }

    /// <summary>
    /// Red alone tells the shield colour (0.5) from the other two (1). No row sets both head and
    /// shield: the two full colour checks below would then contradict each other.
    /// </summary>
    [Theory]
    [InlineData(125, false, true, "◆125", 0.5f, 0.009f)]
    [InlineData(40, true, false, "40", 1f, 0.012f)]
    [InlineData(7, false, false, "7", 1f, 0.009f)]
    public void DamageNumberTextAndColour(int dmg, bool head, bool shield, string text, float red, float charSize)
    {
        Assert.Equal(text, Fx.DamageText(dmg, shield));
        var c = Fx.DamageColor(head, shield);
        Assert.Equal(red, c.X);
        if (head) Assert.Equal(new Vector4(1, 0.85f, 0.2f, 1), c);
        if (shield) Assert.Equal(new Vector4(0.5f, 0.8f, 1f, 1), c);
        Assert.Equal(charSize, Fx.DamageCharSize(head));
    }

    [Fact]
    public void ADamageNumberRisesHalfAMetreASecondAndGoesAfterPointEight()
    {
        using var env = new TestEnv();
        var fx = Make();
        fx.Damage(new Vector3(0, 1, 2), 30, false, false);
        var o = Assert.Single(Named(fx.Root, "dmg"));
        float y0 = o.Position.Y;
        // Half a second at 0.5 m/s gives 0.25 m. The 20 further frames bring it to 0.83 s, just
        // past the life of 0.8 s.
        TestEnv.Steps(30);
        Assert.Equal(0.25f, o.Position.Y - y0, 2);
        TestEnv.Steps(20);
        Assert.True(o.Destroyed);
    }

    [Fact]
    public void RingMeshHasTwoVerticesPerAngleAndADiscHasItsInnerOnesAtTheCentre()
    {
        var r = Fx.RingMesh(64, 0.92f);
        // 64 segments need 65 angles, because the first is repeated to close the ring, with two
        // vertices each. Each segment is two triangles, so six indices.
        Assert.Equal(130, r.Vertices.Length);
        Assert.Equal(64 * 6, r.Indices.Length);
        Assert.Equal(1f, r.Vertices[0].Length(), 5);
        // Outer and inner vertices alternate: even indices lie at radius 1, odd ones at the inner
        // radius.
        Assert.Equal(0.92f, r.Vertices[1].Length(), 5);
        Assert.Equal(new Vector2(1, 0), r.Uvs[0]);
        // The mesh is flat in the XZ plane with radius 1, so a node's X and Z scale is directly
        // the radius in metres.
        var (mn, mx) = r.Bounds();
        Assert.Equal((-1f, 1f, 0f, 0f), (mn.X, mx.X, mn.Y, mx.Y));
        var d = Fx.RingMesh(64, 0);
        Assert.All(Enumerable.Range(0, 65), i => Assert.Equal(Vector3.Zero, d.Vertices[2 * i + 1]));
    }

    [Fact]
    public void AnEffectsMaterialsGoWithItsObject()
    {
        using var env = new TestEnv();
        var fx = Make();
        fx.Impact(new Vector3(0, 1, 1), new Vector4(1, 0, 0, 1));
        var o = Assert.Single(Named(fx.Root, "impact"));
        // Fetched while the node is alive, so that the material can still be asked after the node
        // is gone.
        var m = o.Get<MeshRenderer>()!.Material!;
        Assert.False(m.Destroyed);
        TestEnv.Steps(30);
        Assert.True(o.Destroyed);
        Assert.True(m.Destroyed);
    }

    [Fact]
    public void TheFloorMarkerFillsItsRingInTheGivenTimeThenBothGo()
    {
        using var env = new TestEnv();
        var fx = Make();
        fx.FloorMarker(new Vector3(1, 0, 1), 2f, 1000, false);
        var fill = Assert.Single(Named(fx.Root, "marker-fill"));
        var ring = Assert.Single(Named(fx.Root, "marker"));
        // Only X and Z carry the radius of 2; Y stays 1 because the ring is flat.
        Assert.Equal(new Vector3(2, 1, 2), ring.LocalScale);
        TestEnv.Steps(30);
        // Halfway through the 1000 ms the fill has half the radius, 1 of 2. The 32 frames after
        // that end at 1.03 s, just past the time.
        Assert.Equal(1f, fill.LocalScale.X, 1);
        TestEnv.Steps(32);
        Assert.True(fill.Destroyed && ring.Destroyed);
    }
}

public class OwnMatTests
{
    [Fact]
    public void ItDestroysItsOwnObjectsMaterialsButNotTheFontsNorAChildsNorAShareds()
    {
        using var env = new TestEnv();
        var n = new Node("o");
        var own = new Material("Vantor/Glow");
        MeshRenderer.Make(n, Primitives.Get(PrimitiveType.Quad), own);
        var text = n.Add<TextMesh>();
        // This material is shared through a static member, so destroying it with one text would
        // take it from the others.
        text.Material = TextMesh.FontMaterial;
        var lineMat = new Material("Vantor/Glow");
        var child = new Node("c", n);
        var childMat = new Material("Vantor/Glow");
        MeshRenderer.Make(child, Primitives.Get(PrimitiveType.Quad), childMat);
        // lineMat is on no renderer of the node, so OwnMat learns of it only through Own; the
        // quad's material is found without being named.
        n.Add<OwnMat>().Own(lineMat);
        // The assertions follow without a step, so the materials have to be destroyed during this
        // call. The child has no OwnMat, and its material must stay.
        n.Destroy();
        Assert.True(own.Destroyed);
        Assert.True(lineMat.Destroyed);
        Assert.False(TextMesh.FontMaterial.Destroyed);
        Assert.False(childMat.Destroyed);
    }
}
