using System.Numerics;

namespace Vantor.Platform;

public enum SimulationSpace { Local, World }
public enum ParticleRenderMode { Billboard, Stretch }
public enum StopAction { None, Destroy }

/// <summary>A value drawn uniformly between two bounds (equal bounds give a constant).</summary>
public record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }
    public float Pick(Random r) => Min + (float)r.NextDouble() * (Max - Min);
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>One live particle; position and velocity in world space, or the node's space when simulated locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Vector4 StartColor;
    /// <summary>0 at birth, 1 at death.</summary>
    public float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// Particle bursts and streams, simulated every frame without a window: a system plays for
/// <see cref="Duration"/> (looping or not), emits at <see cref="RateOverTime"/> and its
/// <see cref="Bursts"/>, gives each particle a random lifetime, speed (outward from a sphere of
/// <see cref="ShapeRadius"/>), size and the start colour, pulls it with gravity × <see cref="GravityModifier"/>,
/// tints it by <see cref="ColorOverLifetime"/> and scales it by <see cref="SizeOverLifetime"/>. It stops
/// once it is done and its particles are dead; <see cref="StopAction.Destroy"/> then destroys its node.
/// Drawn as camera-facing quads or stretched along the velocity, with its material (additive or alpha).
/// </summary>
public sealed class ParticleSystem : Component
{
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public MinMax StartLifetime = new(5f);
    public MinMax StartSpeed = new(5f);
    public MinMax StartSize = new(1f);
    public Vector4 StartColor = Vector4.One;
    public float GravityModifier;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public StopAction StopAction = StopAction.None;
    public int MaxParticles = 1000;
    public float RateOverTime = 10f;
    public readonly List<(float time, int count)> Bursts = new();
    public float ShapeRadius = 1f;
    /// <summary>Colour multiplied over life: start at birth to end at death.</summary>
    public (Vector4 start, Vector4 end) ColorOverLifetime = (Vector4.One, Vector4.One);
    /// <summary>Size multiplier over life, linear from Min at birth to Max at death.</summary>
    public MinMax SizeOverLifetime = new(1f);
    public Material? Material;
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    public float VelocityScale;
    public float LengthScale = 2f;
    public bool Visible = true;

    private Particle[] parts = new Particle[16];
    private int count;
    private float elapsed;
    private float emitAcc;
    private int nextBurst;
    private bool playing;
    private bool done;
    private Random rng = new();

    internal Mesh? DrawMesh;
    public override void OnDestroy() { if (DrawMesh != null) GpuResources.Release(DrawMesh); }

    public bool IsPlaying => playing;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => parts.AsSpan(0, count);
    /// <summary>Seconds since Play.</summary>
    public float Elapsed => elapsed;

    /// <summary>Makes the random draws repeatable (tests).</summary>
    public int Seed { set => rng = new Random(value); }

    public override void Start() { if (PlayOnAwake && !playing && !done) Play(); }

    public void Play()
    {
        playing = true;
        done = false;
        elapsed = 0;
        emitAcc = 0;
        nextBurst = 0;
        Bursts.Sort((a, b) => a.time.CompareTo(b.time));
        // a burst at time 0 is emitted at once, so it is visible in the frame Play was called
        EmitBursts();
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        done = true;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    public override void Update() => Simulate(Time.Dt);

    /// <summary>Advances the simulation by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        var g = Physics.Gravity * GravityModifier;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref parts[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { parts[i] = parts[--count]; i--; continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
        if (playing)
        {
            float before = elapsed;
            elapsed += dt;
            if (Loop && Duration > 0 && elapsed >= Duration)
            {
                elapsed -= Duration * MathF.Floor(elapsed / Duration);
                nextBurst = 0;
            }
            if (RateOverTime > 0 && (Loop || before < Duration))
            {
                emitAcc += RateOverTime * dt;
                int n = (int)emitAcc;
                emitAcc -= n;
                Emit(n);
            }
            EmitBursts();
            if (!Loop && elapsed >= Duration) { playing = false; done = true; }
        }
        if (done && !playing && count == 0 && StopAction == StopAction.Destroy && Alive) Node.Destroy();
    }

    private void EmitBursts()
    {
        while (nextBurst < Bursts.Count && Bursts[nextBurst].time <= elapsed)
            Emit(Bursts[nextBurst++].count);
    }

    /// <summary>Emits n particles now (capped at <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        n = Math.Min(n, Math.Max(0, MaxParticles) - count);
        if (n <= 0) return;
        if (parts.Length < count + n) Array.Resize(ref parts, Math.Max(parts.Length * 2, count + n));
        bool world = SimulationSpace == SimulationSpace.World && Node != null;
        for (int k = 0; k < n; k++)
        {
            var dir = RandomDirection(rng);
            var local = dir * ShapeRadius * MathF.Cbrt((float)rng.NextDouble());
            var vel = dir * StartSpeed.Pick(rng);
            var p = new Particle
            {
                Position = world ? Node!.TransformPoint(local) : local,
                Velocity = world ? Node!.TransformDirection(vel) : vel,
                Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(rng)),
                StartSize = StartSize.Pick(rng),
                StartColor = StartColor,
            };
            parts[count++] = p;
        }
    }

    private static Vector3 RandomDirection(Random r)
    {
        float z = (float)r.NextDouble() * 2 - 1, a = (float)r.NextDouble() * MathF.PI * 2;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>Colour of a particle now: start colour × colour over life.</summary>
    public Vector4 ColorOf(in Particle p) => p.StartColor * Vector4.Lerp(ColorOverLifetime.start, ColorOverLifetime.end, p.Life01);

    /// <summary>Size of a particle now: start size × size over life.</summary>
    public float SizeOf(in Particle p) => p.StartSize * SizeOverLifetime.Lerp(p.Life01);

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == SimulationSpace.World ? p.Position : Node.TransformPoint(p.Position);
    public Vector3 WorldVelocity(in Particle p) => SimulationSpace == SimulationSpace.World ? p.Velocity : Node.TransformDirection(p.Velocity);
}
