/*
 * Checks the figures and short texts behind the game's pages: XP levels, weapon statistics, traits
 * and the placing of the weapon cards. The tests call static functions of Screens with plain
 * values or with weapon JSON parsed by W, and compare what comes back, so no page is built and no
 * engine step runs. The two tests that read formatted statistics set the current culture first and
 * put the old one back in a finally block, because a failed assertion would otherwise leave it
 * changed for whatever runs next on that thread.
 */
using System.Globalization;

namespace Vantor.Tests.UiTests;

public class ScreensFiguresTests
{
    private static JsonValue W(string json) => Json.Parse(json)!;

    /// <summary>
    /// The thresholds follow 150 × (level − 1)²: 0, 150, 600, 1350. The cases sit on both sides of
    /// a step (149 and 150, 599 and 600), and negative XP still gives level 1.
    /// </summary>
    [Theory]
    [InlineData(-50, 1)]
    [InlineData(0, 1)]
    [InlineData(149, 1)]
    [InlineData(150, 2)]
    [InlineData(599, 2)]
    [InlineData(600, 3)]
    [InlineData(1350, 4)]
    public void LevelOfStartsEachLevelAtItsThreshold(int xp, int level) => Assert.Equal(level, Screens.LevelOf(xp));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 150)]
    [InlineData(3, 600)]
    [InlineData(4, 1350)]
    public void XpForIsTheInverseOfLevelOf(int level, int xp)
    {
        Assert.Equal(xp, Screens.XpFor(level));
        Assert.Equal(level, Screens.LevelOf(Screens.XpFor(level)));
        // One XP below a threshold must still belong to the level before. Level 1 is left out
        // because XP below 0 stays at level 1, so there is no lower level to expect.
        if (level > 1) Assert.Equal(level - 1, Screens.LevelOf(Screens.XpFor(level) - 1));
    }

    /// <summary>
    /// The fill is the XP above the level's own threshold, divided by the gap to the next one: 375
    /// lies in level 2, so (375 − 150) / (600 − 150) = 0.5. At 600 level 3 begins and the bar is
    /// empty again.
    /// </summary>
    [Theory]
    [InlineData(599, (599f - 150f) / 450f)]
    [InlineData(0, 0f)]
    [InlineData(-20, 0f)]
    [InlineData(600, 0f)]
    [InlineData(375, 0.5f)]
    public void XpBarFillsWithinTheLevel(int xp, float fill) => Assert.Equal(fill, Screens.XpFill(xp), 4);

    [Theory]
    [InlineData("ar", "senapan serbu")]
    [InlineData("sg", "shotgun")]
    [InlineData("dmr", "DMR")]
    [InlineData("beam", "sinar")]
    [InlineData("launcher", "peluncur")]
    [InlineData("special", "khusus")]
    [InlineData("xyz", "xyz")]
    [InlineData(null, null)]
    public void ClassNameTranslatesKnownClassesAndKeepsOthers(string? c, string? shown) => Assert.Equal(shown, Screens.ClassName(c));

    /// <summary>
    /// A weapon without a kind counts as ballistic. Without mag this line shows 0, whereas the
    /// Magasin row of Stat falls back to 30.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"energy\",\"cls\":\"beam\",\"mag\":40}", "ENERGI · tanpa peluru, awas panas  ·  sinar")]
    [InlineData("{\"kind\":\"ballistic\",\"cls\":\"ar\",\"mag\":30}", "BALISTIK · magasin 30  ·  senapan serbu")]
    [InlineData("{\"cls\":\"pistol\"}", "BALISTIK · magasin 0  ·  pistol")]
    public void KindLineSaysEnergyOrMagazine(string w, string line) => Assert.Equal(line, Screens.KindLine(W(w)));

    /// <summary>
    /// Bars are shares of a full scale, kept from 0.04 to 1. Damage is dmg times pellets over 100
    /// (12 × 8 = 96, bar 0.96), or a sixth of dps. Fire rate is 60000 / rof over 1000, with 0
    /// counted as 1. Range is taken over 80 and the magazine over 100; accuracy is 1 − spread / 8
    /// and heat efficiency 1 − heat / 32. The cases with missing fields pin the defaults: rof 300,
    /// range 20, heat 10, mag 30.
    /// </summary>
    public static IEnumerable<object[]> StatCases() => new[]
    {
        // weapon, row, label, bar, text
        new object[] { "{\"dmg\":12,\"pellets\":8}", 0, "Damage", 0.96f, "96" },
        new object[] { "{}", 0, "Damage", 0.04f, "0" },
        new object[] { "{\"dps\":120}", 0, "Damage", 0.2f, "20" },
        new object[] { "{\"dmg\":250}", 0, "Damage", 1f, "250" },
        new object[] { "{\"rof\":0}", 1, "Laju tembak", 1f, "60000/mnt" },
        new object[] { "{\"rof\":30}", 1, "Laju tembak", 1f, "2000/mnt" },
        new object[] { "{}", 1, "Laju tembak", 0.2f, "200/mnt" },
        new object[] { "{\"rof\":160}", 1, "Laju tembak", 0.375f, "375/mnt" },
        new object[] { "{\"range\":40}", 2, "Jangkauan", 0.5f, "40 m" },
        new object[] { "{}", 2, "Jangkauan", 0.25f, "20 m" },
        new object[] { "{\"spread\":2}", 3, "Akurasi", 0.75f, "75%" },
        new object[] { "{\"spread\":12}", 3, "Akurasi", 0.04f, "0%" },
        new object[] { "{\"kind\":\"energy\",\"heat\":8}", 4, "Efisiensi panas", 0.75f, "8/tembak" },
        new object[] { "{\"kind\":\"energy\"}", 4, "Efisiensi panas", 1f - 10f / 32f, "10/tembak" },
        new object[] { "{\"mag\":45}", 4, "Magasin", 0.45f, "45 peluru" },
        new object[] { "{}", 4, "Magasin", 0.3f, "30 peluru" },
    };

    [Theory]
    [MemberData(nameof(StatCases))]
    public void StatisticRowsFollowTheDefinition(string w, int k, string label, float bar, string text)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var (l, b, t) = Screens.Stat(W(w), k);
            Assert.Equal(label, l);
            Assert.Equal(bar, b, 4);
            Assert.Equal(text, t);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void RoundingGoesToTheEvenNeighbourAndDecimalsFollowTheLocale()
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("id-ID");
        try
        {
            Assert.Equal("12,5 m", Screens.Stat(W("{\"range\":12.5}"), 2).text);
            // 2.5 and 3.5 are used as a pair: rounding halves up would give 3 for the first, and
            // cutting off the decimals would give 3 for the second.
            Assert.Equal("2", Screens.Stat(W("{\"dmg\":2.5}"), 0).text);
            Assert.Equal("4", Screens.Stat(W("{\"dmg\":3.5}"), 0).text);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void TraitsComeInTheirOrderAndOnlyWhenTheirConditionHolds()
    {
        // beam is 0 and chain is an empty object, yet both traits are expected: for these two the
        // key's presence is enough. The weapon below shows the opposite for other keys: false, 0,
        // null, or a count of 1 gives no trait.
        var all = W("{\"charge\":1,\"splash\":2,\"chain\":{},\"pierce\":true,\"burst\":3,\"beam\":0,\"stun\":0.5,\"auto\":true,\"pellets\":8}");
        Assert.Equal(new[] { "tahan untuk mengisi", "ledakan area", "petir berantai", "menembus", "burst 3",
            "sinar terus-menerus", "melumpuhkan", "otomatis", "8 pelet" }, Screens.Traits(all));
        var none = W("{\"pierce\":false,\"burst\":1,\"stun\":0,\"auto\":false,\"pellets\":1,\"charge\":null}");
        Assert.Empty(Screens.Traits(none));
    }

    [Fact]
    public void TraitsThatWouldPassTheCardEdgeAreLeftOutWithAllAfterThem()
    {
        // A trait is 11.5 wide per character plus 30, with a gap of 10. The first two end at 278.5
        // and 456.5; the third would run from 466.5 to 657.5, past 610. The "x" would fit in its
        // place, but the row stops at the first trait that does not.
        var row = Screens.TraitRow(new[] { "tahan untuk mengisi", "ledakan area", "petir berantai", "x", "menembus" });
        Assert.Equal(new[] { "tahan untuk mengisi", "ledakan area" }, row.Select(r => r.text));
        Assert.Equal(30f, row[0].x);
        Assert.Equal(11.5f * 19 + 30, row[0].width);
        Assert.Equal(30 + row[0].width + 10, row[1].x);
        Assert.All(row, r => Assert.True(r.x + r.width <= 610));
    }

    /// <summary>
    /// Five cards make a row, and the rows share 780 less a gap of 12 between them. 21 cards need
    /// five rows: (780 − 48) / 5 = 146.4. Up to four rows the share would exceed 172, so the cap
    /// applies.
    /// </summary>
    [Theory]
    [InlineData(1, 172f)]
    [InlineData(5, 172f)]
    [InlineData(7, 172f)]
    [InlineData(21, (780f - 12f * 4) / 5)]
    [InlineData(30, (780f - 12f * 5) / 6)]
    public void CardHeightIsSharedByTheRowsAndCapped(int n, float h) => Assert.Equal(h, Screens.CardHeight(n), 3);

    [Fact]
    public void CardsRunFiveToARow()
    {
        Assert.Equal((80f, -200f), Screens.CardPos(0, 172));
        Assert.Equal((80f + 212 * 4, -200f), Screens.CardPos(4, 172));
        // The sixth card starts the second row, lower by the card height plus the gap: 172 + 12 =
        // 184.
        Assert.Equal((80f, -200f - 184), Screens.CardPos(5, 172));
    }

    [Fact]
    public void TabsSplitPistolsFromTheRestInConfigurationOrder()
    {
        // rail has no class and must still appear in a tab, so a missing class counts as not a
        // pistol.
        var cfg = W("{\"p92\":{\"cls\":\"pistol\"},\"assault\":{\"cls\":\"ar\"},\"pulse\":{\"cls\":\"pistol\"},\"rail\":{}}");
        var ids = cfg.Members.Keys.ToList();
        Assert.Equal(new[] { "assault", "rail" }, Screens.Candidates(ids, id => cfg[id], false));
        Assert.Equal(new[] { "p92", "pulse" }, Screens.Candidates(ids, id => cfg[id], true));
    }
}
