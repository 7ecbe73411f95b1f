using Vantor.Platform;

namespace Vantor.Tests.Scanlog;

/// <summary>Saved scan logs sent in parts to the real stand-in server, at start and after a failure.</summary>
public class ScanLogUploadTests
{
    /// <summary>
    /// A part holds 700 * 1024 = 716,800 bytes and the count rounds up: 1,500,000 bytes fill two
    /// parts and leave 66,400 for a third, while one byte over a full part costs a second one.
    /// Length zero still gives one part, so an empty file is sent too.
    /// </summary>
    [Theory]
    [InlineData(1_500_000L, 3)]
    [InlineData(716_800L, 1)]
    [InlineData(716_801L, 2)]
    [InlineData(0L, 1)]
    public void PartsAre700KiBAndAtLeastOne(long length, int parts) => Assert.Equal(parts, ScanRecorder.PartCount(length));

    [Theory]
    [InlineData("/x/scanlogs/20261220-031500-0a1b2c3d.json.gz", "20261220-031500-0a1b2c3d")]
    [InlineData("20261220-031500-0a1b2c3d.json", "20261220-031500-0a1b2c3d")]
    public void TheUploadIdIsTheNameUpToItsFirstDot(string path, string id) => Assert.Equal(id, ScanRecorder.UploadId(path));

    /// <summary>A saved log of that many bytes (random, so gzip could not shrink it), with the gzip signature.</summary>
    private static (string path, byte[] bytes) SavedLog(string stem, int length)
    {
        // The length seeds the generator, so a given length gives the same bytes on each run.
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        if (length >= 2) { bytes[0] = 0x1F; bytes[1] = 0x8B; }
        Directory.CreateDirectory(ScanRecorder.Dir);
        var path = Path.Combine(ScanRecorder.Dir, stem + ".json.gz");
        File.WriteAllBytes(path, bytes);
        return (path, bytes);
    }

    private static App Boot(StandInServer server)
    {
        // The arguments are set before App is added, so that its start-up finds this test's
        // server.
        Qa.SetArgs(new[] { "-server", server.BaseUrl });
        return new Node("App").Add<App>();
    }

    private static string Stored(StandInServer server, string id, bool gz = true) =>
        Path.Combine(server.DataDir, "scanlogs", id + (gz ? ".json.gz" : ".json"));

    [Fact]
    public void PendingLogsGoOutAtStartOldestFirstJoinedByteForByteThenDeleted()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var (big, bigBytes) = SavedLog("20261220-031500-0a1b2c3d", 1_500_000);
        var (exact, exactBytes) = SavedLog("20261221-031500-1a1b2c3d", ScanRecorder.PartSize);
        // This file shares the folder but is not a log; it must survive the start-up upload.
        File.WriteAllText(Path.Combine(ScanRecorder.Dir, "notes.txt"), "not a scan log");
        var lines = new List<string>();
        Log.Subscribe((_, m) => lines.Add(m));
        Boot(server);
        Assert.True(TestEnv.StepUntil(() => !File.Exists(big) && !File.Exists(exact), 3000, 5), string.Join("\n", lines.TakeLast(5)));
        Assert.Equal(bigBytes, File.ReadAllBytes(Stored(server, "20261220-031500-0a1b2c3d")));
        Assert.Equal(exactBytes, File.ReadAllBytes(Stored(server, "20261221-031500-1a1b2c3d")));
        Assert.Equal("uploaded", ScanRecorder.I!.LastResult);
        // Three parts for the large file and one for the file of exactly one part size.
        Assert.Equal(4, ScanRecorder.I.PartsSent);
        var sent = lines.Where(l => l.StartsWith("[Vantor] rekaman pindai terkirim")).ToList();
        // The order of the lines proves oldest first. Sizes are whole KiB, rounded down: 1,500,000
        // / 1024 = 1464.8 is shown as 1464.
        Assert.Equal(new[] { "[Vantor] rekaman pindai terkirim (1464 KB, 3 potongan)", "[Vantor] rekaman pindai terkirim (700 KB, 1 potongan)" }, sent);
        Assert.True(File.Exists(Path.Combine(ScanRecorder.Dir, "notes.txt")));
    }

    [Fact]
    public void AFailedSecondPartKeepsTheFileAndTheNextStartSendsItAgainFromPartZero()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        const string id = "20261220-031500-0a1b2c3d";
        var (path, bytes) = SavedLog(id, 1_500_000);
        var warnings = new List<string>();
        Log.Subscribe((l, m) => { if (l == LogLevel.Warning) warnings.Add(m); });
        Boot(server);
        var rec = ScanRecorder.I!;
        // Stepping ends as soon as one part is through, which leaves the upload between two parts
        // when the server is stopped.
        Assert.True(TestEnv.StepUntil(() => rec.PartsSent == 1, 3000, 5));
        // the server goes away between the first and the second part
        server.Stop();
        Assert.True(TestEnv.StepUntil(() => rec.LastResult.StartsWith("error: "), 3000, 5));
        Assert.True(File.Exists(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Contains(warnings, w => w.StartsWith("scanlog kirim gagal: error: "));
        var parts = Path.Combine(server.DataDir, "scanlogs", "parts", id);
        // The server holds part 0 at its full size and nothing of part 1, and has not joined a
        // partial log.
        Assert.Equal(ScanRecorder.PartSize, new FileInfo(Path.Combine(parts, "0.part")).Length);
        Assert.False(File.Exists(Path.Combine(parts, "1.part")));
        Assert.False(File.Exists(Stored(server, id)));
        TestEnv.Steps(30);
        Assert.Equal(1, rec.PartsSent);          // no retry within a run

        // the client is closed and started again; the server lost the half upload meanwhile
        Directory.Delete(parts, true);
        server.StartAgain();
        Engine.ResetForTests();
        // Booting again creates a new recorder, so the count below is read from ScanRecorder.I and
        // not from rec. Its three parts show that part 0 was sent again.
        Boot(server);
        Assert.True(TestEnv.StepUntil(() => !File.Exists(path), 3000, 5));
        Assert.Equal(3, ScanRecorder.I!.PartsSent);
        Assert.Equal(bytes, File.ReadAllBytes(Stored(server, id)));
    }

    [Fact]
    public void ARecordingIsOnDiskBeforeItsUploadBeginsAndAnEmptyFileIsOneEmptyPart()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        Boot(server);
        var rec = ScanRecorder.I!;
        Assert.True(TestEnv.StepUntil(() => App.I!.Started, 3000, 2));
        var w = ArWorld.I!;
        rec.Begin("solo");
        // Eight frames are the least that Stop saves; with fewer the recording would be dropped
        // and there would be nothing to upload.
        for (int i = 0; i < 8; i++) rec.Frame(w);
        rec.Stop("home");
        // saved in the same call, before any request went out
        Assert.Equal("saved", rec.LastResult);
        var saved = rec.LastFile;
        var bytes = File.ReadAllBytes(saved);
        Assert.True(bytes.Length > 100 && bytes[0] == 0x1F && bytes[1] == 0x8B);
        Assert.True(TestEnv.StepUntil(() => !File.Exists(saved), 3000, 5));
        Assert.Equal("uploaded", rec.LastResult);
        Assert.Equal(bytes, File.ReadAllBytes(Stored(server, ScanRecorder.UploadId(saved))));

        // The plain .json ending has to survive the upload, hence the false passed to Stored
        // below. Its single empty part is what makes a zero-byte file appear on the server.
        var empty = Path.Combine(ScanRecorder.Dir, "20261222-000000-00000000.json");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        var task = rec.StartTask(rec.Upload(empty));
        Assert.True(TestEnv.StepUntil(() => !task.Running, 3000, 5));
        Assert.False(File.Exists(empty));
        Assert.Equal(0, new FileInfo(Stored(server, "20261222-000000-00000000", false)).Length);
    }
}
