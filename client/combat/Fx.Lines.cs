using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Line effects: tracers, lasers, arcs, smoke trails, rails, lightning and the beam.</summary>
public sealed partial class Fx
{
    private static void LineLook(LineRenderer lr, Vector4 c, Material m)
    {
        m.Color = c;
        lr.Material = m;
        lr.Color = Vector4.One;
        lr.CapVertices = 2;
        lr.CastShadows = false;
    }

    /// <summary>Sets a line's colour: that of its own material.</summary>
    private static void Tint(LineRenderer lr, Vector4 c)
    {
        if (lr.Material != null) lr.Material.Color = c;
        else lr.Color = c;
    }

    /// <summary>The colour a line is drawn in.</summary>
    public static Vector4 ColorOf(LineRenderer lr) => (lr.Material?.Color ?? Vector4.One) * lr.StartColor;

    /// <summary>
    /// A shot tracer: at speed ≤ 0 the whole line flashes for 0.07 s, its width shrinking 10 % a frame;
    /// otherwise a streak of at most 0.6 m travels from <paramref name="from"/> to <paramref name="to"/>.
    /// </summary>
    public void Tracer(Vector3 from, Vector3 to, float speed, Vector4 c, float width)
    {
        var lr = Line(c, width);
        if (speed <= 0)
        {
            lr.Points[0] = from;
            lr.Points[1] = to;
            Run(lr.Node, Flash(lr, 0.07f), "fx-flash");
        }
        else
        {
            lr.Points[0] = lr.Points[1] = from;
            Run(lr.Node, Travel(lr, from, to, speed), "fx-travel");
        }
    }

    private static IEnumerator Flash(LineRenderer lr, float life)
    {
        float end = Time.T + life;
        while (Time.T < end)
        {
            yield return null;
            lr.Width *= 0.9f;
        }
        lr.Node.Destroy();
    }

    /// <summary>The visible streak of a travelling tracer: 0.03 s of flight, at most 0.6 m.</summary>
    public static float StreakLength(float speed) => MathF.Min(0.6f, 0.03f * speed);

    /// <summary>Tail and head of a travelling tracer after covering <paramref name="d"/> metres.</summary>
    public static (Vector3 tail, Vector3 head) TravelSegment(Vector3 from, Vector3 to, float speed, float d)
    {
        var dir = Dir(from, to, out float len);
        float seg = StreakLength(speed);
        float head = MathF.Min(len, d);
        return (from + dir * MathF.Min(head, MathF.Max(0, d - seg)), from + dir * head);
    }

    private static IEnumerator Travel(LineRenderer lr, Vector3 from, Vector3 to, float speed)
    {
        float len = Vector3.Distance(from, to);
        float d = 0;
        while (d < len)
        {
            yield return null;
            d += speed * Time.Dt;
            var (tail, head) = TravelSegment(from, to, speed, d);
            lr.Points[0] = tail;
            lr.Points[1] = head;
        }
        yield return null;
        lr.Node.Destroy();
    }

    /// <summary>A bot's aiming laser from <paramref name="from"/> to <paramref name="to"/>, removed after <paramref name="ms"/>.
    /// Returns the line so that its owner can move or end it sooner.</summary>
    public LineRenderer Laser(Vector3 from, Vector3 to, float ms)
    {
        var lr = Line(new Vector4(1, 0.1f, 0.1f, 0.9f), 0.008f);
        lr.Points[0] = from;
        lr.Points[1] = to;
        Run(lr.Node, DestroyAfter(lr.Node, ms / 1000f), "fx-laser");
        return lr;
    }

    private static IEnumerator DestroyAfter(Node n, float sec)
    {
        yield return Wait.Seconds(sec);
        n.Destroy();
    }

    /// <summary>A jagged arc between two bots, 10 points, for 0.18 s.</summary>
    public void Arc(Vector3 a, Vector3 b)
    {
        var lr = Line(new Vector4(0.55f, 0.75f, 1f, 1f), 0.025f);
        var pts = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            pts[i] = a + (b - a) * (i / 9f);
            if (i > 0 && i < 9) pts[i] += Rand.InSphere() * 0.12f;
        }
        lr.Points = pts;
        Run(lr.Node, DestroyAfter(lr.Node, 0.18f), "fx-arc");
    }

    /// <summary>A smoke trail along a heavy shot that widens and fades over <paramref name="sec"/>.</summary>
    public void Smoke(Vector3 a, Vector3 b, float sec)
    {
        var n = new Node("fx-smoke", Root);
        var lr = n.Add<LineRenderer>();
        lr.WorldSpace = false;
        lr.Width = 0.02f;
        lr.Points = new[] { a, b };
        var col = new Vector4(0.85f, 0.85f, 0.88f, 0.35f);
        var m = OwnMat.On(n).Own(new Material(ShadowShader) { Color = col, Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = GlowQueue, Texture = Ui.S("glow")?.Texture });
        LineLook(lr, col, m);
        Run(n, SmokeFade(lr, m, sec), "fx-smoke");
    }

    private static IEnumerator SmokeFade(LineRenderer lr, Material m, float sec)
    {
        float t0 = Time.T;
        while (Time.T - t0 < sec)
        {
            float k = (Time.T - t0) / sec;
            lr.Width = 0.02f + 0.06f * k;
            var c = new Vector4(0.85f, 0.85f, 0.88f, 0.35f * (1 - k));
            Tint(lr, c);
            yield return null;
        }
        lr.Node.Destroy();
    }

    /// <summary>A laser shot: a coloured line with a white core that fade together over <paramref name="sec"/>, sparks at the end.</summary>
    public void Laser2(Vector3 a, Vector3 b, Vector4 c, float width, float sec)
    {
        var main = Line(c, width);
        var core = Line(Vector4.One, 0.35f * width);
        main.Points[0] = core.Points[0] = a;
        main.Points[1] = core.Points[1] = b;
        Sparks(6, true, b, c, 1.2f, 0.03f, 0.25f, 0.5f);
        Run(main.Node, FadeLines(sec, width, main, core), "fx-laser2");
    }

    private static IEnumerator FadeLines(float sec, float width, params LineRenderer[] lines)
    {
        float t0 = Time.T;
        while (Time.T - t0 < sec)
        {
            float k = (Time.T - t0) / sec;
            for (int i = 0; i < lines.Length; i++)
                lines[i].Width = (1 - k) * (i == 0 ? width : 0.35f * width);
            yield return null;
        }
        foreach (var l in lines) l.Node.Destroy();
    }

    /// <summary>The continuous beam's line: world coordinates, 12 points; its owner moves and destroys it.</summary>
    public LineRenderer BeamLine(Vector4 c)
    {
        var lr = Line(c, 0.03f);
        lr.WorldSpace = true;
        lr.Points = new Vector3[12];
        return lr;
    }

    /// <summary>A few sparks where the beam touches.</summary>
    public void BeamEnd(Vector3 p, Vector4 c) => Sparks(3, true, p, c, 1.5f, 0.03f, 0.2f, 0.8f);

    /// <summary>Points of a rail shot's spiral: radius 3.5 cm, 26 radians per metre, 20 to 600 points.</summary>
    public static Vector3[] HelixPoints(Vector3 a, Vector3 b)
    {
        float u = MathF.Max(0.001f, Vector3.Distance(a, b));
        var dir = (b - a) / u;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.Length() > 0.00001f ? Vector3.Normalize(side) : Vector3.Zero;
        if (side.LengthSquared() < 0.1f) side = Vector3.UnitX;
        var w = Vector3.Cross(dir, side);
        int count = Math.Clamp((int)MathF.Floor(30 * u), 20, 600);
        var pts = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float s = u * i / (count - 1);
            pts[i] = a + dir * s + 0.035f * (MathF.Cos(26 * s) * side + MathF.Sin(26 * s) * w);
        }
        return pts;
    }

    /// <summary>A rail shot: line and white core fading over 0.45 s, a spiral fading over 0.7 s, sparks at the end.</summary>
    public void Rail(Vector3 a, Vector3 b, Vector4 c, float width)
    {
        var main = Line(c, width);
        var core = Line(Vector4.One, 0.4f * width);
        main.Points[0] = core.Points[0] = a;
        main.Points[1] = core.Points[1] = b;
        Run(main.Node, FadeLines(0.45f, width, main, core), "fx-rail");
        var helixCol = Alpha(c, 0.9f);
        var helix = Line(helixCol, 0.008f);
        helix.Points = HelixPoints(a, b);
        Run(helix.Node, HelixFade(helix, helixCol), "fx-helix");
        Sparks(24, true, b, c, 3f, 0.05f, 0.5f, 1f);
    }

    private static IEnumerator HelixFade(LineRenderer lr, Vector4 c)
    {
        float t0 = Time.T;
        while (Time.T - t0 < 0.7f)
        {
            float k = (Time.T - t0) / 0.7f;
            lr.Width = 0.008f + 0.02f * k;
            Tint(lr, Alpha(c, (1 - k) * c.W));
            yield return null;
        }
        lr.Node.Destroy();
    }

    /// <summary>Number of points of a lightning bolt of length <paramref name="len"/>: 6 a metre, 8 to 60.</summary>
    public static int LightningPoints(float len) => Math.Clamp((int)MathF.Floor(6 * len), 8, 60);

    /// <summary>Jitter scale of a lightning bolt: full from 3 m on, less for shorter ones.</summary>
    public static float LightningJitter(float len) => MathF.Min(1f, len / 3f);

    /// <summary>An arc weapon's lightning: five flickers of 0.035 s with two branches, then sparks.</summary>
    public void Lightning(Vector3 a, Vector3 b, Vector4 c)
    {
        var main = Line(c, 0.022f);
        var br1 = Line(c, 0.012f);
        var br2 = Line(c, 0.012f);
        var core = Line(Vector4.One, 0.008f);
        Run(main.Node, LightningAnim(a, b, c, main, br1, br2, core), "fx-lightning");
    }

    private IEnumerator LightningAnim(Vector3 a, Vector3 b, Vector4 c, LineRenderer main, LineRenderer br1, LineRenderer br2, LineRenderer core)
    {
        float len = Vector3.Distance(a, b);
        int n = LightningPoints(len);
        float jit = 0.09f * LightningJitter(len);
        for (int f = 0; f < 5; f++)
        {
            var pts = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)(n - 1);
                pts[i] = a + (b - a) * u;
                if (i > 0 && i < n - 1) pts[i] += Rand.InSphere() * jit * MathF.Sin(MathF.PI * u);
            }
            main.Points = pts;
            core.Points = (Vector3[])pts.Clone();
            foreach (var br in new[] { br1, br2 })
            {
                var start = pts[Random.Shared.Next(1, n - 2)];
                var bd = Dir(a, b, out _) + 0.9f * Rand.InSphere();
                bd = bd.LengthSquared() > 1e-10f ? Vector3.Normalize(bd) : Vector3.Zero;
                var bp = new Vector3[5];
                for (int k = 0; k < 5; k++) bp[k] = start + bd * (0.12f * k) + Rand.InSphere() * 0.03f;
                br.Points = bp;
            }
            yield return Wait.Seconds(0.035f);
        }
        br1.Node.Destroy(); br2.Node.Destroy(); core.Node.Destroy();
        main.Node.Destroy();
        Sparks(12, true, b, c, 2f, 0.04f, 0.3f, 0.5f);
    }
}
