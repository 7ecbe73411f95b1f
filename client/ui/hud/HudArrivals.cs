/*
 * Points at arriving enemies with a fixed pool of arrow nodes, each paired with an end time and an
 * anchor-local target. Build has to run first, because it fills the slots the other methods index.
 * Show only records a target and an end time; Step, run every frame, derives visibility, place,
 * rotation and alpha from them.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's arrival markers: an arrow around the crosshair toward each arriving enemy for 2.5 s,
/// in <see cref="Slots"/> slots, a new arrival taking the slot that frees first.</summary>
public sealed class HudArrivals
{
    public const int Slots = 3;
    public const float Life = 2.5f;

    private readonly (Node node, UiGroup group, float until, Vector3 target)[] slots = new (Node, UiGroup, float, Vector3)[Slots];

    public void Build(Node safe)
    {
        for (int i = 0; i < Slots; i++)
        {
            var n = Ui.Rect(safe, "Arrive" + i, Ui.C, Ui.C, Vector2.Zero, new Vector2(120, 120)).Node;
            var ic = Ui.Icon(n, "Icon", "arrow_up", Ui.Red, Ui.C, new Vector2(0, 20), 54);
            Hud.Shadow(ic.Node, 0.8f);
            Ui.Text(n, "T", "MUSUH", 20, Ui.Red, UiTextAnchor.MiddleCenter, Ui.C, new Vector2(0, -26), new Vector2(120, 26), UiFontStyle.Bold);
            var g = n.Add<UiGroup>();
            g.BlocksRaycasts = false;
            n.SetActive(false);
            slots[i] = (n, g, 0, Vector3.Zero);
        }
    }

    public void Show(Vector3 local, float now)
    {
        int best = 0;
        // The earliest end time wins, so expired slots go before live ones: with ends 5.0, 4.2 and
        // 6.1, slot 1 is reused.
        for (int i = 1; i < slots.Length; i++)
            if (slots[i].until < slots[best].until) best = i;
        slots[best].until = now + Life;
        slots[best].target = local;
        Sfx.Play2D("warn", 0.35f, 1.4f);
    }

    public void Step(bool anchored, Vector3 cam, float heading, float now)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            ref var a = ref slots[i];
            bool on = anchored && now < a.until;
            a.node.SetActive(on);
            if (!on) continue;
            // Zero is straight ahead, at (0, 360); a quarter turn gives (360, 0). The rotation
            // below negates it because positive Z angles turn counterclockwise.
            float bearing = MathF.Atan2(a.target.X - cam.X, a.target.Z - cam.Z) - heading;
            a.node.Get<RectT>()!.AnchoredPosition = new Vector2(360 * MathF.Sin(bearing), 360 * MathF.Cos(bearing));
            a.node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bearing);
            // Pulses between 0.5 and 1, fading over the last half second.
            a.group.Alpha = (0.75f + 0.25f * MathF.Sin(12 * now)) * Math.Clamp((a.until - now) * 2, 0f, 1f);
        }
    }
}
