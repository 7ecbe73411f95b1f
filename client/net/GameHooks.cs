using System.Numerics;

namespace Vantor;

/// <summary>
/// The calls the session client makes into the components around it (HUD, weapon controller, screens,
/// sound, AR world). The root fills every one in when it creates the client, pointing at the component
/// that provides it; one left unset is skipped, so the session logic runs without them (headless tests).
/// </summary>
public sealed class GameHooks
{
    /// <summary>Hud.Toast(text).</summary>
    public Action<string>? Toast;
    /// <summary>Hud.Refresh().</summary>
    public Action? HudRefresh;
    /// <summary>Hud.HitMarker(killed, head).</summary>
    public Action<bool, bool>? HitMarker;
    /// <summary>Hud.Banner(title, subtitle, colour).</summary>
    public Action<string, string, Vector4>? Banner;
    /// <summary>Hud.Warn(text, seconds).</summary>
    public Action<string, float>? Warn;
    /// <summary>Hud.KillFeed(enemy name, head).</summary>
    public Action<string, bool>? KillFeed;
    /// <summary>Hud.Combo(count, head).</summary>
    public Action<int, bool>? Combo;
    /// <summary>Hud.Stun(seconds).</summary>
    public Action<float>? Stun;
    /// <summary>Hud.Hurt(damage, source position or null).</summary>
    public Action<int, Vector3?>? Hurt;
    /// <summary>Hud.Arrive(x, y, z): the off-screen arrival indicator, anchor-local.</summary>
    public Action<Vector3>? Arrive;
    /// <summary>WeaponController.Refresh().</summary>
    public Action? WeaponRefresh;
    /// <summary>Screens.Home().</summary>
    public Action? Home;
    /// <summary>Screens.Result(end event).</summary>
    public Action<JsonValue>? Result;
    /// <summary>Sfx.Play2D(name, volume, pitch).</summary>
    public Action<string, float, float>? Play;
    /// <summary>Sfx.PlayAt(name, world position, volume, pitch).</summary>
    public Action<string, Vector3, float, float>? PlayAt;
    /// <summary>Clears ArWorld.ServerFloorY.</summary>
    public Action? ClearServerFloor;
    /// <summary>ArWorld.CamFwd, anchor-local; +z when unset.</summary>
    public Func<Vector3>? CamFwd;
    /// <summary>The room map payload of the scan grid, or null when there is none to send.</summary>
    public Func<JsonValue?>? MapPayload;
}
