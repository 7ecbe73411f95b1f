/*
 * Records a scripted scan and three seconds' worth or so of play without the client's screens,
 * then replays the saved file in a second environment and compares the results. The recorder,
 * world and depth components hang on a bare root node, so the test itself sets the scanning flags
 * and logs the events that the screens would otherwise trigger. The map event ties the halves
 * together: it marks the moment at which both grids are captured.
 */
using System.Numerics;
using Vantor.Platform;
using Xunit.Abstractions;

namespace Vantor.Tests.Scanlog;

/// <summary>A scan and a short game recorded in the simulated room, saved, read back and replayed.</summary>
public class ScanLogRoundTripTests
{
    private readonly ITestOutputHelper output;
    public ScanLogRoundTripTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Plain values only, so the first run's result outlives its environment.
    /// </summary>
    private sealed record Grid(float Area, string Kinds, Dictionary<long, ScanMap.Kind> Cells, int MinX, int MinZ, int MaxX, int MaxZ);

    private static Grid Capture(ScanMap m)
    {
        var cells = new Dictionary<long, ScanMap.Kind>();
        // Unknown cells are stored here too and skipped when the grids are compared.
        for (int x = m.MinX; x <= m.MaxX; x++)
            for (int z = m.MinZ; z <= m.MaxZ; z++)
                cells[ScanMap.Key(x, z)] = m.KindAt(ScanMap.Cx(x), ScanMap.Cx(z));
        var kinds = string.Join(",", m.Objects.Select(o => o.Kind).OrderBy(k => k, StringComparer.Ordinal));
        return new Grid(m.FloorArea, kinds, cells, m.MinX, m.MinZ, m.MaxX, m.MaxZ);
    }

    [Fact]
    public void AScanAndAGameReplayIntoTheSameFloorAndGrid()
    {
        // The random part keeps parallel runs apart; deleting the file at the end does no harm if
        // it was never made.
        string copy = Path.Combine(Path.GetTempPath(), "vantor-rt-" + Guid.NewGuid().ToString("N")[..8] + ".json.gz");
        Grid original;
        int frames;
        try
        {
            using (var env = new TestEnv())
            {
                var root = new Node("Root");
                var rec = root.Add<ScanRecorder>();
                var w = root.Add<ArWorld>();
                root.Add<ArDepth>();
                // Recording starts before the scan, so the log holds the whole route.
                rec.Begin("solo");
                var scan = Tasks.Start(ScanRoute.Scan(w));
                Assert.True(TestEnv.StepUntil(() => !scan.Running, 60 * 90));
                original = Capture(w.Scan);
                // The replay looks this event up by name to know when to capture its grid.
                rec.Event("map", "area", w.Scan.FloorArea, "objects", w.Scan.Objects.Count, "floorY", w.FloorLocalY, "adj", w.FloorAdjust);
                // a short game: occluders built every tick, the player looking around
                w.Scanning = false;
                w.LiveOccluders = true;
                rec.Event("play", "kind", "solo", "floor", w.FloorWorldY, "adj", w.FloorAdjust);
                TestEnv.Steps(180);
                Assert.True(ArDepth.I!.Updates > 50, "simulated depth ran while anchored: " + ArDepth.I.Updates);
                // Taken before Stop and compared with both the loaded and the traced frame counts.
                frames = rec.Frames;
                rec.Stop("end");
                Assert.Equal("saved", rec.LastResult);     // no root here: nothing is uploaded
                Assert.EndsWith(".json.gz", rec.LastFile);
                // The replay reads this copy, so it does not depend on what becomes of the first
                // environment's files.
                File.Copy(rec.LastFile, copy);
            }

            using (var env = new TestEnv("-replay", copy))
            {
                var root = new Node("Root");
                var rec = root.Add<ScanRecorder>();
                var w = root.Add<ArWorld>();
                var depth = root.Add<ArDepth>();
                Assert.Equal(ArWorld.Src.Replay, w.Source);
                var r = w.Replay!;
                Assert.Equal(frames, r.Frames.Count);
                Assert.True(r.HasAnchorEvent);
                Assert.True(r.EventTime("map") > 0);
                // Set by hand, as no screen does it here, and before Begin starts the replay
                // clock.
                w.Scanning = true;
                rec.Begin("solo");          // a replay is never recorded: its clock starts instead
                Assert.False(rec.Active);
                Assert.True(r.Started);
                // && binds tighter than ||, so the wait ends when the replay is done, or when a
                // floor exists and the map event's time is reached.
                Assert.True(TestEnv.StepUntil(() => r.Done || w.Scan.FloorArea > 0 && r.Now >= r.EventTime("map"), 60 * 120));
                var replayed = Capture(w.Scan);
                // The grid is captured first, then the rest is played so that the summary covers
                // all frames.
                Assert.True(TestEnv.StepUntil(() => r.Done, 60 * 60));
                Assert.Equal(ArDepth.Mode.Neural, depth.Active);
                Assert.Equal("rekaman", depth.Status);

                var s = r.Summary();
                output.WriteLine(Json.Serialize(s));
                output.WriteLine($"area {original.Area} -> {replayed.Area}; kinds [{original.Kinds}] -> [{replayed.Kinds}]");
                Assert.Equal(frames, (int)J.F(s, "traced", 0));
                // The fallback of 9 lies outside the range, so a missing value fails instead of
                // passing.
                Assert.InRange(J.F(s, "maxDiffAuto", 9), 0f, 0.005f);
                Assert.InRange(J.F(s, "floorRecorded", 9), -0.05f, 0.05f);
                Assert.InRange(J.F(s, "phoneHeightMedian", 0), 1.4f, 1.6f);
                Assert.Equal(original.Kinds, replayed.Kinds);
                // The floor area may differ by 2 percent either way.
                Assert.InRange(replayed.Area, original.Area * 0.98f, original.Area * 1.02f);
                int same = 0, all = 0;
                foreach (var (k, v) in original.Cells)
                {
                    if (v == ScanMap.Kind.Unknown) continue;
                    all++;
                    if (replayed.Cells.TryGetValue(k, out var rv) && rv == v) same++;
                }
                output.WriteLine($"cells {same}/{all}");
                // Makes the share meaningful: of 2001 known cells, at least 1961 must agree.
                Assert.True(all > 2000);
                Assert.True(same >= all * 0.98, $"{same} of {all} cells agree");
            }
        }
        finally { File.Delete(copy); }
    }
}
