using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>What the gun itself shows: muzzle flashes and casings; and the floating damage numbers.</summary>
public sealed partial class Fx
{
    /// <summary>A muzzle flash on the muzzle: three glowing petals for a star, one otherwise, and a pale centre; three frames.</summary>
    public void MuzzleFlash(Node muzzle, Vector4 c, float size, bool star)
    {
        var o = new Node("muzzle-flash", muzzle);
        o.Add<OwnMat>();
        int petals = star ? 3 : 1;
        for (int i = 0; i < petals; i++)
        {
            var q = new Node("q", o)
            {
                LocalEuler = new Vector3(0, 90, i * 60 + Random.Shared.Next(0, 60)),
                LocalScale = star ? new Vector3(0.16f * size, 0.04f * size, size) : new Vector3(0.09f * size),
            };
            MeshRenderer.Make(q, quad, GlowTex(c, "glow"));
            q.Add<OwnMat>();
        }
        var f = new Node("f", o) { LocalScale = new Vector3(0.07f * size) };
        MeshRenderer.Make(f, quad, GlowTex(c + (Vector4.One - c) * 0.5f, "glow"));
        f.Add<OwnMat>();
        Run(o, FlashLife(o), "fx-muzzle");
    }

    private static IEnumerator FlashLife(Node o)
    {
        for (int i = 0; i < 3; i++)
        {
            var toMe = o.Position - CamWorld;
            if (toMe.LengthSquared() > 1e-8f) o.Rotation = Rot.Look(toMe, Vector3.UnitY);
            o.LocalScale = new Vector3(1f - 0.28f * i);
            yield return null;
        }
        o.Destroy();
    }

    /// <summary>A shell casing thrown up and right from the gun, flying with the view for 0.55 s.</summary>
    public void Casing(Node muzzle, Vector4 c, float size)
    {
        var cam = Cam;
        var parent = cam?.Node ?? Root;
        var o = new Node("casing", parent);
        o.Position = muzzle.Position - 0.18f * muzzle.Forward + 0.02f * muzzle.Right;
        o.LocalScale = new Vector3(0.008f * size, 0.012f * size, 0.008f * size);
        MeshRenderer.Make(o, Primitives.Get(PrimitiveType.Cylinder), new Material(SolidShader) { Color = c });
        o.Add<OwnMat>();
        var v = new Vector3(Rand.Range(0.6f, 0.9f), Rand.Range(0.7f, 1f), Rand.Range(-0.2f, 0.1f));
        var spin = Rand.OnSphere() * 900f;
        Run(o, CasingFly(o, v, spin), "fx-casing");
    }

    private static IEnumerator CasingFly(Node o, Vector3 v, Vector3 spin)
    {
        float t0 = Time.T;
        while (Time.T - t0 < 0.55f)
        {
            yield return null;
            float dt = Time.Dt;
            v.Y -= 4.5f * dt;
            o.LocalPosition += v * dt;
            float ang = spin.Length() * dt;
            if (ang > 0) o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(spin), ang * Rot.Deg) * o.LocalRotation;
        }
        o.Destroy();
    }

    public static readonly Vector4 DamageShield = new(0.5f, 0.8f, 1f, 1f);
    public static readonly Vector4 DamageHead = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>The text of a damage number: the amount, after "◆" for a shield hit.</summary>
    public static string DamageText(int dmg, bool shield) =>
        (shield ? "◆" : "") + dmg.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Colour of a damage number: pale blue for shields, gold for head shots, else white.</summary>
    public static Vector4 DamageColor(bool head, bool shield) => shield ? DamageShield : head ? DamageHead : Vector4.One;

    /// <summary>Character size of a damage number: bigger for head shots.</summary>
    public static float DamageCharSize(bool head) => head ? 0.012f : 0.009f;

    /// <summary>A damage number that rises and fades over 0.8 s, facing the camera.</summary>
    public void Damage(Vector3 p, int dmg, bool head, bool shield)
    {
        var o = new Node("dmg", Root) { LocalPosition = p + Rand.InSphere() * 0.1f };
        var col = DamageColor(head, shield);
        var text = DamageLabel(o, DamageText(dmg, shield), DamageCharSize(head), col);
        Run(o, Float(o, text, col), "fx-dmg");
    }

    private static IEnumerator Float(Node o, Action<Vector4> tint, Vector4 col)
    {
        float t0 = Time.T;
        while (Time.T - t0 < 0.8f)
        {
            o.Position += Vector3.UnitY * (0.5f * Time.Dt);
            var toMe = o.Position - CamWorld;
            if (toMe.LengthSquared() > 1e-8f) o.Rotation = Rot.Look(toMe, Vector3.UnitY);
            tint(Alpha(col, 1 - (Time.T - t0) / 0.8f));
            yield return null;
        }
        o.Destroy();
    }
}
