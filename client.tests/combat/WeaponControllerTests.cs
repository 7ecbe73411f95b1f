/*
 * Drives a held gun through its public calls and injected input, with a recording host in place of
 * a game, and checks shots, recoil, models and view placement. Most tests open a TestEnv, build
 * camera, effects, gun and host through Make, then pull the trigger and advance time in frames of
 * 1/60 s. The controller asks the host whether play is on, who the player is and what the weapon's
 * definition says, and hands shots and reload requests back to it. Camera.Main, Models, Input and
 * Time are shared static state, so the scene is built inside the test's environment. The later
 * class checks that the gun sits properly in the camera's view, first with bare boxes, then with
 * the server's weapons.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Combat;

/// <summary>The held gun and its fire control against a recording game.</summary>
public class WeaponControllerTests
{
    /// <summary>
    /// Host whose state a test may change between steps. Shoot leaves Ammo as it is, so a test that
    /// needs an empty magazine sets it to 0 itself.
    /// </summary>
    private sealed class Game : IFireHost
    {
        public bool Playing { get; set; } = true;
        /// <summary>
        /// Primary is the key into Defs, not the "id" inside the definition: "w" may hold the
        /// weapon "carbine".
        /// </summary>
        public MeState? Me { get; set; } = new() { Primary = "w", Ammo = 30 };
        public readonly Dictionary<string, JsonValue> Defs = new();
        public readonly List<(float t, float chargeMs, int seq)> Shots = new();
        public int Reloads;
        public JsonValue? WeaponDef(string id) => Defs.TryGetValue(id, out var d) ? d : null;
        public void Shoot(Vector3 o, Vector3 d, float chargeMs, int seq) => Shots.Add((Time.T, chargeMs, seq));
        public void Reload() => Reloads++;
    }

    /// <summary>
    /// Camera.Main is set before the gun exists because the gun's holder hangs under that camera's
    /// node, and Host is set before Refresh, which reads the weapon from it. No frame has run when
    /// this returns, so the swap tilt is still under way.
    /// </summary>
    private static (WeaponController wc, Game g) Make(string def)
    {
        var cam = new Node("Cam").Add<Camera>();
        Camera.Main = cam;
        new Node("Fx").Add<Fx>();
        var wc = new Node("Gun").Add<WeaponController>();
        var g = new Game();
        g.Defs["w"] = Json.Parse(def)!;
        wc.Host = g;
        wc.Refresh();
        return (wc, g);
    }

    /// <summary>
    /// Rounds to whole frames: 0.35 s is 21 frames, 0.067 s is 4, and 0.995 s (59.7) becomes 60.
    /// </summary>
    private static void Hold(float seconds) => TestEnv.Steps((int)MathF.Round(seconds * 60));

    [Fact]
    public void TheStandInBoxOfAMissingModelTakesItsMaterialWithItOnAWeaponChange()
    {
        using var env = new TestEnv();
        // every gun model unreadable: the plain box stands in
        var dir = Path.Combine(Path.GetTempPath(), "vantor-nogun-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(dir, "Blasters"));
        // One bad file is enough: both definitions below have neither model nor kind, which
        // resolves to Blasters/blaster-n.
        File.WriteAllText(Path.Combine(dir, "Blasters", "blaster-n.glb"), "not a model");
        Models.ExtraDirs.Insert(0, dir);
        Models.Forget();
        try
        {
            var (wc, g) = Make("{\"id\":\"a\"}");
            var box = wc.Model!;
            Assert.Equal("gun-box", box.Name);
            // Taken before the weapon changes, since the box has to be checked for leftovers after
            // it is gone.
            var mat = box.Get<MeshRenderer>()!.Material!;
            Assert.False(mat.Destroyed);
            g.Defs["v"] = Json.Parse("{\"id\":\"b\"}")!;
            g.Me!.Primary = "v";
            wc.Refresh();
            TestEnv.Steps(1);
            Assert.True(box.Destroyed);
            Assert.True(mat.Destroyed, "the old box's material outlived it");
            var next = wc.Model!;
            Assert.Equal("gun-box", next.Name);
            Assert.NotSame(mat, next.Get<MeshRenderer>()!.Material);
            Assert.False(next.Get<MeshRenderer>()!.Material!.Destroyed);
        }
        finally
        {
            // ExtraDirs is static, so the folder must leave the list even when an assertion fails,
            // or later tests would meet the broken model.
            Models.ExtraDirs.Remove(dir);
            Models.Forget();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ABurstOfThreeFiresAtATenthOfASecondAndTakesTheNextPullAfterFourTenths()
    {
        using var env = new TestEnv();
        var (wc, g) = Make("{\"id\":\"carbine\",\"kind\":\"energy\",\"burst\":3,\"rof\":100}");
        TestEnv.Steps(1);
        float t0 = Time.T;
        wc.TriggerDown();
        // Released in the same frame, so the second and third shots show that a burst runs on
        // without the trigger.
        wc.TriggerUp();
        Hold(0.3f);
        Assert.Equal(3, g.Shots.Count);
        // Shots fall on frames, so times are rounded to the nearest 0.05 s: one that comes a frame
        // late at 0.117 s gives 2.33, then 2, then 0.1.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f }, g.Shots.Select(s => MathF.Round((s.t - t0) * 20) / 20).ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, g.Shots.Select(s => s.seq).ToArray());
        // 0.35 s after the pull: still inside the burst's pause
        Hold(0.05f);
        wc.TriggerDown(); wc.TriggerUp();
        Assert.Equal(3, g.Shots.Count);
        // Four more frames make 25 since the first pull, about 0.417 s, which clears the 0.4 s
        // pause without resting on an exact float comparison.
        Hold(0.067f);
        wc.TriggerDown(); wc.TriggerUp();
        Assert.Equal(4, g.Shots.Count);
        Assert.Equal(0.4f, WeaponController.PullInterval(g.Defs["w"]), 4);
    }

    /// <summary>
    /// The fraction is time held over full charge time, capped at 1: 500/1000 and 600/1200 give
    /// 0.5, while 3000/1000 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1000f, 0.5f)]
    [InlineData(3f, 1000f, 1f)]
    [InlineData(0.6f, 1200f, 0.5f)]
    public void AChargeWeaponFiresItsChargeOnRelease(float held, float full, float fraction)
    {
        using var env = new TestEnv();
        var (wc, g) = Make("{\"id\":\"railgun\",\"kind\":\"energy\",\"rof\":1300,\"charge\":{\"ms\":" + full + "}}");
        wc.TriggerDown();
        Hold(held);
        Assert.Empty(g.Shots);
        Assert.Equal(fraction, wc.ChargePct, 1);
        Assert.NotNull(wc.ChargeOrbNow);
        wc.TriggerUp();
        var s = Assert.Single(g.Shots);
        // The reported time is not capped: three seconds held is sent as about 3000 ms although
        // the fraction stops at 1. The 17 ms either way is one frame.
        Assert.InRange(s.chargeMs, held * 1000 - 17, held * 1000 + 17);
        Assert.Equal(fraction, WeaponController.ChargeFraction(g.Defs["w"], s.chargeMs), 1);
        Assert.Equal(0f, wc.ChargePct);
        // a new charge released at once fires even inside the rate limit
        wc.TriggerDown();
        wc.TriggerUp();
        Assert.Equal(2, g.Shots.Count);
        TestEnv.Steps(1);
        Assert.Null(wc.ChargeOrbNow);
    }

    /// <summary>
    /// At 100 ms per shot, one second held gives shots at 0, 0.1 and so on to 0.9, which is ten.
    /// The last row is automatic and has a charge: the charge wins, so nothing fires while the
    /// trigger is held.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"m4a\",\"kind\":\"ballistic\",\"auto\":true,\"rof\":100}", 10)]
    [InlineData("{\"id\":\"beam\",\"kind\":\"energy\",\"beam\":true,\"rof\":100}", 10)]
    [InlineData("{\"id\":\"p92\",\"kind\":\"ballistic\",\"rof\":220}", 1)]
    [InlineData("{\"id\":\"ion\",\"kind\":\"energy\",\"auto\":true,\"rof\":100,\"charge\":{\"ms\":900}}", 0)]
    public void HoldingTheTriggerFiresOncePerRateOnlyForAutomaticAndBeamWeapons(string def, int shots)
    {
        using var env = new TestEnv();
        var (wc, g) = Make(def);
        wc.TriggerDown();
        Hold(0.995f);
        // An eleventh shot may fall on the closing frame at 1.0 s, so repeating weapons get one
        // shot of slack; the expected 0 and 1 are exact.
        Assert.InRange(g.Shots.Count, shots, shots + (shots > 1 ? 1 : 0));
    }

    [Fact]
    public void ABeamDrawsItsTwelvePointLineWhileHeldAndDropsItOnRelease()
    {
        using var env = new TestEnv();
        var (wc, g) = Make("{\"id\":\"beam\",\"kind\":\"energy\",\"beam\":true,\"rof\":100,\"range\":20}");
        wc.TriggerDown();
        TestEnv.Steps(3);
        var beam = wc.BeamLineNow!;
        Assert.Equal(12, beam.Points.Length);
        // drawn before this frame's sway and recoil move the gun
        Assert.True(Vector3.Distance(wc.Muzzle!.Position, beam.Points[0]) < 0.03f);
        // The line ends exactly at the aim point; recomputing it here gives the same value because
        // the camera has not moved.
        Assert.Equal(wc.AimPoint(g.Defs["w"]), beam.Points[11]);
        Assert.InRange(beam.Width, 0.01f, 0.034f);
        wc.TriggerUp();
        TestEnv.Steps(1);
        Assert.Null(wc.BeamLineNow);
        Assert.True(beam.Node.Destroyed);
    }

    [Theory]
    [InlineData(false, true, false, 0)]
    [InlineData(true, false, false, 0)]
    [InlineData(true, true, true, 0)]
    [InlineData(true, true, false, 1)]
    public void ShotsNeedAGameAndALivePlayerStandingUp(bool playing, bool alive, bool down, int shots)
    {
        using var env = new TestEnv();
        var (wc, g) = Make("{\"id\":\"p92\",\"kind\":\"ballistic\"}");
        g.Playing = playing;
        g.Me!.Alive = alive;
        g.Me.Down = down;
        wc.TriggerDown();
        // No frame runs after the pull, so the shot has to come from TriggerDown itself.
        Assert.Equal(shots, g.Shots.Count);
    }

    [Fact]
    public void AnEmptyMagazineAsksForAReloadAndAnOverheatedGunRefuses()
    {
        using var env = new TestEnv();
        var (wc, g) = Make("{\"id\":\"p92\",\"kind\":\"ballistic\",\"rof\":100}");
        g.Me!.Ammo = 0;
        wc.TriggerDown(); wc.TriggerUp();
        Assert.Empty(g.Shots);
        Assert.Equal(1, g.Reloads);
        // The empty pull also puts the next shot off by 0.3 s.
        Assert.Equal(Time.T + 0.3f, wc.NextShot, 4);
        g.Me.Ammo = 5;
        g.Me.Overheated = true;
        // Waits 21 frames, past that 0.3 s delay, so the next pull is refused for heat and not for
        // coming too early.
        Hold(0.35f);
        wc.TriggerDown(); wc.TriggerUp();
        Assert.Empty(g.Shots);
        Assert.Equal(Time.T + 0.25f, wc.NextShot, 4);
    }

    [Fact]
    public void RefreshRebuildsOnlyForANewWeaponAndTiltsTheNewOneIn()
    {
        using var env = new TestEnv();
        var (wc, g) = Make("{\"id\":\"p92\",\"kind\":\"ballistic\",\"cls\":\"pistol\"}");
        var holder = wc.Holder!;
        Assert.Equal("Viewmodel", holder.Name);
        Assert.Same(Camera.Main!.Node, holder.Parent);
        Assert.Equal(WeaponController.HolderPos, holder.LocalPosition);
        var (model, muzzle, hands) = (wc.Model, wc.Muzzle, wc.Hands);
        Assert.Equal("p92", wc.ModelId);
        // Lets the first weapon's own tilt finish, otherwise Swapping would still be true below
        // for the wrong reason.
        TestEnv.Steps(20);
        wc.Refresh();
        Assert.Same(model, wc.Model);
        Assert.False(wc.Swapping);
        g.Defs["x"] = Json.Parse("{\"id\":\"m4a\",\"kind\":\"ballistic\",\"cls\":\"ar\"}")!;
        g.Me!.Primary = "x";
        wc.Refresh();
        Assert.NotSame(model, wc.Model);
        Assert.NotSame(muzzle, wc.Muzzle);
        Assert.NotSame(hands, wc.Hands);
        // Model, muzzle and hands go together, at once and without a frame between; the holder
        // stays and carries the new set.
        Assert.True(model!.Destroyed && muzzle!.Destroyed && hands!.Destroyed);
        Assert.Equal("m4a", wc.ModelId);
        Assert.True(wc.Swapping);
        // Read before a frame runs, so this is the tilt's starting angle.
        Assert.Equal(35f, Rot.ToEuler(holder.LocalRotation).X, 1);
        TestEnv.Steps(16);
        Assert.False(wc.Swapping);
        Assert.NotNull(wc.Hands!.Find("HandR"));
        Assert.NotNull(wc.Hands.Find("HandL"));
        Assert.Equal(6, wc.Hands.Find("HandR")!.Children.Count(c => c.Name == "hand-part"));
    }

    [Theory]
    [InlineData("{\"model\":\"blaster-c\"}", "Blasters/blaster-c")]
    [InlineData("{\"model\":\"m249\",\"kind\":\"ballistic\"}", "Weapons/m4a")]
    [InlineData("{\"kind\":\"ballistic\",\"cls\":\"pistol\"}", "Blasters/blaster-a")]
    [InlineData("{\"kind\":\"ballistic\",\"cls\":\"ar\"}", "Weapons/m4a")]
    [InlineData("{\"kind\":\"energy\"}", "Blasters/blaster-n")]
    [InlineData("{}", "Blasters/blaster-n")]
    public void ModelPaths(string def, string path) =>
        Assert.Equal(path, WeaponController.TemplatePath(Json.Parse(def)));

    [Fact]
    public void AMissingModelFallsBackByKindThenToTheDefaultBlaster()
    {
        var only = new HashSet<string> { "Blasters/blaster-a" };
        Assert.Equal("Blasters/blaster-a", WeaponController.TemplatePath(Json.Parse("{\"model\":\"blaster-z\",\"kind\":\"ballistic\",\"cls\":\"pistol\"}"), only.Contains));
        // The default blaster comes back even though the predicate denies it: it ends the chain
        // and is not looked up.
        Assert.Equal("Blasters/blaster-n", WeaponController.TemplatePath(Json.Parse("{\"model\":\"blaster-z\",\"kind\":\"energy\"}"), only.Contains));
    }

    [Fact]
    public void RecoilKicksOnEachShotAndSettles()
    {
        using var env = new TestEnv();
        var (wc, _) = Make("{\"id\":\"kar98\",\"kind\":\"ballistic\",\"rof\":1100}");
        TestEnv.Steps(20);
        wc.TriggerDown();
        // The kick is set within TriggerDown; the holder follows on the next frame.
        Assert.Equal(0.17f, wc.Recoil.X, 3);
        Assert.Equal(0.06f, wc.Recoil.Z, 3);
        TestEnv.Steps(1);
        Assert.True(wc.Holder!.LocalPosition.Z < WeaponController.HolderPos.Z - 0.04f);
        // The trigger stays down, but this weapon is not automatic, so no second kick disturbs the
        // settling.
        TestEnv.Steps(60);
        Assert.True(wc.Recoil.Length() < 0.001f);
    }

    [Fact]
    public void LeavingPlayHidesTheGunAndClearsTheTrigger()
    {
        using var env = new TestEnv();
        var (wc, g) = Make("{\"id\":\"ion\",\"kind\":\"energy\",\"charge\":{\"ms\":900}}");
        wc.TriggerDown();
        TestEnv.Steps(10);
        Assert.True(wc.Visible && wc.Charging);
        // Nobody calls TriggerUp here: the controller must notice the end of play on its next
        // frame and drop the charge itself.
        g.Playing = false;
        TestEnv.Steps(1);
        Assert.False(wc.Visible);
        Assert.False(wc.Charging || wc.TriggerHeld);
        Assert.Null(wc.ChargeOrbNow);
    }

    [Fact]
    public void SpaceAndTheLeftButtonAreFireButtons()
    {
        using var env = new TestEnv();
        var (wc, g) = Make("{\"id\":\"m4a\",\"kind\":\"ballistic\",\"auto\":true,\"rof\":100}");
        Input.Inject(KeyCode.Space, true);
        TestEnv.Steps(1);
        Assert.True(wc.TriggerHeld);
        Input.Inject(KeyCode.Space, false);
        TestEnv.Steps(1);
        Assert.False(wc.TriggerHeld);
        // Outlasts the 100 ms rate, so the mouse press can fire in its single frame and the total
        // comes to two.
        Hold(0.2f);
        Input.InjectMouse(new Vector2(640, 360), 0, true);
        TestEnv.Steps(1);
        Assert.True(wc.TriggerHeld);
        Input.InjectMouse(new Vector2(640, 360), 0, false);
        TestEnv.Steps(1);
        Assert.False(wc.TriggerHeld);
        Assert.Equal(2, g.Shots.Count);
    }

    [Fact]
    public void HurtVibratesAtMostOncePerFifteenHundredths()
    {
        using var env = new TestEnv();
        TestEnv.Steps(1);
        // Pulses is a running count, so the checks compare against its value at the start.
        int p = Vibrate.Pulses;
        Vibrate.Hurt();
        TestEnv.Steps(6);   // 0.1 s
        Vibrate.Hurt();
        Assert.Equal(p + 1, Vibrate.Pulses);
        // Nine frames since the first pulse but three since the refused call: a refused call does
        // not restart the wait.
        TestEnv.Steps(3);   // 0.15 s
        Vibrate.Hurt();
        Assert.Equal(p + 2, Vibrate.Pulses);
    }
}

public class ViewmodelCheckTests
{
    /// <summary>
    /// The failures in order: too short, too long, too tall, too near the middle, above the centre,
    /// too close. In the last, 0.25 - 0.45/2 = 0.025 lies short of the near plane at 0.05; the
    /// passing box starts at 0.135.
    /// </summary>
    [Theory]
    // centre x, y, z, size x, y, z: a pass and one failure per condition
    [InlineData(0.11f, -0.12f, 0.36f, 0.05f, 0.1f, 0.45f, true)]
    [InlineData(0.11f, -0.12f, 0.36f, 0.05f, 0.1f, 0.1f, false)]
    [InlineData(0.11f, -0.12f, 0.5f, 0.05f, 0.1f, 0.8f, false)]
    [InlineData(0.11f, -0.12f, 0.36f, 0.05f, 0.31f, 0.45f, false)]
    [InlineData(0.01f, -0.12f, 0.36f, 0.05f, 0.1f, 0.45f, false)]
    [InlineData(0.11f, 0.01f, 0.36f, 0.05f, 0.1f, 0.45f, false)]
    [InlineData(0.11f, -0.12f, 0.25f, 0.05f, 0.1f, 0.45f, false)]
    public void TheHeldModelMustBeRightBelowAndBeyondTheNearPlane(float cx, float cy, float cz, float sx, float sy, float sz, bool ok)
    {
        // Bounds takes half sizes here, hence the division by two.
        var box = new Bounds(new Vector3(cx, cy, cz), new Vector3(sx, sy, sz) / 2);
        var (pass, detail) = ViewmodelCheck.Check(box, 0.05f);
        Assert.Equal(ok, pass);
        Assert.StartsWith("panjang " + sz.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " m, tinggi", detail);
    }

    public static IEnumerable<object[]> Ids => ServerWeapons.Ids;

    [Theory]
    [MemberData(nameof(Ids))]
    public void EveryWeaponIsHeldInTheLowerRightOfTheView(string id)
    {
        using var env = new TestEnv();
        var cam = new Node("Cam").Add<Camera>();
        Camera.Main = cam;
        // Moved and turned away from the origin, so a check that mixed up world and camera space
        // would fail.
        cam.Node.Position = new Vector3(0.3f, 1.5f, -1);
        cam.Node.Rotation = Rot.Euler(20, 30, 0);
        var wc = new Node("Gun").Add<WeaponController>();
        var host = new FixedHost(ServerWeapons.Get(id));
        wc.Host = host;
        wc.Refresh();
        // The swap tilt must be over before the gun is measured.
        TestEnv.Steps(20);
        var (ok, detail) = ViewmodelCheck.Check(wc);
        Assert.True(ok, ViewmodelCheck.StepName(id) + ": " + detail);
    }

    /// <summary>
    /// Serves one definition under its own id, so Primary and the lookup agree for whichever weapon
    /// is passed in.
    /// </summary>
    private sealed class FixedHost(JsonValue def) : IFireHost
    {
        public bool Playing => true;
        public MeState? Me { get; } = new() { Primary = J.S(def, "id") };
        public JsonValue? WeaponDef(string id) => id == J.S(def, "id") ? def : null;
        public void Shoot(Vector3 o, Vector3 d, float chargeMs, int seq) { }
        public void Reload() { }
    }
}
