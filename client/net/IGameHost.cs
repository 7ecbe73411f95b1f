namespace Vantor;

/// <summary>
/// What the session client takes from the application root: the player's identity, the session settings,
/// the local player state it replaces on every session entered, and the weapon and enemy definitions of
/// the server configuration. The root implements it and hands itself to <see cref="GameClient.Host"/>.
/// </summary>
public interface IGameHost
{
    /// <summary>The live settings object ({"minutes":5,"difficulty":"normal"}), sent as it is at each use.</summary>
    JsonValue Settings { get; }
    MeState? Me { get; set; }
    string Key { get; }
    string PlayerName { get; }
    /// <summary>The weapon definition of the server configuration, or null.</summary>
    JsonValue? WeaponDef(string id);
    /// <summary>The enemy definition of the server configuration, or null.</summary>
    JsonValue? EnemyDef(string type);
    /// <summary>The enemy type of a snapshot's type index; "rekrut" for one out of range.</summary>
    string EnemyType(int index);
}
