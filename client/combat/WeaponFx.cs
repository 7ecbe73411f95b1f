using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The client's fixed table of how each weapon's shot looks, and the local shot itself: sound, shot
/// effect, muzzle flash, casing and screen flash. The server decides hits; all of this is for the eye.
/// </summary>
public static class WeaponFx
{
    private static readonly Dictionary<string, WeaponProfile> p = Build();

    /// <summary>The profiles by weapon id, filled once and never changed.</summary>
    public static IReadOnlyDictionary<string, WeaponProfile> P => p;

    public static readonly Vector4 ShellRed = new(0.75f, 0.15f, 0.12f, 1f);
    public static readonly Vector4 ShellBrass = new(0.85f, 0.65f, 0.25f, 1f);

    /// <summary>The profile stored under <paramref name="id"/>; an unknown or null id gets a fresh default profile.</summary>
    public static WeaponProfile Get(string? id) =>
        id != null && p.TryGetValue(id, out var prof) ? prof : new WeaponProfile();

    /// <summary>Whether the definition makes a charge weapon.</summary>
    public static bool IsCharge(JsonValue? w) => w is { IsObject: true } && w.Has("charge");

    /// <summary>Size factor of a charge weapon's shot: 0.5 uncharged to 1.6 at full charge; 1 for other weapons.</summary>
    public static float ChargeFactor(JsonValue? w, float charge) =>
        IsCharge(w) ? Math.Clamp(charge, 0f, 1f) * 1.1f + 0.5f : 1f;

    /// <summary>Pitch multiplier of a charge weapon's shot: 1.15 uncharged down to 0.85 at full charge; 1 otherwise.</summary>
    public static float ChargePitch(JsonValue? w, float charge) =>
        IsCharge(w) ? 1.15f - 0.3f * Math.Clamp(charge, 0f, 1f) : 1f;

    /// <summary>The random base pitch of a shot sound: wider for energy weapons.</summary>
    public static float BasePitch(JsonValue? w, Random rng) =>
        J.S(w, "kind") == "energy" ? 0.96f + 0.09f * rng.NextSingle() : 0.97f + 0.06f * rng.NextSingle();

    /// <summary>Casing colour and scale by weapon class: red shells for shotguns, bigger for rifles.</summary>
    public static (Vector4 color, float scale) CasingOf(JsonValue? w) => J.S(w, "cls") switch
    {
        "sg" => (ShellRed, 1.4f),
        "sr" or "dmr" => (ShellBrass, 1.25f),
        _ => (ShellBrass, 1f),
    };

    /// <summary>
    /// End points of one shot's pellets from <paramref name="from"/> aimed at <paramref name="to"/>: each
    /// within the cone of half-angle "spread" degrees, as long as the aim distance + 1 m but at most "range".
    /// With from equal to to every direction is zero and so every pellet has zero length.
    /// </summary>
    public static Vector3[] PelletEnds(JsonValue? w, Vector3 from, Vector3 to, int count, Random rng)
    {
        float spread = J.F(w, "spread", 6f);
        float dist = Vector3.Distance(from, to);
        var dir = dist > 0.00001f ? (to - from) / dist : Vector3.Zero;
        float length = MathF.Min(J.F(w, "range", 10f), dist + 1f);
        var right = Vector3.Cross(Vector3.UnitY, dir);
        right = right.Length() > 0.00001f ? Vector3.Normalize(right) : Vector3.Zero;
        var up2 = Vector3.Cross(dir, right);
        float t = MathF.Tan(spread * Rot.Deg);
        var ends = new Vector3[Math.Max(0, count)];
        for (int i = 0; i < ends.Length; i++)
        {
            var (u, v) = InUnitCircle(rng);
            var d = dir + right * (u * t) + up2 * (v * t);
            d = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
            ends[i] = from + d * length;
        }
        return ends;
    }

    private static (float, float) InUnitCircle(Random rng)
    {
        while (true)
        {
            float u = rng.NextSingle() * 2 - 1, v = rng.NextSingle() * 2 - 1;
            if (u * u + v * v <= 1f) return (u, v);
        }
    }

    /// <summary>
    /// One local shot of weapon <paramref name="w"/> from the muzzle <paramref name="fromW"/> to the aimed
    /// point <paramref name="toW"/> (world positions): its sound, its shot effect by profile, the muzzle
    /// flash and casing when a muzzle is given, and the screen flash of the weapons that have one.
    /// </summary>
    public static void Fire(JsonValue? w, Vector3 fromW, Vector3 toW, float charge, Node? muzzle)
    {
        var prof = Get(J.S(w, "id", ""));
        var world = ArWorld.I;
        var from = world != null ? world.ToLocal(fromW) : fromW;
        var to = world != null ? world.ToLocal(toW) : toW;
        float k = ChargeFactor(w, charge);
        var rng = Random.Shared;

        float pitch = BasePitch(w, rng) * ChargePitch(w, charge);
        Sfx.Play2D(Sfx.ForWeapon(w), 0.9f, pitch);

        var fx = Fx.I;
        bool energy = J.S(w, "kind") == "energy";
        if (fx != null)
        {
            var c = prof.col;
            switch (prof.shot)
            {
                case Shot.Bullet: fx.Tracer(from, to, 140f, c, prof.width); break;
                case Shot.Heavy:
                    fx.Tracer(from, to, 0f, c, prof.width);
                    fx.Smoke(from, to, 0.9f);
                    break;
                case Shot.Pellets:
                    foreach (var end in PelletEnds(w, from, to, prof.pellets, rng))
                        fx.Tracer(from, end, energy ? 45f : 120f, c, prof.width);
                    break;
                case Shot.Bolt: fx.Bolt(false, from, to, prof.visSpeed, c, prof.size * k); break;
                case Shot.BigBolt:
                case Shot.Plasma: fx.Bolt(true, from, to, prof.visSpeed, c, prof.size); break;
                case Shot.Laser: fx.Laser2(from, to, c, prof.width, 0.28f); break;
                case Shot.Rail: fx.Rail(from, to, c, prof.width * k); break;
                case Shot.Beam: break;   // the fire control draws the continuous beam
                case Shot.Arc: fx.Lightning(from, to, c); break;
                case Shot.Ring: fx.RingShot(from, to, prof.visSpeed, c, prof.size); break;
                case Shot.Rocket: fx.Rocket(from, to, prof.visSpeed, c, prof.size); break;
                case Shot.Lob: fx.Lob(from, to, prof.visSpeed, c, prof.size); break;
            }
            if (muzzle != null && !muzzle.Destroyed)
            {
                fx.MuzzleFlash(muzzle, prof.flashCol, prof.flash, J.S(w, "kind") == "ballistic");
                if (prof.casing)
                {
                    var (cc, cs) = CasingOf(w);
                    fx.Casing(muzzle, cc, cs);
                }
            }
        }
        if (prof.screenFlash) Hud.I?.Flash(prof.flashCol, 0.25f);
    }

    private static Dictionary<string, WeaponProfile> Build()
    {
        var t = new Dictionary<string, WeaponProfile>();
        void Row(string id, Shot shot, float r, float g, float b, float width, float size, float visSpeed,
            float kickUp, float kickBack, float kickSide, float flash, float fr, float fg, float fb,
            bool casing, bool screenFlash, int pellets) =>
            t[id] = new WeaponProfile
            {
                shot = shot, col = new Vector4(r, g, b, 1f), width = width, size = size, visSpeed = visSpeed,
                kickUp = kickUp, kickBack = kickBack, kickSide = kickSide, flash = flash,
                flashCol = new Vector4(fr, fg, fb, 1f), casing = casing, screenFlash = screenFlash, pellets = pellets,
            };
        const bool Y = true, N = false;
        Row("p92", Shot.Bullet, 1, 0.85f, 0.45f, 0.012f, 0.05f, 60, 0.07f, 0.02f, 0.01f, 0.7f, 1, 0.85f, 0.5f, Y, N, 1);
        Row("ump7", Shot.Bullet, 1, 0.8f, 0.4f, 0.011f, 0.05f, 60, 0.03f, 0.015f, 0.02f, 0.65f, 1, 0.85f, 0.5f, Y, N, 1);
        Row("m4a", Shot.Bullet, 1, 0.9f, 0.55f, 0.014f, 0.05f, 60, 0.04f, 0.02f, 0.01f, 0.9f, 1, 0.85f, 0.5f, Y, N, 1);
        Row("ak7", Shot.Bullet, 1, 0.7f, 0.3f, 0.016f, 0.05f, 60, 0.06f, 0.028f, 0.025f, 1.1f, 1, 0.85f, 0.5f, Y, N, 1);
        Row("mk14", Shot.Heavy, 1, 0.9f, 0.6f, 0.022f, 0.05f, 60, 0.11f, 0.04f, 0.01f, 1.3f, 1, 0.85f, 0.5f, Y, N, 1);
        Row("kar98", Shot.Heavy, 1, 0.95f, 0.75f, 0.03f, 0.05f, 60, 0.17f, 0.06f, 0.01f, 1.6f, 1, 0.85f, 0.5f, Y, N, 1);
        Row("s12k", Shot.Pellets, 1, 0.75f, 0.35f, 0.01f, 0.05f, 60, 0.16f, 0.06f, 0.01f, 1.8f, 1, 0.85f, 0.5f, Y, N, 8);
        Row("m249", Shot.Bullet, 1, 0.55f, 0.25f, 0.017f, 0.05f, 60, 0.035f, 0.022f, 0.03f, 1.1f, 1, 0.85f, 0.5f, Y, N, 1);
        Row("pulse", Shot.Bolt, 0.3f, 0.9f, 1, 0.02f, 0.035f, 45, 0.05f, 0.025f, 0.01f, 0.7f, 0.4f, 0.9f, 1, N, N, 1);
        Row("cannon", Shot.BigBolt, 1, 0.5f, 0.15f, 0.02f, 0.08f, 30, 0.16f, 0.05f, 0.01f, 1.5f, 1, 0.6f, 0.2f, N, N, 1);
        Row("ion", Shot.Bolt, 0.55f, 0.6f, 1, 0.02f, 0.03f, 50, 0.06f, 0.025f, 0.01f, 0.8f, 0.6f, 0.6f, 1, N, N, 1);
        Row("scatterp", Shot.Pellets, 1, 0.4f, 0.85f, 0.016f, 0.05f, 60, 0.09f, 0.025f, 0.01f, 1f, 1, 0.4f, 0.9f, N, N, 5);
        Row("photon", Shot.Bolt, 0.4f, 1, 0.6f, 0.02f, 0.022f, 60, 0.018f, 0.025f, 0.015f, 0.5f, 0.4f, 1, 0.6f, N, N, 1);
        Row("carbine", Shot.Bolt, 0.2f, 0.75f, 1, 0.02f, 0.03f, 55, 0.03f, 0.025f, 0.01f, 0.7f, 0.3f, 0.8f, 1, N, N, 1);
        Row("assault", Shot.Bolt, 1, 0.3f, 0.35f, 0.02f, 0.03f, 55, 0.03f, 0.025f, 0.012f, 0.75f, 1, 0.35f, 0.35f, N, N, 1);
        Row("marksman", Shot.Laser, 1, 0.15f, 0.25f, 0.014f, 0.05f, 60, 0.08f, 0.025f, 0.01f, 0.9f, 1, 0.25f, 0.3f, N, N, 1);
        Row("railgun", Shot.Rail, 0.35f, 0.95f, 1, 0.05f, 0.05f, 60, 0.2f, 0.07f, 0.01f, 1.8f, 0.6f, 1, 1, N, Y, 1);
        Row("ionsg", Shot.Pellets, 0.5f, 0.6f, 1, 0.018f, 0.05f, 60, 0.12f, 0.025f, 0.01f, 1.2f, 0.55f, 0.6f, 1, N, N, 7);
        Row("twin", Shot.Pellets, 1, 0.85f, 0.2f, 0.014f, 0.05f, 60, 0.15f, 0.05f, 0.01f, 1.5f, 1, 0.85f, 0.3f, N, N, 12);
        Row("plasmalmg", Shot.Plasma, 0.6f, 1, 0.2f, 0.02f, 0.04f, 40, 0.028f, 0.025f, 0.02f, 0.8f, 0.6f, 1, 0.3f, N, N, 1);
        Row("beam", Shot.Beam, 0.5f, 0.95f, 1, 0.03f, 0.05f, 60, 0.004f, 0.025f, 0.01f, 0.6f, 0.6f, 1, 1, N, N, 1);
        Row("arc", Shot.Arc, 0.6f, 0.75f, 1, 0.02f, 0.05f, 60, 0.07f, 0.025f, 0.01f, 1.1f, 0.7f, 0.8f, 1, N, N, 1);
        Row("stunner", Shot.Ring, 0.4f, 0.8f, 1, 0.02f, 0.12f, 18, 0.06f, 0.025f, 0.01f, 0.9f, 0.5f, 0.85f, 1, N, N, 1);
        Row("rocketpod", Shot.Rocket, 1, 0.6f, 0.25f, 0.02f, 0.03f, 22, 0.05f, 0.03f, 0.02f, 1f, 1, 0.85f, 0.5f, N, N, 1);
        Row("plasmalnc", Shot.Lob, 0.4f, 1, 0.35f, 0.02f, 0.09f, 14, 0.14f, 0.05f, 0.01f, 1.3f, 0.5f, 1, 0.4f, N, N, 1);
        Row("rocket", Shot.Rocket, 1, 0.55f, 0.2f, 0.02f, 0.05f, 26, 0.2f, 0.08f, 0.01f, 1.8f, 1, 0.85f, 0.5f, N, Y, 1);
        return t;
    }
}
