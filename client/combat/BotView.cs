using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The scene view of one server bot: builds its body once (procedural drone or turret, or an animated
/// character with a gun in its hand), follows the snapshots and plays its life on screen: grow-in,
/// walking over floor and furniture, turns, footsteps, flinch and push when hit, hit flash, cloak,
/// stun jitter, a health bar facing the camera, and death with a dissolve that removes the object.
/// It keeps no game rules of its own.
/// </summary>
public sealed partial class BotView : Component
{
    public const string HoloShader = "Vantor/Hologram";
    public const string CharShader = "Vantor/Character";
    public const int LateQueueNo = 2985;

    public int Id { get; private set; }
    public string Type { get; private set; } = "";
    public JsonValue? Def { get; private set; }
    /// <summary>Bot state of the last snapshot: 0 not shown yet, 2 and 3 attacking, 5 dead.</summary>
    public int State { get; private set; }
    public float HpPct { get; private set; } = 1f;
    public float ShieldPct { get; private set; } = -1f;
    public bool Cloaked { get; private set; }
    public bool Stunned { get; private set; }
    public bool Dead => dying;

    private Vector3 target;
    private Vector3 vel;
    private float targetYaw, yaw;
    private float groundOff;
    private float nextGround;
    private float hitFlash;
    private float dissolve = -1f;
    private float spawnT;
    private float walkPhase;
    private float dieT = -1f;
    private bool dying;
    private readonly List<Material> mats = new();
    private Node? model, armR, armL, gun, shield, hpBar, hpFill, rotorA, rotorB, weak, ring, body, shadow;
    private Animation? anim;
    private string? baseClip, upperClip;
    private Vector4 color;
    private float height = 1.75f, radius = 0.28f, fly;
    private Vector3 push;
    private float flinch;

    // shared by all bot views
    private static readonly Dictionary<Material, Material> lateMats = new();

    /// <summary>The character model letter of each enemy type.</summary>
    public static readonly IReadOnlyDictionary<string, string> Char = new Dictionary<string, string>
    {
        ["rekrut"] = "j", ["penyerbu"] = "o", ["perisai"] = "g", ["jitu"] = "r", ["granat"] = "m",
        ["medis"] = "i", ["teknisi"] = "d", ["siluman"] = "q", ["juggernaut"] = "h",
    };

    /// <summary>The gun model of each armed enemy type; the others fight hand to hand.</summary>
    public static readonly IReadOnlyDictionary<string, string> Gun = new Dictionary<string, string>
    {
        ["rekrut"] = "blaster-n", ["perisai"] = "blaster-c", ["jitu"] = "blaster-e", ["granat"] = "blaster-h",
        ["medis"] = "blaster-a", ["teknisi"] = "blaster-d", ["juggernaut"] = "blaster-q",
    };

    /// <summary>Turns a gun's forward axis onto the arm's up axis and its up axis onto the arm's forward axis.</summary>
    public static readonly Quaternion GunRot = Rot.Look(Vector3.UnitY, Vector3.UnitZ);
    public static readonly Vector3 GunOffset = Vector3.Zero;

    /// <summary>The colour of an enemy type; unknown types share the recruit's.</summary>
    public static Vector4 ColorOf(string? type) => type switch
    {
        "drone" => new(0.3f, 1f, 0.8f, 1f),
        "turret" => new(1f, 0.75f, 0.3f, 1f),
        "rekrut" => new(0.25f, 0.85f, 1f, 1f),
        "penyerbu" => new(1f, 0.55f, 0.15f, 1f),
        "perisai" => new(0.35f, 0.55f, 1f, 1f),
        "jitu" => new(0.75f, 0.4f, 1f, 1f),
        "granat" => new(0.45f, 1f, 0.35f, 1f),
        "medis" => new(0.9f, 1f, 0.95f, 1f),
        "teknisi" => new(1f, 0.85f, 0.25f, 1f),
        "siluman" => new(0.6f, 0.7f, 0.9f, 1f),
        "juggernaut" => new(1f, 0.25f, 0.2f, 1f),
        _ => new(0.25f, 0.85f, 1f, 1f),
    };

    /// <summary>
    /// The copy of <paramref name="m"/> drawn after the occluders and the depth pass (queue 2985), made once
    /// per source material and shared by every bot and crate for the whole run.
    /// </summary>
    public static Material LateQueue(Material m)
    {
        if (lateMats.TryGetValue(m, out var late) && !late.Destroyed) return late;
        late = new Material(m) { RenderQueue = LateQueueNo };
        lateMats[m] = late;
        return late;
    }

    public void Init(int id, string type, JsonValue? def, float x, float y, float z) => Init(id, type, def, new Vector3(x, y, z));

    /// <summary>Builds the body of bot <paramref name="id"/> at the anchor-local point <paramref name="pos"/>; it stays tiny until its state leaves 0.</summary>
    public void Init(int id, string type, JsonValue? def, Vector3 pos)
    {
        Id = id;
        Type = type ?? "";
        Def = def;
        target = pos;
        Node.LocalPosition = pos;
        color = ColorOf(Type);
        height = J.F(def, "h", 1.75f);
        radius = J.F(def, "r", 0.28f);
        fly = J.F(def, "fly", 0f);
        if (Type == "drone") BuildDrone();
        else if (Type == "turret") BuildTurret();
        else if (!BuildCharacter()) BuildDrone();
        AddCollider();
        BuildRing();
        BuildHpBar();
        Node.LocalScale = new Vector3(0.01f);
    }

    public bool Flies => fly > 0;
    /// <summary>How high a flyer hovers over the floor it stands for (0 for the others).</summary>
    public float FlyHeight => fly;

    /// <summary>Takes one snapshot row: position, yaw, state, health, shield and the flag bits.</summary>
    public void Apply(JsonValue? row)
    {
        var r = J.A(row);
        target = new Vector3(J.Fi(r, 2), J.Fi(r, 3), J.Fi(r, 4));
        targetYaw = J.Fi(r, 5);
        int state = J.Ii(r, 6);
        if (state == 5 && !dying) Die();
        State = state;
        float hp = J.Fi(r, 7, 100) / 100f;
        if (hp < HpPct - 0.001f) hitFlash = 1f;
        HpPct = hp;
        ShieldPct = J.Fi(r, 8) / 100f;
        int flags = J.Ii(r, 9);
        Cloaked = (flags & 1) != 0;
        Stunned = (flags & 4) != 0;
    }

    /// <summary>A hit landed: flash, shield pulse or flinch and push, and an impact at the body.</summary>
    public void Hit(bool shieldOnly)
    {
        hitFlash = 1f;
        if (shieldOnly && shield != null) shield.LocalScale = new Vector3(0.9f, 0.75f * height, 0.03f);
        else if (model != null)
        {
            flinch = 1f;
            var cam = ArWorld.I?.CamPos ?? Vector3.Zero;
            var d = LocalPos - cam;
            d.Y = 0;
            push += d.Length() > 0.00001f ? Vector3.Normalize(d) * 0.09f : Vector3.Zero;
        }
        var c = shieldOnly ? new Vector4(0.5f, 0.75f, 1f, 1f) : color + (Vector4.One - color) * 0.5f;
        Fx.I?.Impact(CenterLocal + Vector3.UnitY * 0.1f + Rand.InSphere() * 0.12f, c);
    }

    /// <summary>Starts the death once: the death clip, then the dissolve; health bar, ring and shadow go at once.</summary>
    public void Die()
    {
        if (dying) return;
        dying = true;
        dieT = 0;
        hpBar?.SetActive(false);
        ring?.SetActive(false);
        shadow?.SetActive(false);
        if (anim != null && anim["die"] != null)
        {
            anim.Stop();
            baseClip = upperClip = null;
            anim.CrossFade("die", 0.08f);
        }
        else dissolve = 0;
    }

    /// <summary>Jumps to the anchor-local point (its height kept) and grows in again from half size.</summary>
    public void Teleport(Vector3 local)
    {
        target.X = local.X;
        target.Z = local.Z;
        Node.LocalPosition = target + Vector3.UnitY * groundOff;
        vel = Vector3.Zero;
        push = Vector3.Zero;
        spawnT = 0.35f;
        Node.LocalScale = new Vector3(0.5f);
    }

    /// <summary>The bot's position in anchor-local coordinates.</summary>
    private Vector3 LocalPos => ToLocal(Node.Position);

    private static Vector3 ToLocal(Vector3 world) => ArWorld.I?.ToLocal(world) ?? world;

    /// <summary>The middle of the body, anchor-local: the position for flyers, else 0.6 of the height above it.</summary>
    public Vector3 CenterLocal => Flies ? LocalPos : LocalPos + Vector3.UnitY * (0.6f * height);

    /// <summary>Where the bot's shots start, anchor-local.</summary>
    public Vector3 MuzzleLocal
    {
        get
        {
            if (gun != null && !gun.Destroyed)
            {
                if (model == null) return ToLocal(gun.Position);
                var b = WeaponController.Bounds(gun);
                return ToLocal(b.Center - gun.Forward * (0.8f * b.Extents.Length()));
            }
            return LocalPos + Vector3.UnitY * (0.75f * height);
        }
    }

    public override void OnDestroy()
    {
        foreach (var m in mats) m.Destroy();
        mats.Clear();
    }
}
