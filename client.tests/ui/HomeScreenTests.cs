/*
 * Boots the client through a ScreenFixture, presses nodes by name and reads back texts,
 * preferences and settings to check the home screen and the pages opened from it. Each test builds
 * its own fixture and gets past the loading page with WaitHome. Stored preferences and a changed
 * configuration are handed to the fixture's constructor, because they must be in place before the
 * client starts. Durations are counted in engine steps of a sixtieth of a second.
 */
using System.Numerics;
using Vantor.Platform;
using static Vantor.Tests.UiTests.ScreenFixture;

namespace Vantor.Tests.UiTests;

public class HomeScreenTests
{
    [Fact]
    public void StartUpGoesFromTheLoadingPageToTheHomeScreen()
    {
        using var f = new ScreenFixture();
        Assert.Same(f.Screens, Screens.I);
        // A single step draws the loading page without finishing the start-up, so its message can
        // be read before WaitHome moves on.
        Engine.Step(1f / 60f);
        // the start-up shows its message on the real loading page
        Assert.NotNull(UiSystem.Find("Spin")?.Get<Spin>());
        Assert.Equal("Menghubungkan ke server…", Text("Msg")?.Text);
        f.WaitHome();
        Assert.Null(UiSystem.Find("Spin"));
        foreach (var n in new[] { "LATIHAN SOLO", "CO-OP: BUAT", "CO-OP: GABUNG", "MISI DI SEKITAR", "MODE CAMPURAN", "Marker", "SENJATA", "Name" })
            Assert.True(UiSystem.IsPressable(UiSystem.Find(n)!), n);
        Assert.Equal("ASSAULT", Text("WName")?.Text);
        Assert.Equal("BALISTIK · senapan serbu", Text("WKind")?.Text);
        Assert.Equal("+ Pulse", Text("WSec")?.Text);
        Assert.StartsWith("XP & PERINGKAT: VANTOR.APP/LEADERBOARD", Text("Leader")?.Text);
        // Only the start is compared, which leaves the port open. The state still reads as
        // connecting, and the dot is yellow to match.
        Assert.StartsWith("MENYAMBUNG…  ·  127.0.0.1:", Text("Status")?.Text);
        Assert.Equal(Ui.Yellow, UiSystem.Find("Dot")!.Get<UiImage>()!.Color);
        for (int i = 0; i < 9; i++) Assert.NotNull(UiSystem.Find("N" + i));
        Assert.Equal("BOS", Text("N8")?.Text);
    }

    [Fact]
    public void AServerOnTheNetworkPutsTheSecondComputersAddressOverTheStatusLine()
    {
        using (var f = new ScreenFixture())
        {
            f.WaitHome();
            // An empty text, not null: the line is on the page even when there is no address to
            // show.
            Assert.Equal("", Text("Lan")?.Text);
        }
        // Position 1 is just behind the opening brace, so the new member becomes the first and its
        // trailing comma joins it to those already there.
        var lan = ScreenFixture.Config.Insert(1, "\"lan\":[\"http://192.168.1.20:8787\",\"http://10.0.0.5:8787\"],");
        using (var f = new ScreenFixture(config: lan))
        {
            f.WaitHome();
            Assert.Equal("Alamat untuk komputer kedua: http://192.168.1.20:8787  ·  http://10.0.0.5:8787", Text("Lan")?.Text);
            Assert.StartsWith("MENYAMBUNG…  ·  127.0.0.1:", Text("Status")?.Text);
            Assert.Empty(LayoutCheck.Current());
        }
    }

    [Fact]
    public void ProfileFillsLevelRankAndBarAndStoresTheExperience()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        Assert.Equal("LEVEL 2", Text("Lvl")?.Text);
        Assert.Equal("PERINGKAT #3", Text("Rank")?.Text);
        var bar = UiSystem.Find("Xp")!.Find("fill")!.Get<UiImage>()!;
        // Level 2 starts at 150 and is 450 wide, so 599 gives 449 / 450, about 0.998: one point
        // short of a full bar.
        Assert.Equal((599f - 150f) / 450f, bar.FillAmount, 4);
        // The default of -1 tells a missing entry apart from any stored experience.
        Assert.Equal(599, Prefs.GetInt("xp", -1));
        Assert.Equal(1, f.Server.Count("/api/players/" + f.App.Key));
    }

    /// <summary>
    /// The two ways to fail: a readable profile under an error status, whose 900 must not be used,
    /// and a good status with a body that is not JSON.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"xp\":900}")]
    [InlineData(200, "tidak ada")]
    public void AFailedProfileShowsANewPlayerAndKeepsTheStoredExperience(int status, string body)
    {
        using var f = new ScreenFixture(beforeBoot: () => Prefs.SetInt("xp", 42));
        // Set after the fixture is built but before WaitHome, so the answer is in place when the
        // start-up asks for the profile.
        f.ProfileStatus = status;
        f.ProfileBody = body;
        f.WaitHome();
        Assert.Equal("LEVEL 1", Text("Lvl")?.Text);
        Assert.Equal("PEMAIN BARU", Text("Rank")?.Text);
        Assert.Equal(0f, UiSystem.Find("Xp")!.Find("fill")!.Get<UiImage>()!.FillAmount);
        Assert.Equal(42, Prefs.GetInt("xp", -1));
    }

    [Fact]
    public void NameFieldKeepsSixteenCharactersAndStoresTheTrimmedName()
    {
        using var f = new ScreenFixture(beforeBoot: () => Prefs.SetString("name", "Lama"));
        f.WaitHome();
        var field = UiSystem.Find("Name")!.Get<UiInputField>()!;
        Assert.Equal("Lama", field.Text);
        Press("Name");
        Assert.True(field.Focused);
        // Two spaces, "Budi", a space, "Santoso", a space and "W" make 16 characters, so "ijaya"
        // is dropped. The leading spaces count toward the limit, as trimming happens only when the
        // name is stored.
        foreach (var c in "  Budi Santoso Wijaya") Input.InjectChar(c);
        Engine.Step(1f / 60f);
        Assert.Equal("  Budi Santoso W", field.Text);
        // Press and release each get their own step so that both are seen as separate changes.
        // Enter takes the focus away and stores the name.
        Input.Inject(KeyCode.Enter, true);
        Engine.Step(1f / 60f);
        Input.Inject(KeyCode.Enter, false);
        Engine.Step(1f / 60f);
        Assert.False(field.Focused);
        Assert.Equal("Budi Santoso W", f.App.PlayerName);
        Assert.Equal("Budi Santoso W", Prefs.GetString("name"));
    }

    [Fact]
    public void SettingChipsStoreThePreferencesAndLightTheChosenOne()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        // With nothing stored, five minutes is the choice that is lit.
        Assert.True(Ui.IsOn(UiSystem.Find("min5")));
        Press("min5");
        Press("min3");
        Press("dmudah");
        Settle();
        Assert.Equal(3, Prefs.GetInt("minutes"));
        Assert.Equal("mudah", Prefs.GetString("difficulty"));
        // The choice has to arrive in two places: the stored preferences and the settings object
        // the app holds.
        Assert.Equal(3, J.I(f.App.Settings, "minutes"));
        Assert.Equal("mudah", J.S(f.App.Settings, "difficulty"));
        // Looked up only after the presses, so that these are the nodes of the redrawn page.
        var min3 = UiSystem.Find("min3")!;
        var min5 = UiSystem.Find("min5")!;
        Assert.True(Ui.IsOn(min3));
        Assert.False(Ui.IsOn(min5));
        Assert.True(Ui.IsOn(UiSystem.Find("dmudah")));
        Assert.False(Ui.IsOn(UiSystem.Find("dnormal")));
        Assert.NotEqual(min3.Get<UiImage>()!.Color, min5.Get<UiImage>()!.Color);
        Assert.Equal(Ui.Accent, min3.Get<UiImage>()!.Color);
        // the redrawn page is still the home screen
        Assert.NotNull(UiSystem.Find("LATIHAN SOLO"));
    }

    [Fact]
    public void AStoredDurationThatIsNoChoiceLeavesEveryDurationChipOff()
    {
        using var f = new ScreenFixture(beforeBoot: () => Prefs.SetInt("minutes", 7));
        f.WaitHome();
        // The stored 7 matches none of the choices, and it is not rounded to a neighbour such as
        // 5. The chip for 0 is labelled with the infinity sign.
        foreach (var m in new[] { 3, 5, 10, 15, 0 }) Assert.False(Ui.IsOn(UiSystem.Find("min" + m)), "min" + m);
        Assert.Equal("∞", UiSystem.Find("min0")!.Find("Label")!.Get<UiText>()!.Text);
    }

    [Theory]
    [InlineData("CO-OP: GABUNG", "Code", "KODE")]
    [InlineData("MODE CAMPURAN", "Code", "ROOM")]
    // no GPS on a desktop and no location given yet: the page asks for one
    [InlineData("MISI DI SEKITAR", "Status", Screens.PickLocationText)]
    [InlineData("Marker", "Hint", "Letakkan HP ini mendatar di lantai/meja. Pemain lain memindai penanda ini. Ketuk KEMBALI bila selesai.")]
    public void ModeCardsOpenTheirPages(string card, string node, string text)
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        Press(card);
        TestEnv.Steps(40);
        Assert.Null(UiSystem.Find("LATIHAN SOLO"));
        var n = UiSystem.Find(node);
        Assert.NotNull(n);
        // A label carries its own text; an input field such as "Code" has none on its node, so its
        // placeholder is read instead.
        string shown = n!.Get<UiText>()?.Text ?? n.Find("Placeholder")!.Get<UiText>()!.Text;
        Assert.Equal(text, shown);
        Assert.Empty(LayoutCheck.Current());
        Press("Back");
        Assert.NotNull(UiSystem.Find("LATIHAN SOLO"));
    }

    [Fact]
    public void SoloWithoutAServerComesBackHomeWithTheSocketsError()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        Press("LATIHAN SOLO");
        // No wait follows the press, so the return home and its error must already be in place
        // when Press comes back.
        Assert.NotNull(UiSystem.Find("LATIHAN SOLO"));
        Assert.Equal("Tidak tersambung ke server", UiSystem.Find("Err")!.Find("Msg")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void HomeShowsTheRoomAsItIsAndClosingAPageStopsScanning()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        var ar = f.App.World!;
        // All four switches are first put the wrong way round, so that each check below sees a
        // real change. Opening the loadout already ends scanning; the other three are put back by
        // Home.
        ar.ShowPlanes(false);
        ar.LiveOccluders = true;
        ar.FloorGuide = true;
        ar.Scanning = true;
        f.Screens.Loadout(null);
        Assert.False(ar.Scanning);
        f.Screens.Home();
        Assert.True(ar.PlanesVisible);
        Assert.False(ar.LiveOccluders);
        Assert.False(ar.FloorGuide);
        if (ar.Planes != null) Assert.True(ar.Planes.Enabled);
    }

    [Fact]
    public void AFloorButtonWithoutItsOwnNudgeMovesTheRoomFloor()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        var ar = f.App.World!;
        // No nudge of its own is given to the component, so its step goes to the world's
        // FloorAdjust.
        var r = UiSystem.Find("SENJATA")!.Add<RepeatPress>();
        r.Step = -0.01f;
        float before = ar.FloorAdjust;
        r.OnPointerDown(new UiPointer { Button = 0 });
        TestEnv.Steps(33);                      // 0.55 s: the first repeat and one more
        r.OnPointerUp(new UiPointer { Button = 0 });
        // Two moves of -0.01 each, with nothing further after the pointer is released.
        Assert.Equal(before - 0.02f, ar.FloorAdjust, 4);
    }
}

public class TypingTests
{
    [Fact]
    public void WalkingKeysNeverReachATextFieldAndTypingNeverWalks()
    {
        using var f = new ScreenFixture();
        f.WaitHome();
        // The camera node is what walking moves, so its position shows whether a key was taken as
        // walking.
        var cam = f.App.World!.Cam!.Node;
        // in the open: from the start point the box "Kotak" stops D after 0.4 m
        cam.Position = new Vector3(0, 1.5f, -0.2f);
        var field = UiSystem.Find("Name")!.Get<UiInputField>()!;
        field.Text = "";
        // D held on the home screen walks, and its repeats queue as characters nobody reads
        Input.Inject(KeyCode.D, true);
        var start = cam.Position;
        // Half a second of holding D, with a repeat character in every step as a keyboard would
        // send.
        for (int i = 0; i < 30; i++) { Input.InjectChar('d'); Engine.Step(1f / 60f); }
        Assert.True(Vector3.Distance(start, cam.Position) > 0.5f, "D did not walk");

        // clicking the field with D still held: no "ddd…", no walking
        Press("Name");
        Assert.True(field.Focused);
        Assert.True(Input.Typing);
        // Taken after the press, so that walking done before the field had the focus does not
        // count.
        var at = cam.Position;
        for (int i = 0; i < 30; i++) { Input.InjectChar('d'); Engine.Step(1f / 60f); }
        Assert.Equal("", field.Text);
        Assert.Equal(at, cam.Position);

        // let go: typing works, and walking keys now type instead of walking
        Input.Inject(KeyCode.D, false);
        // Gives the release of D a step of its own before typing begins, since characters from the
        // key held since before the focus were being dropped.
        Engine.Step(1f / 60f);
        Input.Inject(KeyCode.W, true);
        // W stays down throughout: a key first pressed while the field has the focus gives its
        // character and moves nothing.
        foreach (var c in "wasd") { Input.InjectChar(c); Engine.Step(1f / 60f); }
        Input.Inject(KeyCode.W, false);
        Assert.Equal("wasd", field.Text);
        Assert.Equal(at, cam.Position);

        // Enter ends typing, after which the same W key walks again.
        Input.Inject(KeyCode.Enter, true);
        Engine.Step(1f / 60f);
        Input.Inject(KeyCode.Enter, false);
        Assert.False(Input.Typing);
        Input.Inject(KeyCode.W, true);
        TestEnv.Steps(20);
        Input.Inject(KeyCode.W, false);
        Assert.NotEqual(at, cam.Position);
    }
}

public class CanvasFitTests
{
    /// <summary>
    /// Covers three shapes at different sizes: 16:9 (960 x 540), 4:3 (1024 x 768, 1440 x 1080, 1280
    /// x 960) and 21:9 (2520 x 1080, 1260 x 540).
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    [InlineData(1440, 1080)]
    [InlineData(1280, 960)]
    [InlineData(2520, 1080)]
    [InlineData(1260, 540)]
    public void TheHomeScreenFitsAnyWindowFromFourByThreeToTwentyOneByNine(int w, int h)
    {
        using var f = new ScreenFixture(w, h);
        f.WaitHome();
        Assert.Empty(LayoutCheck.Current());
        // the right column's first card and the level card do not meet
        var mode = UiSystem.Find("LATIHAN SOLO")!.Get<RectT>()!.ScreenRect;
        var load = UiSystem.Find("LoadoutCard")!.Get<RectT>()!.ScreenRect;
        Assert.True(mode.X >= load.X + load.W, $"mode card at {mode.X}, loadout card ends at {load.X + load.W}");
        var codex = UiSystem.Find("Codex")!.Get<RectT>()!.ScreenRect;
        // Half a pixel of slack on the right, top and bottom edges absorbs rounding from scaling
        // the canvas.
        Assert.True(codex.X + codex.W <= w + 0.5f && codex.Y >= -0.5f && codex.Y + codex.H <= h + 0.5f);
    }
}

public class MixedTimeoutTests
{
    [Fact]
    public void AMixedJoinWithNoAnswerInTwelveSecondsSaysSoOnItsPage()
    {
        // the configuration server speaks no Socket.IO: the room's socket never connects
        using var f = new ScreenFixture();
        f.WaitHome();
        ScreenFixture.Press("MODE CAMPURAN");
        // Typed in lower case; the message below shows the code in capitals.
        Assert.True(UiSystem.TypeInto("Code", "abcd"));
        ScreenFixture.Press("Join");
        Assert.Equal("Menghubungkan ke room ABCD…", ScreenFixture.Text("Msg")?.Text);
        // Checks both sides of the limit: after 660 steps (11 s) the join card is still away, and
        // 70 more make 730 steps, about 12.2 s, when it is back with the error.
        TestEnv.Steps(60 * 11);
        Assert.Null(UiSystem.Find("JoinCard"));
        TestEnv.Steps(70);
        Assert.NotNull(UiSystem.Find("JoinCard"));
        Assert.Equal("Server tidak menjawab. Coba lagi.", UiSystem.Find("Err")!.Find("Msg")!.Get<UiText>()!.Text);
        // the timer is gone with the page: nothing comes back later
        TestEnv.Steps(60 * 13);
        Assert.Single(UiSystem.FindAll("Err"));
    }
}
