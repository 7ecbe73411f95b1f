/*
 * Feeds scan logs to ArReplay.Load as real files and checks what comes out: the parsed frames and
 * events, the playback and the closing summary. Playback starts with Begin; after that Due hands
 * out frames and EventsUntil hands out events as the clock passes them, while Planes holds what
 * the played frames have listed. Two tests let an ArWorld follow a replay to see which recorded
 * anchor it takes. Unreadable input must give an empty or partial replay and never an exception,
 * so each helper and test works on the same Load path.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Vantor.Platform;

namespace Vantor.Tests.Scanlog;

/// <summary>Reading scan logs back (plain, gzip, damaged, hostile) and the playback clock.</summary>
public class ArReplayTests
{
    /// <summary>
    /// The tests below depend on these numbers. Plane positions, boundaries, points and depths are
    /// in centimetres (-120 reads as -1.2), while camera, sizes, floor and anchors are in metres.
    /// The gaps are deliberate: a missing right axis, a pose of three numbers, a null floor, a
    /// point list of seven numbers, short matrices, and a 40 × 30 depth map with three values. The
    /// third frame both removes plane A and lists it again.
    /// </summary>
    private const string Doc =
        "{\"meta\":{\"v\":1,\"app\":\"0.1.0\",\"device\":\"Pixel 7\",\"src\":\"Live\"},\n" +
        "\"frames\":[\n" +
        "{\"t\":0.00,\"c\":[0,1.5,-1.2,0.3,0,0,0.9539],\"ts\":7,\"f\":-1.2,\"fa\":0.02,\"fk\":1,\"p\":[10,20,30,40,50,60,70]," +
        "\"pl\":[{\"id\":\"A\",\"al\":100,\"cl\":4,\"pos\":[0,-120,0],\"r\":[1,0,0],\"sz\":[3,2],\"b\":[-150,-120,-100,150,-120,-100,150,-120,100]}," +
        "{\"id\":\"W\",\"al\":200,\"cl\":16,\"pos\":[0,0,300],\"sz\":[4,2.5],\"b\":[]}]},\n" +
        "{\"t\":0.25,\"c\":[0.1,1.5,-1.2],\"f\":null,\"an\":[1,0,2,0,0,0],\"p\":[]," +
        "\"dp\":{\"m\":\"Native\",\"q\":0.75,\"w\":2,\"h\":2,\"dw\":0,\"v\":[1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1],\"p\":[2,0,0,0,0,2],\"x\":[1,0,0,0,0,1],\"d\":[100,150,200,250]}},\n" +
        "{\"t\":0.50,\"c\":[0.2,1.5,-1.2,0,0,0,1],\"rm\":[\"A\"],\"pl\":[{\"id\":\"A\",\"al\":100,\"cl\":4,\"pos\":[0,-110,0],\"sz\":[1,1]}]," +
        "\"dp\":{\"w\":40,\"h\":30,\"d\":[1,2,3]}},\n" +
        "{\"t\":2.00,\"c\":[0.3,1.5,-1.2,0,0,0,1],\"f\":-1.19,\"fa\":0.02}],\n" +
        "\"events\":[\n{\"t\":0.00,\"k\":\"begin\",\"kind\":\"solo\"},\n" +
        "{\"t\":1.0009,\"k\":\"anchor\",\"pos\":[1,-1.2,2],\"fwd\":[0,0,1],\"marker\":false,\"onFloor\":true},\n" +
        "{\"t\":1.002,\"k\":\"adj\",\"v\":0.02},\n{\"t\":3,\"k\":\"end\",\"reason\":\"home\"}],\n" +
        "\"bots\":[\n{\"t\":1.00,\"b\":[[1,0,0,0,0,0,0,-1]]},\n{\"t\":2.00,\"b\":[]}]}\n";

    private static string Temp(string ext) => Path.Combine(Path.GetTempPath(), "vantor-replay-" + Guid.NewGuid().ToString("N")[..8] + ext);

    private static byte[] Gz(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, as its last block and trailer
        // are written only then; true leaves the memory stream open for that.
        using (var z = new GZipStream(ms, CompressionLevel.Optimal, true)) z.Write(raw);
        return ms.ToArray();
    }

    private static ArReplay LoadBytes(byte[] bytes, string ext = ".json")
    {
        var p = Temp(ext);
        File.WriteAllBytes(p, bytes);
        // The file is gone once Load returns, so the replay must hold everything in memory. The
        // finally also clears up when Load throws.
        try { return ArReplay.Load(p); }
        finally { File.Delete(p); }
    }

    [Fact]
    public void EveryMemberIsReadAsWrittenAndGzipLoadsTheSame()
    {
        using var env = new TestEnv();
        var lines = new List<string>();
        Log.Subscribe((_, m) => lines.Add(m));
        var raw = Encoding.UTF8.GetBytes(Doc);
        // The same asserts run over the plain and the gzip copy, so the two cannot differ in any
        // member checked here.
        foreach (var r in new[] { LoadBytes(raw), LoadBytes(Gz(raw), ".json.gz") })
        {
            Assert.Equal(4, r.Frames.Count);
            Assert.Equal(4, r.Events.Count);
            // The second row has an empty list of bots and is counted all the same.
            Assert.Equal(2, r.BotRows);
            // The time of the last frame, not of the "end" event at 3.
            Assert.Equal(2f, r.Duration);
            var f0 = r.Frames[0];
            Assert.Equal(new Vector3(0, 1.5f, -1.2f), f0.camPos);
            Assert.Equal(new Quaternion(0.3f, 0, 0, 0.9539f), f0.camRot);
            Assert.Equal(-1.2f, f0.recFloor);
            Assert.Equal(0.02f, f0.recAdj);
            Assert.Equal(new[] { new Vector3(0.1f, 0.2f, 0.3f), new Vector3(0.4f, 0.5f, 0.6f) }, f0.pts);   // 7 numbers: two points
            Assert.False(f0.hasAnchor);
            var a = f0.pl[0];
            Assert.Equal(("A", 100, 4u), (a.Id, a.Align, a.Cls));
            Assert.Equal(new Vector3(0, -1.2f, 0), a.Pos);
            Assert.Equal(new Vector2(3, 2), a.Size);
            // Nine numbers make three corners.
            Assert.Equal(3, a.Boundary.Length);
            Assert.Equal(Vector3.UnitX, f0.pl[1].Right);          // missing right axis: +x
            var f1 = r.Frames[1];
            Assert.Equal(Quaternion.Identity, f1.camRot);         // a pose of three numbers: no turn
            Assert.True(float.IsNaN(f1.recFloor));
            Assert.True(f1.hasAnchor);
            Assert.Equal(new Quaternion(0, 0, 0, 1), f1.anRot);   // w defaults to 1
            Assert.Equal(new[] { 1f, 1.5f, 2f, 2.5f }, f1.depth);
            Assert.Equal((2, 2, 0f, 0.75f), (f1.dw, f1.dh, f1.dDispW, f1.dQ));
            // The flat list has four elements to a row, so index 5 lands on [1, 1]; only six are
            // given and the rest up to [3, 3] stay 0.
            Assert.Equal(2f, f1.dProj[0, 0]);
            Assert.Equal(2f, f1.dProj[1, 1]);
            Assert.Equal(0f, f1.dProj[3, 3]);                     // missing elements are 0
            Assert.Null(r.Frames[2].depth);                       // 3 values for 40 × 30
            Assert.Equal(new[] { "A" }, r.Frames[2].rm);
            var an = r.Events[1];
            Assert.Equal(("anchor", new Vector3(1, -1.2f, 2), new Vector3(0, 0, 1), false, true), (an.k, an.pos, an.fwd, an.marker, an.onFloor));
            Assert.Equal(0.02f, r.Events[2].v);
            Assert.Equal(1.0009f, r.EventTime("anchor"));
            // -1 means that no event of that kind was recorded.
            Assert.Equal(-1f, r.EventTime("map"));
            Assert.True(r.HasAnchorEvent);
            Assert.Equal("Pixel 7", J.S(r.Meta, "device"));
        }
        Assert.Equal(2, lines.Count(l => l.StartsWith("[Vantor] putar ulang ") && l.EndsWith(": 4 tick, 4 kejadian, perangkat Pixel 7")));
    }

    [Fact]
    public void PlaybackFollowsTheGameClock()
    {
        using var env = new TestEnv();
        var r = LoadBytes(Encoding.UTF8.GetBytes(Doc));
        Assert.Empty(r.Due(100f));                         // not started
        Assert.Equal(0f, r.Now);
        // Moves the game clock off zero before Begin, so the asserts below show that playback time
        // counts from Begin.
        TestEnv.Steps(6, 0.1f);
        r.Begin();
        Assert.Equal(new[] { 0f }, r.Due(Time.T).Select(f => f.t));      // t 0 is due at once
        Assert.Equal(2, r.Planes.Count);
        // Frames at 0.25 and 0.5 lie within 0.6 s, the one at 2.00 does not. The frame at 0 is not
        // given a second time.
        Assert.Equal(new[] { 0.25f, 0.5f }, r.Due(Time.T + 0.6f).Select(f => f.t));
        Assert.Equal(-1.1f, r.Planes["A"].Pos.Y);          // removed and listed again in one frame: the new one stays
        Assert.Equal(2, r.Planes.Count);
        Assert.False(r.Done);
        Assert.Equal(new[] { "begin", "anchor" }, r.EventsUntil(1.0f).Select(e => e.k));     // 1.0009 is within 1 ms, 1.002 is not
        Assert.Equal(new[] { "adj" }, r.EventsUntil(2f).Select(e => e.k));
        // This takes the frame at 2.00, the last one. Done follows the frames: the "end" event at
        // 3 has not been taken yet.
        Assert.Single(r.Due(Time.T + 5f));
        Assert.True(r.Done);
        // Begin again rewinds
        r.Begin();
        Assert.Empty(r.Planes);
        // Frames 0, 0.25 and 0.5 come out once more after the rewind.
        Assert.Equal(3, r.Due(Time.T + 0.5f).Count());
    }

    /// <summary>A floor plane, a camera over it, frames every 0.25 s for 2 s and the given events.</summary>
    private static string AnchorDoc(string events)
    {
        var frames = new List<string>();
        for (int i = 0; i <= 8; i++)
        {
            // Only the first frame lists the plane; it stays known until a frame removes it. The
            // corners at ±400 cm match the size of 8 × 8 m.
            string pl = i == 0 ? ",\"pl\":[{\"id\":\"F\",\"al\":100,\"cl\":4,\"pos\":[0,0,0],\"r\":[1,0,0],\"sz\":[8,8],\"b\":[-400,0,-400,400,0,-400,400,0,400,-400,0,400]}]" : "";
            // With a culture that writes decimal commas the text would no longer be valid JSON.
            frames.Add("{\"t\":" + (i * 0.25f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
                + ",\"c\":[0,1.5,-1.2,0.3,0,0,0.9539],\"f\":0,\"fk\":1,\"p\":[]" + pl + "}");
        }
        return "{\"meta\":{\"v\":1,\"device\":\"t\"},\n\"frames\":[\n" + string.Join(",\n", frames) + "],\n\"events\":[\n" + events + "],\n\"bots\":[\n]}\n";
    }

    /// <summary>
    /// Placed at (3, 0, 3), away from OwnAnchor's (1, 0, 2), so the position of the world's anchor
    /// tells which event was used.
    /// </summary>
    private const string LateAnchor = "{\"t\":0.00,\"k\":\"anchor\",\"pos\":[3,0,3],\"fwd\":[0,0,1],\"marker\":false,\"onFloor\":true,\"floor\":0,\"late\":true}";
    private const string OwnAnchor = "{\"t\":1.00,\"k\":\"anchor\",\"pos\":[1,0,2],\"fwd\":[0,0,1],\"marker\":false,\"onFloor\":true,\"floor\":0}";

    [Fact]
    public void ALateAnchorGivesWayToTheLogsOwnPlacement()
    {
        // a log written before the scan flow forgot the last base first: that base, marked late, then the
        // scan's own placement a second later
        using var env = new TestEnv();
        var r = LoadBytes(Encoding.UTF8.GetBytes(AnchorDoc(LateAnchor + ",\n{\"t\":0.00,\"k\":\"begin\",\"kind\":\"solo\"},\n" + OwnAnchor)));
        Assert.True(r.Events[0].late);
        Assert.False(r.Events[2].late);
        Assert.True(r.HasAnchorEvent);
        var w = new Node("W").Add<ArWorld>();
        w.UseReplay(r);
        r.Begin();
        TestEnv.Steps(30);
        // The late anchor at 0.00 is long past and the log's own at 1.00 still to come, so a world
        // without an anchor here has passed the late one over.
        Assert.True(r.Now >= 0.45f);
        Assert.False(w.HasAnchor);          // the old base is no base of this scan
        // 30 steps made at least 0.45 s, so 75 make at least 1.125 s, past the placement at 1.00.
        TestEnv.Steps(45);
        Assert.True(w.HasAnchor);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), w.Anchor.Position) < 1e-3f, w.Anchor.Position.ToString());
    }

    [Fact]
    public void ALateAnchorAloneIsTheAnchorOfTheWholeRecording()
    {
        // recording switched on in the middle of a game: the base held then is the base throughout
        using var env = new TestEnv();
        var r = LoadBytes(Encoding.UTF8.GetBytes(AnchorDoc(LateAnchor + ",\n{\"t\":0.00,\"k\":\"begin\",\"kind\":\"late\"}")));
        Assert.True(r.HasAnchorEvent);
        var w = new Node("W").Add<ArWorld>();
        w.UseReplay(r);
        r.Begin();
        // No other placement follows in this log, so the late anchor is taken within the first few
        // steps.
        TestEnv.Steps(3);
        Assert.True(w.HasAnchor);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 3), w.Anchor.Position) < 1e-3f, w.Anchor.Position.ToString());
    }

    [Fact]
    public void TheSummaryComparesTheFloorsOfThePlayedFrames()
    {
        using var env = new TestEnv();
        var r = LoadBytes(Encoding.UTF8.GetBytes(Doc));
        var none = r.Summary();
        Assert.Equal(new[] { "device", "app", "seconds", "ticks", "events", "planesVertical", "planesHorizontal", "floorRecorded",
            "floorNow", "userAdjust", "maxDiffAuto", "traced", "floorOnMainPlane", "phoneHeightMedian" }, none.Members.Keys);
        // The fallback values -9 and 9 differ from the expected ones, so a missing member cannot
        // pass for a right one. With nothing traced the share is -1 and the measured values are
        // NaN.
        Assert.Equal(0, J.I(none, "traced", -9));
        Assert.Equal(-1, J.I(none, "floorOnMainPlane", 9));
        Assert.True(double.IsNaN(none["phoneHeightMedian"]!.AsNumber));
        Assert.True(double.IsNaN(none["floorRecorded"]!.AsNumber));
        r.Begin();
        // Made into a list so that the four frames can be traced by index.
        var due = r.Due(Time.T + 9f).ToList();
        r.Trace(due[0], -1.18f, -1.2f);      // 0.02 off the main plane, recorded -1.2 with +0.02 adjust
        r.Trace(due[1], -1.17f, float.NaN);  // recorded floor missing: not traced
        r.Trace(due[2], float.NaN, -1.2f);
        r.Trace(due[3], -1.3f, -1.2f);       // 0.1 off the main plane
        var s = r.Summary();
        Assert.Equal(2, J.I(s, "traced"));
        // Recorded and current floor come from the last traced frame, the one at 2.00.
        Assert.Equal(-1.19f, J.F(s, "floorRecorded"), 4);
        Assert.Equal(-1.3f, J.F(s, "floorNow"), 4);
        Assert.Equal(0.02f, J.F(s, "userAdjust"), 4);
        // The first frame differs by less: -1.2 - 0.02 + 1.18 is 0.04 in size, so the last frame
        // sets the maximum.
        Assert.Equal(0.09f, J.F(s, "maxDiffAuto"), 4);      // -1.19 - 0.02 - (-1.3)
        // One of the two traced frames is near the main plane, in percent.
        Assert.Equal(50, J.I(s, "floorOnMainPlane"));
        // Three heights although two frames were traced: the second has no recorded floor, but its
        // current floor still gives 1.5 + 1.17. The third has no current floor and gives none.
        Assert.Equal(1.5f + 1.18f, J.F(s, "phoneHeightMedian"), 4);   // heights 2.67, 2.68, 2.8 → index 1
        Assert.Equal(1, J.I(s, "planesVertical"));
        Assert.Equal(1, J.I(s, "planesHorizontal"));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the bytes, the frames that must survive and
    /// how many of those have depth.
    /// </summary>
    public static IEnumerable<object[]> Damaged()
    {
        var raw = Encoding.UTF8.GetBytes(Doc);
        var gz = Gz(raw);
        var corrupt = (byte[])gz.Clone();
        // Starts past the 10-byte gzip header, so the file is still recognised and the damage is
        // met while unpacking.
        for (int i = 20; i < corrupt.Length - 10; i += 7) corrupt[i] ^= 0x5A;
        var sb = new StringBuilder("{\"frames\":[{\"t\":1,\"pl\":[");
        // Nesting this deep would overflow the stack of a parser that simply recurses, which ends
        // the process and cannot be caught. The frame it sits in still counts.
        sb.Append(new string('[', 200_000));
        yield return new object[] { "empty", Array.Empty<byte>(), 0, 0 };
        yield return new object[] { "gzip signature only", new byte[] { 0x1F, 0x8B, 8 }, 0, 0 };
        // Cut text keeps the frames read before the cut, unlike the bad escape below, which leaves
        // none.
        yield return new object[] { "truncated text", raw[..(raw.Length / 2)], 2, 0 };
        yield return new object[] { "truncated gzip", gz[..(gz.Length / 2)], 2, 0 };
        yield return new object[] { "corrupted gzip", corrupt, 0, 0 };
        yield return new object[] { "not json", Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>"), 0, 0 };
        yield return new object[] { "bad escape", Encoding.UTF8.GetBytes("{\"frames\":[{\"t\":1}],\"meta\":{\"device\":\"\\u12\"}}"), 0, 0 };
        yield return new object[] { "invalid utf-8", new byte[] { (byte)'{', 0xC3, 0x28, 0xFF, (byte)'}' }, 0, 0 };
        yield return new object[] { "deep nesting", Encoding.UTF8.GetBytes(sb.ToString()), 1, 0 };
        // Of the three entries in "frames" only the object becomes a frame; its members of the
        // wrong type are passed over.
        yield return new object[] { "wrong types", Encoding.UTF8.GetBytes(
            "{\"meta\":5,\"frames\":[\"x\",7,{\"t\":\"soon\",\"c\":\"here\",\"p\":{\"a\":1},\"pl\":[3,{\"id\":[1],\"pos\":\"x\",\"b\":[\"a\",\"b\",\"c\"]}],\"rm\":[null,1],\"dp\":[]}],\"events\":{\"k\":1},\"bots\":\"many\"}"), 1, 0 };
        // 65536 × 65536 is 2^32, which wraps to 0 in 32 bits and would then match the empty depth
        // list. No frame here may end up with depth.
        yield return new object[] { "huge counts", Encoding.UTF8.GetBytes(
            "{\"frames\":[{\"t\":1,\"dp\":{\"w\":2147483647,\"h\":2147483647,\"d\":[1,2]}},{\"t\":2,\"dp\":{\"w\":65536,\"h\":65536,\"d\":[]}},{\"t\":3,\"dp\":{\"w\":1e300,\"h\":-5,\"d\":[]}}]}"), 3, 0 };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedAndHostileFilesNeverThrow(string what, byte[] bytes, int frames, int withDepth)
    {
        using var env = new TestEnv();
        // The extension follows the first gzip byte; the length test comes first because one case
        // has no bytes to look at.
        var r = LoadBytes(bytes, bytes.Length > 1 && bytes[0] == 0x1F ? ".json.gz" : ".json");
        Assert.True(frames == r.Frames.Count, what + ": " + r.Frames.Count + " frames");
        Assert.Equal(withDepth, r.Frames.Count(f => f.depth != null));
        r.Begin();
        // Drains the playback, so that Done can be checked even for a replay without frames.
        foreach (var _ in r.Due(Time.T + 99f)) { }
        Assert.True(r.Done);
        var s = r.Summary();
        Assert.True(s.IsObject);
    }

    [Fact]
    public void AMissingFileAndAnInflatingBombAreReportedAndGiveNothing()
    {
        using var env = new TestEnv();
        var errors = new List<string>();
        Log.Subscribe((l, m) => { if (l == LogLevel.Error) errors.Add(m); });
        var missing = ArReplay.Load(Temp(".json.gz"));
        Assert.Empty(missing.Frames);
        // a few hundred kilobytes that open into more than any scan log holds
        var zeros = new byte[(int)ArReplay.MaxTextBytes + (1 << 20)];
        // The zeros are 1 MiB over MaxTextBytes and pack down to very little, so the limit has to
        // apply to the unpacked size.
        var bomb = LoadBytes(Gz(zeros), ".json.gz");
        Assert.Empty(bomb.Frames);
        // One error for the missing file and one for the oversized log: both are logged under the
        // same message and give an empty replay.
        Assert.Equal(2, errors.Count(e => e.StartsWith("Rekaman pindai tidak bisa dibaca: ")));
    }
}
