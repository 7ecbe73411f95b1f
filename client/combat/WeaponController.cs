using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The local player's gun: the model held in the lower right of the AR camera's view with a pair of
/// box-built hands, and the trigger that turns presses of the fire buttons into shots. Each shot shows
/// at once (recoil, sound, effect, flash, casing) and goes to the server, which alone decides hits.
/// It also draws the continuous beam of beam weapons and the growing orb of charge weapons.
/// </summary>
public sealed partial class WeaponController : Component
{
    public static WeaponController? I { get; private set; }

    public static readonly Vector3 HolderPos = new(0.11f, -0.12f, 0.2f);

    private Node? holder, model, muzzle, hands, chargeOrb;
    private string? modelId;
    private bool triggerHeld;
    private float nextShot;
    private float chargeStart;
    private int seq;
    private bool charging;
    private Vector3 recoil;
    private float swayT;
    private LineRenderer? beam;
    private float beamSpark;
    private TaskHandle? swap;

    internal IFireHost Host = AppFireHost.Instance;

    /// <summary>Charge progress 0..1 while a charge weapon is charged (the HUD's charge bar).</summary>
    public float ChargePct { get; private set; }
    public string? ModelId => modelId;
    /// <summary>The gun is in the scene and shown.</summary>
    public bool Visible => holder != null && !holder.Destroyed && holder.Active && model != null && !model.Destroyed;
    public int Seq => seq;
    public bool TriggerHeld => triggerHeld;
    public bool Charging => charging;
    public Vector3 Recoil => recoil;
    public Node? Holder => holder;
    public Node? Model => model;
    public Node? Muzzle => muzzle;
    public Node? Hands => hands;

    /// <summary>The weapon in the player's hand, or none without a player state.</summary>
    public JsonValue? Weapon
    {
        get
        {
            var me = Host.Me;
            return me == null ? null : Host.WeaponDef(me.WeaponId);
        }
    }

    public override void Awake() => I = this;

    public override void OnDestroy()
    {
        if (I == this) I = null;
    }

    private static Camera? Cam => ArWorld.I?.Cam ?? Camera.Main;

    private void EnsureHolder()
    {
        if (holder != null && !holder.Destroyed) return;
        var cam = Cam;
        holder = new Node("Viewmodel", cam?.Node) { LocalPosition = HolderPos };
    }

    /// <summary>Rebuilds the held model when the weapon in the hand changed.</summary>
    public void Refresh()
    {
        EnsureHolder();
        var w = Weapon;
        if (w == null) return;
        var id = J.S(w, "id");
        if (id == modelId && model != null) return;
        modelId = id;
        model?.Destroy();
        model = null;
        var asset = Instantiate(w, holder!);
        if (asset != null) model = asset;
        else
        {
            model = MeshRenderer.Primitive(PrimitiveType.Cube, "gun-box", new Material(Fx.SolidShader) { Color = new Vector4(0.2f, 0.22f, 0.25f, 1) }, holder);
            model.LocalScale = new Vector3(0.04f, 0.06f, 0.3f);
            // the box's own material goes with the box when the weapon changes
            OwnMat.On(model);
        }
        RemoveColliders(model);
        var size = PlaceModel(holder!, model, asset != null, J.S(w, "cls"));
        muzzle?.Destroy();
        muzzle = new Node("muzzle", holder) { LocalPosition = new Vector3(0, 0.01f, 0.85f * size.Z) };
        hands?.Destroy();
        hands = BuildHands(holder!, size, J.S(w, "cls"));
        SwapAnim();
    }

    /// <summary>Target length of a held model by class.</summary>
    public static float TargetLength(string cls) => cls switch
    {
        "pistol" => 0.26f,
        "sr" or "dmr" => 0.55f,
        "launcher" => 0.42f,
        _ => 0.45f,
    };

    public static float TargetHeight(string cls) => cls == "pistol" ? 0.13f : 0.19f;

    /// <summary>
    /// Scales the model to its class's length and height and places it so that 85 % of its length lies
    /// in front of the holder. Returns its size (width, height, length).
    /// </summary>
    public static Vector3 PlaceModel(Node holder, Node model, bool fromAsset, string cls)
    {
        var parent = holder.Parent;
        var lp = holder.LocalPosition; var lr = holder.LocalRotation; bool active = holder.ActiveSelf;
        holder.SetActive(true);
        holder.Position = Vector3.Zero;
        holder.Rotation = Quaternion.Identity;
        if (fromAsset) model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var b = Bounds(model);
        float L = TargetLength(cls), H = TargetHeight(cls);
        float k = MathF.Min(H / MathF.Max(0.01f, b.Size.Y), L / MathF.Max(0.01f, b.Size.Z));
        model.LocalScale *= k;
        b = Bounds(model);
        var c = holder.InverseTransformPoint(b.Center);
        model.LocalPosition += new Vector3(-c.X, -c.Y, -c.Z + 0.35f * b.Size.Z);
        b = Bounds(model);
        holder.LocalPosition = lp;
        holder.LocalRotation = lr;
        holder.SetActive(active);
        return b.Size;
    }

    /// <summary>The union of the world bounds of every renderer under <paramref name="t"/>, or a 0.1 m cube at it.</summary>
    public static Bounds Bounds(Node t) => MeshRenderer.BoundsUnder(t) ?? new Bounds(t.Position, new Vector3(0.05f));

    /// <summary>
    /// The box in the camera's local coordinates around the eight corners of every mesh's local bounds
    /// of the held model; a zero box at the camera without a model.
    /// </summary>
    public Bounds ViewBounds()
    {
        var cam = Cam;
        if (model == null || model.Destroyed || cam == null) return default;
        Matrix4x4.Invert(cam.Node.World, out var toCam);
        var rs = new List<MeshRenderer>();
        model.GetAllInChildren(rs);
        Bounds? box = null;
        foreach (var r in rs)
        {
            if (r.Mesh == null) continue;
            var b = r.LocalBounds.Transform(r.Node.World * toCam);
            box = box is { } bb ? bb.Encapsulate(b) : b;
        }
        return box ?? default;
    }

    /// <summary>Tilts the fresh gun up from 35° down over 0.25 s.</summary>
    private void SwapAnim()
    {
        if (holder == null || !holder.Active) return;
        swap?.Stop();
        swap = StartTask(SwapTilt(holder), "weapon-swap");
    }

    private static IEnumerator SwapTilt(Node holder)
    {
        float t0 = Time.T;
        while (true)
        {
            float t = Time.T - t0;
            if (t >= 0.25f || holder.Destroyed) break;
            holder.LocalRotation = Rot.Euler((1 - 4 * t) * 35f, 0, 0);
            yield return null;
        }
        if (!holder.Destroyed) holder.LocalRotation = Quaternion.Identity;
    }

    internal bool Swapping => swap is { Running: true };
}
