/*
 * Animates the HUD once per frame while its canvas is shown. Calls such as Banner, Hurt, Arrive
 * and KillFeed store text, colours and game-time stamps; Update compares those stamps with the
 * current time and derives scale, alpha and visibility. The camera position and heading are worked
 * out once and shared by the radar and the arrival arrows. Health fill, state and nearCrate come
 * from the last Apply, so they are only as fresh as the latest Refresh.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's frame step: timers, flashes, the ghost bar, radar, arrivals, combo, crate hint and kill feed.</summary>
public sealed partial class Hud
{
    public override void Update()
    {
        // While hidden, hurtAlpha and the ghost bar stay frozen, but the stamped effects keep
        // running out because they depend on game time.
        if (!canvas.Enabled || !canvas.Node.Active) return;
        float now = Now, dt = Time.Dt;

        Set(floorText, "LANTAI  " + Screens.FloorText() + DepthPart());
        Keys();

        // banner
        if (now < bannerUntil)
        {
            banner.SetActive(true);
            float p = Math.Clamp((now - bannerAt) / 0.22f, 0f, 1f);
            // Ease-out cubic: the scale drops from 1.15 to 1 in 0.22 s. Halfway, p = 0.5 gives e =
            // 0.875 and a scale of about 1.02.
            float e = 1 - (1 - p) * (1 - p) * (1 - p);
            float s = 1.15f - 0.15f * e;
            banner.LocalScale = new Vector3(s, s, 1);
            // The smaller of two ramps wins: fade-in completes at p = 2/3, about 0.15 s, and
            // fade-out covers the last 0.35 s.
            bannerGroup.Alpha = Math.Min(1.5f * p, Math.Clamp((bannerUntil - now) / 0.35f, 0f, 1f));
        }
        else banner.SetActive(false);

        bool warn = now < warnUntil;
        warnBox.SetActive(warn);
        if (warn)
        {
            float s = 1 + 0.04f * MathF.Sin(14 * now);
            warnBox.LocalScale = new Vector3(s, s, 1);
        }
        toastBox.SetActive(now < toastUntil);

        // A full vignette drains in 0.625 s; repeated hits add to what is left, up to 1.
        hurtAlpha = Math.Max(0, hurtAlpha - 1.6f * dt);
        hurtBox.Color = Ui.A(Ui.Red, 0.4f * hurtAlpha);
        // Stays fully white until 1.25 s remain, then fades linearly to nothing.
        stunBox.Color = new Vector4(1, 1, 1, Math.Clamp((stunUntil - now) * 0.8f, 0f, 1f));
        // The divisor cannot be zero, since Flash replaces a length of 0 or less with 0.2 s.
        float d = (now - shotFlashAt) / shotFlashLen;
        flashBox.Color = d < 1 ? Ui.A(shotFlashCol, 0.28f * (1 - d)) : new Vector4(1, 1, 1, 0);
        // a box at alpha 0 costs nothing to skip
        hurtBox.Enabled = hurtBox.Color.W > 0.001f;
        stunBox.Enabled = stunBox.Color.W > 0.001f;
        flashBox.Enabled = flashBox.Color.W > 0.001f;

        bool hit = now < hitUntil;
        hitX.SetActive(hit);
        if (hit)
        {
            // The cross shrinks as its time runs out: a kill starts at 1.6 × 1.4 = 2.24 and ends
            // at 1.4, a plain hit goes from 1.28 to 1.
            float s = (1 + 2 * (hitUntil - now)) * (hitKill ? 1.4f : 1f);
            hitX.LocalScale = new Vector3(s, s, 1);
            foreach (var b in hitBars) b.Color = hitKill ? Ui.Red : Ui.White;
        }

        charge.FillAmount = ChargePct();

        ghostHp = GhostStep(ghostHp, hpFill.FillAmount, dt);
        hpGhost.FillAmount = ghostHp;

        if (now < dirUntil)
        {
            // dirAngle was fixed when the damage arrived, so the arc does not follow later turns
            // of the camera.
            damageDir.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (25 - dirAngle) * MathF.PI / 180f);
            damageDir.Color = Ui.A(ArcCol, 0.85f * Math.Clamp(dirUntil - now, 0f, 1f));
        }
        else damageDir.Color = Ui.A(ArcCol, 0);
        damageDir.Enabled = damageDir.Color.W > 0.001f;

        sweep.Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -160f * dt * MathF.PI / 180f);

        var ar = ArWorld.I;
        bool anchored = ar is { HasAnchor: true };
        // Heading is 0 when facing +Z and grows toward +X, the same convention as the bearings it
        // is subtracted from.
        float heading = anchored ? MathF.Atan2(ar!.CamFwd.X, ar.CamFwd.Z) : 0;
        Vector3 cam = anchored ? ar!.CamPos : Vector3.Zero;
        Radar(anchored, cam, heading);
        Arrivals(anchored, cam, heading, now);
        ComboStep(now);
        Set(crateHint, state == "intermission" && !nearCrate ? "Dekati peti bercahaya untuk mengambil loot" : "");
        FeedStep(now);
    }

    /// <summary>The desktop's keys press the on-screen buttons, so a key does exactly what its button does.</summary>
    private void Keys()
    {
        if (!Input.GameKeys) return;
        if (Input.KeyDown(KeyCode.R)) PressKey(reloadBtn);
        if (Input.KeyDown(KeyCode.Q)) PressKey(switchBtn);
        if (Input.KeyDown(KeyCode.G)) PressKey(grenadeBtn);
        if (Input.KeyDown(KeyCode.E)) PressKey(lootBtn);
        if (Input.KeyDown(KeyCode.Escape)) PressKey(exitBtn);
    }

    private static void PressKey(Node button)
    {
        if (UiSystem.IsPressable(button)) UiSystem.Press(button);
    }

    /// <summary>Texts are laid out again when set: set them only when they change.</summary>
    private static void Set(UiText t, string s)
    {
        if (t.Text != s) t.Text = s;
    }

    /// <summary>The ghost follows the fill down at 0.5 per second and jumps up with it.</summary>
    public static float GhostStep(float ghost, float fill, float dt)
    {
        // A drop from 1 to 0.4 takes 1.2 s to catch up; the Max below stops the ghost from falling
        // past the fill.
        if (ghost < fill) return fill;
        return Math.Max(fill, ghost - 0.5f * dt);
    }

    /// <summary>Where a dot sits on the radar (units from its centre) for an offset from the camera and its heading (radians).</summary>
    public static Vector2 RadarPos(float dx, float dz, float heading)
    {
        // With heading 0, an enemy 5 m along +X has a bearing of 90° and r = 53, so it sits at
        // (53, 0). Beyond 10 m, r stays at 106 and only the direction changes.
        float bearing = MathF.Atan2(dx, dz) - heading;
        float r = 106f * Math.Min(MathF.Sqrt(dx * dx + dz * dz) / 10f, 1f);
        return new Vector2(r * MathF.Sin(bearing), r * MathF.Cos(bearing));
    }

    private void Arrivals(bool anchored, Vector3 cam, float heading, float now)
    {
        for (int i = 0; i < arrive.Length; i++)
        {
            ref var a = ref arrive[i];
            bool on = anchored && now < a.until;
            a.node.SetActive(on);
            if (!on) continue;
            // Recomputed every frame, so the arrow keeps pointing at the stored target as the
            // player moves and turns.
            float bearing = MathF.Atan2(a.target.X - cam.X, a.target.Z - cam.Z) - heading;
            a.node.Get<RectT>()!.AnchoredPosition = new Vector2(360 * MathF.Sin(bearing), 360 * MathF.Cos(bearing));
            a.node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bearing);
            // Pulses between 0.5 and 1, multiplied by a fade over the last half second.
            a.group.Alpha = (0.75f + 0.25f * MathF.Sin(12 * now)) * Math.Clamp((a.until - now) * 2, 0f, 1f);
        }
    }

    private void ComboStep(float now)
    {
        // comboAt starts at -9, which keeps the call-out hidden at time 0 before any combo.
        float t = now - comboAt;
        bool on = t < 1.6f;
        comboT.Node.SetActive(on);
        comboS.Node.SetActive(on && comboS.Text.Length > 0);
        if (!on) return;
        // Lands from 1.6 to normal size in 0.15 s; the fade below takes the final 0.4 s of the 1.6
        // s.
        float s = 1.6f - 0.6f * Math.Clamp(t / 0.15f, 0f, 1f);
        comboT.Node.LocalScale = new Vector3(s, s, 1);
        float a = Math.Clamp((1.6f - t) / 0.4f, 0f, 1f);
        comboT.Color = Ui.A(comboT.Color, a);
        comboS.Color = Ui.A(comboS.Color, a);
    }

    private void FeedStep(float now)
    {
        feed.RemoveAll(e => now - e.t > FeedLife);
        for (int i = 0; i < feedRows.Count; i++)
        {
            var (text, icon) = feedRows[i];
            // Row 0 shows the newest kill. With three entries, rows 0 to 2 read feed[2], feed[1]
            // and feed[0], while a fourth row gets k = -1 and is hidden.
            int k = feed.Count - 1 - i;
            bool on = k >= 0;
            text.Node.SetActive(on);
            icon.Node.SetActive(on);
            if (!on) continue;
            var e = feed[k];
            // Equals twice the entry's remaining life, so it stays opaque until its last half
            // second.
            float a = Math.Clamp((e.t - now + FeedLife) * 2, 0f, 1f);
            Set(text, (e.head ? "HEADSHOT  " : "") + Ui.Up(e.name));
            text.Color = Ui.A(e.head ? Ui.Accent2 : Ui.TextC, a);
            icon.Color = Ui.A(e.head ? Ui.Accent : Ui.Red, a);
        }
    }

    /// <summary>"  ·  3D 87%" while depth occlusion is usable, "  ·  3D …" while it starts, nothing without it.</summary>
    private static string DepthPart()
    {
        var (exists, active, usable, quality) = Depth();
        if (!exists || !active) return "";
        return usable ? "  ·  3D " + Math.Round(quality * 100, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) + "%" : "  ·  3D …";
    }
}
