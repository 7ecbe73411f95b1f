using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's frame step: each element's step, the hit cross, the charge ring, the ghost bar, the crate hint and kill feed.</summary>
public sealed partial class Hud
{
    public override void Update()
    {
        if (!canvas.Enabled || !canvas.Node.Active) return;
        float now = Now, dt = Time.Dt;

        Set(floorText, "LANTAI  " + Screens.FloorText() + DepthPart());
        Keys();

        banner.Step(now);
        warning.Step(now);
        toast.Step(now);
        hurt.Step(now, dt);
        stun.Step(now);
        float d = (now - shotFlashAt) / shotFlashLen;
        flashBox.Color = d < 1 ? Ui.A(shotFlashCol, 0.28f * (1 - d)) : new Vector4(1, 1, 1, 0);
        // a box at alpha 0 costs nothing to skip
        flashBox.Enabled = flashBox.Color.W > 0.001f;

        bool hit = now < hitUntil;
        hitX.SetActive(hit);
        if (hit)
        {
            float s = (1 + 2 * (hitUntil - now)) * (hitKill ? 1.4f : 1f);
            hitX.LocalScale = new Vector3(s, s, 1);
            foreach (var b in hitBars) b.Color = hitKill ? Ui.Red : Ui.White;
        }

        charge.FillAmount = ChargePct();

        ghostHp = GhostStep(ghostHp, hpFill.FillAmount, dt);
        hpGhost.FillAmount = ghostHp;

        var ar = ArWorld.I;
        bool anchored = ar is { HasAnchor: true };
        float heading = anchored ? MathF.Atan2(ar!.CamFwd.X, ar.CamFwd.Z) : 0;
        Vector3 cam = anchored ? ar!.CamPos : Vector3.Zero;
        bossBar.Show(radar.Step(anchored, cam, heading, dt));
        arrivals.Step(anchored, cam, heading, now);
        combo.Step(now);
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
        if (ghost < fill) return fill;
        return Math.Max(fill, ghost - 0.5f * dt);
    }

    private void FeedStep(float now)
    {
        feed.RemoveAll(e => now - e.t > FeedLife);
        for (int i = 0; i < feedRows.Count; i++)
        {
            var (text, icon) = feedRows[i];
            int k = feed.Count - 1 - i;
            bool on = k >= 0;
            text.Node.SetActive(on);
            icon.Node.SetActive(on);
            if (!on) continue;
            var e = feed[k];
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
