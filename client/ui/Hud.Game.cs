/*
 * Feeds the HUD from the static instances of the game client, weapon controller and AR depth, with
 * neutral results when one is null. Update calls Radar every frame, and Radar reuses the fixed
 * pool of dots instead of creating nodes. ReadGame packs the session values into the GameView that
 * Refresh hands to Apply.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>What the HUD reads from the session mirror, the weapon controller and depth occlusion.</summary>
public sealed partial class Hud
{
    private static GameView ReadGame(GameClient g) =>
        new(g.State, g.Wave, g.WavesTotal, g.Lives, g.TimeLeft, g.InterLeft, g.DropZone, !string.IsNullOrEmpty(g.NearCrate));

    /// <summary>Enemy dots (rim at 10 m, forward up) and the boss bar; nothing without the base anchor.</summary>
    private void Radar(bool anchored, Vector3 cam, float heading)
    {
        int used = 0;
        BotView? bossView = null;
        if (anchored && GameClient.I is { } g)
        {
            foreach (var v in g.Bots.Values)
            {
                if (v == null || !v.Alive || v.Dead) continue;
                if (v.Type == "juggernaut") bossView = v;
                // Comes after the boss check and uses continue, not break, so a juggernaut listed
                // after the pool runs out still drives the boss bar.
                if (used >= dots.Count) continue;
                var pos = v.Node.LocalPosition;
                // A cloaked enemy takes no dot, yet a cloaked juggernaut still shows its bar
                // because bossView is already set.
                if (v.Cloaked) continue;
                var d = dots[used++];
                d.Node.SetActive(true);
                d.Rect.AnchoredPosition = RadarPos(pos.X - cam.X, pos.Z - cam.Z, heading);
                var (col, size) = DotLook(v.Type);
                d.Color = col;
                d.Rect.SizeDelta = new Vector2(size, size);
            }
        }
        // Clears dots left from the previous frame; without an anchor, used stays 0 and all go
        // dark.
        for (int i = used; i < dots.Count; i++) dots[i].Node.SetActive(false);
        boss.SetActive(bossView != null);
        if (bossView != null) bossFill.FillAmount = bossView.HpPct;
    }

    public static (Vector4 color, float size) DotLook(string type) => type switch
    {
        "juggernaut" => (Ui.Yellow, 26),
        "drone" => (new Vector4(0.3f, 1, 0.8f, 1), 16),
        _ => (Ui.Red, 16),
    };

    private static float ChargePct() => WeaponController.I?.ChargePct ?? 0f;

    private static void FireDown() => WeaponController.I?.TriggerDown();

    private static void FireUp() => WeaponController.I?.TriggerUp();

    private static (bool exists, bool active, bool usable, float quality) Depth()
    {
        var d = ArDepth.I;
        if (d == null) return (false, false, false, 0f);
        return (true, d.Active != ArDepth.Mode.None, d.Usable, d.Quality);
    }
}
