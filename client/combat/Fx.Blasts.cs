using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Impacts, explosions, portals, floor markers and the spark bursts they throw.</summary>
public sealed partial class Fx
{
    /// <summary>One spark burst's settings, as <see cref="Sparks"/> was asked for it.</summary>
    public readonly record struct Burst(int N, bool Additive, Vector4 Color, float Speed, float Size, float Life, float Gravity);

    /// <summary>A hit: a glowing puff that swells and fades over 0.45 s, and ten sparks.</summary>
    public void Impact(Vector3 p, Vector4 c)
    {
        var o = MeshObj("impact", sphere, Glow(c), p, 0.08f);
        Run(o, BurstAnim(o, 0.12f), "fx-impact");
        Sparks(10, true, p, c, 2.6f, 0.035f, 0.35f, 2f);
    }

    private static Material MatOf(Node o) => o.Get<MeshRenderer>()!.Material!;

    // swells as √k to 2r while its alpha falls to 0, over 0.45 s
    private static IEnumerator BurstAnim(Node o, float r)
    {
        var m = MatOf(o);
        var c = m.Color;
        float t0 = Time.T;
        while (Time.T - t0 < 0.45f)
        {
            float k = (Time.T - t0) / 0.45f;
            o.LocalScale = new Vector3(MathF.Sqrt(k) * 2 * r);
            m.Color = Alpha(c, 1 - k);
            yield return null;
        }
        o.Destroy();
    }

    // a flat ring widening fast at first and easing out, fading with it
    private static IEnumerator Wave(Node o, float r, float sec)
    {
        var m = MatOf(o);
        var c = m.Color;
        float t0 = Time.T;
        while (Time.T - t0 < sec)
        {
            float s = 1 - (Time.T - t0) / sec;
            float w = r * (1 - s * s);
            o.LocalScale = new Vector3(w, 1, w);
            m.Color = Alpha(c, s * c.W);
            yield return null;
        }
        o.Destroy();
    }

    private static IEnumerator Rise(Node o)
    {
        var m = MatOf(o);
        var c = m.Color;
        var start = o.LocalPosition;
        float t0 = Time.T;
        while (Time.T - t0 < 0.7f)
        {
            float k = (Time.T - t0) / 0.7f;
            o.LocalPosition = start + Vector3.UnitY * (1.9f * k);
            float s = 0.45f - 0.2f * k;
            o.LocalScale = new Vector3(s, 1, s);
            m.Color = Alpha(c, (1 - k) * c.W);
            yield return null;
        }
        o.Destroy();
    }

    private static IEnumerator Grow(Node t, float r, float sec, Node outer)
    {
        float t0 = Time.T;
        while (Time.T - t0 < sec)
        {
            float k = (Time.T - t0) / sec;
            t.LocalScale = new Vector3(r * k, 1, r * k);
            yield return null;
        }
        t.Destroy();
        outer.Destroy();
    }

    /// <summary>The warning circle where a grenade will land: a ring and a disc that fills it in <paramref name="ms"/>.</summary>
    public void FloorMarker(Vector3 p, float r, float ms, bool stun)
    {
        var c = stun ? new Vector4(0.6f, 0.8f, 1f, 1f) : new Vector4(1f, 0.3f, 0.2f, 1f);
        var outer = MeshObj("marker", ring, Glow(c, 0.9f), p + Vector3.UnitY * 0.02f, new Vector3(r, 1, r));
        var fill = MeshObj("marker-fill", disc, Glow(c, 0.25f), p + Vector3.UnitY * 0.015f, Vector3.Zero);
        Run(fill, Grow(fill, r, MathF.Max(0.001f, ms / 1000f), outer), "fx-marker");
    }

    /// <summary>An explosion of radius <paramref name="r"/>: fireball, core, shockwave on the floor, sparks, smoke and its sound.</summary>
    public void Explosion(Vector3 p, float r, bool stun)
    {
        var c = stun ? new Vector4(0.7f, 0.85f, 1f, 1f) : new Vector4(1f, 0.55f, 0.2f, 1f);
        var ball = MeshObj("explosion", sphere, Glow(c, 1f), p, 0.2f);
        Run(ball, BurstAnim(ball, r), "fx-explosion");
        var core = MeshObj("explosion-core", sphere, stun ? Glow(1, 1, 1, 1) : Glow(1, 0.9f, 0.6f, 1), p, 0.15f);
        Run(core, BurstAnim(core, 0.45f * r), "fx-explosion-core");
        float floorY = ArWorld.I?.FloorLocalY ?? 0f;
        var wave = MeshObj("shockwave", ring, Glow(c, 0.9f), new Vector3(p.X, floorY + 0.03f, p.Z), Vector3.Zero);
        Run(wave, Wave(wave, 1.2f * r, 0.5f), "fx-shockwave");
        Sparks(stun ? 30 : 50, true, p, Alpha(c, 1), 4.5f * MathF.Max(0.6f, r / 2.5f), 0.07f, 0.7f, 1.5f);
        Sparks(14, false, p, new Vector4(0.25f, 0.22f, 0.2f, 0.8f), 1.2f, 0.35f, 1.1f, -0.3f);
        Sfx.PlayAt("explode", ToWorld(p), 1f, stun ? 1.6f : 1f);
    }

    private Vector3 ToWorld(Vector3 local) => Root.TransformPoint(local);

    /// <summary>A portal on the floor under <paramref name="p"/> where a bot arrives or blinks, open for <paramref name="ms"/>.</summary>
    public void Portal(Vector3 p, float ms)
    {
        float floorY = ArWorld.I?.FloorLocalY ?? 0f;
        var f = new Vector3(p.X, floorY + 0.02f, p.Z);
        var outer = MeshObj("portal", ring, Glow(0.3f, 0.9f, 1, 1), f, Vector3.Zero);
        var inner = MeshObj("portal-in", ring, Glow(0.6f, 0.4f, 1, 0.9f), f + Vector3.UnitY * 0.005f, Vector3.Zero);
        var d = MeshObj("portal-disc", disc, Glow(0.2f, 0.6f, 1, 0.25f), f, Vector3.Zero);
        var beamMat = GlowTex(new Vector4(0.4f, 0.9f, 1, 0.55f), "glow");
        var beam = MeshObj("portal-beam", quad, beamMat, f + Vector3.UnitY * 1.1f, new Vector3(0.02f, 2.2f, 1));
        Sparks(24, true, f + Vector3.UnitY * 0.1f, new Vector4(0.3f, 0.9f, 1, 1), 1.4f, 0.05f, 1.1f, -0.6f);
        Sfx.PlayAt("portal", ToWorld(p), 0.8f, 1f);
        Run(outer, PortalAnim(outer, inner, d, beam, f, MathF.Max(0.001f, ms / 1000f)), "fx-portal");
    }

    private IEnumerator PortalAnim(Node outer, Node inner, Node d, Node beam, Vector3 f, float sec)
    {
        var bm = MatOf(beam);
        var bc = bm.Color;
        float t0 = Time.T, nextRise = 0;
        float spinA = 0, spinB = 0;
        while (Time.T - t0 < sec + 0.5f)
        {
            float t = Time.T - t0;
            float a = Math.Clamp(t / sec, 0f, 1f);
            spinA += 200 * Time.Dt;
            spinB -= 320 * Time.Dt;
            outer.LocalScale = new Vector3(0.75f * a, 1, 0.75f * a);
            outer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinA * Rot.Deg);
            inner.LocalScale = new Vector3(0.5f * a, 1, 0.5f * a);
            inner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinB * Rot.Deg);
            d.LocalScale = new Vector3(0.7f * a, 1, 0.7f * a);
            var toCam = CamWorld - beam.Position;
            toCam.Y = 0;
            if (toCam.Length() > 0.01f) beam.Rotation = Rot.Look(-toCam, Vector3.UnitY);
            float s = t < sec ? 1f : 1f - 2f * (t - sec);
            beam.LocalScale = new Vector3(0.75f * a * s + 0.05f, 2.2f, 1);
            bm.Color = Alpha(bc, MathF.Max(0, s) * bc.W);
            if (t < sec && Time.T >= nextRise)
            {
                nextRise = Time.T + 0.22f;
                var riser = MeshObj("portal-rise", ring, Glow(0.4f, 0.9f, 1, 0.8f), f, new Vector3(0.45f, 1, 0.45f));
                Run(riser, Rise(riser), "fx-portal-rise");
            }
            yield return null;
        }
        inner.Destroy(); d.Destroy(); beam.Destroy();
        outer.Destroy();
    }

    /// <summary>Every spark burst started since the counter was last read (tests, the frame-time run).</summary>
    public int SparkBursts { get; private set; }

    /// <summary>
    /// A one-shot burst of <paramref name="n"/> particles at <paramref name="p"/>: additive sparks that shrink,
    /// or alpha-blended smoke that grows; negative gravity makes them rise. The object goes when the burst ends.
    /// </summary>
    public Node Sparks(int n, bool additive, Vector3 p, Vector4 c, float speed, float size, float life, float gravity)
    {
        SparkBursts++;
        var o = new Node("sparks", Root) { LocalPosition = p };
        var own = OwnMat.On(o);
        var mat = own.Own(additive ? GlowTex(Vector4.One, "glow") : new Material(ShadowShader)
        {
            Color = c, Blend = BlendMode.Alpha, ZWrite = false, RenderQueue = GlowQueue, Texture = Ui.S("glow")?.Texture,
        });
        Emit(o, mat, new Burst(n, additive, c, speed, size, life, gravity));
        return o;
    }
}
