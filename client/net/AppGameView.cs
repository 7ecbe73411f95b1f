/*
 * Passes each call on to the static instance that exists at that moment (HUD, weapon, screens or
 * AR world) and keeps no state; while an instance is null, its calls are dropped, not queued.
 */
using System.Numerics;

namespace Vantor;

/// <summary>The app's own session client shows on the HUD and the screens and plays on the speakers.</summary>
public sealed class AppGameView : IGameView
{
    public static readonly AppGameView Instance = new();

    public void Toast(string text) => Hud.I?.Toast(text);
    public void Banner(string title, string sub, Vector4 color) => Hud.I?.Banner(title, sub, color);
    public void Warn(string text, float seconds) => Hud.I?.Warn(text, seconds);
    public void HitMarker(bool killed, bool head) => Hud.I?.HitMarker(killed, head);
    public void KillFeed(string enemyName, bool head) => Hud.I?.KillFeed(enemyName, head);
    public void Combo(int count, bool head) => Hud.I?.Combo(count, head);
    public void Stun(float seconds) => Hud.I?.Stun(seconds);
    /// <summary>
    /// GameClient passes a null `from` when the event's "from" array has fewer than three entries.
    /// </summary>
    public void Hurt(int damage, Vector3? from) => Hud.I?.Hurt(damage, from);
    public void Arrive(Vector3 at) => Hud.I?.Arrive(at);

    public void RefreshHud() => Hud.I?.Refresh();
    public void RefreshWeapon() => WeaponController.I?.Refresh();

    public void Home() => Screens.I?.Home();
    public void Result(JsonValue end) => Screens.I?.Result(end);
    public void Play(string kind, float volume, float pitch) => Sfx.Play2D(kind, volume, pitch);
    public void PlayAt(string kind, Vector3 world, float volume, float pitch) => Sfx.PlayAt(kind, world, volume, pitch);

    public void ServerFloor(float? y)
    {
        // A height that arrives before the AR world exists is lost, so the caller must send it
        // again.
        if (ArWorld.I is { } w) w.ServerFloorY = y;
    }

    /// <summary>
    /// Without an AR world this yields +Z, a unit vector, so callers need no null check.
    /// </summary>
    public Vector3 CamFwd => ArWorld.I?.CamFwd ?? Vector3.UnitZ;
    public JsonValue? MapPayload() => ArWorld.I?.BuildMap();
}
