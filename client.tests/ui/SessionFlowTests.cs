using System.Numerics;
using System.Net.Http;
using Vantor.Platform;
using static Vantor.Tests.UiTests.FlowFixture;

namespace Vantor.Tests.UiTests;

/// <summary>Whole flows against the stand-in server, pressing the real buttons by name.</summary>
public class SessionFlowTests
{
    [Fact]
    public void SoloGoesFromHomeThroughTheScanToPlay()
    {
        using var f = new FlowFixture();
        f.WaitHome();
        Press("LATIHAN SOLO");
        Assert.True(Until(() => UiSystem.Find("Act") != null), "the scan page did not open");
        Assert.Equal("LANGKAH 1/2", Text("StepT"));
        // Solo opens straight on placing the base. "Alt" belongs to the co-op marker step, where
        // it leads on to the floor step, so it must be missing here.
        Assert.Null(UiSystem.Find("Alt"));
        Assert.False(f.World.HasAnchor);

        f.PlaceBase();
        f.ScanRoomAndSend();
        Assert.True(Until(() => Hud.I!.Shown), "play did not start; info: " + Text("I"));
        // Play takes over from the pages: the menu canvas goes off and scanning stops, while the
        // live occluders stay on during the game.
        Assert.False(f.App.Screens!.Canvas.Enabled);
        Assert.True(f.World.LiveOccluders);
        Assert.False(f.World.Scanning);
        Assert.Equal("solo", f.Game.Kind);
        // the server took the map and started the game; its snapshots fill the HUD
        Assert.True(Until(() => f.Game.State is "playing" or "intermission"), "state " + f.Game.State);
        // The label and the number are checked together, so the prefix alone does not pass: the
        // game's own wave must have reached at least 1.
        Assert.True(Until(() => Text("Wave")!.StartsWith("GELOMBANG", StringComparison.Ordinal) && f.Game.Wave > 0), "wave " + Text("Wave"));
        Assert.Equal("SKOR 0     KILL 0", Text("Score"));
    }

    /// <summary>
    /// The leave has to show in three places: the session code is emptied, the HUD is hidden and
    /// "ar:leave" is queued for the server.
    /// </summary>
    [Fact]
    public void ClosingTheWindowDuringAGameLeavesItAsTheExitButtonDoes()
    {
        using var f = new FlowFixture();
        f.WaitHome();
        var wire = new List<string>();
        // Collects messages as they are queued. That is why "ar:leave" can be looked for straight
        // after RaiseClosing, with no further engine step and no answer from the server.
        f.App.Ar!.Queued = wire.Add;
        Press("LATIHAN SOLO");
        Assert.True(Until(() => UiSystem.Find("Act") != null));
        f.PlaceBase();
        f.ScanRoomAndSend();
        Assert.True(Until(() => Hud.I!.Shown), "no play");
        // G is pressed below and must send "ar:grenade", so the player's state has to show at
        // least one grenade first.
        Assert.True(Until(() => f.App.Me is { Grenades: > 0 }), "no grenades");
        // the game keys press the HUD's buttons
        foreach (var (key, ev) in new[] { (KeyCode.Q, "ar:slot"), (KeyCode.G, "ar:grenade") })
        {
            // The list is emptied for each key, so a match must come from this key and not from an
            // earlier one. Key down and key up get a step each, which lets the engine see both
            // states. The event name is matched with its quotes, so a longer name that starts the
            // same does not count.
            wire.Clear();
            Input.Inject(key, true);
            Engine.Step(1f / 60f);
            Input.Inject(key, false);
            Engine.Step(1f / 60f);
            Assert.Contains(wire, m => m.Contains("\"" + ev + "\""));
        }
        // no crate in reach: E sends nothing
        wire.Clear();
        Input.Inject(KeyCode.E, true);
        Engine.Step(1f / 60f);
        Input.Inject(KeyCode.E, false);
        Engine.Step(1f / 60f);
        Assert.DoesNotContain(wire, m => m.Contains("\"ar:loot\""));
        Engine.RaiseClosing();
        Assert.Empty(f.Game.Code);
        Assert.False(Hud.I!.Shown);
        Assert.Contains(wire, m => m.Contains("\"ar:leave\""));
    }

    /// <summary>
    /// One minute of game time at 40 times the wall clock passes in about 1.5 seconds. The length
    /// is stored in beforeBoot, so it is in the preferences before the client starts.
    /// </summary>
    [Fact]
    public void AWholeGameEndsOnTheResultPageAndItsButtonsLeadOn()
    {
        // a one-minute game on a clock 40 times the wall clock
        using var f = new FlowFixture(StandInServer.Accelerated(40), beforeBoot: () => Prefs.SetInt("minutes", 1));
        f.WaitHome();
        Press("LATIHAN SOLO");
        Assert.True(Until(() => UiSystem.Find("Act") != null));
        f.PlaceBase();
        f.ScanRoomAndSend();
        Assert.True(Until(() => Hud.I!.Shown), "no play");
        // Read while the game still runs: the gain checked below is the stored total after the
        // result minus this value, so reading it later would give zero.
        int before = Prefs.GetInt("xp", 0);
        // This wait covers the whole game, so it is given its own limit of 60 * 30 = 1800 in place
        // of the default one.
        Assert.True(Until(() => UiSystem.Find("Board") != null, 60 * 30), "no result; state " + f.Game.State + " time " + f.Game.TimeLeft);
        Assert.False(Hud.I!.Shown);
        Assert.Equal("ended", f.Game.State);
        string title = Text("Title")!;
        // Nobody fights in this game, so how it ends is not fixed; the title must be exactly one
        // of the three endings.
        Assert.Contains(title, new[] { "MENANG!", "WAKTU HABIS", "TIM TUMBANG" });
        // one player: one row, marked as this player
        Assert.NotNull(UiSystem.Find("R1"));
        Assert.Null(UiSystem.Find("R2"));
        Assert.Equal(Ui.Accent2, UiSystem.Find("V1_1")!.Get<UiText>()!.Color);
        int gained = Prefs.GetInt("xp", 0) - before;
        Assert.True(gained >= 30, "gain " + gained);
        // The page must name the same gain that reached the preferences. If the total rose by 45,
        // the text starts with "+45 XP", and more may follow it.
        Assert.StartsWith("+" + gained + " XP", Text("XpGain"));
        TestEnv.Steps(40);
        Assert.Empty(LayoutCheck.Current());

        // Leaving the result page also ends the session: home is back, the code is empty and the
        // HUD stays hidden.
        Press("Menu");
        Assert.NotNull(UiSystem.Find("LATIHAN SOLO"));
        Assert.Empty(f.Game.Code);
        Assert.False(Hud.I!.Shown);
    }

    [Fact]
    public void CoopCreatedHereIsJoinedByASecondClientAndTheHostStartsIt()
    {
        using var f = new FlowFixture();
        f.WaitHome();
        Press("CO-OP: BUAT");
        // the marker is in view from the start: step 1 ends by itself
        Assert.True(Until(() => Text("StepT") == "LANGKAH 2/2"), "the marker was not found; title " + Text("T"));
        // The anchor came from the marker, so PlaceBase is not called here and the room scan
        // follows directly.
        Assert.True(f.World.MarkerAnchored);
        f.ScanRoomAndSend();
        Assert.True(Until(() => UiSystem.Find("PlayersCard") != null), "no lobby; info " + Text("I"));
        string code = Text("Code")!;
        Assert.Matches("^[A-Z0-9]{5}$", code);
        Assert.Equal("LOBBY CO-OP", Text("Title"));
        // alone: one row and three empty ones
        Assert.NotNull(UiSystem.Find("P0"));
        Assert.Null(UiSystem.Find("P1"));
        foreach (var e in new[] { "E1", "E2", "E3" }) Assert.NotNull(UiSystem.Find(e));
        Assert.NotNull(UiSystem.Find("SettingsCard"));

        using var mate = new Partner(f.Server.BaseUrl, "Rekan");
        JsonValue? joined = null;
        Assert.True(Until(() => mate.Net.Connected), "the second client did not connect");
        // The reply to Join and the lobby's new row reach two different clients, so the wait below
        // asks for both and does not rely on which comes first. A reply without an "error" entry
        // counts as success.
        mate.Game.Join(code, r => joined = r);
        Assert.True(Until(() => joined != null && UiSystem.Find("P1") != null), "the lobby did not show the second player");
        Assert.Null(J.G(joined, "error"));
        Assert.Equal("Rekan", UiSystem.Find("P1")!.Find("N")!.Get<UiText>()!.Text);
        // The test does not set this player's own name, so it checks just the suffix that marks
        // the row as "you". The partner's row above must equal its bare name, without that suffix.
        Assert.EndsWith("  (kamu)", UiSystem.Find("P0")!.Find("N")!.Get<UiText>()!.Text);
        Assert.NotNull(UiSystem.Find("P0")!.Find("Host"));
        // The lobby has four places. The second player's row P1 takes the place of the first empty
        // row, E1.
        Assert.Null(UiSystem.Find("E1"));

        PressWhenReady("Start");
        Assert.True(Until(() => J.S(f.Game.Info, "state") == "playing"), "the game did not start");
    }

    [Fact]
    public void WithoutTheMarkerTheBaseGoesOnTheFloorAndATapWhileNotUsableDoesNothing()
    {
        using var f = new FlowFixture();
        f.WaitHome();
        var cam = f.World.Cam!;
        // looking up at the ceiling: neither the marker nor the floor is in view
        ScanRoute.Place(cam, new Vector3(0, 1.5f, -1.2f), -60f);
        Press("CO-OP: BUAT");
        Assert.True(Until(() => Text("T") == "PINDAI PENANDA VANTOR"), "no marker step");
        // While the marker is being looked for there is no button to place the base; "Alt" is the
        // way on to the floor step.
        Assert.Null(UiSystem.Find("Act"));
        TestEnv.Steps(30);
        Assert.False(f.World.HasAnchor);
        Press("Alt");
        Assert.True(Until(() => Text("T") == "PASANG MARKAS"));
        Assert.Null(UiSystem.Find("Alt"));
        Assert.Equal("LANGKAH 1/2", Text("StepT"));
        // no floor under the reticle: the button is there but not usable, and a tap changes nothing
        TestEnv.Steps(10);
        // The button is present but refuses the press: IsPressable is false and Press returns
        // false. The white ring at 0.6 opacity shows the same state to the player, and it turns
        // green once the floor is found.
        Assert.False(UiSystem.IsPressable(UiSystem.Find("Act")!));
        Assert.False(UiSystem.Press("Act"));
        Assert.Equal(new Vector4(1, 1, 1, 0.6f), UiSystem.Find("Reticle")!.Find("ring")!.Get<UiImage>()!.Color);
        // looking down at the floor later places nothing by itself: only a new tap does
        ScanRoute.PlaceAtStart(cam);
        Assert.True(Until(() => UiSystem.IsPressable(UiSystem.Find("Act")!)), "the floor was not found");
        // Twenty steps with the floor in view give a wrongly remembered tap time to take effect.
        // The anchor must still be missing until "Act" is pressed again.
        TestEnv.Steps(20);
        Assert.False(f.World.HasAnchor);
        Assert.Equal(Ui.Green, UiSystem.Find("Reticle")!.Find("ring")!.Get<UiImage>()!.Color);
        Press("Act");
        Assert.True(Until(() => Text("StepT") == "LANGKAH 2/2"));
        // Step 2 is reached here by the floor as well as by the marker, so the step label cannot
        // tell the two apart; MarkerAnchored can, and it stays false for a base placed by hand.
        Assert.False(f.World.MarkerAnchored);
    }

    [Fact]
    public void ANewScanForgetsTheOldBase()
    {
        using var f = new FlowFixture();
        f.WaitHome();
        Press("LATIHAN SOLO");
        Assert.True(Until(() => UiSystem.Find("Act") != null));
        f.PlaceBase();
        Assert.True(f.World.HasAnchor);
        // the scan-log switch flips the setting and says so on its label
        bool was = ScanRecorder.Enabled;
        // The starting value is read and not assumed, so the check holds from either state: if the
        // log was on, one press must turn it off and the label must end in "MATI".
        Press("ScanLog");
        Assert.Equal(!was, ScanRecorder.Enabled);
        Assert.Equal(was ? "KIRIM DATA PINDAI: MATI" : "KIRIM DATA PINDAI: AKTIF", UiSystem.Find("ScanLog")!.Find("Label")!.Get<UiText>()!.Text);
        // Cancel leaves with a base already placed. The second scan must start at step 1 with no
        // anchor; keeping the old one would let it skip the placing.
        Press("Cancel");
        Press("LATIHAN SOLO");
        Assert.True(Until(() => Text("T") == "PASANG MARKAS"), "the second scan skipped its first step");
        Assert.False(f.World.HasAnchor);
        Assert.Equal("LANGKAH 1/2", Text("StepT"));
    }

    [Fact]
    public void CoopJoinedHereByCodeSkipsTheRoomScanAndWaitsForTheHost()
    {
        using var f = new FlowFixture();
        // Built after the FlowFixture on purpose: Partner's constructor remembers the value
        // GameClient.I holds at that moment and puts it back, so the app's client has to exist
        // already.
        using var host = new Partner(f.Server.BaseUrl, "Tuan Rumah");
        f.WaitHome();
        JsonValue? made = null;
        Assert.True(Until(() => host.Net.Connected));
        host.Game.Create("coop", null, r => made = r);
        Assert.True(Until(() => made != null));
        string code = J.S(made, "code");

        Press("CO-OP: GABUNG");
        var field = UiSystem.Find("Code")!.Get<UiInputField>()!;
        // letters and digits only, upper-cased as they are typed
        field.TypeAndEndEdit(code[..2].ToLowerInvariant() + "-" + code[2..]);
        // For a code such as "AB12C" the text typed is "ab-12C". The dash must be dropped and the
        // letters raised, which gives the code back unchanged.
        Assert.Equal(code, field.Text);
        Press("Join");
        // The marker is in view, so the scan step can be over before the test looks. The lobby is
        // therefore accepted here as well as the step label.
        Assert.True(Until(() => Text("StepT") == "LANGKAH 1/1" || UiSystem.Find("PlayersCard") != null), "no scan page");
        Assert.True(Until(() => UiSystem.Find("PlayersCard") != null), "the lobby did not follow the marker");
        Assert.False(f.World.Scanning);
        // The guest uses the host's map, so its own scan must hold no cells when it reaches the
        // lobby.
        Assert.Equal(0, f.World.Scan.CellCount);
        Assert.Equal("Menunggu host memulai…", Text("Wait"));
        Assert.Null(UiSystem.Find("Start"));
        Assert.Null(UiSystem.Find("SettingsCard"));
        Assert.NotNull(UiSystem.Find("P1"));
        Assert.Equal("Tuan Rumah", UiSystem.Find("P0")!.Find("N")!.Get<UiText>()!.Text);

        // the host sends its room (a map of the same simulated room) and starts: this client plays
        var scan = new ArWorldScan(f.World);
        // The order matters: the map is sent and its answer awaited before the start is asked for,
        // so the server has the room when the game begins.
        JsonValue? mapped = null, started = null;
        host.Game.SendMap(scan.Payload, r => mapped = r);
        Assert.True(Until(() => mapped != null));
        Assert.Null(J.G(mapped, "error"));
        host.Game.StartGame(r => started = r);
        Assert.True(Until(() => Hud.I!.Shown), "the joined client did not start playing");
        Assert.Null(J.G(started, "error"));
        Assert.False(f.App.Screens!.Canvas.Enabled);
    }

    /// <summary>A room map made by turning the world's camera on the spot with scanning on, left as it was after.</summary>
    private sealed class ArWorldScan
    {
        public readonly JsonValue Payload;
        /// <summary>
        /// Steps the engine itself until the turn is finished, so the object is complete once
        /// constructed. The map is built before Clear empties the scan, and the camera goes back to
        /// its old position and rotation; otherwise the client under test would keep cells and a
        /// view it did not make.
        /// </summary>
        public ArWorldScan(ArWorld w)
        {
            var cam = w.Cam!.Node;
            var (pos, rot) = (cam.Position, cam.Rotation);
            w.Scanning = true;
            var t = Tasks.Start(ScanRoute.SpinAndSettle(w.Cam!));
            Assert.True(TestEnv.StepUntil(() => !t.Running, 60 * 20, 3));
            w.Scanning = false;
            Payload = w.BuildMap();
            w.Scan.Clear();
            cam.Position = pos;
            cam.Rotation = rot;
        }
    }

    /// <summary>
    /// "ZZZZZ" has the right form but belongs to no session, and "QQQQ" differs from the "ABCD"
    /// that the fixture is started with. In all rows the join page must still be there under the
    /// error, with no session code kept.
    /// </summary>
    [Theory]
    [InlineData("CO-OP: GABUNG", "ZZZZZ", "Kode sesi tidak ditemukan")]
    [InlineData("CO-OP: GABUNG", "", "Kode sesi harus 5 huruf atau angka")]
    [InlineData("MODE CAMPURAN", "QQQQ", "Room tidak ditemukan")]
    public void AWrongCodeComesBackToItsPageWithTheServersError(string card, string code, string error)
    {
        using var f = new FlowFixture(1280, 720, "--room", "ABCD");
        f.WaitHome();
        Press(card);
        UiSystem.TypeInto("Code", code);
        Press("Join");
        Assert.True(Until(() => UiSystem.Find("Err") != null), "no error card");
        Assert.Equal(error, UiSystem.Find("Err")!.Find("Msg")!.Get<UiText>()!.Text);
        Assert.NotNull(UiSystem.Find("JoinCard"));
        Assert.Empty(f.Game.Code);
    }

    [Fact]
    public void AMixedRoomIsJoinedByItsCodeAndWaitsForTheRoomsHost()
    {
        using var f = new FlowFixture(1280, 720, "--room", "ABCD");
        f.WaitHome();
        Press("MODE CAMPURAN");
        // The room is set up as "ABCD" and typed in lower case, so joining also shows that case
        // does not matter.
        UiSystem.TypeInto("Code", "abcd");
        Press("Join");
        Assert.True(Until(() => UiSystem.Find("StepT") != null || UiSystem.Find("PlayersCard") != null), "no scan page");
        // the first phone in a room is the game's host and scans the room
        Assert.True(f.Game.IsHost);
        f.ScanRoomAndSend();
        Assert.True(Until(() => UiSystem.Find("PlayersCard") != null), "no lobby");
        Assert.Equal("mixed", f.Game.Kind);
        Assert.Equal("MODE CAMPURAN", Text("Title"));
        // Being the game's host gives this client the room scan but not the start: its lobby still
        // waits for the host of the room.
        Assert.Equal("Menunggu host room memulai…", Text("Wait"));
        Assert.Null(UiSystem.Find("E1"));
        Assert.True(f.App.Root is { Connected: true });
    }

    [Fact]
    public void AMissionFromTheListIsEnteredWhenStandingAtIt()
    {
        using var f = new FlowFixture();
        // where a mission is: ask the server around a point, then stand on the first one
        using var http = new HttpClient();
        var list = Json.Parse(new StreamReader(http.Send(new HttpRequestMessage(HttpMethod.Get, f.Server.BaseUrl + "/api/ar/missions?lat=-6.2&lng=106.8")).Content.ReadAsStream()).ReadToEnd());
        Assert.True(list!.Count > 0);
        var first = list[0];
        // The fake position is set before the mission page opens and equals the first mission's
        // point. The accuracy of 8 is what the status line then shows as "±8 m".
        Qa.HasFakeLocation = true;
        Qa.Lat = J.F(first, "lat", 0);
        Qa.Lng = J.F(first, "lng", 0);
        Qa.Acc = 8;
        f.WaitHome();
        Press("MISI DI SEKITAR");
        Assert.True(Until(() => UiSystem.Find("m1") != null), "no mission rows; status " + Text("Status"));
        Assert.Equal("SIAP MASUK", UiSystem.Find("m1")!.Find("Pl")!.Get<UiText>()!.Text);
        Assert.StartsWith("Akurasi GPS ±8 m", Text("Status"));
        string name = UiSystem.Find("m1")!.Find("N")!.Get<UiText>()!.Text;
        Press("m1");
        // Which page follows depends on the role. A host goes on to scan the room; a player
        // joining others may see a single step, or find the lobby already open. Just the host
        // scans, hence the check on IsHost below.
        Assert.True(Until(() => Text("StepT") is "LANGKAH 2/2" or "LANGKAH 1/1" || UiSystem.Find("PlayersCard") != null), "no scan page");
        if (f.Game.IsHost) f.ScanRoomAndSend();
        Assert.True(Until(() => UiSystem.Find("PlayersCard") != null), "no lobby; info " + Text("I"));
        Assert.Equal("mission", f.Game.Kind);
        Assert.Equal("MISI: " + name, Text("Title"));
        Assert.Equal(name, Text("MName"));
        Assert.Null(UiSystem.Find("SettingsCard"));
        Assert.Null(UiSystem.Find("E1"));
    }

    [Fact]
    public void OnTheDesktopAMissionIsFoundWalkedToAndEnteredWithATypedLocation()
    {
        using var f = new FlowFixture();
        f.WaitHome();
        Press("MISI DI SEKITAR");
        // no GPS and no location given: the page asks for one
        Assert.True(Until(() => UiSystem.Find("LocCard") != null, 120), "no location card; status " + Text("Status"));
        Assert.Null(UiSystem.Find("m1"));
        // a latitude off the globe is refused with the reason, and nothing is stored
        Assert.True(UiSystem.TypeInto("Lat", "95"));
        Assert.True(UiSystem.TypeInto("Lng", "106,8"));
        Press("LocUse");
        Assert.Equal(Screens.LatError, Text("LocErr"));
        Assert.False(Prefs.HasKey(Location.PrefKey));
        // typed with the decimal comma this locale writes
        Assert.True(UiSystem.TypeInto("Lat", "-6,2"));
        Press("LocUse");
        // Only the latitude was typed again, since the longitude from the refused try is still in
        // its field. "-6,2" and "106,8" are stored with decimal points, which leaves the comma
        // free to separate the two numbers.
        Assert.Equal("-6.2,106.8", Prefs.GetString(Location.PrefKey, ""));
        Assert.True(Until(() => UiSystem.Find("m1") != null), "no mission rows; status " + Text("Status"));
        Assert.StartsWith("Lokasi: ", Text("Status"));

        // the server's missions around the point, as the rows show them
        using var http = new HttpClient();
        using var resp = http.Send(new HttpRequestMessage(HttpMethod.Get, f.Server.BaseUrl + "/api/ar/missions?lat=-6.2&lng=106.8"));
        var around = J.A(Json.Parse(new StreamReader(resp.Content.ReadAsStream()).ReadToEnd()));
        // Finds the first mission among the leading six that is too far to enter with the accuracy
        // of a typed location. The index counts from 0 and the rows from 1, so an index of 2 means
        // row "m3" and button "Walk3".
        int far = around.Take(6).ToList().FindIndex(m => !Screens.IsNear(J.F(m, "distM", 0), Location.GivenAccuracy));
        Assert.True(far >= 0, "every mission listed is near");
        var target = around[far];
        var row = UiSystem.Find("m" + (far + 1))!;
        Assert.Equal(Ui.Up(J.S(target, "name")), row.Find("N")!.Get<UiText>()!.Text);
        // far: the row cannot be entered, its walk button can
        Assert.False(UiSystem.IsPressable(row));
        Press("Walk" + (far + 1));
        // standing on the mission's point, it is the nearest and enterable
        Assert.True(Until(() => UiSystem.Find("m1")?.Find("Pl")?.Get<UiText>()?.Text == "SIAP MASUK" && UiSystem.Find("m1")!.Find("N")!.Get<UiText>()!.Text == Ui.Up(J.S(target, "name"))),
            "the walked-to mission is not first and near; status " + Text("Status"));
        Assert.Equal("0 m", UiSystem.Find("m1")!.Find("Dist")!.Get<UiText>()!.Text);
        Assert.Null(UiSystem.Find("Walk1"));
        // The walk button stored a new location under the same preference, so the mission's own
        // coordinates must now be read from it, equal to four decimals.
        Assert.True(Location.TryParse(Prefs.GetString(Location.PrefKey, ""), out double lat, out double lng));
        Assert.Equal(J.F(target, "lat", 0), lat, 4);
        Assert.Equal(J.F(target, "lng", 0), lng, 4);

        Press("m1");
        Assert.True(Until(() => Text("StepT") is "LANGKAH 2/2" or "LANGKAH 1/1" || UiSystem.Find("PlayersCard") != null), "no scan page");
        if (f.Game.IsHost) f.ScanRoomAndSend();
        Assert.True(Until(() => UiSystem.Find("PlayersCard") != null), "no lobby; info " + Text("I"));
        Assert.Equal("mission", f.Game.Kind);
        // Compares the id, because a name need not be unique: the session entered must be for the
        // very mission that was walked to.
        Assert.Equal(J.S(target, "id"), J.S(J.G(f.Game.Info, "mission"), "id"));
        Assert.Equal("MISI: " + Ui.Up(J.S(target, "name")), Text("Title"));
        // the location service stopped with the page
        Assert.Equal(Location.Status.Stopped, Location.State);
        Assert.False(Compass.Enabled);
    }

    /// <summary>A second player in the same process: its own socket and session client, no screens.</summary>
    private sealed class Partner : IDisposable, IGameHost
    {
        public readonly SocketIo Net;
        public readonly GameClient Game;
        private readonly GameClient? before;
        /// <summary>
        /// Kept in a field because Dispose must remove the same delegate that was added to
        /// AfterStep.
        /// </summary>
        private readonly Action pump;
        public JsonValue Settings { get; } = J.Make("minutes", 3.0, "difficulty", "normal");
        public MeState? Me { get; set; } = new();
        /// <summary>
        /// A new key for each partner: "app-" and the first 20 of a GUID's 32 hex digits, 24
        /// characters in all.
        /// </summary>
        public string Key { get; } = "app-" + Guid.NewGuid().ToString("N")[..20];
        public string PlayerName { get; }
        public JsonValue? WeaponDef(string id) => null;
        public JsonValue? EnemyDef(string type) => null;
        public string EnemyType(int index) => "rekrut";

        public Partner(string baseUrl, string name)
        {
            PlayerName = name;
            before = GameClient.I;
            Net = new SocketIo(baseUrl, "/ar");
            // what the partner's phone shows stays off the app's HUD and screens
            Game = new GameClient { Host = this, Show = new Vantor.Tests.Net.RecordingView() };
            // The client is bound before the socket connects, so its handlers are in place when
            // the first messages arrive.
            Game.Bind(Net);
            Net.Connect();
            // the app's own session client stays the one the screens talk to
            Restore();
            pump = () => Net.Pump();
            Engine.AfterStep += pump;
        }

        /// <summary>
        /// Writes back the value read from GameClient.I before the partner's client was made. If
        /// that was null, nothing is written and the property keeps what it holds.
        /// </summary>
        private void Restore()
        {
            if (before != null) typeof(GameClient).GetProperty("I")!.SetValue(null, before);
        }

        /// <summary>
        /// Stops the pumping first, so no later step works on a closed socket. A partner is
        /// declared after its FlowFixture, so "using" disposes it while the fixture and its server
        /// are still there.
        /// </summary>
        public void Dispose()
        {
            Engine.AfterStep -= pump;
            Net.Close();
        }
    }
}
