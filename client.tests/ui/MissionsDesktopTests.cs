/*
 * Checks the ways to give a location without GPS: typed coordinates, a place picked on the card
 * and the -location switch. The parsing and naming tests call Screens directly, and one test
 * drives the static Location service and its stored preference. The page tests boot a
 * ScreenFixture, which answers mission requests with MissionsBody and records each one in
 * MissionQueries, then press the missions button and wait for rows or for the location card.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>The missions page on a computer without GPS: the location the player gives, the switch, the compass that is the view.</summary>
public class MissionsDesktopTests
{
    /// <summary>
    /// With the second field empty, the first may hold a whole point: "-6, 106" gives -6 and 106,
    /// but "-6,2" is the single latitude -6.2 and the longitude is reported as the error. The
    /// limits themselves (90, 180 and -180) are accepted; exponents, mixed separators and NaN are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("-6,175392", "106,827153", -6.175392, 106.827153, "")]
    [InlineData(" -6.175392 ", "106.827153", -6.175392, 106.827153, "")]
    [InlineData("+0", "-180", 0, -180, "")]
    [InlineData("90", "180", 90, 180, "")]
    // a point pasted from a map into the first field
    [InlineData("-6.175392, 106.827153", "", -6.175392, 106.827153, "")]
    [InlineData("", "", 0, 0, "Ketik lintang dan bujur, atau pilih tempat.")]
    [InlineData("95", "106,8", 0, 0, Screens.LatError)]
    [InlineData("-90.5", "0", 0, 0, Screens.LatError)]
    [InlineData("-6,2", "181", 0, 0, Screens.LngError)]
    [InlineData("-6,2", "", 0, 0, Screens.LngError)]
    [InlineData("1.234,5", "10", 0, 0, Screens.LatError)]
    [InlineData("1e1", "10", 0, 0, Screens.LatError)]
    [InlineData("-", "10", 0, 0, Screens.LatError)]
    [InlineData("NaN", "10", 0, 0, Screens.LatError)]
    [InlineData("-6.2, 106.8, 3", "", 0, 0, Screens.LatError)]
    [InlineData("-6, 106", "", -6, 106, "")]
    public void TypedCoordinatesAreReadOrRefusedWithTheReason(string lat, string lng, double wantLat, double wantLng, string error)
    {
        var p = Screens.ParseTyped(lat, lng, out string why);
        Assert.Equal(error, why);
        // A refusal returns null together with its reason, so the wanted coordinates of those rows
        // are only fillers.
        if (error.Length > 0) { Assert.Null(p); return; }
        Assert.NotNull(p);
        Assert.Equal(wantLat, p.Value.Lat, 9);
        Assert.Equal(wantLng, p.Value.Lng, 9);
    }

    [Fact]
    public void TheLocationServiceReportsTheGivenLocationAsItsFix()
    {
        using var env = new TestEnv();
        Location.Start();
        Assert.Equal(Location.Status.Failed, Location.State);
        Assert.Null(Location.LastFix);
        Assert.False(Location.Give(91, 0));
        Assert.False(Location.Give(double.NaN, 0));
        Assert.False(Prefs.HasKey(Location.PrefKey));
        // given while the service waits: its next fix
        Assert.True(Location.Give(-6.9024741, 107.61881));
        Assert.Equal(Location.Status.Running, Location.State);
        // The seventh decimal is gone: -6.9024741 is rounded to -6.902474, in the fix and in the
        // stored text alike.
        Assert.Equal(new Location.Fix(-6.902474, 107.61881, Location.GivenAccuracy), Location.LastFix);
        Assert.Equal("-6.902474,107.61881", Prefs.GetString(Location.PrefKey, ""));
        // the switch's location is this run's only, and a location given later replaces it
        Assert.True(Location.GiveForSession(-7.7829, 110.3671));
        Assert.Equal((-7.7829, 110.3671), Location.Given);
        Assert.Equal("-6.902474,107.61881", Prefs.GetString(Location.PrefKey, ""));
        Assert.True(Location.Give(-8.718492, 115.168632));
        Assert.False(Location.FromSwitch);
        Assert.Equal((-8.718492, 115.168632), Location.Given);
        // Stop clears the fix but not the stored location; removing that takes Forget.
        Location.Stop();
        Assert.Null(Location.LastFix);
        Location.Forget();
        Assert.Null(Location.Given);
        Assert.False(Prefs.HasKey(Location.PrefKey));
        // a stored value that is no point is no location
        foreach (var bad in new[] { "abc", "91,0", "1,2,3", "-6,2 106,8", "" })
        {
            // The stored form is two numbers with decimal points and one comma between them, so
            // three numbers, a latitude of 91 and the decimal commas of "-6,2 106,8" all fail.
            Prefs.SetString(Location.PrefKey, bad);
            Assert.Null(Location.Given);
        }
    }

    /// <summary>
    /// The second point lies about 60 m from the first and still gets the place's name. A point
    /// near no listed place is written as numbers, parted by a semicolon because the comma is the
    /// decimal sign in id-ID.
    /// </summary>
    [Theory]
    [InlineData("Monas, Jakarta", -6.175392, 106.827153)]
    [InlineData("Monas, Jakarta", -6.1758, 106.8268)]
    [InlineData("1,5; -2", 1.5, -2)]
    public void AGivenPointIsNamedByThePlaceItIsAt(string want, double lat, double lng)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("id-ID");
        // The finally block puts the culture back even when the assertion throws, so id-ID can't
        // leak into later tests.
        try { Assert.Equal(want, Screens.LocationName(lat, lng)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Lies 0.001° of latitude (about 111 m) north of the switch's location on the same longitude,
    /// so its bearing is exactly 0.
    /// </summary>
    private const string North = "[{\"id\":\"mA\",\"name\":\"Pos Utara\",\"desc\":\"\",\"lat\":-6.174392,\"lng\":106.827153,\"distM\":111,\"players\":0}]";

    /// <summary>
    /// The switch is appended to the existing arguments before the app boots, so the app starts
    /// with it in place.
    /// </summary>
    private static ScreenFixture WithSwitch(string value) => new(beforeBoot: () => Qa.SetArgs(Qa.Args.Concat(new[] { "-location", value }).ToArray()));

    /// <summary>
    /// Turns the unit up vector by the arrow's rotation, which gives the direction in which the
    /// arrow points on the page.
    /// </summary>
    private static Vector3 ArrowUp() => Vector3.Transform(Vector3.UnitY, UiSystem.Find("m1")!.Find("Dir")!.LocalRotation);

    [Fact]
    public void TheSwitchsLocationListsTheMissionsAtOnceAndTheArrowsFollowTheView()
    {
        using var f = WithSwitch("-6.175392,106.827153");
        f.MissionsBody = North;
        f.WaitHome();
        UiSystem.Press("MISI DI SEKITAR");
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("m1") != null, 600, 5), "no rows; status " + ScreenFixture.Text("Status")?.Text);
        Assert.Equal("?lat=-6.175392&lng=106.827153", f.MissionQueries[0]);
        Assert.StartsWith("Lokasi: Monas, Jakarta (dari -location)", ScreenFixture.Text("Status")!.Text);
        Assert.False(Prefs.HasKey(Location.PrefKey));
        Assert.NotNull(UiSystem.Find("Walk1"));

        // the compass is the camera: a mission due north points up while the view faces +z, left when it faces east
        var cam = f.App.World!.Cam!.Node;
        foreach (var (look, heading, up) in new[] { (Vector3.UnitZ, 0f, Vector3.UnitY), (Vector3.UnitX, 90f, -Vector3.UnitX), (-Vector3.UnitZ, 180f, -Vector3.UnitY),
                     (-Vector3.UnitX, 270f, Vector3.UnitX) })
        {
            // The view is tilted about 17° down, so the heading has to come from the horizontal
            // part of the view direction alone.
            cam.LookAt(cam.Position + look + new Vector3(0, -0.3f, 0));
            TestEnv.Steps(2);
            Assert.Equal(heading, Compass.TrueHeading, 1);
            var got = ArrowUp();
            // Facing east, the mission's bearing 0 less the heading 90 is -90, a quarter turn to
            // the left, hence -X.
            Assert.True(Vector3.Distance(up, new Vector3(got.X, got.Y, 0)) < 0.02f, "facing " + heading + "°: the arrow points " + got);
        }
        // Turning the view only turns the arrows; it sends no new request.
        Assert.Single(f.MissionQueries);
    }

    /// <summary>
    /// "200,5" does read as two numbers, but 200 is no latitude; the other values hold no numbers.
    /// </summary>
    [Theory]
    [InlineData("200,5")]
    [InlineData("utara")]
    [InlineData("")]
    public void ABadSwitchValueLeavesThePageAskingForALocation(string value)
    {
        using var f = WithSwitch(value);
        f.WaitHome();
        UiSystem.Press("MISI DI SEKITAR");
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("LocCard") != null, 120), "no location card");
        Assert.Equal("Belum ada lokasi.", ScreenFixture.Text("LocNow")?.Text);
        Assert.Empty(f.MissionQueries);
    }

    [Fact]
    public void ANamedPlaceIsStoredAndListedAndTheCardComesBackToChangeIt()
    {
        using var f = new ScreenFixture();
        f.MissionsBody = North;
        f.WaitHome();
        UiSystem.Press("MISI DI SEKITAR");
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("LocCard") != null, 120), "no location card");
        Assert.True(UiSystem.Press("Place1"));
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("m1") != null, 600, 5), "no rows");
        Assert.Equal("-6.902474,107.61881", Prefs.GetString(Location.PrefKey, ""));
        Assert.Equal("?lat=-6.902474&lng=107.61881", f.MissionQueries[^1]);
        Assert.StartsWith("Lokasi: Gedung Sate, Bandung  ·  ", ScreenFixture.Text("Status")!.Text);
        // the card again, with the place chosen and the list a button away
        Assert.True(UiSystem.Press("Loc"));
        Engine.Step(1f / 60f);
        Assert.NotNull(UiSystem.Find("LocCard"));
        Assert.True(Ui.IsOn(UiSystem.Find("Place1")));
        Assert.False(Ui.IsOn(UiSystem.Find("Place0")));
        Assert.Equal("Lokasi: Gedung Sate, Bandung", ScreenFixture.Text("LocNow")?.Text);
        int asked = f.MissionQueries.Count;
        // Five seconds outlast the list's four-second refresh, so an unchanged count shows that
        // nothing is asked while the card is open.
        TestEnv.Steps(60 * 5);
        Assert.Equal(asked, f.MissionQueries.Count);
        Assert.True(UiSystem.Press("LocList"));
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("m1") != null, 600, 5), "no rows again");
        // kept for the next start
        Location.Stop();
        Storage.Reset();
        Assert.Equal((-6.902474, 107.61881), Location.Given);
    }
}
