using System.Numerics;

namespace Vantor;

/// <summary>What the fire control needs of the game: whether one is played, the player, weapons, the shot uplink.</summary>
public interface IFireHost
{
    bool Playing { get; }
    MeState? Me { get; }
    JsonValue? WeaponDef(string id);
    void Shoot(Vector3 origin, Vector3 dir, float chargeMs, int seq);
    void Reload();
}

/// <summary>The running game, through the root.</summary>
internal sealed class AppFireHost : IFireHost
{
    public static readonly AppFireHost Instance = new();
    public bool Playing => App.I?.Playing ?? false;
    public MeState? Me => App.I?.Me;
    public JsonValue? WeaponDef(string id) => App.I?.WeaponDef(id);
    public void Shoot(Vector3 origin, Vector3 dir, float chargeMs, int seq) => App.I?.Game?.Shoot(origin, dir, chargeMs, seq);
    public void Reload() => App.I?.Game?.Reload();
}
