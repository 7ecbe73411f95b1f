/*
 * Turns the trigger's state into shots and animates the held gun. TriggerDown, TriggerUp and, for
 * automatic and beam weapons, Update call TryFire, which checks player, rate, ammo and overheating
 * and starts a Burst task; each FireOnce in it adds recoil, shows the local effect and passes the
 * shot to Host. Update depends on its order: a player who is not alive gets the trigger reset
 * first, then the desktop buttons are read, then come held fire, beam and orb, and last the recoil
 * decay and pose.
 */
using System.Collections;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Trigger, bursts, charge, aim, beam and the per-frame pose of the gun.</summary>
public sealed partial class WeaponController
{
    /// <summary>A fire button went down.</summary>
    public void TriggerDown()
    {
        triggerHeld = true;
        var w = Weapon;
        if (w == null) return;
        if (!WeaponFx.IsCharge(w)) TryFire(0, false);
        else
        {
            charging = true;
            chargeStart = Time.T;
            Sfx.Play2D("charge", 0.6f, 1f);
        }
    }

    /// <summary>A fire button went up: a charge weapon fires its charge, even inside the rate limit.</summary>
    public void TriggerUp()
    {
        triggerHeld = false;
        // Not charging means a weapon without charge, or a charge that Update dropped on death;
        // neither fires on release.
        if (!charging) return;
        charging = false;
        ChargePct = 0;
        TryFire((Time.T - chargeStart) * 1000f, true);
    }

    /// <summary>
    /// Stricter than the alive test in Update: a downed player still has the gun shown but cannot
    /// fire it.
    /// </summary>
    private bool CanShoot
    {
        get
        {
            var me = Host.Me;
            return Host.Playing && me != null && me.Alive && !me.Down;
        }
    }

    /// <summary>Time between pulls of a weapon: its rate, or for a burst the burst and one rate's pause.</summary>
    public static float PullInterval(JsonValue? w)
    {
        float rof = J.F(w, "rof", 200f);
        int n = J.I(w, "burst", 1);
        // The rate is in milliseconds: with rof 100 and burst 3 the shots leave at about 0, 0.1
        // and 0.2 s, and the next pull is allowed at 0.4 s.
        return rof / 1000f * (n < 2 ? 1 : n + 1);
    }

    private void TryFire(float chargeMs, bool force)
    {
        if (!CanShoot) return;
        float now = Time.T;
        // A forced shot skips just this rate limit; the ammo and overheating checks below still
        // apply to it.
        if (!force && now < nextShot) return;
        var w = Weapon;
        if (w == null) return;
        var me = Host.Me!;
        if (J.S(w, "kind") == "ballistic" && me.Ammo <= 0)
        {
            Sfx.Play2D("empty", 1f, 1f);
            // Pushing nextShot on keeps a held automatic weapon from repeating the click and the
            // reload request each frame.
            nextShot = now + 0.3f;
            Host.Reload();
            return;
        }
        if (!me.Overheated)
        {
            int n = J.I(w, "burst", 1);
            // Ammo and heat are checked once per pull, and the interval set here already covers
            // the whole burst.
            nextShot = now + PullInterval(w);
            StartTask(Burst(w, n, chargeMs), "weapon-burst");
        }
        else
        {
            Sfx.Play2D("empty", 0.8f, 0.6f);
            nextShot = now + 0.25f;
        }
    }

    /// <summary>
    /// Waits between shots but not after the last, so a burst of 1 ends without a pause.
    /// </summary>
    private IEnumerator Burst(JsonValue w, int n, float chargeMs)
    {
        float gap = J.F(w, "rof", 100f) / 1000f;
        for (int i = 0; i < n; i++)
        {
            FireOnce(w, chargeMs);
            if (i < n - 1) yield return Wait.Seconds(gap);
        }
    }

    /// <summary>Fraction of full charge of a charge weapon held for <paramref name="chargeMs"/>; 0 for other weapons.</summary>
    public static float ChargeFraction(JsonValue? w, float chargeMs)
    {
        if (!WeaponFx.IsCharge(w)) return 0;
        float full = J.F(J.G(w, "charge"), "ms", 1000f);
        // Holding 500 ms of a 1000 ms charge gives 0.5; the floor of 1 ms avoids dividing by zero.
        return Math.Clamp(chargeMs / MathF.Max(1f, full), 0f, 1f);
    }

    /// <summary>
    /// The host receives the camera's pose, while the visible shot runs from the muzzle to the aim
    /// point. The sequence number goes up after sending, so successive shots carry successive
    /// numbers.
    /// </summary>
    private void FireOnce(JsonValue w, float chargeMs)
    {
        var world = ArWorld.I;
        var camPos = world?.CamPos ?? Vector3.Zero;
        var camFwd = world?.CamFwd ?? Vector3.UnitZ;
        var prof = WeaponFx.Get(J.S(w, "id"));
        recoil.X += prof.kickUp;
        recoil.Y += Rand.Range(-1f, 1f) * prof.kickSide;
        recoil.Z += prof.kickBack;
        var cam = Cam;
        var origin = muzzle != null && !muzzle.Destroyed ? muzzle.Position : cam?.Node.Position ?? Vector3.Zero;
        var target = AimPoint(w);
        WeaponFx.Fire(w, origin, target, ChargeFraction(w, chargeMs), muzzle);
        Host.Shoot(camPos, camFwd, chargeMs, seq);
        seq++;
    }

    /// <summary>Where the camera's forward ray hits a collider, or the point at the weapon's range.</summary>
    public Vector3 AimPoint(JsonValue? w)
    {
        var cam = Cam;
        if (cam == null) return Vector3.Zero;
        float range = J.F(w, "range", 30f);
        var o = cam.Node.Position;
        var d = cam.Node.Forward;
        return RayHit(o, d, range, out var hit) ? hit : o + d * range;
    }

    public override void Update()
    {
        if (holder == null || holder.Destroyed) return;
        float dt = Time.Dt, now = Time.T;
        var me = Host.Me;
        bool alive = Host.Playing && me != null && me.Alive;
        if (holder.ActiveSelf != alive) holder.SetActive(alive);
        if (!alive)
        {
            // The flags are cleared directly, not through TriggerUp, so a charge is lost unfired
            // and a button held through death needs a new press.
            charging = false;
            triggerHeld = false;
            mouseFiring = keyFiring = false;
            ChargePct = 0;
            DropBeam();
            DropOrb();
            return;
        }
        DesktopTrigger();
        var w = Weapon;
        if (w == null) return;
        if (charging) ChargePct = Math.Clamp((now - chargeStart) * 1000f / MathF.Max(1f, J.F(J.G(w, "charge"), "ms", 1000f)), 0f, 1f);
        // This runs each frame; the rate limit in TryFire spaces the actual shots.
        if (triggerHeld && (J.B(w, "auto") || w.Has("beam")) && !charging) TryFire(0, false);
        UpdateBeamAndCharge(w);
        swayT += dt;
        // At 60 frames per second about 23 % of the recoil goes each frame; the clamp stops a
        // frame longer than 1/14 s from overshooting zero.
        recoil += (Vector3.Zero - recoil) * Math.Clamp(dt * 14f, 0f, 1f);
        if (model != null)
        {
            // Built from HolderPos each time, so sway and recoil never accumulate in the node's
            // position.
            holder.LocalPosition = new Vector3(HolderPos.X, HolderPos.Y + 0.003f * MathF.Sin(1.6f * swayT), HolderPos.Z - recoil.Z);
            holder.LocalRotation = Rot.Euler(-60f * recoil.X, 60f * recoil.Y, 25f * recoil.Y);
        }
    }

    private void UpdateBeamAndCharge(JsonValue w)
    {
        var prof = WeaponFx.Get(J.S(w, "id"));
        var me = Host.Me;
        // Follows the held trigger, not the single shots, so the line stays up between them.
        bool beaming = prof.shot == Shot.Beam && triggerHeld && Host.Playing && me is { Overheated: false } && muzzle != null;
        var fx = Fx.I;
        if (beaming && fx != null)
        {
            beam ??= fx.BeamLine(prof.col);
            var p0 = muzzle!.Position;
            var p1 = AimPoint(w);
            int n = beam.Points.Length;
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)(n - 1);
                var p = p0 + (p1 - p0) * u;
                // The jitter is scaled by a half sine, up to 0.012 at the middle, and skips both
                // end points so the line stays fixed to muzzle and target.
                if (i > 0 && i < n - 1) p += Rand.InSphere() * (0.012f * MathF.Sin(u * MathF.PI));
                beam.Points[i] = p;
            }
            float now = Time.T;
            beam.Width = 0.022f + 0.012f * MathF.Sin(45 * now);
            if (now > beamSpark)
            {
                beamSpark = now + 0.06f;
                fx.BeamEnd(ArWorld.I?.ToLocal(p1) ?? p1, prof.col);
            }
        }
        else DropBeam();

        if (charging && muzzle != null && fx != null)
        {
            // Refresh destroys the muzzle, the orb's parent, so the orb may be gone while the
            // field is still set.
            if (chargeOrb == null || chargeOrb.Destroyed)
            {
                chargeOrb = MeshRenderer.Primitive(PrimitiveType.Sphere, "charge-orb", fx.Glow(prof.col), muzzle);
                chargeOrb.Add<OwnMat>();
            }
            // The base size grows from 0.01 to 0.06 and pulses by 15 %, faster with charge: at
            // half charge the base is 0.035 and the sine's rate 40.
            float s = (0.01f + 0.05f * ChargePct) * (1 + 0.15f * MathF.Sin(Time.T * (20 + 40 * ChargePct)));
            chargeOrb.LocalScale = new Vector3(s);
        }
        else DropOrb();
    }

    /// <summary>
    /// Clearing the field makes repeated calls do nothing and lets the next beam create a new line.
    /// </summary>
    private void DropBeam()
    {
        if (beam != null) { beam.Node.Destroy(); beam = null; }
    }

    private void DropOrb()
    {
        if (chargeOrb != null) { chargeOrb.Destroy(); chargeOrb = null; }
    }

    internal LineRenderer? BeamLineNow => beam;
    internal Node? ChargeOrbNow => chargeOrb;
    internal float NextShot => nextShot;
}
