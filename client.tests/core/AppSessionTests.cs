/*
 * Checks the root's dealings with a running server: fetching the configuration, keeping the /ar
 * socket alive through drops and pauses, opening the root socket, and passing map and floor
 * between session and AR world. Boot returns only when the /ar socket is connected, so tests can
 * drop it or create a session straight away. Toasts are read back from the log, so a recorder has
 * to exist before Boot to catch them all.
 */
using Vantor.Platform;

namespace Vantor.Tests.Core;

/// <summary>The root against the real stand-in server: configuration, the game socket, pause and resume.</summary>
public class AppSessionTests
{
    private static App Boot(StandInServer server)
    {
        // The address has to be set before App is added, since App starts by reading it. Ar is
        // null until the configuration has arrived, which the pattern in the wait allows for.
        Qa.SetArgs(new[] { "-server", server.BaseUrl + "/" });
        var app = new Node("App").Add<App>();
        Assert.True(TestEnv.StepUntil(() => app.Ar is { Connected: true }, 3000, 2), "connected to /ar");
        return app;
    }

    /// <summary>The toasts shown since the recorder started, as the root logs each one.</summary>
    private static List<string> Toasts(Vantor.Tests.Net.LogRecorder log) =>
        log.Lines.Where(l => l.Text.StartsWith("[toast] ", StringComparison.Ordinal)).Select(l => l.Text["[toast] ".Length..]).ToList();

    [Fact]
    public void StartUpFetchesTheConfigurationAndConnectsTheGameSocket()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var app = Boot(server);
        Assert.Contains("p92", app.WeaponIds);
        Assert.Equal(26, app.WeaponIds.Count);
        // Boot passed the address with a slash at its end; the expected URL has just one before
        // socket.io, so that slash must have been trimmed.
        Assert.Equal("ws://" + new Uri(server.BaseUrl).Authority + "/socket.io/?EIO=4&transport=websocket", app.Ar!.Url);
        Assert.True(app.Started);
        app.Node.Destroy();
    }

    [Theory]
    [InlineData(2.0, false)]
    [InlineData(4.0, true)]
    public void ResumeAfterMoreThanThreeSecondsReconnectsTheSocket(double away, bool reconnects)
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var app = Boot(server);
        int drops = 0;
        app.Ar!.OnDisconnect.Add(() => drops++);
        // No step runs between pause and resume, so the clock's skew alone makes the absence: 2 s
        // stays under the limit of three, 4 s exceeds it. The case without a drop has to use up
        // its whole step budget to prove itself, so that budget is small.
        Engine.SimulatePause();
        Time.Skew(away);
        Engine.SimulateResume();
        bool dropped = TestEnv.StepUntil(() => drops > 0, reconnects ? 3000 : 120, 2);
        Assert.Equal(reconnects, dropped);
        // either way the socket ends up connected
        Assert.True(TestEnv.StepUntil(() => app.Ar!.Connected, 3000, 2));
        app.Node.Destroy();
    }

    [Fact]
    public void ConnectRootTwiceBeforeConnectingRunsOnlyTheSecondCallback()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var app = Boot(server);
        var ran = new List<string>();
        app.ConnectRoot(() => ran.Add("first"));
        var first = app.Root;
        app.ConnectRoot(() => ran.Add("second"));
        Assert.NotSame(first, app.Root);
        Assert.True(TestEnv.StepUntil(() => ran.Count > 0 && app.Root!.Connected, 3000, 2));
        // The extra steps give the first callback, whose socket was replaced, time to turn up if
        // it were still alive.
        TestEnv.Steps(30);
        Assert.Equal(new[] { "second" }, ran);
        // connected already: the callback runs at once, on the same socket
        var root = app.Root;
        app.ConnectRoot(() => ran.Add("third"));
        Assert.Same(root, app.Root);
        Assert.Equal(new[] { "second", "third" }, ran);
        app.Node.Destroy();
    }
    [Fact]
    public void EveryDropOfTheGameSocketShowsTheReconnectToast()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        using var log = new Vantor.Tests.Net.LogRecorder();
        var app = Boot(server);
        var hud = Hud.I!;
        hud.Show(true);
        Assert.DoesNotContain(Toasts(log), t => t.StartsWith("Koneksi", StringComparison.Ordinal));
        for (int drop = 1; drop <= 2; drop++)
        {
            app.Ar!.Kick();
            int n = drop;
            // The count must equal the number of drops so far: a missing toast, or two for one
            // drop in the same step, would make the wait fail. The loop then waits for the
            // connection, so the second Kick hits a live socket.
            Assert.True(TestEnv.StepUntil(() => Toasts(log).Count(t => t == "Koneksi terputus, menyambung ulang…") == n, 3000, 2));
            // on the HUD's toast, where the player sees it
            Assert.Equal("Koneksi terputus, menyambung ulang…", UiSystem.Find("Toast")!.Get<UiText>()!.Text);
            Assert.True(TestEnv.StepUntil(() => app.Ar!.Connected, 3000, 2));
        }
        app.Node.Destroy();
    }

    [Fact]
    public void TheSessionClientSendsTheArWorldsMapAndLeavingClearsTheServerFloor()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var app = Boot(server);
        JsonValue? created = null, mapped = null;
        app.Game!.Create("solo", null, r => created = r);
        Assert.True(TestEnv.StepUntil(() => created != null, 3000, 2));
        Assert.False(J.G(created, "error") != null, J.S(created, "error"));
        app.Game.SendMap(r => mapped = r);
        Assert.True(TestEnv.StepUntil(() => mapped != null, 3000, 2));
        Assert.True(J.G(mapped, "error") == null, "map accepted: " + Json.Serialize(mapped));
        // Set by hand so that there is something to clear. No step follows Leave, so the floor has
        // to be null as soon as it returns.
        app.World!.ServerFloorY = 0.12f;
        app.Game.Leave();
        Assert.Null(app.World.ServerFloorY);
        app.Node.Destroy();
    }
}
