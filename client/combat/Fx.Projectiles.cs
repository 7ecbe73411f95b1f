using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Projectiles that fly from the muzzle to the aimed point: bolts, rings, rockets and lobs.</summary>
public sealed partial class Fx
{
    /// <summary>An energy bolt: a glowing head with a white core and a tail; sparks on arrival.</summary>
    public void Bolt(bool big, Vector3 a, Vector3 b, float speed, Vector4 c, float size)
    {
        var head = MeshObj("fx-bolt", sphere, Glow(c, 1f), a, size);
        var core = new Node("fx-bolt-core", head) { LocalScale = new Vector3(0.45f) };
        MeshRenderer.Make(core, sphere, Glow(Vector4.One));
        core.Add<OwnMat>();
        var tail = Line(Alpha(c, 0.8f), 0.7f * size);
        tail.Points[0] = tail.Points[1] = a;
        Run(head, BoltFly(big, head, tail, a, b, speed, c, size), "fx-bolt");
    }

    private IEnumerator BoltFly(bool big, Node head, LineRenderer tail, Vector3 a, Vector3 b, float speed, Vector4 c, float size)
    {
        var dir = Dir(a, b, out float len);
        float seg = MathF.Min(big ? 0.5f : 0.35f, len);
        float d = 0;
        while (d < len)
        {
            yield return null;
            d = MathF.Min(len, d + speed * Time.Dt);
            var p = a + dir * d;
            head.LocalPosition = p;
            head.LocalScale = new Vector3(size * (1 + 0.15f * MathF.Sin(40 * Time.T)));
            tail.Points[0] = a + dir * MathF.Max(0, d - seg);
            tail.Points[1] = p;
        }
        tail.Node.Destroy();
        Sparks(big ? 14 : 6, true, b, c, big ? 2.2f : 1.4f, 0.6f * size, 0.3f, 1.5f);
        head.Destroy();
    }

    /// <summary>A flying ring facing its flight direction, widening 25 % a metre and spinning; pale blue sparks on arrival.</summary>
    public void RingShot(Vector3 a, Vector3 b, float speed, Vector4 c, float size)
    {
        var dir = Dir(a, b, out _);
        var o = MeshObj("fx-ring", ring, Glow(c), a, size);
        o.LocalRotation = FromTo(Vector3.UnitY, dir);
        Run(o, RingFly(o, a, b, speed, size), "fx-ringshot");
    }

    /// <summary>The shortest rotation taking <paramref name="from"/> onto <paramref name="to"/> (identity for a zero direction).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-10f || from.LengthSquared() < 1e-10f) return Quaternion.Identity;
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    private IEnumerator RingFly(Node o, Vector3 a, Vector3 b, float speed, float size)
    {
        var dir = Dir(a, b, out float len);
        var baseRot = o.LocalRotation;
        float d = 0, spin = 0;
        while (d < len)
        {
            yield return null;
            d += speed * Time.Dt;
            spin += 720 * Time.Dt;
            o.LocalPosition = a + dir * MathF.Min(d, len);
            float s = size * (1 + 0.25f * d);
            o.LocalScale = new Vector3(s, 1, s);
            o.LocalRotation = baseRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * Rot.Deg);
        }
        Sparks(16, true, b, new Vector4(0.5f, 0.85f, 1f, 1f), 1.6f, 0.04f, 0.4f, 0.2f);
        o.Destroy();
    }

    /// <summary>A rocket with a flickering flame and smoke puffs; it vanishes on arrival (the server's explosion follows).</summary>
    public void Rocket(Vector3 a, Vector3 b, float speed, Vector4 c, float size)
    {
        var dir = Dir(a, b, out _);
        var head = MeshObj("fx-rocket", sphere, Glow(1, 0.85f, 0.5f, 1), a, new Vector3(size, size, 2.2f * size));
        head.LocalRotation = Rot.Look(dir.LengthSquared() > 0 ? dir : Vector3.UnitZ);
        var flame = MeshObj("fx-flame", sphere, Glow(c), a - dir * 1.5f * size, 1.4f * size);
        Run(head, RocketFly(head, flame, a, b, speed, size), "fx-rocket");
    }

    private IEnumerator RocketFly(Node head, Node flame, Vector3 a, Vector3 b, float speed, float size)
    {
        var dir = Dir(a, b, out float len);
        float d = 0, nextPuff = 0;
        while (d < len)
        {
            yield return null;
            d += speed * Time.Dt;
            var p = a + dir * MathF.Min(d, len) + Rand.InSphere() * 0.004f;
            head.LocalPosition = p;
            flame.LocalPosition = p - dir * 1.5f * size;
            flame.LocalScale = new Vector3(size * Rand.Range(1.1f, 1.8f));
            if (Time.T >= nextPuff)
            {
                nextPuff = Time.T + 0.025f;
                Sparks(2, false, p - dir * 2 * size, new Vector4(0.75f, 0.75f, 0.78f, 0.55f), 0.15f, 2.5f * size, 0.9f, -0.05f);
            }
        }
        flame.Destroy();
        head.Destroy();
    }

    /// <summary>Flight time of a lob: at least 0.3 s.</summary>
    public static float LobTime(float len, float speed) => MathF.Max(0.3f, speed > 0 ? len / speed : 0.3f);

    /// <summary>Arc height of a lob: 15 % of its length, at most 1.2 m.</summary>
    public static float LobHeight(float len) => MathF.Min(1.2f, 0.15f * len);

    /// <summary>Where a lob is at fraction <paramref name="k"/> of its flight: a parabola peaking at the arc height.</summary>
    public static Vector3 LobPoint(Vector3 a, Vector3 b, float k)
    {
        float h = LobHeight(Vector3.Distance(a, b));
        return a + (b - a) * Math.Clamp(k, 0f, 1f) + Vector3.UnitY * (4 * h * k * (1 - k));
    }

    /// <summary>A lobbed plasma ball along an arc; sparks where it lands.</summary>
    public void Lob(Vector3 a, Vector3 b, float speed, Vector4 c, float size)
    {
        var o = MeshObj("fx-lob", sphere, Glow(c), a, size);
        Run(o, LobFly(o, a, b, speed, c, size), "fx-lob");
    }

    private IEnumerator LobFly(Node o, Vector3 a, Vector3 b, float speed, Vector4 c, float size)
    {
        float dur = LobTime(Vector3.Distance(a, b), speed);
        float t0 = Time.T;
        while (Time.T - t0 < dur)
        {
            float k = (Time.T - t0) / dur;
            o.LocalPosition = LobPoint(a, b, k);
            o.LocalScale = new Vector3(size * (1 + 0.2f * MathF.Sin(25 * Time.T)));
            yield return null;
        }
        Sparks(18, true, b, c, 1.8f, 0.05f, 0.5f, 1.2f);
        o.Destroy();
    }
}
