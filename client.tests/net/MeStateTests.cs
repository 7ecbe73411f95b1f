/*
 * Pins how MeState.Apply merges the server's reports into the player's own state. Identity,
 * health, life, slot and loadout persist when a report omits them, whereas the remaining values
 * fall back to false or zero. Malformed fields are ignored one by one, and a report that is not an
 * object changes nothing.
 */
using static Vantor.Tests.Net.NetTestKit;

namespace Vantor.Tests.Net;

public class MeStateTests
{
    [Fact]
    public void AFreshStateHasTheStartingValues()
    {
        var me = new MeState();
        Assert.Equal((null as string, 100, true, false, "primary", "assault", "pulse", "assault"),
            (me.Id, me.Hp, me.Alive, me.Down, me.Slot, me.Primary, me.Secondary, me.WeaponId));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0f), (me.Ammo, me.Mag, me.Heat, me.Grenades, me.Kills, me.Score, me.RespawnIn));
    }

    [Fact]
    public void KeptMembersSurviveAReportThatLeavesThemOut()
    {
        var me = new MeState();
        me.Apply(Obj("{\"id\":\"p1\",\"hp\":80,\"alive\":false,\"slot\":\"secondary\",\"loadout\":{\"primary\":\"rail\",\"secondary\":\"shotgun\"}," +
                     "\"down\":true,\"overheated\":true,\"reloading\":true,\"ammo\":3,\"mag\":30,\"heat\":70,\"grenades\":2,\"kills\":5,\"score\":900,\"respawnIn\":2500}"));
        // WeaponId follows the slot: with "secondary" selected it gives the secondary weapon,
        // "shotgun", not "rail".
        Assert.Equal(("p1", 80, false, "secondary", "rail", "shotgun", "shotgun"), (me.Id, me.Hp, me.Alive, me.Slot, me.Primary, me.Secondary, me.WeaponId));
        // respawnIn arrives in milliseconds and is held in seconds, so 2500 reads back as 2.5.
        Assert.Equal((true, true, true, 3, 30, 70, 2, 5, 900, 2.5f),
            (me.Down, me.Overheated, me.Reloading, me.Ammo, me.Mag, me.Heat, me.Grenades, me.Kills, me.Score, me.RespawnIn));

        // Only ammo is present here, so the flags and counters set above must drop back instead of
        // lingering.
        me.Apply(Obj("{\"ammo\":12}"));
        Assert.Equal(("p1", 80, false, "secondary", "rail", "shotgun"), (me.Id, me.Hp, me.Alive, me.Slot, me.Primary, me.Secondary));
        Assert.Equal((false, false, false, 12, 0, 0, 0, 0, 0, 0f),
            (me.Down, me.Overheated, me.Reloading, me.Ammo, me.Mag, me.Heat, me.Grenades, me.Kills, me.Score, me.RespawnIn));
    }

    /// <summary>
    /// Truncation goes toward zero: 79.9 gives 79 and -3.5 gives -3, not -4. A numeric string such
    /// as "5" is not converted.
    /// </summary>
    [Theory]
    [InlineData("{\"hp\":80}", 80, 0)]
    [InlineData("{\"hp\":79.9,\"ammo\":12.7}", 79, 12)]
    [InlineData("{\"hp\":-3.5}", -3, 0)]
    [InlineData("{\"hp\":\"lots\"}", 100, 0)]
    [InlineData("{\"hp\":null,\"ammo\":\"5\"}", 100, 0)]
    [InlineData("{\"loadout\":\"rail\"}", 100, 0)]
    public void NumbersAreTruncatedAndOthersIgnored(string report, int hp, int ammo)
    {
        var me = new MeState();
        me.Apply(Obj(report));
        Assert.Equal((hp, ammo, "assault", "pulse"), (me.Hp, me.Ammo, me.Primary, me.Secondary));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"hp\"")]
    public void ANonObjectIsNoReport(string report)
    {
        var me = new MeState();
        // Ammo 9 is the telling value: an empty object would reset it to 0, so its survival shows
        // the report was skipped entirely.
        me.Apply(Obj("{\"hp\":40,\"ammo\":9}"));
        me.Apply(Json.Parse(report));
        me.Apply(null);
        Assert.Equal((40, 9), (me.Hp, me.Ammo));
    }
}
