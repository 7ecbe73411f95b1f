/*
 * Checks the root App mostly without a game server: stored key and settings, choice of server
 * address, lookups in the configuration, retries of the configuration request, and its reactions
 * to damage, reconnects and pauses. Preferences and switches must be in place before Boot, because
 * App reads them on starting. Where HTTP matters, a TestHttpServer gives scripted answers; the
 * socket tests use a port without a listener and feed packets straight into the root socket.
 * Delays are measured in game time, which passes only as the tests step it.
 */
using Vantor.Platform;

namespace Vantor.Tests.Core;

public class AppTests
{
    /// <summary>
    /// The enemy order names a turret that has no definition, so an EnemyType of "turret" can come
    /// only from the order list.
    /// </summary>
    private const string Config = "{\"weapons\":{\"p92\":{\"id\":\"p92\"},\"assault\":{\"id\":\"assault\"}},\"enemies\":{\"drone\":{\"h\":0.3}},\"enemyOrder\":[\"drone\",\"turret\"]}";

    /// <summary>
    /// Returns at once, with no wait for a connection: Config is still null unless a test assigns
    /// it or steps until it is fetched.
    /// </summary>
    private static App Boot()
    {
        var app = new Node("App").Add<App>();
        return app;
    }

    [Fact]
    public void FirstStartStoresAKeyAndLaterStartsReuseIt()
    {
        using var env = new TestEnv();
        var app = Boot();
        // "app-" is 4 characters and the hex part 20, hence the length of 24 checked next.
        Assert.Matches("^app-[0-9a-f]{20}$", app.Key);
        Assert.Equal(24, app.Key.Length);
        Assert.Equal(app.Key, Prefs.GetString("key"));
        var first = app.Key;
        app.Node.Destroy();
        // With the first app gone and the storage reset, the second can get the same key only from
        // what was saved.
        Storage.Reset();
        Assert.Equal(first, Boot().Key);
    }

    [Fact]
    public void StoredSettingsAreReadIntoTheSessionSettings()
    {
        using var env = new TestEnv();
        Assert.Equal("{\"minutes\":5,\"difficulty\":\"normal\"}", Json.Serialize(Boot().Settings));
        // These follow the first Boot, which had to show the defaults of 5 minutes and "normal"; a
        // second App is then needed to read the changed values.
        Prefs.SetInt("minutes", 10);
        Prefs.SetString("difficulty", "sulit");
        var app = new Node("App2").Add<App>();
        Assert.Equal("{\"minutes\":10,\"difficulty\":\"sulit\"}", Json.Serialize(app.Settings));
        Assert.Equal(10, J.I(app.Settings, "minutes"));
    }

    /// <summary>
    /// The switch wins and loses its trailing slashes. A switch followed by another switch, or by
    /// nothing, counts as absent, so the stored address is next and the built-in default last. A
    /// stored address is used as it stands, slash included.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-server", "http://host:9//" }, null, "http://host:9")]
    [InlineData(new[] { "-server", "-qa" }, null, Defaults.ServerUrl)]
    [InlineData(new[] { "-server" }, "https://stored.example", "https://stored.example")]
    [InlineData(new string[0], "https://stored.example/", "https://stored.example/")]
    [InlineData(new string[0], null, Defaults.ServerUrl)]
    public void ServerComesFromTheSwitchThenThePreference(string[] args, string? stored, string expected)
    {
        using var env = new TestEnv(args);
        if (stored != null) Prefs.SetString("server", stored);
        Assert.Equal(expected, Boot().Server);
    }

    /// <summary>
    /// The index points into enemyOrder, which has two entries: 0 and 1 are found, while -1 and 2
    /// lie outside and give "rekrut". A configuration without the list gives the same.
    /// </summary>
    [Theory]
    [InlineData(0, "drone")]
    [InlineData(1, "turret")]
    [InlineData(-1, "rekrut")]
    [InlineData(2, "rekrut")]
    public void EnemyTypeFallsBackToRekrut(int index, string expected)
    {
        using var env = new TestEnv();
        var app = Boot();
        app.Config = Json.Parse(Config);
        Assert.Equal(expected, app.EnemyType(index));
        app.Config = Json.Parse("{}");
        Assert.Equal("rekrut", app.EnemyType(0));
    }

    [Fact]
    public void WeaponIdsKeepDocumentOrderAndDefinitionsAreLookedUp()
    {
        using var env = new TestEnv();
        var app = Boot();
        // Before a configuration exists the list is empty, not null, so callers can go through it
        // at any time.
        Assert.Empty(app.WeaponIds);
        app.Config = Json.Parse(Config);
        Assert.Equal(new[] { "p92", "assault" }, app.WeaponIds);
        Assert.Equal("p92", J.S(app.WeaponDef("p92"), "id"));
        Assert.Null(app.WeaponDef("nope"));
        Assert.Equal(0.3f, J.F(app.EnemyDef("drone"), "h"), 3);
    }

    [Fact]
    public void UnreachableServerIsRetriedEveryThreeSecondsWithTheErrorShown()
    {
        using var env = new TestEnv();
        using var server = new TestHttpServer(_ => (503, "busy"));
        Qa.SetArgs(new[] { "-server", server.BaseUrl });
        var lines = new List<string>();
        // Subscribed before Boot, so that the very first message, about connecting, is caught too.
        Log.Subscribe((_, m) => lines.Add(m));
        var app = Boot();
        Assert.True(TestEnv.StepUntil(() => server.Count("/api/ar/config") >= 1 && app.LoadingText.StartsWith("Server tidak"), 2000, 1));
        Assert.Equal("Server tidak terjangkau. Mencoba lagi… (HTTP 503)", app.LoadingText);
        Assert.Contains("Menghubungkan ke server…", lines);
        Assert.Contains(app.LoadingText, lines);
        // within the next 2.5 s of game time no new request goes out; by 3.5 s one has
        int before = server.Count("/api/ar/config");
        // 25 steps of 0.1 s make 2.5 s, just short of the 3 s pause, so the request count must not
        // have moved.
        TestEnv.Steps(25, 0.1f);
        Assert.Equal(before, server.Count("/api/ar/config"));
        Assert.True(TestEnv.StepUntil(() => server.Count("/api/ar/config") > before, 2000, 1));
        Assert.Null(app.Config);
        Assert.Null(app.Ar);
    }

    /// <summary>
    /// Each body arrives with status 200 but is not a JSON object, so a good status alone must not
    /// count as a configuration.
    /// </summary>
    [Theory]
    [InlineData("<html>oops</html>")]
    [InlineData("[1,2]")]
    [InlineData("\"teks\"")]
    public void AnAnswerThatIsNoConfigurationIsAskedAgainAfterThreeSecondsWithTheReasonShown(string body)
    {
        using var env = new TestEnv();
        int n = 0;
        // The first two requests get the bad body and the third the real configuration.
        // Interlocked keeps the count exact even if requests are answered on other threads.
        using var server = new TestHttpServer(_ => Interlocked.Increment(ref n) <= 2 ? (200, body) : (200, Config));
        Qa.SetArgs(new[] { "-server", server.BaseUrl });
        var app = Boot();
        Assert.True(TestEnv.StepUntil(() => server.Count("/api/ar/config") >= 1 && app.LoadingText.EndsWith("(jawaban server bukan konfigurasi)"), 2000, 1));
        // the 3 s pause holds: within 2.5 s of game time no second request
        TestEnv.Steps(25, 0.1f);
        Assert.Equal(1, server.Count("/api/ar/config"));
        Assert.True(TestEnv.StepUntil(() => app.Config != null, 4000, 1));
        Assert.Equal(3, server.Count("/api/ar/config"));
        // Three requests have two pauses between them, so at least 2 × 3 = 6 s of game time must
        // have passed.
        Assert.True(Time.T >= 6f, "two pauses of 3 s");
        Assert.True(TestEnv.StepUntil(() => app.Started, 10));
        Assert.NotNull(app.Ar);
        Assert.Equal("ws://127.0.0.1:" + new Uri(server.BaseUrl).Port + "/socket.io/?EIO=4&transport=websocket", app.Ar!.Url);
        Assert.Equal("/ar", app.Ar.Nsp);
        app.Node.Destroy();
    }

    [Fact]
    public void AnUnwritableDataFolderIsToldOnTheLoadingPage()
    {
        using var env = new TestEnv();
        // the data folder's place is taken by a file: nothing can be written there
        var blocked = Path.Combine(env.DataDir, "blocked");
        File.WriteAllText(blocked, "");
        // A folder cannot be created below a file, so writing fails whatever rights the user has.
        // The variable is changed after TestEnv has set up its own folder, and the reset makes the
        // storage look at it again.
        Environment.SetEnvironmentVariable("VANTOR_DATA", Path.Combine(blocked, "data"));
        Storage.Reset();
        using var log = new Vantor.Tests.Net.LogRecorder();
        using var server = new TestHttpServer(_ => (503, "busy"));
        Qa.SetArgs(new[] { "-server", server.BaseUrl });
        var app = Boot();
        Assert.True(TestEnv.StepUntil(() => app.LoadingText.StartsWith("Server tidak"), 2000, 1));
        Assert.EndsWith("\nFolder data tidak bisa ditulis: pengaturan tidak akan tersimpan", app.LoadingText);
        Prefs.SetString("name", "x");
        Prefs.SetString("name", "y");
        // Two saves fail but only one warning is logged, so repeated changes do not flood the log.
        Assert.Equal(1, log.Count("Preferensi tidak tersimpan"));
        app.Node.Destroy();
        // The variable belongs to the whole process and is put back for whatever runs after this
        // test.
        Environment.SetEnvironmentVariable("VANTOR_DATA", env.DataDir);
    }

    // A port nothing listens on: the start-up keeps retrying and the root socket never connects by itself,
    // so the tests below hand the sockets their packets directly.
    private const string NoServer = "http://127.0.0.1:1";

    /// <summary>
    /// The amount is cut to a whole number, 12.9 to 12, and a missing payload, a missing field or a
    /// text counts as 0. Even 0 damage gives a pulse and a visible vignette.
    /// </summary>
    [Theory]
    [InlineData("42[\"fx:damaged\",{\"dmg\":25}]", 25)]
    [InlineData("42[\"fx:damaged\",{\"dmg\":12.9,\"from\":\"p2\"}]", 12)]
    [InlineData("42[\"fx:damaged\",{}]", 0)]
    [InlineData("42[\"fx:damaged\",{\"dmg\":\"banyak\"}]", 0)]
    [InlineData("42[\"fx:damaged\"]", 0)]
    public void DamageFromTheHostSystemVibratesThenHurts(string packet, int dmg)
    {
        using var env = new TestEnv("-server", NoServer);
        var app = Boot();
        var hud = Hud.I!;
        hud.Show(true);
        var vignette = UiSystem.Find("Hurt")!.Get<UiImage>()!;
        TestEnv.Steps(2);
        Assert.Equal(0f, vignette.Color.W);
        // The counter is static and may not start at 0, so the test compares with its value before
        // the packet.
        int pulses = Vibrate.Pulses;
        app.ConnectRoot(() => { });
        app.Root!.Receive(packet);
        TestEnv.Steps(1);
        Assert.Equal(pulses + 1, Vibrate.Pulses);
        // the red vignette at the strength of that much damage, less at most one frame's fading
        float full = 0.4f * Math.Min(0.35f + dmg / 60f, 1f), fade = 0.4f * 1.6f / 60f;
        Assert.InRange(vignette.Color.W, full - fade - 1e-4f, full + 1e-4f);
        app.Node.Destroy();
    }

    [Fact]
    public void RootReadyRunsOnceEvenWhenTheRootSocketReconnects()
    {
        using var env = new TestEnv("-server", NoServer);
        var app = Boot();
        int ready = 0, connects = 0;
        app.ConnectRoot(() => ready++);
        var root = app.Root!;
        root.OnConnect.Add(() => connects++);
        // A packet starting with 40 is Socket.IO's connect message, so this plays the server
        // accepting the connection. After the drop a second one plays the reconnect.
        root.Receive("40{\"sid\":\"a\"}");
        TestEnv.Steps(1);
        Assert.Equal(1, ready);
        root.ReceiveDrop();
        root.Receive("40{\"sid\":\"b\"}");
        TestEnv.Steps(1);
        Assert.Equal(2, connects);
        Assert.Equal(1, ready);
        // connected: a second call is answered at once on the same socket
        app.ConnectRoot(() => ready += 10);
        Assert.Same(root, app.Root);
        Assert.Equal(11, ready);
        app.Node.Destroy();
    }

    /// <summary>
    /// What counts is whether the state is one of play and whether the floor guide is up on resume.
    /// In "lobby" with the guide, the pause ends the recording and the resume begins another;
    /// without the guide it stays ended. "playing" and "intermission" keep the recording through
    /// both.
    /// </summary>
    [Theory]
    [InlineData("lobby", false, false)]     // a pause on a menu stops the recording
    [InlineData("lobby", true, true)]      // back with the floor guide up: a new recording
    [InlineData("playing", false, true)]   // a pause during play keeps it
    [InlineData("intermission", false, true)]
    [InlineData("ended", false, false)]
    [InlineData("none", true, true)]
    public void APauseOnAMenuStopsTheScanRecordingAndAResumeDuringTheScanBeginsAgain(string state, bool guide, bool after)
    {
        using var env = new TestEnv("-server", NoServer);
        var app = Boot();
        var rec = ScanRecorder.I!;
        rec.Begin("solo");
        Assert.True(rec.Active);
        app.Game!.State = state;
        app.World!.FloorGuide = guide;
        Engine.SimulatePause();
        Assert.Equal(app.Playing, rec.Active);
        Engine.SimulateResume();
        Assert.Equal(after, rec.Active);
        // A recording stopped right after Begin is reported as "too-short"; "recording" shows that
        // the resume has begun a new one.
        if (!app.Playing) Assert.Equal(after ? "recording" : "too-short", rec.LastResult);
        app.Node.Destroy();
    }
}
