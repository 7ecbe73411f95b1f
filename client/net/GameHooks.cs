using System.Numerics;

namespace Vantor;

/// <summary>
/// The calls the session client makes into the components around it (HUD, weapon controller, screens,
/// sound, AR world). Each is filled in by the component that provides it when it is created;
/// one left unset is skipped, so the session logic runs without them (headless tests, early start-up).
/// </summary>
public sealed class GameHooks
{
    /// <summary>Hud.Toast(text).</summary>
    public Action<string>? Toast;
    /// <summary>Hud.Refresh().</summary>
    public Action? HudRefresh;
    /// <summary>Hud.HitMarker(killed, head).</summary>
    public Action<bool, bool>? HitMarker;
    /// <summary>WeaponController.Refresh().</summary>
    public Action? WeaponRefresh;
    /// <summary>Screens.Home().</summary>
    public Action? Home;
    /// <summary>Sfx.Play(name, volume, pitch).</summary>
    public Action<string, float, float>? Play;
    /// <summary>Clears ArWorld.ServerFloorY.</summary>
    public Action? ClearServerFloor;
    /// <summary>ArWorld.CamFwd, anchor-local; +z when unset.</summary>
    public Func<Vector3>? CamFwd;
    /// <summary>The room map payload of the scan grid, or null when there is none to send.</summary>
    public Func<JsonValue?>? MapPayload;
}
