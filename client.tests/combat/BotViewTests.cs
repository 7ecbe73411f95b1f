/*
 * Checks BotView, the visible body of a bot, without drawing. Tests build a bot with Init, feed it
 * snapshot rows through Apply and advance time with TestEnv.Steps or Engine.Step, then read its
 * nodes, materials and state. Pure rules such as growth, ground climbing, turning and clip choice
 * are called directly as static functions. The first class mostly uses small inline definitions,
 * and the second takes definitions from CombatScene to look at models, guns and shields.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Combat;

/// <summary>Bot views headless: bodies, snapshot rows and the per-frame life.</summary>
public class BotViewTests
{
    /// <summary>
    /// Builds a snapshot row as a JSON array whose meaning lies in the positions: id, a fixed 0, x,
    /// y, z, yaw, state, health, shield and flags.
    /// </summary>
    private static JsonValue Row(int id, float x, float y, float z, float yaw, int state, float hp, float shield = 0, int flags = 0) =>
        Json.Parse($"[{id},0,{F(x)},{F(y)},{F(z)},{F(yaw)},{state},{F(hp)},{F(shield)},{flags}]")!;

    /// <summary>
    /// The invariant culture matters because a decimal comma would split one number into two array
    /// elements and shift the ones after it.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Hits throw their effects through the shared Fx.I, so one is created if none exists yet. An
    /// empty definition leaves the bot to its default sizes.
    /// </summary>
    private static BotView Bot(string type, string def = "{}", Vector3? pos = null)
    {
        if (Fx.I == null) new Node("Fx").Add<Fx>();
        var v = new Node("bot-1-" + type).Add<BotView>();
        v.Init(1, type, Json.Parse(def), pos ?? new Vector3(0, 0, 2));
        return v;
    }

    /// <summary>
    /// Values past 1 stay at full size, so a late frame can't make the bot overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.5f, 0.65f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void GrowScaleRunsSmoothlyFromPointThreeToOne(float spawnT, float scale) =>
        Assert.Equal(scale, BotView.GrowScale(spawnT), 4);

    [Fact]
    public void ABotStaysTinyUntilItsStateLeavesZeroThenGrowsIn()
    {
        using var env = new TestEnv();
        var v = Bot("drone", "{\"fly\":1.5}");
        v.Apply(Row(1, 0, 1.5f, 2, 0, 0, 100));
        TestEnv.Steps(30);
        Assert.Equal(0.01f, v.Node.LocalScale.X);
        v.Apply(Row(1, 0, 1.5f, 2, 0, 1, 100));
        TestEnv.Steps(1);
        // One frame moves the growth on by 2.2 / 60 = 0.037. A straight line from 0.3 would
        // already be at 0.326, outside this range, so the check also requires the slow start of
        // the curve.
        Assert.InRange(v.Node.LocalScale.X, 0.3f, 0.32f);
        TestEnv.Steps(30);   // 2.2 a second: done in 0.45 s
        Assert.Equal(1f, v.Node.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(99.95f, false)]
    [InlineData(99.8f, true)]
    [InlineData(40f, true)]
    [InlineData(100f, false)]
    public void OnlyAHealthDropOfMoreThanATenthOfAPercentFlashes(float hp, bool flash)
    {
        using var env = new TestEnv();
        var v = Bot("turret");
        v.Apply(Row(1, 0, 0, 2, 0, 1, 100));
        TestEnv.Steps(20);
        Assert.Equal(0f, v.HitFlash);
        v.Apply(Row(1, 0, 0, 2, 0, 1, hp));
        // No frame passes after the second row, so the flash must be set by Apply itself. HpPct
        // follows the new value even when the drop is too small to flash.
        Assert.Equal(flash ? 1f : 0f, v.HitFlash);
        Assert.Equal(hp / 100f, v.HpPct, 5);
    }

    /// <summary>
    /// The offset moves by at most 0.02 in either direction and stops on the ground height instead
    /// of passing it: 0.49 goes to 0.5, not 0.51.
    /// </summary>
    [Theory]
    // ground offset, ground height, next offset
    [InlineData(0f, 0.015f, 0.015f)]
    [InlineData(0f, 0.5f, 0.02f)]
    [InlineData(0.49f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 0.48f)]
    [InlineData(0.3f, 0.28f, 0.28f)]
    public void GroundIsClimbedTwoCentimetresASample(float off, float h, float next) =>
        Assert.Equal(next, BotView.StepGround(off, h), 5);

    [Fact]
    public void ATableHalfAMetreHighIsReachedAfterTwentyFiveSamples()
    {
        float off = 0;
        int n = 0;
        // The bound of 100 ends the loop if the offset should stop rising, so a fault shows as a
        // wrong count and not as a hang.
        while (off < 0.5f && n < 100) { off = BotView.StepGround(off, 0.5f); n++; }
        Assert.Equal(25, n);
        Assert.Equal(6.25f, n * 0.25f);
    }

    /// <summary>
    /// The step is a share of the shortest difference: half of it at 0.05 s and the whole at 0.1 s.
    /// From 350 to 10 that difference is +20, giving 360 or 370. The result isn't wrapped back
    /// below 360, so compare yaws modulo a full turn.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.1f, 370f)]
    [InlineData(350f, 10f, 0.05f, 360f)]
    [InlineData(10f, 350f, 0.05f, 0f)]
    [InlineData(0f, 180f, 0.05f, 90f)]
    [InlineData(90f, 90f, 0.05f, 90f)]
    public void YawTurnsTheShortWayRound(float yaw, float target, float dt, float next) =>
        Assert.Equal(next, BotView.StepYaw(yaw, target, dt), 3);

    [Fact]
    public void AFlyerHasNoShadowItsRingOnTheFloorBelowItsBarAboveItsCentreAndASphereCapsule()
    {
        using var env = new TestEnv();
        var v = Bot("drone", "{\"fly\":0.8,\"r\":0.32,\"h\":0.5}");
        Assert.Null(v.ShadowNode);
        // A flyer's node is at the centre of its body, so the floor is 0.8 below, and the ring
        // lies 0.02 above that. The capsule is centred on the node for the same reason, with a
        // height of twice its radius.
        Assert.Equal(-0.78f, v.RingNode!.LocalPosition.Y, 4);
        Assert.Equal(0.35f, v.HpBarNode!.LocalPosition.Y, 4);
        Assert.Equal((0.32f, 0.64f, Vector3.Zero), v.Capsule);
        Assert.Equal(0.32f * 2.8f, v.RingNode.LocalScale.X, 4);
        Assert.False(v.HpBarNode.ActiveSelf);
    }

    /// <summary>
    /// The last two numbers are the ring and shadow widths as multiples of the radius; the
    /// juggernaut has larger ones. The "rekrut" row, with its empty definition, pins the default
    /// height 1.75 and radius 0.28.
    /// </summary>
    [Theory]
    [InlineData("turret", "{\"h\":0.9,\"r\":0.35}", 0.9f, 0.35f, 2.8f, 3.6f)]
    [InlineData("juggernaut", "{\"h\":2.3,\"r\":0.5}", 2.3f, 0.5f, 3.2f, 4.2f)]
    [InlineData("rekrut", "{}", 1.75f, 0.28f, 2.8f, 3.6f)]
    public void AWalkerStandsOnItsShadowWithItsBarOverItsHead(string type, string def, float h, float r, float ring, float shadow)
    {
        using var env = new TestEnv();
        var v = Bot(type, def);
        Assert.Equal(0.012f, v.ShadowNode!.LocalPosition.Y, 4);
        Assert.Equal(r * shadow, v.ShadowNode.LocalScale.X, 4);
        Assert.Equal(r * ring, v.RingNode!.LocalScale.X, 4);
        Assert.Equal(0.02f, v.RingNode.LocalPosition.Y, 4);
        Assert.Equal(h + 0.16f, v.HpBarNode!.LocalPosition.Y, 4);
        // A walker's node is at its feet, so the capsule's centre is half its height up.
        Assert.Equal((r, h, new Vector3(0, h / 2, 0)), v.Capsule);
    }

    [Fact]
    public void TheHealthBarShowsBelowFullShrinksToTheLeftAndHidesWhenCloaked()
    {
        using var env = new TestEnv();
        // The bar turns towards the camera, so the test needs one at a known place.
        new Node("Cam").Add<Camera>().Node.Position = new Vector3(0, 1.5f, -1);
        var v = Bot("rekrut");
        v.Apply(Row(1, 0, 0, 2, 0, 1, 100));
        TestEnv.Steps(2);
        Assert.False(v.HpBarNode!.ActiveSelf);
        v.Apply(Row(1, 0, 0, 2, 0, 1, 25));
        TestEnv.Steps(1);
        Assert.True(v.HpBarNode.ActiveSelf);
        Assert.Equal(0.12f, v.HpFillNode!.LocalScale.X, 4);
        // A quarter of the 0.48 m bar is 0.12. Moving the fill's centre to -0.18 keeps its left
        // edge at -0.24, so the bar empties from the right.
        Assert.Equal(-0.18f, v.HpFillNode.LocalPosition.X, 4);
        // the bar faces the camera: its forward runs from the camera to it
        var d = Vector3.Normalize(v.HpBarNode.Position - new Vector3(0, 1.5f, -1));
        Assert.True(Vector3.Dot(v.HpBarNode.Forward, d) > 0.999f);
        // The last 1 is the flag bit that cloaks the bot; health stays at 25, so the bar can only
        // be hidden because of the cloak.
        v.Apply(Row(1, 0, 0, 2, 0, 1, 25, 0, 1));
        TestEnv.Steps(1);
        Assert.True(v.Cloaked);
        Assert.False(v.HpBarNode.ActiveSelf);
    }

    [Fact]
    public void LateCopiesAreSharedPerSourceMaterial()
    {
        var a = new Material("Vantor/Solid") { Color = new Vector4(1, 0, 0, 1) };
        var b = new Material("Vantor/Solid");
        var la = BotView.LateQueue(a);
        // The same source gives the same copy, so bots with a common material don't each make one.
        // The source keeps its own queue of 2000.
        Assert.Same(la, BotView.LateQueue(a));
        Assert.NotSame(la, BotView.LateQueue(b));
        Assert.Equal(2985, la.RenderQueue);
        Assert.Equal(a.Color, la.Color);
        Assert.Equal(2000, a.RenderQueue);
    }

    [Fact]
    public void DeathWithoutADieClipDissolvesAtOnceAndRemovesTheBotAfterAboutOneSecond()
    {
        using var env = new TestEnv();
        var v = Bot("drone", "{\"fly\":1.5}");
        v.Apply(Row(1, 0, 1.5f, 2, 0, 1, 50));
        TestEnv.Steps(5);
        // Copied into a new list so that the materials can still be checked after the bot is gone.
        var mats = v.Mats.ToList();
        // State 5 with no health kills the bot. Having no death clip, the drone starts its
        // dissolve at 0 within Apply, before a frame has run.
        v.Apply(Row(1, 0, 1.5f, 2, 0, 5, 0));
        Assert.True(v.Dead);
        Assert.Equal(0f, v.Dissolve);
        Assert.False(v.HpBarNode!.ActiveSelf);
        Assert.False(v.RingNode!.ActiveSelf);
        TestEnv.Steps(30);
        // Thirty frames are 0.5 s, and at 1.1 a second the dissolve reaches 0.55.
        Assert.Equal(0.55f, mats[0].GetFloat("_Dissolve"), 1);
        Assert.False(v.Node.Destroyed);
        TestEnv.Steps(36);   // 1.15 / 1.1 s in all
        Assert.True(v.Node.Destroyed);
        Assert.All(mats, m => Assert.True(m.Destroyed));
    }

    [Fact]
    public void AHitFlashesAndThrowsAnImpactAtTheBody()
    {
        using var env = new TestEnv();
        var v = Bot("turret");
        v.Apply(Row(1, 0, 0, 2, 0, 1, 100));
        TestEnv.Steps(40);
        v.Hit(false);
        Assert.Equal(1f, v.HitFlash);
        var impact = Fx.I!.Root.Children.Single(n => n.Name == "impact");
        // The impact may be scattered up to 0.12 m around a point 0.1 m above the centre; the
        // extra 0.0001 allows for float rounding.
        Assert.True(Vector3.Distance(impact.LocalPosition, v.CenterLocal + new Vector3(0, 0.1f, 0)) <= 0.1201f);
        // halfway to white
        var c = BotView.ColorOf("turret");
        Assert.Equal(c.Y + (1 - c.Y) * 0.5f, impact.Get<MeshRenderer>()!.Material!.Color.Y, 4);
        TestEnv.Steps(1);
        // The flash fades by about 0.1 a frame and stops at 0, where the eleven frames in all have
        // brought it.
        Assert.Equal(0.9f, v.Mats[0].GetFloat("_Hit"), 2);
        TestEnv.Steps(10);
        Assert.Equal(0f, v.Mats[0].GetFloat("_Hit"));
    }

    [Fact]
    public void FlagsAndMaterialProperties()
    {
        using var env = new TestEnv();
        var v = Bot("drone", "{\"fly\":1}");
        // Bits 4 and 2 together give a stunned bot that isn't cloaked; the later row with bit 1
        // alone cloaks it.
        v.Apply(Row(1, 0, 1, 2, 0, 1, 100, 0, 4 | 2));
        TestEnv.Steps(1);
        Assert.True(v.Stunned);
        Assert.False(v.Cloaked);
        Assert.All(v.Mats.Where(m => m.Shader == BotView.HoloShader), m => Assert.Equal(0.7f, m.GetFloat("_Flicker")));
        v.Apply(Row(1, 0, 1, 2, 0, 1, 100, 0, 1));
        TestEnv.Steps(1);
        Assert.All(v.Mats.Where(m => m.Shader == BotView.HoloShader), m =>
        {
            Assert.Equal(0.15f, m.GetFloat("_Flicker"));
            Assert.Equal(1f, m.GetFloat("_Cloak"));
        });
    }

    [Fact]
    public void TeleportJumpsAndGrowsInAgainFromHalfSize()
    {
        using var env = new TestEnv();
        var v = Bot("turret");
        v.Apply(Row(1, 0, 0, 2, 0, 1, 100));
        TestEnv.Steps(40);
        v.Teleport(new Vector3(-1, 5, 3));
        // A walker takes x and z from the target but not its height of 5: it is put on the ground.
        Assert.Equal(new Vector3(-1, 0, 3), v.Node.LocalPosition);
        Assert.Equal(0.5f, v.Node.LocalScale.X);
        TestEnv.Steps(1);
        Assert.InRange(v.Node.LocalScale.X, 0.45f, 0.6f);
    }

    [Fact]
    public void AWalkingBotStepsAndAFlyerDoesNot()
    {
        using var env = new TestEnv();
        var walker = Bot("turret");
        var flyer = Bot("drone", "{\"fly\":1}");
        for (int i = 0; i < 120; i++)
        {
            float z = 2 + i * 0.02f;   // 1.2 m/s
            walker.Apply(Row(1, 0, 0, z, 0, 1, 100));
            flyer.Apply(Row(1, 0, 1, z, 0, 1, 100));
            Engine.Step(1 / 60f);
        }
        // The rows carry both bots about 2.4 m in two seconds. A range is enough here, as the test
        // is about stepping at all and not about the stride.
        Assert.InRange(walker.Steps, 4, 10);
        Assert.Equal(0, flyer.Steps);
    }

    /// <summary>
    /// Bots without a gun strike in states 2 and 3 while slow, but at 1.5 they walk instead. Bots
    /// with a gun choose by speed, and being stunned gives "idle" even at 2.0.
    /// </summary>
    [Theory]
    [InlineData("penyerbu", false, 0.5f, 2, false, "attack-melee-right")]
    [InlineData("siluman", false, 1.0f, 3, false, "attack-melee-right")]
    [InlineData("penyerbu", false, 1.5f, 2, false, "walk")]
    [InlineData("rekrut", true, 0.5f, 2, false, "walk")]
    [InlineData("rekrut", true, 2.0f, 1, false, "sprint")]
    [InlineData("rekrut", true, 2.0f, 1, true, "idle")]
    [InlineData("rekrut", true, 0.1f, 1, false, "idle")]
    public void BodyClipByMotionAndState(string type, bool gun, float speed, int state, bool stunned, string clip) =>
        Assert.Equal(clip, BotView.BaseClipFor(type, gun, speed, state, stunned));

    /// <summary>
    /// The walk clip plays at normal rate at 1.1 m/s. In proportion 0.22 would give 0.2, but the
    /// rate is held at 0.6 so the legs don't nearly freeze. Idle ignores the speed.
    /// </summary>
    [Theory]
    [InlineData("walk", 0.22f, 0.6f)]
    [InlineData("walk", 1.1f, 1f)]
    [InlineData("sprint", 5.2f, 1.6f)]
    [InlineData("idle", 3f, 1f)]
    public void WalkAndSprintFollowTheSpeed(string clip, float speed, float rate) =>
        Assert.Equal(rate, BotView.ClipSpeed(clip, speed), 4);

    [Fact]
    public void ColoursOfTheTypes()
    {
        Assert.Equal(new Vector4(1, 0.25f, 0.2f, 1), BotView.ColorOf("juggernaut"));
        // An unknown or null type falls back to the colour of "rekrut".
        Assert.Equal(BotView.ColorOf("rekrut"), BotView.ColorOf("mystery"));
        Assert.Equal(BotView.ColorOf("rekrut"), BotView.ColorOf(null));
    }
}

/// <summary>Character bots from their models: gun in hand, shield, clips, death.</summary>
public class BotViewCharacterTests
{
    /// <summary>
    /// Applies a row in state 1 at once, with full health and a shield, because a bot in state 0
    /// stays tiny. Tests that measure sizes then run 40 frames to let it grow in.
    /// </summary>
    private static BotView Bot(string type, float x = 0)
    {
        if (Fx.I == null) new Node("Fx").Add<Fx>();
        var v = new Node("bot-" + type).Add<BotView>();
        v.Init(1, type, CombatScene.EnemyDef(type), new Vector3(x, 0, 2));
        v.Apply(CombatScene.Row(1, x, 0, 2, 180, 1, 100, 100));
        return v;
    }

    private static List<MeshRenderer> Renderers(Node n)
    {
        var l = new List<MeshRenderer>();
        n.GetAllInChildren(l);
        return l;
    }

    [Fact]
    public void ACharacterStandsAsTallAsItsDefinitionWithItsGunInTheRightHand()
    {
        using var env = new TestEnv();
        var v = Bot("jitu");
        TestEnv.Steps(40);
        Assert.NotNull(v.ModelNode);
        Assert.Equal("arm-right", v.GunNode!.Parent!.Name);
        Assert.True(v.Mats.All(m => m.Shader == BotView.CharShader || m.Shader == BotView.HoloShader || m.Shader == Fx.ShadowShader));
        Assert.Equal("holding-right", v.UpperClip);
        Assert.Equal("idle", v.BaseClip);
        // the gun's longest side: 1.1 × the height / 1.75
        var size = WeaponController.Bounds(v.GunNode).Size;
        // The longest side is taken over the three axes because the arm's pose decides which way
        // the gun points.
        Assert.Equal(1.1f * 1.75f / 1.75f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 1);
        Assert.All(Renderers(v.GunNode), r => Assert.Equal(2985, r.Material!.RenderQueue));
    }

    [Fact]
    public void AShieldHitPulsesTheShieldWithABlueImpactAndNoFlinch()
    {
        using var env = new TestEnv();
        var v = Bot("perisai");
        TestEnv.Steps(40);
        var shield = v.ShieldNode!;
        Assert.True(shield.ActiveSelf);
        v.Hit(true);
        // The pulse starts at 0.9 and settles back to 0.8. Flinch and Push staying at zero shows
        // that the shield took the hit in place of the body.
        Assert.Equal(0.9f, shield.LocalScale.X, 4);
        Assert.Equal(0f, v.Flinch);
        Assert.Equal(Vector3.Zero, v.Push);
        var impact = Fx.I!.Root.Children.Single(n => n.Name == "impact");
        // Alpha is set to 1 before comparing, so the check is about the colour alone.
        Assert.Equal(new Vector4(0.5f, 0.75f, 1, 1), impact.Get<MeshRenderer>()!.Material!.Color with { W = 1 });
        TestEnv.Steps(30);
        Assert.Equal(0.8f, shield.LocalScale.X, 2);
        // shield gone
        v.Apply(CombatScene.Row(1, 0, 0, 2, 180, 1, 100, 0));
        TestEnv.Steps(1);
        Assert.False(shield.ActiveSelf);
        // a body hit flinches and pushes the bot away from the camera
        v.Hit(false);
        Assert.Equal(1f, v.Flinch);
        Assert.True(v.Push.Length() > 0.08f);
    }

    [Fact]
    public void ADyingCharacterPlaysItsDeathThenDissolvesWithItsGunHiddenWhenCloaked()
    {
        using var env = new TestEnv();
        var v = Bot("rekrut");
        TestEnv.Steps(40);
        v.Apply(CombatScene.Row(1, 0, 0, 2, 180, 1, 40, 0, 1));
        TestEnv.Steps(1);
        Assert.All(Renderers(v.GunNode!), r => Assert.False(r.Visible));
        v.Die();
        // A dissolve of -1 means it hasn't begun. The 0.75 s hold is 45 frames, so after 44 it is
        // still -1 and after 47 it must be running.
        Assert.Equal(-1f, v.Dissolve);
        TestEnv.Steps(44);   // the death clip holds 0.75 s
        Assert.Equal(-1f, v.Dissolve);
        TestEnv.Steps(3);
        Assert.True(v.Dissolve >= 0);
        Assert.All(Renderers(v.GunNode!), r => Assert.False(r.Visible));
        Assert.True(TestEnv.StepUntil(() => v.Node.Destroyed, 90));
    }

    [Fact]
    public void TwoBotsShareTheirGunsLateMaterialsAndOneGoingLeavesTheOthers()
    {
        using var env = new TestEnv();
        var a = Bot("rekrut", -1);
        var b = Bot("rekrut", 1);
        var ma = Renderers(a.GunNode!).Select(r => r.Material).ToList();
        var mb = Renderers(b.GunNode!).Select(r => r.Material).ToList();
        // The two guns must use the same late materials, in the same order.
        Assert.Equal(ma, mb);
        a.Node.Destroy();
        TestEnv.Steps(1);
        // Shared gun materials outlive the bot that used them, while those in Mats belong to one
        // bot and go with it. Putting a shared material into Mats would break the guns of the bots
        // that remain.
        Assert.All(mb, m => Assert.False(m!.Destroyed));
        Assert.All(a.Mats, m => Assert.True(m.Destroyed));
        Assert.All(b.Mats, m => Assert.False(m.Destroyed));
    }

    [Fact]
    public void TheMuzzleOfACharacterIsAtTheFarEndOfItsGun()
    {
        using var env = new TestEnv();
        var v = Bot("jitu");
        TestEnv.Steps(40);
        var gun = WeaponController.Bounds(v.GunNode!);
        var m = v.MuzzleLocal;
        // The gun is about 1.1 m long, so a point more than 0.3 m from its middle is well out
        // towards an end.
        Assert.True(Vector3.Distance(m, gun.Center) > 0.3f);
        // drones shoot from their gun node
        var d = new Node("bot-d").Add<BotView>();
        d.Init(2, "drone", CombatScene.EnemyDef("drone"), new Vector3(1, 1.5f, 2));
        Assert.Equal(d.GunNode!.Position, d.MuzzleLocal);
    }
}
