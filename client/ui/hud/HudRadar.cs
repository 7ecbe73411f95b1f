/*
 * Draws enemies around the camera from a pool of dots made once in Build, which must run before
 * Step. Each frame Step turns the sweep, walks the bots, hands dots out in enumeration order and
 * hides the rest. Pos and DotLook supply place and look. The same walk finds the living
 * juggernaut, which Step returns so the caller can feed the boss bar without a second search.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>The HUD's radar: the room's map under a sweeping disc, forward up, with a dot for each visible
/// enemy (rim at 10 m); nothing without the base anchor.</summary>
public sealed class HudRadar
{
    public const int DotCount = 24;

    private UiImage sweep = null!;
    private readonly List<UiImage> dots = new();

    public void Build(Node safe)
    {
        var bg = Ui.Image(safe, "Radar", Hud.Dark72, Ui.TL, new Vector2(150, -150), new Vector2(240, 240));
        bg.Sprite = Ui.Circle;
        var radar = bg.Node;
        Ui.Image(radar, "ring", Ui.A(Ui.Line2, 0.95f), Ui.C, Vector2.Zero, new Vector2(240, 240)).Sprite = Ui.Ring;
        Ui.Image(radar, "ring2", Ui.A(Ui.Line2, 0.6f), Ui.C, Vector2.Zero, new Vector2(124, 124)).Sprite = Ui.Ring;
        Ui.Image(radar, "h", Ui.A(Ui.Line2, 0.5f), Ui.C, Vector2.Zero, new Vector2(232, 2));
        Ui.Image(radar, "v", Ui.A(Ui.Line2, 0.5f), Ui.C, Vector2.Zero, new Vector2(2, 232));
        var mask = Ui.Image(radar, "MapMask", Ui.White, Ui.C, Vector2.Zero, new Vector2(232, 232));
        mask.Sprite = Ui.Circle;
        var m = mask.Node.Add<UiMask>();
        m.Circle = true;
        m.ShowGraphic = false;
        mask.Enabled = false;
        MapView.Create(mask.Node, new Vector2(232, 232), true, 10.6f);
        sweep = Ui.Image(radar, "sweep", Ui.A(Ui.Accent, 0.16f), Ui.C, Vector2.Zero, new Vector2(236, 236));
        sweep.Sprite = Ui.Circle;
        sweep.Type = UiImageType.Filled;
        sweep.FillMethod = UiFillMethod.Radial360;
        sweep.FillOrigin = 2;
        sweep.FillAmount = 0.12f;
        Ui.Icon(radar, "me", "arrow_up", Ui.Accent, Ui.C, Vector2.Zero, 22);
        Ui.Text(radar, "N", "DEPAN", 16, Ui.Muted, UiTextAnchor.MiddleCenter, Ui.TC, new Vector2(0, 14), new Vector2(120, 22), UiFontStyle.Bold);
        for (int i = 0; i < DotCount; i++)
        {
            var d = Ui.Image(radar, "dot" + i, Ui.Red, Ui.C, Vector2.Zero, new Vector2(16, 16));
            d.Sprite = Ui.Circle;
            d.Node.SetActive(false);
            dots.Add(d);
        }
    }

    /// <summary>Turns the sweep, places the dots; the living boss, if any, for the boss bar.</summary>
    public BotView? Step(bool anchored, Vector3 cam, float heading, float dt)
    {
        // Adds to the current rotation at 160 degrees per second, a full turn in 2.25 s, whether
        // or not there is an anchor.
        sweep.Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -160f * dt * MathF.PI / 180f);
        int used = 0;
        BotView? boss = null;
        if (anchored && GameClient.I is { } g)
        {
            foreach (var v in g.Bots.Values)
            {
                if (v == null || !v.Alive || v.Dead) continue;
                // Noted before the dot limit and the cloak test, so the boss bar still gets a
                // juggernaut that has no dot. With several alive, the last one enumerated wins.
                if (v.Type == "juggernaut") boss = v;
                // Continues rather than breaks, because a juggernaut may still follow once the
                // dots have run out.
                if (used >= dots.Count) continue;
                var pos = v.Node.LocalPosition;
                if (v.Cloaked) continue;
                // The index advances only here, so skipped bots use up no dot and the dots in use
                // stay contiguous from 0.
                var d = dots[used++];
                d.Node.SetActive(true);
                d.Rect.AnchoredPosition = Pos(pos.X - cam.X, pos.Z - cam.Z, heading);
                var (col, size) = DotLook(v.Type);
                d.Color = col;
                d.Rect.SizeDelta = new Vector2(size, size);
            }
        }
        // Dots belong to no particular bot, so leftovers from the previous frame must be hidden;
        // without an anchor that is all of them.
        for (int i = used; i < dots.Count; i++) dots[i].Node.SetActive(false);
        return boss;
    }

    public static (Vector4 color, float size) DotLook(string type) => type switch
    {
        "juggernaut" => (Ui.Yellow, 26),
        "drone" => (new Vector4(0.3f, 1, 0.8f, 1), 16),
        _ => (Ui.Red, 16),
    };

    /// <summary>Where a dot sits on the radar (units from its centre) for an offset from the camera and its heading (radians).</summary>
    public static Vector2 Pos(float dx, float dz, float heading)
    {
        float bearing = MathF.Atan2(dx, dz) - heading;
        // Scales 10 m to 106 units and clamps beyond, so far enemies sit on the rim. The disc's
        // radius is 120, which leaves room for the largest dot's half width of 13. With heading 0,
        // an offset of (3, 4) is 5 m away, so r is 53 and the dot lands at about (31.8, 42.4).
        float r = 106f * Math.Min(MathF.Sqrt(dx * dx + dz * dz) / 10f, 1f);
        return new Vector2(r * MathF.Sin(bearing), r * MathF.Cos(bearing));
    }
}
