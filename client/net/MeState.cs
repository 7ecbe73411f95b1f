namespace Vantor;

/// <summary>
/// The local player's state as the server last reported it. A new one is made for every session entered.
/// </summary>
public sealed class MeState
{
    public string? Id { get; set; }
    public int Hp { get; set; } = 100;
    public bool Alive { get; set; } = true;
    public bool Down { get; set; }
    public bool Overheated { get; set; }
    public bool Reloading { get; set; }
    /// <summary>"primary" or "secondary".</summary>
    public string Slot { get; set; } = "primary";
    public string Primary { get; set; } = "assault";
    public string Secondary { get; set; } = "pulse";
    public int Ammo { get; set; }
    public int Mag { get; set; }
    public int Heat { get; set; }
    public int Grenades { get; set; }
    public int Kills { get; set; }
    public int Score { get; set; }
    /// <summary>Seconds until the player respawns.</summary>
    public float RespawnIn { get; set; }

    /// <summary>The weapon in the hand.</summary>
    public string WeaponId => Slot == "secondary" ? Secondary : Primary;

    /// <summary>
    /// Copies a state report. Identity, health, life, slot and loadout survive a report that leaves them out;
    /// the flags and counters are always sent by the server, so an absent one means false or 0.
    /// Anything but an object is no report at all and changes nothing.
    /// </summary>
    public void Apply(JsonValue? o)
    {
        if (o is not { IsObject: true }) return;
        if (J.G(o, "id") is { IsNull: false }) Id = J.S(o, "id", "");
        Hp = J.I(o, "hp", Hp);
        Alive = J.B(o, "alive", Alive);
        Down = J.B(o, "down", false);
        Overheated = J.B(o, "overheated", false);
        Reloading = J.B(o, "reloading", false);
        Slot = J.S(o, "slot", Slot);
        var loadout = J.G(o, "loadout");
        Primary = J.S(loadout, "primary", Primary);
        Secondary = J.S(loadout, "secondary", Secondary);
        Ammo = J.I(o, "ammo", 0);
        Mag = J.I(o, "mag", 0);
        Heat = J.I(o, "heat", 0);
        Grenades = J.I(o, "grenades", 0);
        Kills = J.I(o, "kills", 0);
        Score = J.I(o, "score", 0);
        RespawnIn = J.F(o, "respawnIn", 0f) / 1000f;
    }
}
