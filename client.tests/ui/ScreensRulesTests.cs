/*
 * Checks the static rules of Screens by calling them with fixed values: texts, limits, the code
 * filter, experience and angles. The tests of the scan page, the mission rows and the map view
 * build their nodes by hand in a TestEnv, and the mission list test boots a whole ScreenFixture;
 * these advance frame by frame and read the result from the UI. PinArea overrides the measured
 * floor area, so that the scan page can be held on either side of its minimum.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>The rules behind the scan, session and mission pages, case by case.</summary>
public class ScreensRulesTests
{
    /// <summary>
    /// Metres become whole centimetres: 0.125 is 12.5 cm and is shown as 12. A value that rounds to
    /// zero, such as 0.004, gets ± in place of a sign.
    /// </summary>
    [Theory]
    [InlineData(0f, "±0 cm")]
    [InlineData(0.004f, "±0 cm")]
    [InlineData(0.03f, "+3 cm")]
    [InlineData(-0.02f, "-2 cm")]
    [InlineData(0.125f, "+12 cm")]    // halves to even
    [InlineData(-0.4f, "-40 cm")]
    public void FloorTexts(float adjust, string shown) => Assert.Equal(shown, Screens.FloorText(adjust));

    [Theory]
    [InlineData(1.5f, "Lantai terpindai baru 1.5 m² (minimal 2 m²). Sapu kamera ke lantai di sekitarmu.", "en-US")]
    [InlineData(1.5f, "Lantai terpindai baru 1,5 m² (minimal 2 m²). Sapu kamera ke lantai di sekitarmu.", "id-ID")]
    [InlineData(0f, "Lantai terpindai baru 0,0 m² (minimal 2 m²). Sapu kamera ke lantai di sekitarmu.", "id-ID")]
    public void TheMinimumAreaMessageShowsOneDecimalInTheLocale(float area, string text, string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try { Assert.Equal(text, Screens.AreaTooSmall(area)); }
        finally { CultureInfo.CurrentCulture = before; }
        // Ties the sample areas to the real limit, since the message only makes sense below
        // MinArea.
        Assert.True(area < Screens.MinArea);
    }

    /// <summary>Holds the scan grid's floor area at a value after each frame's scan tick, before the flow reads it.</summary>
    private sealed class PinArea : Component
    {
        /// <summary>
        /// Null until the test sets it, so the first step of the flow runs with the scan's own
        /// area.
        /// </summary>
        public ArWorld? World;
        public float Area;
        public override void Update() { if (World != null) World.Scan.FloorArea = Area; }
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.0f, true)]
    public void TheScanPageSendsTheMapFromTwoSquareMetres(float area, bool sends)
    {
        using var env = new TestEnv();
        var root = new Node("Root");
        var world = root.Add<ArWorld>();
        var game = root.Add<GameClient>();
        root.Add<Hud>();
        var screens = root.Add<Screens>();
        var pin = new Node("Pin").Add<PinArea>();
        int done = 0;
        screens.Scan(false, true, () => done++);
        ScanRoute.PlaceAtStart(world.Cam!);
        UiTests.FlowFixture.PressWhenReady("Act");
        Assert.True(UiTests.FlowFixture.Until(() => UiTests.FlowFixture.Text("StepT") == "LANGKAH 2/2"));
        pin.World = world;
        pin.Area = area;
        // Gives the page frames to rewrite its hint from the pinned area before the text is
        // compared.
        TestEnv.Steps(30);
        Assert.StartsWith(Screens.ScanHint(area, world.Scan.WalkedArea, Screens.ObjectCount(world.Scan)), UiTests.FlowFixture.Text("I"));
        UiTests.FlowFixture.PressWhenReady("Act");
        TestEnv.Steps(30);
        string info = UiTests.FlowFixture.Text("I")!;
        if (sends)
        {
            // sent without a socket: the answer is the client's own "not connected"
            Assert.StartsWith(SocketIo.OfflineText, info);
            Assert.DoesNotContain("minimal 2 m²", info);
        }
        else Assert.StartsWith(Screens.AreaTooSmall(area), info);
        // Both outcomes end in a red line and an unfinished flow, because this GameClient was
        // never bound to a socket. Only the text tells whether the map got past the area check.
        Assert.Equal(Ui.Red, UiSystem.Find("I")!.Get<UiText>()!.Color);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// The fill is the area divided by 12 and capped at 1: 3 / 12 gives 0.25, and 40 stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0.25f)]
    [InlineData(12f, 1f)]
    [InlineData(40f, 1f)]
    public void TheAreaBarIsFullAtTwelveSquareMetres(float area, float fill) => Assert.Equal(fill, Screens.AreaFill(area), 4);

    /// <summary>
    /// Each of the first three rows misses just one threshold: 3 for the floor area, 2 for the
    /// walked area, 2 for the objects. The last row sits exactly on all of them, so the limits are
    /// inclusive.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 9f, 5, "Sapu kamera perlahan ke lantai di sekelilingmu.")]
    [InlineData(3f, 1.9f, 5, "Bagus! Sekarang JALAN keliling ruangan sambil memindai meja, kursi & dinding.")]
    [InlineData(3f, 2f, 1, "Arahkan kamera ke meja, kursi, lemari: benda jadi tempat berlindung musuh.")]
    [InlineData(3f, 2f, 2, "Denah siap. Ketuk SELESAI PINDAI, atau terus jelajahi agar lebih lengkap.")]
    public void ScanHints(float area, float walked, int objects, string hint) => Assert.Equal(hint, Screens.ScanHint(area, walked, objects));

    [Fact]
    public void WallsAndWindowsAreNoObjectsForTheHint()
    {
        var map = new ScanMap();
        map.Objects.Add(new ScanMap.Obj("dinding", 0, 0, 2, 0.1f, 2.4f, 0, 20, 1, true));
        map.Objects.Add(new ScanMap.Obj("jendela", 1, 0, 1, 0.1f, 1.2f, 0, 10, 2, true));
        Assert.Equal(0, Screens.ObjectCount(map));
        map.Objects.Add(new ScanMap.Obj("meja", 1, 1, 1, 0.6f, 0.75f, 0, 40, 3, false));
        // The count is filtered and differs from Objects.Count: three entries are in the map by
        // now and only the table counts.
        Assert.Equal(1, Screens.ObjectCount(map));
    }

    [Fact]
    public void CountsAreJoinedWithTheirLabelsOrSayThereAreNone()
    {
        Assert.Equal("Belum ada benda terdeteksi", Screens.CountsText(new Dictionary<string, int>()));
        var c = new Dictionary<string, int> { ["meja"] = 2, ["kursi"] = 1, ["benda"] = 3 };
        // Labels are upper-cased and appear as they were added, sorted neither by name nor by
        // count.
        Assert.Equal("MEJA 2   ·   KURSI 1   ·   BENDA 3", Screens.CountsText(c));
    }

    /// <summary>
    /// '\0' means that the typed character is dropped. The é is a letter to .NET too, so a plain
    /// char.IsLetter test would wrongly let it in.
    /// </summary>
    [Theory]
    [InlineData('a', 'A')]
    [InlineData('Z', 'Z')]
    [InlineData('7', '7')]
    [InlineData('-', '\0')]
    [InlineData(' ', '\0')]
    [InlineData('é', '\0')]
    public void TheCodeFieldTakesLettersAndDigitsUpperCased(char typed, char kept) => Assert.Equal(kept, Screens.CodeChar("", 0, typed));

    /// <summary>
    /// The rows fit 30 + score / 2 + 20 per kill, plus 300 for a win: 30 + 500 + 200 = 730 in the
    /// first and 30 + 300 = 330 in the second.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 10, 730)]
    [InlineData(true, 0, 0, 330)]
    [InlineData(false, 0, 0, 30)]
    [InlineData(false, 1, 0, 30)]     // 30.5 rounds to even
    [InlineData(false, 3, 0, 32)]     // 31.5 rounds to even
    public void Experience(bool win, int score, int kills, int gain) => Assert.Equal(gain, Screens.XpGain(win, score, kills));

    /// <summary>
    /// 599 + 31 = 630 crosses into level 3, so the line announces the rise; 100 + 30 = 130 stays in
    /// level 1, and the line just names the level.
    /// </summary>
    [Theory]
    [InlineData(31, 599, "+31 XP<color=#3fff8b>   ·   NAIK KE LEVEL 3!</color>")]
    [InlineData(30, 100, "+30 XP<color=#f5a623>   ·   LEVEL 1</color>")]
    public void TheLevelLine(int gain, int old, string line) => Assert.Equal(line, Screens.XpLine(gain, old, old + gain));

    [Fact]
    public void ThePlayersEntryIsTheLastWithItsIdElseTheFirst()
    {
        var list = J.A(Json.Parse("[{\"id\":\"a\",\"score\":1},{\"id\":\"b\",\"score\":2},{\"id\":\"b\",\"score\":3}]"));
        Assert.Equal(3, J.I(Screens.MeOf(list, "b"), "score", 0));
        Assert.Equal(1, J.I(Screens.MeOf(list, "zz"), "score", 0));
        // An empty list has no first entry to fall back on, so callers must be ready for null.
        Assert.Null(Screens.MeOf(new List<JsonValue?>(), "b"));
    }

    [Theory]
    [InlineData("coop", "Menunggu host memulai…")]
    [InlineData("mission", "Menunggu host memulai…")]
    [InlineData("mixed", "Menunggu host room memulai…")]
    public void WaitingTexts(string kind, string text) => Assert.Equal(text, Screens.WaitText(kind));

    /// <summary>
    /// Degrees run clockwise from north and stay positive: due west is 270, not -90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 90)]
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(0, 0, 0, -1, 270)]
    [InlineData(0, 0, -1, 0, 180)]
    public void Bearings(float lat1, float lng1, float lat2, float lng2, float deg) =>
        Assert.Equal(deg, Screens.Bearing(lat1, lng1, lat2, lng2), 3);

    /// <summary>
    /// The limit is inclusive: an accuracy of 10 gives 60 + 10 = 70, while 50 counts as 35 and
    /// gives 95.
    /// </summary>
    [Theory]
    [InlineData(70, 10, true)]
    [InlineData(71, 10, false)]
    [InlineData(95, 50, true)]
    [InlineData(95.5f, 50, false)]
    [InlineData(60, 0, true)]
    public void NearIsSixtyMetresPlusTheAccuracyCountingAtMostThirtyFive(float dist, float acc, bool near) =>
        Assert.Equal(near, Screens.IsNear(dist, acc));

    /// <summary>
    /// The result lies above -180 and up to 180: 10 - 350 = -340 becomes 20, 350 - 10 = 340 becomes
    /// -20, and 0 - 180 = -180 becomes 180.
    /// </summary>
    [Theory]
    [InlineData(180, 0, 180)]
    [InlineData(90, 0, 90)]
    [InlineData(10, 350, 20)]
    [InlineData(350, 10, -20)]
    [InlineData(0, 180, 180)]
    public void RelativeBearingsWrapIntoAHalfOpenCircle(float bearing, float heading, float rel) => Assert.Equal(rel, Screens.Rel(bearing, heading), 3);

    /// <summary>
    /// The side is 70 / 25.4 inches times the dpi, divided by the canvas scale: 96 dpi gives
    /// 264.567, and half the scale doubles it. A dpi of 0 is replaced by 400, which gives 1102.36.
    /// </summary>
    [Theory]
    [InlineData(96f, 1f, 264.567f)]
    [InlineData(96f, 0.5f, 529.134f)]
    [InlineData(0f, 1f, 1102.3623f)]
    public void TheMarkerIsSeventyMillimetresWide(float dpi, float scale, float units) => Assert.Equal(units, Screens.MarkerSide(dpi, scale), 2);
}

/// <summary>Pages built headless: the mission rows, the map view.</summary>
public sealed class ScreensPagesTests : IDisposable
{
    private readonly TestEnv env = new();
    public void Dispose() => env.Dispose();

    [Fact]
    public void MissionRowsPointTowardTheMissionAndOnlyNearOnesCanBeEntered()
    {
        var s = new Node("Screens").Add<Screens>();
        s.Panel(0.94f, false);
        var m = Json.Parse("{\"id\":\"m1\",\"name\":\"Pos Merpati\",\"desc\":\"d\",\"players\":2}");
        int entered = 0;
        var behind = s.MissionRow("m1", m, 80, 180, false, -230, () => entered++);
        var right = s.MissionRow("m2", m, 30, 90, true, -358, () => entered++);
        var dir = behind.Node.Find("Dir")!.LocalRotation;
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitY, dir).Y, 3);
        // an arrow turned −90° about the view axis points right
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, right.Node.Find("Dir")!.LocalRotation).X, 3);
        // Both rows are built from the same mission with two players; the near flag alone swaps
        // the player count for the ready text.
        Assert.Equal("2 PEMAIN", behind.Node.Find("Pl")!.Get<UiText>()!.Text);
        Assert.Equal("SIAP MASUK", right.Node.Find("Pl")!.Get<UiText>()!.Text);
        Assert.Equal("POS MERPATI", behind.Node.Find("N")!.Get<UiText>()!.Text);
        Assert.False(UiSystem.Press("m1"));
        Assert.True(UiSystem.Press("m2"));
        // Both rows share the counter, so 1 also proves that pressing the far row did not run its
        // callback.
        Assert.Equal(1, entered);
    }

    [Fact]
    public void AMapViewShowsNothingUntilTheScanHasCells()
    {
        var ar = new Node("ArWorld").Add<ArWorld>();
        // a session client without a received map
        new Node("Game").Add<GameClient>();
        var canvas = Ui.Canvas("T", 5);
        var view = MapView.Create(canvas.Node, new Vector2(430, 400), false);
        ar.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        TestEnv.Steps(3);
        Assert.False(view.Image.Enabled);
        Assert.Null(view.Texture);
        ar.Scanning = true;
        Assert.True(TestEnv.StepUntil(() => !ar.Scan.Empty, 60 * 5), "the scan got no cells");
        TestEnv.Steps(30);
        Assert.True(view.Image.Enabled);
        Assert.NotNull(view.Texture);
        // With no map received by the GameClient, the view falls back on the live scan.
        Assert.Same(ar.Scan, MapView.Source());
    }

    [Fact]
    public void NineMissionsShowSixRowsAndTheListAsksAgainEveryFourSeconds()
    {
        // Closes the class's own environment before the ScreenFixture is set up. xUnit still calls
        // Dispose after the test, so TestEnv has to accept being disposed twice.
        env.Dispose();
        using var f = new ScreenFixture();
        var rows = string.Join(",", Enumerable.Range(1, 9).Select(i =>
            "{\"id\":\"m" + i + "\",\"name\":\"Misi " + i + "\",\"desc\":\"\",\"lat\":-6.2,\"lng\":106.8" + i + ",\"distM\":" + (i * 40) + ",\"players\":0}"));
        f.MissionsBody = "[" + rows + "]";
        Qa.HasFakeLocation = true;
        Qa.Lat = -6.2;
        Qa.Lng = 106.8;
        Qa.Acc = 12.5f;
        f.WaitHome();
        UiSystem.Press("MISI DI SEKITAR");
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("m1") != null, 600, 5), "no rows");
        Assert.NotNull(UiSystem.Find("m6"));
        Assert.Null(UiSystem.Find("m7"));
        // 40 m is near (60 + 12.5), 80 m is not
        Assert.True(UiSystem.IsPressable(UiSystem.Find("m1")!));
        Assert.False(UiSystem.IsPressable(UiSystem.Find("m2")!));
        Assert.Equal("?lat=-6.2&lng=106.8", f.MissionQueries[0]);
        // Four seconds at 60 steps each plus a small margin; the wait that follows leaves time for
        // the request itself.
        TestEnv.Steps(60 * 4 + 10);
        Assert.True(TestEnv.StepUntil(() => f.MissionQueries.Count >= 2, 600, 5), "the list did not ask again");
        // A refresh must replace the rows, not add a second set beside them.
        Assert.Single(UiSystem.FindAll("m1"));
        UiSystem.Press("Back");
        Engine.Step(1f / 60f);
        int asked = f.MissionQueries.Count;
        // Long enough for another refresh, so an unchanged count shows that leaving the page ends
        // the asking.
        TestEnv.Steps(60 * 5);
        Assert.Equal(asked, f.MissionQueries.Count);
    }
}
