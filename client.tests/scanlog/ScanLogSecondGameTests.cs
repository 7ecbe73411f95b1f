using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.UiTests;

namespace Vantor.Tests.Scanlog;

/// <summary>
/// Two solo games in a row, each scanned from its own base, and the second game's scan log played back:
/// it must start without the first game's base and place its own where the second scan did.
/// </summary>
public class ScanLogSecondGameTests
{
    /// <summary>One solo game from the home screen: the base placed from <paramref name="start"/>, a turn, the map, a
    /// little play, home. Returns the saved log and the base's world position.</summary>
    private static (string file, Vector3 anchor) Game(ArWorld world, ScanRecorder rec, Vector3 start)
    {
        FlowFixture.Press("LATIHAN SOLO");
        Assert.True(FlowFixture.Until(() => rec.Active), "the scan flow begins a recording");
        ScanRoute.Place(world.Cam!, start, ScanRoute.StartPitch);
        // a second on step 1 before the base goes down, as a player looks for the spot
        TestEnv.Steps(60);
        FlowFixture.PressWhenReady("Act");
        Assert.True(FlowFixture.Until(() => world.HasAnchor, 60));
        var anchor = world.Anchor.Position;
        var turn = Tasks.Start(ScanRoute.SpinAndSettle(world.Cam!));
        Assert.True(FlowFixture.Until(() => !turn.Running, 60 * 20));
        FlowFixture.PressWhenReady("Act");
        Assert.True(FlowFixture.Until(() => Hud.I!.Shown), "the game starts");
        TestEnv.Steps(60);
        App.I!.Screens!.Home();
        Assert.False(rec.Active);
        Assert.True(FlowFixture.Until(() => rec.LastResult is "saved" or "uploaded", 900), rec.LastResult);
        return (rec.LastFile, anchor);
    }

    [Fact]
    public void TheSecondGamesLogStartsWithoutTheFirstBaseAndReplaysOntoItsOwn()
    {
        using var server = new StandInServer();
        using var env = new TestEnv("-server", server.BaseUrl);
        new Node("App").Add<App>();
        Assert.True(FlowFixture.Until(() => UiSystem.Find("LATIHAN SOLO") != null && App.I!.Ar is { Connected: true }), "home");
        TestEnv.Steps(30);
        var world = ArWorld.I!;
        var rec = ScanRecorder.I!;
        var (first, a1) = Game(world, rec, new Vector3(0, ScanRoute.HeadY, -1.2f));
        var (second, a2) = Game(world, rec, new Vector3(-1.2f, ScanRoute.HeadY, 0.6f));
        Assert.NotEqual(first, second);
        Assert.True(Vector3.Distance(a1, a2) > 1f, a1 + " " + a2);

        // the second log has one anchor: its own, placed by its scan, none carried over from the first game
        var log = ArReplay.Load(second);
        var anchors = log.Events.Where(e => e.k == "anchor").ToList();
        var own = Assert.Single(anchors);
        Assert.False(own.late);
        Assert.True(Vector3.Distance(own.pos, a2) < 0.01f, own.pos + " vs " + a2);
        Assert.True(own.t > 0);

        // played back: step 1 waits for the log's own placement, and the grid grows around that base
        Engine.ResetForTests();
        Qa.SetArgs(new[] { "-server", server.BaseUrl, "-replay", second });
        new Node("App").Add<App>();
        world = ArWorld.I!;
        var replay = world.Replay!;
        Assert.True(FlowFixture.Until(() => UiSystem.Find("LATIHAN SOLO") != null && App.I!.Ar is { Connected: true }), "home");
        TestEnv.Steps(30);
        FlowFixture.Press("LATIHAN SOLO");
        Assert.True(FlowFixture.Until(() => replay.Started, 120), "the scan flow starts the replay");
        Assert.True(own.t >= 1f, own.t.ToString());
        Assert.True(FlowFixture.Until(() => replay.Now > 0.5f, 120));
        Assert.False(world.HasAnchor);
        Assert.Equal("PASANG MARKAS", FlowFixture.Text("T"));
        Assert.True(TestEnv.StepUntil(() => world.HasAnchor, 60 * 30), "the recorded anchor is placed");
        Assert.True(replay.Now >= own.t - 0.3f, replay.Now + " < " + own.t);
        Assert.True(Vector3.Distance(world.Anchor.Position, a2) < 0.05f, world.Anchor.Position + " vs " + a2);
        float mapAt = replay.EventTime("map");
        Assert.True(TestEnv.StepUntil(() => replay.Now >= mapAt || replay.Done, 60 * 60));
        // the floor found around the second base: the cell under it is floor
        var under = world.ToLocal(a2);
        Assert.Equal(ScanMap.Kind.Floor, world.Scan.KindAt(under.X, under.Z + 0.5f));
        App.I!.Node.Destroy();
    }
}
