using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>
/// The running client in a game against the stand-in server, fed the events its battle sends for an arrival
/// and for a hit: what the HUD shows for them, through the session client and the root's own wiring.
/// </summary>
public sealed class HudServerEventsTests
{
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>An "ar:e" batch as the server's socket brings it.</summary>
    private static void Events(App app, params string[] events)
    {
        app.Ar!.Receive("42/ar,[\"ar:e\",[" + string.Join(",", events) + "]]");
        TestEnv.Steps(12);
    }

    private static (App app, ArWorld world, Hud hud) InGame(StandInServer server)
    {
        var app = AppRig.Boot(server);
        Assert.Null(J.G(AppRig.Answer(cb => app.Game!.Create("solo", null, cb)), "error"));
        var world = ArWorld.I!;
        world.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        var hud = Hud.I!;
        hud.Show(true);
        return (app, world, hud);
    }

    /// <summary>An anchor-local point <paramref name="d"/> metres from the camera at <paramref name="deg"/> degrees
    /// from where it looks (positive to the right), at height <paramref name="y"/>.</summary>
    private static Vector3 Around(ArWorld w, float deg, float d, float y)
    {
        var cam = w.CamPos;
        float a = MathF.Atan2(w.CamFwd.X, w.CamFwd.Z) + deg * MathF.PI / 180f;
        return new Vector3(cam.X + d * MathF.Sin(a), y, cam.Z + d * MathF.Cos(a));
    }

    private static List<int> ArrowsShown() => Enumerable.Range(0, Hud.ArriveSlots).Where(i => UiSystem.Find("Arrive" + i) != null).ToList();

    [Fact]
    public void AnArrivalOutOfViewShowsItsArrowTowardIt()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var (app, w, _) = InGame(server);
        // in plain view 5 m ahead: no arrow
        var ahead = Around(w, 0, 5, 0);
        Events(app, $"{{\"k\":\"portal\",\"b\":1,\"x\":{F(ahead.X)},\"y\":0,\"z\":{F(ahead.Z)},\"ms\":1200}}");
        Assert.Empty(ArrowsShown());
        // 5 m behind and to the right, as the battle announces an arrival out of view
        var behind = Around(w, 150, 5, 0);
        Events(app, $"{{\"k\":\"portal\",\"b\":2,\"x\":{F(behind.X)},\"y\":0,\"z\":{F(behind.Z)},\"ms\":1200}}");
        int slot = Assert.Single(ArrowsShown());
        var pos = UiSystem.Find("Arrive" + slot)!.Get<RectT>()!.AnchoredPosition;
        // the arrow sits on the ring toward the arrival: below the middle (behind) and to the right
        Assert.True(pos.Y < -250 && pos.X > 120, $"arrow at {pos}");
        // it fades after its 2.5 s
        TestEnv.Steps(160);
        Assert.Empty(ArrowsShown());
        app.Node.Destroy();
    }

    [Fact]
    public void AHitFromBehindTurnsTheDamageArcBehind()
    {
        using var env = new TestEnv();
        using var server = new StandInServer();
        var (app, w, _) = InGame(server);
        string you = app.Game!.YouId;
        var arc = () => UiSystem.Find("DamageDir")?.Get<UiImage>();
        TestEnv.Steps(2);
        Assert.True(arc() is null || arc()!.Color.W < 0.01f, "no arc before a hit");
        // a rekrut's shot from straight behind, and the hit it made
        var from = Around(w, 180, 3, 1.3f);
        string f = $"[{F(from.X)},{F(from.Y)},{F(from.Z)}]";
        Events(app,
            $"{{\"k\":\"shot\",\"b\":3,\"f\":{f},\"to\":[{F(w.CamPos.X)},{F(w.CamPos.Y - 0.25f)},{F(w.CamPos.Z)}],\"w\":\"rekrut\",\"s\":0}}",
            $"{{\"k\":\"hurt\",\"p\":\"{you}\",\"dmg\":6,\"from\":{f}}}");
        var img = arc();
        Assert.NotNull(img);
        Assert.True(img!.Color.W > 0.5f, "the arc shows");
        // turned (25 - 180) degrees about the view axis: its 50 degree fill, drawn from the top, now at the bottom
        var q = img.Node.LocalRotation;
        float turned = 2 * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        float want = 25 - 180;
        Assert.True(MathF.Abs(MathF.IEEERemainder(turned - want, 360)) < 3, $"turned {turned} degrees, not {want}");
        Assert.True(UiSystem.Find("Hurt")!.Get<UiImage>()!.Color.W > 0.01f, "the red vignette too");
        // a hit on the other player leaves it alone
        TestEnv.Steps(100);
        Assert.True(arc() is null || arc()!.Color.W < 0.01f, "the arc fades");
        Events(app, $"{{\"k\":\"hurt\",\"p\":\"someone-else\",\"dmg\":6,\"from\":{f}}}");
        Assert.True(arc() is null || arc()!.Color.W < 0.01f, "no arc for another player's hit");
        app.Node.Destroy();
    }
}
