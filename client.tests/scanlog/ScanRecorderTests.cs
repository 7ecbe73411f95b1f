/*
 * Checks the scan recorder from single encoded values up to whole saved files. The first theories
 * call its static helpers directly. The later tests open a TestEnv, get a recorder and a world,
 * feed frames and events by hand, stop or save, and then parse the file that was written. Time
 * moves when a test steps the engine, so the expected stamps follow from the steps taken.
 * ScanRecorder.Enabled and ScanRecorder.Gzip are static, so a test that changes one has to set it
 * back.
 */
using System.Numerics;
using System.Text;
using Vantor.Platform;

namespace Vantor.Tests.Scanlog;

/// <summary>The scan-log document the recorder writes: encodings, planes by signature, limits, the error hook, saving.</summary>
public class ScanRecorderTests
{
    private static string Enc(Action<StringBuilder> write)
    {
        var sb = new StringBuilder();
        write(sb);
        return sb.ToString();
    }

    /// <summary>
    /// A 0 in the pattern keeps its digit and a # drops trailing zeros, so 2 gives 2.0000 under
    /// "0.0000" while 0.5 stays 0.5 under "0.###". NaN and infinity have no JSON number form, hence
    /// null.
    /// </summary>
    [Theory]
    [InlineData(1.0049f, "0.00", "1.00")]
    [InlineData(2f, "0.0000", "2.0000")]
    [InlineData(0.5f, "0.###", "0.5")]
    [InlineData(1.23456f, "0.####", "1.2346")]
    [InlineData(-3.14159f, "0.#####", "-3.14159")]
    [InlineData(12.25f, "0.0", "12.3")]     // the invariant pattern rounds halves away from zero
    [InlineData(7.6f, "0", "8")]
    [InlineData(float.NaN, "0.00", "null")]
    [InlineData(float.PositiveInfinity, "0.###", "null")]
    public void NumbersFollowTheirPatternAndNonFiniteOnesAreNull(float v, string pattern, string want) =>
        Assert.Equal(want, Enc(sb => ScanRecorder.N(sb, v, pattern)));

    /// <summary>
    /// The ties are real ones, since 0.125 and 0.375 are exact in binary: 12.5 goes down to 12 and
    /// 37.5 up to 38. This differs from N, which rounds halves away from zero. The result is an int
    /// and cannot be null, so NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]     // 12.5: halves go to even
    [InlineData(0.375f, 38)]     // 37.5
    [InlineData(-0.125f, -12)]
    [InlineData(1.004f, 100)]
    [InlineData(1.006f, 101)]
    [InlineData(float.NaN, 0)]
    public void CentimetresRoundHalvesToEven(float v, int want) => Assert.Equal(want, ScanRecorder.CmOf(v));

    /// <summary>
    /// Control characters are removed, not escaped, so a newline between a and b leaves "ab".
    /// Quotes and backslashes gain a backslash, letters such as ü pass through, and null becomes an
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("a\nb\"c\\d", "\"ab\\\"c\\\\d\"")]
    [InlineData("\u0001tab\there", "\"tabhere\"")]
    [InlineData("Meja ü", "\"Meja ü\"")]
    [InlineData(null, "\"\"")]
    public void TextsDropControlCharactersAndEscapeQuotes(string? s, string want) =>
        Assert.Equal(want, Enc(sb => ScanRecorder.Str(sb, s)));

    /// <summary>
    /// The runtime type picks the encoding, so changing an argument's type can change the JSON: the
    /// int 42 is a number, but the long 5 becomes a quoted text. Floats keep up to four decimals
    /// and vector components up to three.
    /// </summary>
    public static IEnumerable<object?[]> Values() => new[]
    {
        new object?[] { null, "null" },
        new object?[] { true, "true" },
        new object?[] { 0.1 + 0.2, "0.3" },                 // a double is narrowed first
        new object?[] { 1.23456f, "1.2346" },
        new object?[] { 42, "42" },
        new object?[] { new Vector3(1.2344f, -0.5f, 2f), "[1.234,-0.5,2]" },
        new object?[] { 5L, "\"5\"" },                       // anything else: its text
        new object?[] { "ok", "\"ok\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EventMembersAreWrittenByType(object? v, string want) => Assert.Equal(want, Enc(sb => ScanRecorder.Value(sb, v)));

    /// <summary>
    /// The cases agree with n / 40 rounded down, but at least 1: 79 points keep step 1, 80 points
    /// get step 2 and so leave 40.
    /// </summary>
    [Theory]
    [InlineData(100, 2)]
    [InlineData(80, 2)]
    [InlineData(79, 1)]
    [InlineData(4, 1)]
    [InlineData(200, 5)]
    public void LongBoundariesAreThinned(int n, int step) => Assert.Equal(step, ScanRecorder.BoundaryStep(n));

    /// <summary>A recording begun in the simulated room, then a world whose planes the test sets
    /// (a replay world with nothing to play).</summary>
    private static (ScanRecorder rec, ArWorld w) Make(string kind = "solo")
    {
        var root = new Node("Root");
        var rec = root.Add<ScanRecorder>();
        var w = root.Add<ArWorld>();
        // Begin has to come before UseReplay: with a replay in place it would start the replay's
        // clock and record nothing.
        rec.Begin(kind);
        w.UseReplay(new ArReplay());
        return (rec, w);
    }

    /// <summary>
    /// The boundary points lie on a circle of radius 1 around (x, 0, 0), one radian apart, so
    /// changing x moves the centre and the outline together.
    /// </summary>
    private static ArWorld.Pl Plane(string id, float x, int boundary = 4)
    {
        var b = Enumerable.Range(0, boundary).Select(i => new Vector3(x + MathF.Cos(i), 0, MathF.Sin(i))).ToArray();
        return new ArWorld.Pl(id, 100, 4, new Vector3(x, 0, 0), Vector3.UnitX, new Vector2(1, 1), b);
    }

    private static JsonValue LastFrame(ScanRecorder rec)
    {
        var doc = Json.Parse(File.ReadAllText(rec.LastFile));
        return J.A(J.G(doc, "frames"))[^1]!;
    }

    /// <summary>
    /// Records one frame after each step, so the effect of steps[i] is found in frames[i] of the
    /// returned document. The recording is then padded to MinFrames, because Stop discards a
    /// shorter one.
    /// </summary>
    private static JsonValue Frames(ScanRecorder rec, ArWorld w, params Action[] steps)
    {
        foreach (var s in steps) { s(); rec.Frame(w); }
        // The padding frames see an unchanged world. The limit on i ends the loop even if the
        // recorder no longer counts frames.
        for (int i = 0; i < ScanRecorder.MinFrames && rec.Frames < ScanRecorder.MinFrames; i++) rec.Frame(w);
        rec.Stop("home");
        return Json.Parse(ReadText(rec.LastFile))!;
    }

    private static string ReadText(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Both forms occur: a log is normally gzipped, but Save writes plain .json when
        // compression fails.
        if (path.EndsWith(".gz"))
        {
            using var z = new System.IO.Compression.GZipStream(new MemoryStream(bytes), System.IO.Compression.CompressionMode.Decompress);
            using var o = new MemoryStream();
            z.CopyTo(o);
            bytes = o.ToArray();
        }
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The plane starts at 1 m, or 100 cm. A shift of 0.004 gives 100.4, which still rounds to 100,
    /// so nothing is written; 0.006 gives 100.6, which rounds to 101, and the plane is written
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0.004f, false)]
    [InlineData(0.006f, true)]
    public void APlaneIsWrittenAgainOnlyWhenItsCentimetresChange(float shift, bool again)
    {
        using var env = new TestEnv();
        var (rec, w) = Make();
        var doc = Frames(rec, w,
            () => w.ReplayPlanes.Add(Plane("A", 1f)),
            () => { w.ReplayPlanes.Clear(); w.ReplayPlanes.Add(Plane("A", 1f + shift)); });
        var frames = J.A(J.G(doc, "frames"));
        Assert.Single(J.A(J.G(frames[0], "pl")));
        Assert.Equal(again ? 1 : 0, J.A(J.G(frames[1], "pl")).Count);
        // A moved plane keeps its id and is simply written anew, so it must not be listed as
        // removed.
        Assert.Null(J.G(frames[1], "rm"));
    }

    [Theory]
    [InlineData(0x80000000u)]              // "Other": the top bit alone
    [InlineData(0x80000004u)]              // a floor with the top bit
    [InlineData(0xFFFFFFFBu)]              // every flag but the floor's
    [InlineData(0x7FFFFFFFu)]
    [InlineData(0x4u)]
    public void PlaneFlagsReplayAsTheUnsigned32BitNumberTheyAre(uint cls)
    {
        using var env = new TestEnv();
        var (rec, w) = Make();
        var p = Plane("A", 1f);
        var doc = Frames(rec, w, () => w.ReplayPlanes.Add(p with { Cls = cls }));
        var entry = J.A(J.G(J.A(J.G(doc, "frames"))[0], "pl"))[0];
        // Looks at the raw text because the sign matters there: 0x80000000 has to appear as
        // 2147483648, not as a negative number. The comma in the pattern keeps a longer number
        // from matching.
        Assert.Contains("\"cl\":" + cls.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",", ReadText(rec.LastFile));
        var back = ArReplay.Load(rec.LastFile);
        var read = back.Frames[0].pl[0];
        Assert.Equal(cls, read.Cls);
        // the ceiling flag is never made up: a floor with the top bit stays a floor
        Assert.Equal((cls & ArWorld.PlaneCls.Ceiling) != 0, (read.Cls & ArWorld.PlaneCls.Ceiling) != 0);
        Assert.NotNull(entry);
    }

    /// <summary>
    /// Negative values down to -2147483648 are taken as the same 32 bits read unsigned, so -1 sets
    /// all flags. 4294967296 is one past the largest uint and gives 0, as do fractions and quoted
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("-2147483648", 0x80000000u)]   // a signed writer's top bit
    [InlineData("-1", 0xFFFFFFFFu)]
    [InlineData("4294967296", 0u)]             // beyond 32 bits: no flags rather than wrong ones
    [InlineData("1.5", 0u)]
    [InlineData("\"4\"", 0u)]
    public void PlaneFlagsOutOfRangeReadAsNone(string cl, uint want)
    {
        Assert.Equal(want, ArReplay.Flags(Json.Parse(cl)));
    }

    /// <summary>
    /// Plane A returns in the third frame exactly as it was in the first. It must still be written
    /// in full, so removing a plane also has to forget its signature; otherwise A would count as
    /// unchanged and a replay would go without it. B stays throughout and is not repeated.
    /// </summary>
    [Fact]
    public void APlaneGoneForOneFrameIsRemovedThenWrittenInFull()
    {
        using var env = new TestEnv();
        var (rec, w) = Make();
        var a = Plane("A", 1f, 100);
        var doc = Frames(rec, w,
            () => { w.ReplayPlanes.Add(a); w.ReplayPlanes.Add(Plane("B", 2f, 79)); },
            () => w.ReplayPlanes.RemoveAt(0),
            () => w.ReplayPlanes.Add(a));
        var frames = J.A(J.G(doc, "frames"));
        var first = J.A(J.G(frames[0], "pl"));
        Assert.Equal(new[] { "A", "B" }, first.Select(p => J.S(p, "id")));
        Assert.Equal(50 * 3, J.A(J.G(first[0], "b")).Count);     // 100 points: every 2nd
        Assert.Equal(79 * 3, J.A(J.G(first[1], "b")).Count);     // 79: all of them
        Assert.Equal(new[] { 100, 0, 0 }, J.A(J.G(first[0], "pos")).Select(v => (int)v!.AsNumber));
        Assert.Null(J.G(frames[1], "pl"));
        Assert.Equal(new[] { "A" }, J.A(J.G(frames[1], "rm")).Select(v => v!.AsString));
        Assert.Equal(new[] { "A" }, J.A(J.G(frames[2], "pl")).Select(p => J.S(p, "id")));
        Assert.Null(J.G(frames[2], "rm"));
    }

    [Fact]
    public void TheDocumentHasItsFixedShapeAndMetaOrder()
    {
        using var env = new TestEnv();
        var (rec, w) = Make("host");
        // Eight frames at 0.25 s intervals get the stamps 0.00 to 1.75. The step after the last
        // one brings the clock to 2.00, the time of the two closing events and the value of meta's
        // seconds.
        for (int i = 0; i < 8; i++) { rec.Frame(w); Engine.Step(0.25f); }
        // After the kind, the arguments are name and value pairs, each value encoded by its type.
        rec.Event("mapsend", "area", 12.5f, "objects", 3, "connected", false);
        rec.Stop("end");
        Assert.Equal("saved", rec.LastResult);
        var text = ReadText(rec.LastFile);
        Assert.StartsWith("{\"meta\":{\"v\":1,\"app\":\"", text);
        Assert.Contains("},\n\"frames\":[\n{\"t\":0.00,\"c\":[0,1.5,-1.2,", text);
        Assert.Contains("},\n{\"t\":0.25,", text);
        Assert.Contains("}],\n\"events\":[\n{\"t\":0.00,\"k\":\"begin\",\"kind\":\"host\",", text);
        Assert.Contains(",\n{\"t\":2.00,\"k\":\"mapsend\",\"area\":12.5,\"objects\":3,\"connected\":false},\n{\"t\":2.00,\"k\":\"end\",\"reason\":\"end\"}],\n\"bots\":[\n]}\n", text);
        Assert.EndsWith("]}\n", text);
        var doc = Json.Parse(text)!;
        var meta = J.G(doc, "meta")!;
        // The sequence is compared too, so adding, renaming or moving a meta member breaks this
        // test.
        Assert.Equal(new[] { "v", "app", "device", "os", "src", "sim", "kind", "reason", "screen", "lidar", "created", "seconds", "key" },
            meta.Members.Keys);
        Assert.Equal("Sim", J.S(meta, "src"));
        Assert.Equal("end", J.S(meta, "reason"));
        Assert.Equal(2.0f, J.F(meta, "seconds"));
        // RoundtripKind keeps the zone given in the text, so the check for Utc below passes only
        // if the stamp was written as UTC.
        Assert.True(DateTime.TryParse(J.S(meta, "created"), null, System.Globalization.DateTimeStyles.RoundtripKind, out var created));
        Assert.Equal(DateTimeKind.Utc, created.Kind);
        var f0 = J.A(J.G(doc, "frames"))[0];
        Assert.Equal(new[] { "t", "c", "ts", "f", "fa", "fk", "p" }, f0!.Members.Keys);
        Assert.Equal(2, J.I(f0, "ts"));
    }

    /// <summary>
    /// Eight is the smallest recording that is kept; with seven, no file is left behind.
    /// </summary>
    [Theory]
    [InlineData(7, "too-short")]
    [InlineData(8, "saved")]
    public void FewerThanEightFramesAreDiscarded(int frames, string result)
    {
        using var env = new TestEnv();
        var (rec, w) = Make();
        for (int i = 0; i < frames; i++) rec.Frame(w);
        rec.Stop("home");
        Assert.Equal(result, rec.LastResult);
        // The folder may not exist when nothing has been saved, and GetFiles would throw on it.
        Assert.Equal(result == "saved" ? 1 : 0, Directory.Exists(ScanRecorder.Dir) ? Directory.GetFiles(ScanRecorder.Dir).Length : 0);
    }

    [Fact]
    public void RecordingStopsItselfAfterNineHundredSeconds()
    {
        using var env = new TestEnv();
        var (rec, w) = Make();
        for (int i = 0; i < 8; i++) rec.Frame(w);
        // 4 * 899 steps of 0.25 s make 899 s. The eight further steps below bring the clock to 901
        // s, past the limit.
        TestEnv.Steps(4 * 899, 0.25f);
        rec.Frame(w);
        Assert.True(rec.Active, "899 s are within the limit");
        TestEnv.Steps(4 * 2, 0.25f);
        rec.Frame(w);
        Assert.False(rec.Active);
        // Eight frames at the start and one at 899 s. The call at 901 s adds none.
        Assert.Equal(9, rec.Frames);
        var doc = Json.Parse(ReadText(rec.LastFile));
        Assert.Equal("limit", J.S(J.G(doc, "meta"), "reason"));
        Assert.Equal("limit", J.S(J.A(J.G(doc, "events"))[^1], "reason"));
    }

    [Fact]
    public void ErrorsBecomeEventsCutToTheirLengthsAndAtMost31()
    {
        using var env = new TestEnv();
        var (rec, w) = Make();
        Log.Warn("a warning is no error");
        // The text up to the first line break becomes msg, cut from 400 to 300 characters; the
        // rest becomes stack, cut from 900 to 700.
        Log.Error(new string('m', 400) + "\n" + new string('s', 900));
        for (int i = 0; i < 40; i++) Log.Error("kesalahan " + i);
        for (int i = 0; i < 8; i++) rec.Frame(w);
        rec.Stop("home");
        var events = J.A(J.G(Json.Parse(ReadText(rec.LastFile)), "events"));
        var errs = events.Where(e => J.S(e, "k") == "err").ToList();
        Assert.Equal(31, errs.Count);
        Assert.Equal(300, J.S(errs[0], "msg").Length);
        Assert.Equal(700, J.S(errs[0], "stack").Length);
        // The first errors are kept and later ones dropped: the long one plus "kesalahan 0" to
        // "kesalahan 29" make 31. The warning takes no place, and the closing event is still
        // written after the cap is reached.
        Assert.Equal("kesalahan 29", J.S(errs[30], "msg"));
        Assert.Equal("home", J.S(events[^1], "reason"));
    }

    [Fact]
    public void OffOrReplayingNothingIsRecordedAndASecondBeginRestarts()
    {
        using var env = new TestEnv();
        var root = new Node("Root");
        var rec = root.Add<ScanRecorder>();
        var w = root.Add<ArWorld>();
        ScanRecorder.Enabled = false;
        // The switch is stored as a preference. The default passed here is 1, so reading 0 shows
        // that a value was really written.
        Assert.Equal(0, Prefs.GetInt("scanlog", 1));
        rec.Begin("solo");
        Assert.False(rec.Active);
        // While no recording is active, Event and Frame do nothing and do not throw.
        rec.Event("map", "area", 1f);
        rec.Frame(w);
        Assert.Equal(0, rec.Frames);
        ScanRecorder.Enabled = true;
        rec.Begin("solo");
        Assert.True(rec.Active);
        for (int i = 0; i < 8; i++) rec.Frame(w);
        // A second Begin first closes and saves the running recording with the reason "restart",
        // then starts afresh. The eight frames above are needed for that file to be kept, and
        // LastResult already speaks of the new recording.
        rec.Begin("resume");
        Assert.Equal("recording", rec.LastResult);
        var doc = Json.Parse(ReadText(Directory.GetFiles(ScanRecorder.Dir).Single()));
        Assert.Equal("restart", J.S(J.G(doc, "meta"), "reason"));
        rec.Stop("off");
        // in a replay, Begin restarts the replay's clock and records nothing
        w.UseReplay(new ArReplay());
        rec.Begin("solo");
        Assert.False(rec.Active);
        Assert.True(w.Replay!.Started);
    }

    [Fact]
    public void SavingKeepsTheFourNewestFilesAndFallsBackToPlainTextWhenCompressionFails()
    {
        using var env = new TestEnv();
        var (rec, w) = Make();
        Directory.CreateDirectory(ScanRecorder.Dir);
        // The names start with date and time, so their order is their age. These five and the new
        // file make six, so the two oldest have to go; the plain .json counts like the others.
        var old = new[] { "20240101-000000-aaaaaaaa.json.gz", "20240102-000000-bbbbbbbb.json.gz", "20240103-000000-cccccccc.json", "20240104-000000-dddddddd.json.gz", "20240105-000000-eeeeeeee.json.gz" };
        foreach (var f in old) File.WriteAllText(Path.Combine(ScanRecorder.Dir, f), "x");
        var gzip = ScanRecorder.Gzip;
        var warnings = new List<string>();
        Log.Subscribe((l, m) => { if (l == LogLevel.Warning) warnings.Add(m); });
        // Gzip is shared by all recorders, so it is put back in the finally block even when an
        // assertion fails.
        try
        {
            ScanRecorder.Gzip = _ => throw new InvalidDataException("rusak");
            var path = rec.Save("{\"meta\":{}}\n")!;
            Assert.Matches(@"^\d{8}-\d{6}-[0-9a-f]{8}\.json$", Path.GetFileName(path));
            Assert.Equal("{\"meta\":{}}\n", File.ReadAllText(path));
            Assert.Contains("scanlog gzip gagal, kirim tanpa kompresi: rusak", warnings);
        }
        finally { ScanRecorder.Gzip = gzip; }
        var left = Directory.GetFiles(ScanRecorder.Dir).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.Equal(4, left.Count);
        // The last three old files sort before the new one, which is the fourth.
        Assert.Equal(old[2..], left.Take(3));
        Assert.Equal("saved", rec.LastResult);
    }

    [Fact]
    public void TheAutomatedModeGetsACopyOfTheSavedBytes()
    {
        var qaOut = Path.Combine(Path.GetTempPath(), "vantor-qaout-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Declared inside the try block, so the environment is disposed before the finally
            // block deletes the output folder.
            using var env = new TestEnv("-qa", "solo", "-qaout", qaOut);
            var (rec, _) = Make();
            var path = rec.Save("{\"meta\":{\"v\":1}}\n")!;
            Assert.EndsWith(".json.gz", path);
            Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(Path.Combine(qaOut, "qa_scanlog.json.gz")));
        }
        finally { try { Directory.Delete(qaOut, true); } catch (IOException) { } }
    }

    [Fact]
    public void ASaveThatCannotWriteReportsTheErrorAndUploadsNothing()
    {
        using var env = new TestEnv();
        var (rec, _) = Make();
        // the folder's place is taken by a file
        File.WriteAllText(ScanRecorder.Dir, "x");
        Assert.Null(rec.Save("{}"));
        Assert.StartsWith("error: ", rec.LastResult);
    }

    [Fact]
    public void BotRecordsListLiveBotsWithTheirPositionsBlockAndDepthVerdicts()
    {
        using var env = new TestEnv();
        var root = new Node("Root");
        var rec = root.Add<ScanRecorder>();
        var w = root.Add<ArWorld>();
        Assert.True(w.PlaceAnchorAtCenter());
        w.Tick();       // the room's shapes for the block test
        rec.Begin("solo");
        var bots = new Node("Bots", w.Anchor);
        // The bots node hangs under the anchor, so Init is given an anchor-local position and the
        // world position is converted first.
        BotView Bot(int id, Vector3 worldPos)
        {
            var v = new Node("bot-" + id + "-turret", bots).Add<BotView>();
            v.Init(id, "turret", null, w.ToLocal(worldPos));
            return v;
        }
        var open = Bot(3, new Vector3(0.2f, 0, 0.5f));
        var behind = Bot(7, new Vector3(2.75f, 0, 2.3f));     // behind the inner wall, in the room next door
        var dying = Bot(9, new Vector3(0, 0, 1));
        dying.Die();
        // The camera shares x = 2.75 with the second bot and stands 1.8 m from it along z, with
        // the inner wall between them. The first bot is 2.55 m to the side at the same z, with
        // nothing in between.
        w.Cam!.Node.Position = new Vector3(2.75f, 1.2f, 0.5f);
        w.Cam.Node.Rotation = Quaternion.Identity;
        rec.Bots(new[] { open, behind, dying });
        // BotCount counts calls that made a record, not bots: three bots were passed and the
        // result is 1.
        Assert.Equal(1, rec.BotCount);
        for (int i = 0; i < 8; i++) rec.Frame(w);
        rec.Stop("home");
        var rows = J.A(J.G(J.A(J.G(Json.Parse(ReadText(rec.LastFile)), "bots"))[0], "b"));
        // The dying bot is left out, although it was passed in.
        Assert.Equal(2, rows.Count);
        var a = J.A(rows[0]).Select(v => (int)v!.AsNumber).ToArray();
        var local = w.ToLocal(open.Node.Position);
        // A row holds the id, the world position in centimetres, the anchor-local x and z in
        // centimetres, the blocked flag and the depth verdict. The bot at (0.2, 0, 0.5) therefore
        // gives 20, 0, 50.
        Assert.Equal(new[] { 3, 20, 0, 50, ScanRecorder.CmOf(local.X), ScanRecorder.CmOf(local.Z), 0, -1 }, a);
        var b = J.A(rows[1]).Select(v => (int)v!.AsNumber).ToArray();
        Assert.Equal(7, b[0]);
        Assert.Equal(1, b[6]);       // the wall stands between the camera and the bot's centre
        Assert.Equal(-1, b[7]);      // no depth component
    }
}
