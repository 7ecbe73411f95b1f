/*
 * Plays one solo scan end to end twice and compares the outcomes. The first client is driven by
 * button presses and camera moves while its recorder runs; going home ends the recording, which is
 * then uploaded. The engine is reset and a second client is started on the stored file, so that
 * its scan comes from the log. The first run's grid, object kinds and frame count are kept in
 * locals for the comparison. Singletons such as ArWorld.I have to be read again after the restart.
 */
using Vantor.Platform;
using Vantor.Tests.UiTests;
using Xunit.Abstractions;

namespace Vantor.Tests.Scanlog;

/// <summary>
/// The whole client: a solo scan recorded through its own screens, saved and uploaded to the stand-in
/// server upon going home, then the uploaded file played back by a client started with -replay.
/// </summary>
[Collection("window")]
public class ScanLogReplayFlowTests
{
    private readonly WindowFixture window;
    private readonly ITestOutputHelper output;
    public ScanLogReplayFlowTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// Flattens the known cells into a dictionary so that two grids can be compared even when their
    /// bounds differ. Unknown cells are left out, so a missing key means unknown.
    /// </summary>
    private static Dictionary<long, ScanMap.Kind> Cells(ScanMap m)
    {
        var cells = new Dictionary<long, ScanMap.Kind>();
        for (int x = m.MinX; x <= m.MaxX; x++)
            for (int z = m.MinZ; z <= m.MaxZ; z++)
            {
                var k = m.KindAt(ScanMap.Cx(x), ScanMap.Cx(z));
                if (k != ScanMap.Kind.Unknown) cells[ScanMap.Key(x, z)] = k;
            }
        return cells;
    }

    private void Shot(string name)
    {
        window.Frames(2);
        window.Shot(name);
    }

    [Fact]
    public void AScanRecordedThroughTheScreensReplaysIntoTheSameGrid()
    {
        Assert.True(window.Available, window.Why);
        using var server = new StandInServer();
        using var env = new TestEnv("-server", server.BaseUrl);
        Engine.ResizeWindow(1280, 720);
        new Node("App").Add<App>();
        Assert.True(FlowFixture.Until(() => UiSystem.Find("LATIHAN SOLO") != null && App.I!.Ar is { Connected: true }), "home");
        TestEnv.Steps(30);
        FlowFixture.Press("LATIHAN SOLO");
        var world = ArWorld.I!;
        var rec = ScanRecorder.I!;
        Assert.True(FlowFixture.Until(() => rec.Active), "the scan flow begins a recording");
        ScanRoute.PlaceAtStart(world.Cam!);
        FlowFixture.PressWhenReady("Act");
        Assert.True(FlowFixture.Until(() => world.HasAnchor, 60));
        var turn = Tasks.Start(ScanRoute.SpinAndSettle(world.Cam!));
        Assert.True(FlowFixture.Until(() => !turn.Running, 60 * 20));
        Shot("scanlog-recorded-scan");
        FlowFixture.PressWhenReady("Act");
        Assert.True(FlowFixture.Until(() => Hud.I!.Shown), "the game starts");
        var original = Cells(world.Scan);
        var kinds = string.Join(",", world.Scan.Objects.Select(o => o.Kind).OrderBy(k => k, StringComparer.Ordinal));
        TestEnv.Steps(120);
        // Read before Home(), which stops the recording; the replay must later load exactly this
        // many frames.
        int frames = rec.Frames;
        App.I!.Screens!.Home();
        Assert.False(rec.Active);
        Assert.True(FlowFixture.Until(() => rec.LastResult == "uploaded", 900), rec.LastResult);
        var stored = Directory.GetFiles(Path.Combine(server.DataDir, "scanlogs"), "*.json.gz").Single();
        output.WriteLine($"{frames} frames, {new FileInfo(stored).Length} bytes uploaded; kinds [{kinds}]");

        // a new start of the client with the uploaded log in place of the room
        Engine.ResetForTests();
        Qa.SetArgs(new[] { "-server", server.BaseUrl, "-replay", stored });
        new Node("App").Add<App>();
        world = ArWorld.I!;
        Assert.Equal(ArWorld.Src.Replay, world.Source);
        var replay = world.Replay!;
        Assert.Equal(frames, replay.Frames.Count);
        Assert.True(FlowFixture.Until(() => UiSystem.Find("LATIHAN SOLO") != null && App.I!.Ar is { Connected: true }), "home");
        TestEnv.Steps(30);
        FlowFixture.Press("LATIHAN SOLO");
        Assert.True(FlowFixture.Until(() => replay.Started, 120), "the scan flow starts the replay");
        Assert.False(ScanRecorder.I!.Active);
        Assert.True(FlowFixture.Until(() => world.HasAnchor, 60 * 20), "the recorded anchor is placed");
        float mapAt = replay.EventTime("map");
        Assert.True(mapAt > 0);
        // Waits until the replay clock reaches the recorded map event, so the grid has had the
        // log's input up to that point; Done ends the wait if the log runs out first.
        Assert.True(TestEnv.StepUntil(() => replay.Now >= mapAt || replay.Done, 60 * 60));
        Shot("scanlog-replayed-scan");
        var replayed = Cells(world.Scan);
        // Counts from the original's side: a cell that is missing or of another kind lowers the
        // number, while extra replayed cells do not.
        int same = original.Count(kv => replayed.TryGetValue(kv.Key, out var k) && k == kv.Value);
        output.WriteLine($"cells {same}/{original.Count} (replayed {replayed.Count})");
        // Without this minimum an empty grid would pass the ratio below, as 0 >= 0. With 1000
        // original cells, 970 have to match.
        Assert.True(original.Count > 500);
        Assert.True(same >= original.Count * 0.97, same + " of " + original.Count);
        Assert.Equal(kinds, string.Join(",", world.Scan.Objects.Select(o => o.Kind).OrderBy(k => k, StringComparer.Ordinal)));
        App.I!.Node.Destroy();
    }
}
