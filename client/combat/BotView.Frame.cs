/*
 * Advances the bot's shown state each frame towards what Apply last stored from a snapshot and
 * what Hit, Die and Teleport set off. Update first settles growth, ground height, position and
 * yaw, then picks clips from the resulting speed, and writes the materials once flash and dissolve
 * are up to date. The static helpers hold the formulas and touch no fields. A finished dissolve
 * destroys the node and ends the frame early.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The bot's life on screen, frame by frame.</summary>
public sealed partial class BotView
{
    /// <summary>Scale during the grow-in: smooth-stepped from 0.3 to 1 over the spawn progress.</summary>
    public static float GrowScale(float spawnT)
    {
        // Progress outside 0 to 1 is clamped. At 0.5 the smooth step gives 0.5, so the scale is
        // 0.5 + 0.5 * 0.3 = 0.65.
        float s = Math.Clamp(spawnT, 0f, 1f);
        float g = 3 * s * s - 2 * s * s * s;
        return g + (1 - g) * 0.3f;
    }

    /// <summary>One ground sample: small changes are taken at once, larger ones 2 cm a sample (8 cm/s).</summary>
    public static float StepGround(float groundOff, float h) =>
        MathF.Abs(h - groundOff) <= 0.02f ? h : groundOff + MathF.Sign(h - groundOff) * 0.02f;

    /// <summary>The shown yaw eased towards the wanted one the short way round.</summary>
    public static float StepYaw(float yaw, float targetYaw, float dt) =>
        yaw + Rot.DeltaAngle(yaw, targetYaw) * Math.Clamp(10 * dt, 0f, 1f);

    /// <summary>The body clip for a bot's motion and state.</summary>
    public static string BaseClipFor(string type, bool hasGun, float speed, int state, bool stunned)
    {
        // Tested first, so it wins over stun and walking. An unarmed "siluman" in state 2 strikes
        // at speed 1.0 but sprints at 2.0.
        if (!hasGun && type is "penyerbu" or "siluman" && speed < 1.2f && state is 2 or 3) return "attack-melee-right";
        if (stunned) return "idle";
        if (speed > 1.9f) return "sprint";
        if (speed > 0.2f) return "walk";
        return "idle";
    }

    /// <summary>The arm clip of an armed bot.</summary>
    public static string UpperClipFor(int state) => state is 2 or 3 ? "holding-right-shoot" : "holding-right";

    /// <summary>Playback speed of the walk and sprint clips at a speed.</summary>
    public static float ClipSpeed(string clip, float speed) => clip switch
    {
        "walk" => Math.Clamp(speed / 1.1f, 0.6f, 1.6f),
        "sprint" => Math.Clamp(speed / 2.6f, 0.6f, 1.6f),
        _ => 1f,
    };

    /// <summary>Critically damped spring towards a target, as a camera follow: no overshoot, no speed limit.</summary>
    public static Vector3 SmoothDamp(Vector3 cur, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A rational approximation of e^-x. With smoothTime 0.11 and dt 0.016, x is 0.29 and exp
        // 0.75, so a bot at rest 1 m away covers about 3.5 cm in its first frame.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = cur - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // do not pass the target
        if (Vector3.Dot(target - cur, output - target) > 0)
        {
            output = target;
            // As output now equals target, this sets the velocity to zero and the spring starts
            // again from rest.
            velocity = (output - target) / MathF.Max(dt, 1e-6f);
        }
        return output;
    }

    public override void Update()
    {
        float dt = Time.Dt, now = Time.T;

        // grow-in
        if (State != 0 && spawnT < 1)
        {
            // Takes about 0.45 s from 0. Teleport sets spawnT to 0.35, where GrowScale gives about
            // 0.5, matching the scale it sets itself.
            spawnT = MathF.Min(1, spawnT + 2.2f * dt);
            Node.LocalScale = new Vector3(GrowScale(spawnT));
        }

        // ground under the bot
        var parent = Node.Parent;
        if (now >= nextGround && parent != null)
        {
            nextGround = now + 0.25f;
            var world = ArWorld.I;
            if (world != null)
            {
                // Sampled under the target, not the shown position, and taken relative to the
                // floor, so level floor gives 0.
                float h = world.GroundAt(parent.TransformPoint(new Vector3(target.X, 0, target.Z))) - world.FloorWorldY;
                groundOff = StepGround(groundOff, h);
            }
        }

        // position, push, flinch
        var pos = Node.LocalPosition - lastPush;
        // Last frame's push was taken off above, so the spring neither pulls against it nor counts
        // it twice when it is added again below.
        pos = SmoothDamp(pos, target + Vector3.UnitY * groundOff, ref vel, 0.11f, dt);
        push += (Vector3.Zero - push) * Math.Clamp(9 * dt, 0f, 1f);
        lastPush = push;
        flinch = MathF.Max(0, flinch - 5 * dt);
        // Tilts the model alone; ring, shadow and health bar hang on Node and stay level.
        if (model != null) model.LocalRotation = Rot.Euler(-14f * flinch, 0, 0);

        // yaw
        yaw = StepYaw(yaw, targetYaw, dt);
        Node.LocalRotation = Rot.Euler(0, yaw, 0);

        // Speed comes from the spring's horizontal velocity, so clips and footsteps match the
        // movement shown and ignore climbing.
        float u = new Vector2(vel.X, vel.Z).Length();
        float prevPhase = walkPhase;
        walkPhase += dt * u * 7;

        // animation
        if (anim != null && !dying)
        {
            // Skipped once dying, or the next frame would fade the death clip back to idle.
            bool armed = gun != null && model != null;
            Play0(BaseClipFor(Type, armed, u, State, Stunned));
            if (armed) PlayUpper(UpperClipFor(State));
            if (anim["walk"] is { } ws) ws.Speed = ClipSpeed("walk", u);
            if (anim["sprint"] is { } ss) ss.Speed = ClipSpeed("sprint", u);
        }

        // death
        if (dying && dieT >= 0)
        {
            dieT += dt;
            // Leaves the death clip 0.75 s before dissolving. Without such a clip, Die has already
            // set dissolve to 0.
            if (dieT > 0.75f && dissolve < 0) dissolve = 0;
        }

        // rotors
        if (rotorA != null) rotorA.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1500 * now * Rot.Deg);
        if (rotorB != null) rotorB.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1500 * now * Rot.Deg);

        // stun jitter
        Node.LocalPosition = pos + push + (Stunned ? Rand.InSphere() * 0.01f : Vector3.Zero);

        if (weak != null) weak.LocalScale = new Vector3(0.26f + 0.04f * MathF.Sin(6 * now));

        if (shield != null)
        {
            // ShieldPct starts at -1, so the shield stays hidden until a snapshot reports some.
            shield.SetActive(ShieldPct > 0 && !dying);
            var want = new Vector3(0.8f, 0.7f * height, 0.03f);
            shield.LocalScale += (want - shield.LocalScale) * Math.Clamp(8 * dt, 0f, 1f);
        }

        if (ring != null)
        {
            float s = RingScale * (1 + 0.04f * MathF.Sin(4 * now));
            ring.LocalScale = new Vector3(s, s, 1);
        }

        hitFlash = MathF.Max(0, hitFlash - 6 * dt);
        if (dissolve >= 0)
        {
            dissolve += 1.1f * dt;
            // At 1.1 per second the dissolve lasts about 1.05 s. The return keeps the rest of the
            // frame off the destroyed node.
            if (dissolve >= 1.15f)
            {
                Node.Destroy();
                return;
            }
        }

        SetMaterials();

        if (gun != null && model != null)
        {
            // The gun's shared materials get no cloak or dissolve values, so it is switched off
            // whole instead. A dissolve of -1, not started, passes the test.
            bool show = !Cloaked && dissolve < 0.3f;
            gunRenderers ??= Renderers(gun);
            foreach (var r in gunRenderers) r.Visible = show;
        }

        if (!dying && hpBar != null)
        {
            bool show = HpPct < 0.999f && !Cloaked;
            hpBar.SetActive(show);
            if (show)
            {
                var cam = ArWorld.I?.Cam ?? Camera.Main;
                if (cam != null)
                {
                    var d = hpBar.Position - cam.Node.Position;
                    if (d.LengthSquared() > 1e-8f) hpBar.Rotation = Rot.Look(d, Vector3.UnitY);
                }
                if (hpFill != null)
                {
                    // Width and centre change together to hold the left edge at -0.24: at half
                    // health the fill is 0.24 wide, centred on -0.12. The minimum keeps the scale
                    // above zero.
                    hpFill.LocalScale = new Vector3(MathF.Max(HpPct, 0.001f) * 0.48f, 0.035f, 1);
                    hpFill.LocalPosition = new Vector3(-0.24f * (1 - HpPct), 0, -0.001f);
                }
            }
        }

        // footsteps at each change of sign of the walk phase
        if (!Flies && u > 0.4f && MathF.Sign(MathF.Sin(walkPhase)) != MathF.Sign(MathF.Sin(prevPhase)))
        {
            // The phase grows by 7 per metre and the sine changes sign every pi, so a step sounds
            // about every 0.45 m.
            Steps++;
            Sfx.PlayAt("step", Node.Position, 0.4f, Type == "juggernaut" ? 0.5f : 1f);
        }
    }

    /// <summary>
    /// The push contained in Node.LocalPosition since the last Update.
    /// </summary>
    private Vector3 lastPush;
    private List<MeshRenderer>? gunRenderers;

    /// <summary>Footsteps played so far.</summary>
    public int Steps { get; private set; }

    private static List<MeshRenderer> Renderers(Node n)
    {
        var l = new List<MeshRenderer>();
        n.GetAllInChildren(l);
        return l;
    }

    private void SetMaterials()
    {
        float cloak = Cloaked ? 1 : 0;
        foreach (var m in mats)
        {
            m.SetFloat("_Hit", hitFlash);
            m.SetFloat("_Cloak", cloak);
            if (m.Shader == CharShader)
            {
                // Character materials also fade in while spawning: spawnT 0.25 gives 0.75. If the
                // bot dies meanwhile, the larger value wins. Hologram parts only grow with the
                // node.
                m.SetFloat("_Dissolve", MathF.Max(spawnT < 1 ? 1 - spawnT : 0, MathF.Max(dissolve, 0)));
                m.SetFloat("_Stun", Stunned ? 1 : 0);
            }
            else
            {
                m.SetFloat("_Dissolve", MathF.Max(dissolve, 0));
                m.SetFloat("_Flicker", Stunned ? 0.7f : 0.15f);
            }
        }
    }

    private void Play0(string clip)
    {
        // Update asks every frame, so a repeated name must not restart the fade. A missing clip
        // leaves the current one playing.
        if (anim == null || clip == baseClip || anim[clip] == null) return;
        baseClip = clip;
        anim.CrossFade(clip, 0.18f);
    }

    private void PlayUpper(string clip)
    {
        // Tracked apart from baseClip, so arms and body change clips independently.
        if (anim == null || clip == upperClip || anim[clip] == null) return;
        upperClip = clip;
        anim.CrossFade(clip, 0.12f);
    }

    // read by tests
    internal float HitFlash => hitFlash;
    /// <summary>
    /// -1 until the dissolve starts.
    /// </summary>
    internal float Dissolve => dissolve;
    internal float GroundOff => groundOff;
    internal float Yaw => yaw;
    internal float SpawnT => spawnT;
    internal Vector3 Push => push;
    internal float Flinch => flinch;
    internal string? BaseClip => baseClip;
    internal string? UpperClip => upperClip;
    internal Node? ShieldNode => shield;
    internal Node? RingNode => ring;
    internal Node? ShadowNode => shadow;
    internal Node? HpBarNode => hpBar;
    internal Node? HpFillNode => hpFill;
    internal Node? GunNode => gun;
    internal Node? ModelNode => model;
    /// <summary>The body: the character's torso (its model without one), the drone's or turret's body.</summary>
    internal Node? BodyNode => body ?? model;
    /// <summary>
    /// Leaves out the ring, health bar and gun materials.
    /// </summary>
    internal IReadOnlyList<Material> Mats => mats;
}
