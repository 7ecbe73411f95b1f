/*
 * Adapts the GameClient, WeaponController and ArDepth singletons to plain values for the refresh
 * and frame step, with neutral results when the weapon controller or depth is absent.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>What the HUD reads from the session mirror, the weapon controller and depth occlusion.</summary>
public sealed partial class Hud
{
    private static GameView ReadGame(GameClient g) =>
        new(g.State, g.Wave, g.WavesTotal, g.Lives, g.TimeLeft, g.InterLeft, g.DropZone, !string.IsNullOrEmpty(g.NearCrate));

    private static float ChargePct() => WeaponController.I?.ChargePct ?? 0f;

    private static void FireDown() => WeaponController.I?.TriggerDown();

    private static void FireUp() => WeaponController.I?.TriggerUp();

    /// <summary>
    /// Active and usable stay separate so DepthPart can show an ellipsis while depth runs without
    /// being usable.
    /// </summary>
    private static (bool exists, bool active, bool usable, float quality) Depth()
    {
        var d = ArDepth.I;
        if (d == null) return (false, false, false, 0f);
        return (true, d.Active != ArDepth.Mode.None, d.Usable, d.Quality);
    }
}
