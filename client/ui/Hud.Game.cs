using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>What the HUD reads from the session mirror, the weapon controller and depth occlusion.</summary>
public sealed partial class Hud
{
    private static GameView ReadGame(GameClient g) =>
        new(g.State, 0, 0, 0, 0, 0, null, !string.IsNullOrEmpty(g.NearCrate));

    /// <summary>Enemy dots and the boss bar.</summary>
    private void Radar(bool anchored, Vector3 cam, float heading)
    {
        foreach (var d in dots) d.Node.SetActive(false);
        boss.SetActive(false);
    }

    private static float ChargePct() => 0f;

    private static void FireDown() { }

    private static void FireUp() { }

    private static (bool exists, bool active, bool usable, float quality) Depth() => (false, false, false, 0f);
}
