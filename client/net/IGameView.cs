using System.Numerics;

namespace Vantor;

/// <summary>
/// What a session client shows and plays. An interface because a test with several phones in one process
/// gives each client a view of its own: they cannot share the one HUD, screens and speakers.
/// </summary>
public interface IGameView
{
    void Toast(string text);
    void Banner(string title, string sub, Vector4 color);
    void Warn(string text, float seconds);
    void HitMarker(bool killed, bool head);
    void KillFeed(string enemyName, bool head);
    void Combo(int count, bool head);
    void Stun(float seconds);
    /// <summary>A hit on this player; the source, anchor-local, when the server said where it came from.</summary>
    void Hurt(int damage, Vector3? from);
    /// <summary>An arrival out of view, anchor-local.</summary>
    void Arrive(Vector3 at);
    /// <summary>The HUD reads its numbers again.</summary>
    void RefreshHud();
    /// <summary>The weapon in hand is read again from the player state.</summary>
    void RefreshWeapon();
    void Home();
    void Result(JsonValue end);
    void Play(string kind, float volume, float pitch);
    void PlayAt(string kind, Vector3 world, float volume, float pitch);
    /// <summary>The floor height the session's map gives (anchor-local), or null: a new session forgets the last one's.</summary>
    void ServerFloor(float? y);
    /// <summary>Where the camera looks, anchor-local; +z without one.</summary>
    Vector3 CamFwd { get; }
    /// <summary>The room map of the scan grid, or null when there is none to send.</summary>
    JsonValue? MapPayload();
}
