/*
 * Drives the weapon screen as a player would, from the home screen through button presses, and
 * checks the nodes and the stored preferences. ScreenFixture supplies the client, its server and
 * the weapon configuration that the expected names and numbers come from. Settle follows each
 * change of screen so that the entry animations are over before anything is read.
 */
using Vantor.Platform;
using static Vantor.Tests.UiTests.ScreenFixture;

namespace Vantor.Tests.UiTests;

public class LoadoutScreenTests
{
    [Fact]
    public void TabsAndCardsStoreThePrimaryAndSecondaryWeapons()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        Press("SENJATA");
        Settle();
        Assert.Equal("ARSENAL", Text("Title")?.Text);
        Assert.True(Ui.IsOn(UiSystem.Find("TabPri")));
        Assert.False(Ui.IsOn(UiSystem.Find("TabSec")));
        // the primary tab lists every weapon but the pistols, in configuration order
        foreach (var id in new[] { "assault", "smg", "scatter", "lance", "storm" }) Assert.NotNull(UiSystem.Find("w" + id));
        // Card names are the weapon id behind a prefix for the tab: "w" for primary, "s" for
        // secondary.
        Assert.Null(UiSystem.Find("wp92"));
        Assert.NotNull(UiSystem.Find("wassault")!.Find("On"));

        Press("wsmg");
        // The choice is stored by the press itself, with no separate confirmation.
        Assert.Equal("smg", Prefs.GetString("primary"));
        Assert.NotNull(UiSystem.Find("wsmg")!.Find("On"));
        Assert.Null(UiSystem.Find("wassault")!.Find("On"));
        Assert.Equal("VEKTOR", Text("DName")?.Text);

        Press("TabSec");
        Assert.Equal("secondary", f.Screens.LoadoutTab);
        Assert.True(Ui.IsOn(UiSystem.Find("TabSec")));
        Assert.Null(UiSystem.Find("wsmg"));
        Press("sp92");
        Assert.Equal("p92", Prefs.GetString("secondary"));
        Assert.Equal("Senjata cadangan: ketuk GANTI saat bermain.", Text("Hint")?.Text);
        Assert.Equal("BALISTIK · magasin 15  ·  pistol", Text("DKind")?.Text);

        Press("TabPri");
        Press("Back");
        Settle();
        // Back at home, both stored choices must show, the secondary one behind a plus sign.
        Assert.Equal("VEKTOR", Text("WName")?.Text);
        Assert.Equal("+ P92", Text("WSec")?.Text);
    }

    [Fact]
    public void DetailCardShowsStatisticsAndOnlyTheTraitsThatFit()
    {
        // The preference has to be set before the app is created, so that the client starts with
        // this weapon already chosen.
        using var f = new ScreenFixture(beforeBoot: () => Prefs.SetString("primary", "storm"));
        f.WaitHome();
        Press("SENJATA");
        Settle();
        Assert.Equal("STORM", Text("DName")?.Text);
        Assert.Equal("EFISIENSI PANAS", Text("S4")?.Text);
        // The "E" mark belongs to energy weapons, so the storm card has it and the ballistic
        // assault card does not.
        Assert.NotNull(UiSystem.Find("wstorm")!.Find("E"));
        Assert.Null(UiSystem.Find("wassault")!.Find("E"));
        var traits = UiSystem.FindAll("TraitT").Select(n => n.Get<UiText>()!.Text).ToList();
        // "petir berantai" would pass x 610; the shorter "burst 3" after it would fit but is left out with it
        Assert.Equal(new[] { "TAHAN UNTUK MENGISI", "LEDAKAN AREA" }, traits);
        Assert.Equal(0.04f, UiSystem.Find("B0")!.Find("fill")!.Get<UiImage>()!.FillAmount, 3);
    }
}
