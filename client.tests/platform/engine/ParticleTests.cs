/*
 * Exercises ParticleSystem bursts and streams, mostly without a window. Burst prepares a stopped
 * one-shot system, and tests adjust it further before calling Play. Time then advances either
 * through Simulate on the one system or through TestEnv steps, which also let a finished system
 * destroy its node. The drawing test alone needs the window: it takes a shot and looks up the
 * particles' projected positions in it.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>Particle bursts: settings, simulation without a window, the end of a one-shot system, drawing.</summary>
[Collection("window")]
public class ParticleTests
{
    private readonly WindowFixture window;
    public ParticleTests(WindowFixture window) => this.window = window;

    /// <summary>
    /// Sets up a burst but does not start it. Stopping and clearing first means the settings apply
    /// to an empty system. The lower ends of the ranges (half the life and size, 0.35 of the speed)
    /// are repeated in the assertions of the burst test and must change with them. The fixed seed
    /// makes runs repeatable.
    /// </summary>
    private static ParticleSystem Burst(Node n, int count, float life, float speed, float size, float gravity)
    {
        var ps = n.Add<ParticleSystem>();
        ps.Stop(clear: true);
        ps.Duration = 0.1f; ps.Loop = false; ps.PlayOnAwake = false;
        ps.StartLifetime = new MinMax(0.5f * life, life);
        ps.StartSpeed = new MinMax(0.35f * speed, speed);
        ps.StartSize = new MinMax(0.5f * size, size);
        ps.GravityModifier = gravity;
        ps.SimulationSpace = SimulationSpace.World;
        ps.StopAction = StopAction.Destroy;
        // Four above the burst, so the cap cannot cut it short unless a test lowers it.
        ps.MaxParticles = count + 4;
        ps.RateOverTime = 0;
        ps.Bursts.Add((0, count));
        ps.ShapeRadius = 0.05f;
        ps.ColorOverLifetime = (Vector4.One, new Vector4(1, 1, 1, 0));
        ps.SizeOverLifetime = new MinMax(1, 0.2f);
        ps.Seed = 7;
        return ps;
    }

    [Theory]
    [InlineData(10, 0.35f, 2.6f, 0.035f, 2f)]
    [InlineData(50, 0.7f, 4.5f, 0.07f, 1.5f)]
    [InlineData(14, 1.1f, 1.2f, 0.35f, -0.3f)]
    public void ABurstStartsWithItsSettingsFallsOrRisesAndDestroysItsNodeAtTheEnd(int count, float life, float speed, float size, float gravity)
    {
        using var env = new TestEnv();
        var n = new Node("sparks") { LocalPosition = new Vector3(1, 2, 3) };
        var ps = Burst(n, count, life, speed, size, gravity);
        ps.Play();
        // The burst is due at time 0, so all its particles exist right after Play, before any
        // step.
        Assert.Equal(count, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.InRange(p.Lifetime, 0.5f * life - 1e-4f, life + 1e-4f);
            Assert.InRange(p.Velocity.Length(), 0.35f * speed - 1e-3f, speed + 1e-3f);
            Assert.InRange(p.StartSize, 0.5f * size - 1e-4f, size + 1e-4f);
            Assert.True(Vector3.Distance(p.Position, n.Position) <= 0.0501f, "born in the sphere around the node");
        }
        var before = ps.Particles.ToArray();
        // The step is shorter than the shortest possible life, 0.5 × 0.35 = 0.175 s, so no
        // particle dies and index 0 is still the same one. With gravity 2 its vertical speed falls
        // by 9.81 × 2 × 0.1 = 1.962; with -0.3 it grows by about 0.294.
        ps.Simulate(0.1f);
        var after = ps.Particles.ToArray();
        // same order: the first particle's vertical speed changes by gravity × modifier × dt
        Assert.Equal(before[0].Velocity.Y - 9.81f * gravity * 0.1f, after[0].Velocity.Y, 3);
        // world space: moving the node does not carry live particles along
        n.LocalPosition += new Vector3(5, 0, 0);
        Assert.Equal(after[0].Position.X, ps.Particles[0].Position.X, 4);
        // colour and size over life: alpha and size shrink as they age
        Assert.True(ps.ColorOf(ps.Particles[0]).W < 1f);
        Assert.True(ps.SizeOf(ps.Particles[0]) < ps.Particles[0].StartSize);
        // At 60 steps a second this covers the longest life plus five spare steps: 1.1 s gives 71.
        // The 0.1 s simulated above comes on top.
        TestEnv.Steps((int)(life * 60) + 5);
        Assert.True(n.Destroyed, "stopped and empty: the node destroyed itself");
    }

    [Fact]
    public void TheCapLimitsABurstAndALoopingSystemKeepsEmitting()
    {
        using var env = new TestEnv();
        var capped = Burst(new Node("capped"), 30, 1, 1, 0.1f, 0);
        capped.MaxParticles = 12;
        capped.Play();
        Assert.Equal(12, capped.ParticleCount);

        var loop = new Node("stream").Add<ParticleSystem>();
        loop.Loop = true; loop.Duration = 1; loop.RateOverTime = 20; loop.StartLifetime = new MinMax(0.5f);
        TestEnv.Steps(120);
        Assert.False(loop.Node.Destroyed);
        Assert.InRange(loop.ParticleCount, 8, 12); // 20 per second living 0.5 s
        // Stopping without clear lets live particles finish. The 40 steps last about 0.67 s,
        // longer than their 0.5 s.
        loop.Stop();
        TestEnv.Steps(40);
        Assert.Equal(0, loop.ParticleCount);
        Assert.False(loop.Node.Destroyed, "no stop action: the node stays");
    }

    [Theory]
    [InlineData(ParticleRenderMode.Billboard, 0.8f)]
    [InlineData(ParticleRenderMode.Stretch, 3f)]
    public void ParticlesAreDrawnAsLitQuadsAroundTheBurst(ParticleRenderMode mode, float speed)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        var n = new Node("sparks") { LocalPosition = new Vector3(0, 0, 2) };
        // A life of 2.5 to 5 s outlasts the six steps, and without gravity the sparks spread
        // evenly around the node.
        var ps = Burst(n, 40, 5, speed, 0.08f, 0);
        // Constant size and colour replace the shrinking and fading from Burst, which would lower
        // the pixel values tested.
        ps.SizeOverLifetime = new MinMax(1);
        ps.ColorOverLifetime = (Vector4.One, Vector4.One);
        ps.RenderMode = mode; ps.VelocityScale = 0.04f; ps.LengthScale = 1.2f;
        ps.Material = new Material("Vantor/Glow") { Color = new Vector4(1, 0.8f, 0.2f, 1) };
        ps.Play();
        TestEnv.Steps(6);
        var img = PngReader.Read(window.Shot("particles-" + mode));
        // The material's colour is about (255, 204, 51), well inside these limits.
        int lit = Draw.Count(img, c => c.R > 150 && c.G > 100 && c.B < 120);
        // forty quads of 4 to 8 cm at 2 m cover hundreds of pixels
        Assert.True(lit > 400, "lit pixels: " + lit);
        foreach (var p in ps.Particles)
        {
            // a billboard is centred on its particle, a stretched one trails behind it
            var at = ps.WorldPosition(p) - (mode == ParticleRenderMode.Stretch ? Vector3.Normalize(p.Velocity) * 0.3f * (ps.SizeOf(p) * 1.2f) : Vector3.Zero);
            // A stretched quad is sampled behind its particle: at size 0.08 the shift is 0.3 ×
            // 0.08 × 1.2, about 0.029 m against the velocity.
            var s = cam.WorldToScreen(at);
            // Screen y counts down from the top and picture rows count up from the bottom, so y =
            // 100 reads row 619 of 720.
            var c = img.Get(Math.Clamp((int)s.X, 0, 1279), Math.Clamp(img.Height - 1 - (int)s.Y, 0, 719));
            Assert.True(c.R > 100, "a particle's own pixel is lit: " + c);
        }
    }
}
