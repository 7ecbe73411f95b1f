/*
 * Walks the running client through two sessions per window size and stops at each page for a
 * screenshot and a layout check. The first session plays a solo game from the scan to the result
 * on an accelerated server; the second visits the lobby, the mission list, mixed mode and the
 * marker. Each press relies on the page the step before left open, so the order of steps matters.
 * The window is shared through its fixture, while the first session's FlowFixture is disposed
 * before the second is built.
 */
using System.Net.Http;
using Vantor.Platform;
using static Vantor.Tests.UiTests.FlowFixture;

namespace Vantor.Tests.UiTests;

/// <summary>
/// Every page of a game drawn in the window against the accelerated stand-in server, at three window
/// sizes: both scan steps, play with the HUD and bots in view, the result, the co-op lobby, the mission
/// list, mixed mode and the marker. Each is screenshotted and checked for layout faults.
/// </summary>
[Collection("window")]
public class GamePagesWindowTests
{
    private readonly WindowFixture window;
    public GamePagesWindowTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// Lets the page settle for 40 engine steps before drawing it. The picture is taken before the
    /// assertion, so a page that fails its layout check still leaves a screenshot to look at.
    /// </summary>
    private void Shot(string page, string size)
    {
        TestEnv.Steps(40);
        window.Frames(2);
        window.Shot(page + "-" + size);
        var problems = LayoutCheck.Current();
        Assert.True(problems.Count == 0, page + " at " + size + ": " + string.Join(" ; ", problems));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void EveryGamePageDrawsWithoutLayoutFaults(int w, int h)
    {
        Assert.True(window.Available, window.Why);
        string size = w + "x" + h;
        using (var f = new FlowFixture(StandInServer.Accelerated(20), w, h, () => Prefs.SetInt("minutes", 1)))
        {
            window.Frames(2);
            Assert.Equal((w, h), (Screen.Width, Screen.Height));
            f.WaitHome();
            Press("LATIHAN SOLO");
            Assert.True(Until(() => UiSystem.Find("Act") != null));
            ScanRoute.PlaceAtStart(f.World.Cam!);
            // The button exists before it can be pressed: the wait above proves the page is there,
            // this one that the scan has found a floor.
            Assert.True(Until(() => UiSystem.Find("Act") is { } a && UiSystem.IsPressable(a)), "no floor under the reticle");
            Shot("scan-step1", size);
            Press("Act");
            Assert.True(Until(() => Text("StepT") == "LANGKAH 2/2"));
            // The turn runs as a task alongside the waiting, and the second picture is taken only
            // once it has ended.
            var turn = Tasks.Start(ScanRoute.SpinAndSettle(f.World.Cam!));
            Assert.True(Until(() => !turn.Running, 60 * 20));
            Shot("scan-step2", size);
            Press("Act");
            Assert.True(Until(() => Hud.I!.Shown), "no play");
            // bots in view: the player turns toward them
            Assert.True(Until(() => f.Game.Bots.Values.Count(b => b.Alive) >= 2, 60 * 20), "no bots; " + f.Game.Bots.Count);
            int InView() => f.Game.Bots.Values.Count(b => b.Alive && f.Game.InView(b.Node.LocalPosition.X, b.Node.LocalPosition.Y + 0.5f, b.Node.LocalPosition.Z));
            Assert.True(Until(() =>
            {
                var live = f.Game.Bots.Values.Where(b => b.Alive).ToList();
                if (live.Count == 0) return false;
                // The aim is worked out again on each poll because the bots move. Bots at (2, 0,
                // 4) and (4, 0, 4) give a mean of (3, 0, 4), looked at half a unit higher. The
                // positions are local to the anchor, hence ToWorld, and the early return above
                // avoids dividing by zero.
                var mean = live.Aggregate(System.Numerics.Vector3.Zero, (a, b) => a + b.Node.LocalPosition) / live.Count;
                f.World.Cam!.Node.LookAt(f.World.ToWorld(mean + new System.Numerics.Vector3(0, 0.5f, 0)));
                return InView() >= 2;
            }, 60 * 20), "no bots in view; " + f.Game.Bots.Count + " bots");
            Shot("play", size);
            Assert.True(Until(() => UiSystem.Find("Board") != null, 60 * 30), "no result");
            Shot("result", size);
        }
        using (var f = new FlowFixture(w, h))
        {
            f.WaitHome();
            Press("CO-OP: BUAT");
            Assert.True(Until(() => Text("StepT") == "LANGKAH 2/2"));
            f.ScanRoomAndSend();
            Assert.True(Until(() => UiSystem.Find("PlayersCard") != null));
            Shot("lobby", size);
            Press("Leave");

            using var http = new HttpClient();
            var list = Json.Parse(new StreamReader(http.Send(new HttpRequestMessage(HttpMethod.Get, f.Server.BaseUrl + "/api/ar/missions?lat=-6.2&lng=106.8")).Content.ReadAsStream()).ReadToEnd());
            // Stands the player on the first listed mission before the page opens; without a
            // location the page would ask for one.
            Qa.HasFakeLocation = true;
            Qa.Lat = J.F(list![0], "lat", 0);
            Qa.Lng = J.F(list[0], "lng", 0);
            Press("MISI DI SEKITAR");
            Assert.True(Until(() => UiSystem.Find("m1") != null));
            Shot("missions", size);
            Press("Back");
            Press("MODE CAMPURAN");
            Shot("mixed", size);
            Press("Back");
            Press("Marker");
            Shot("marker", size);
            Press("Back");
        }
    }
}
