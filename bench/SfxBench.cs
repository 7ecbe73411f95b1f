using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Platform;

namespace Vantor.Bench;

// dotnet run -c Release --project bench -- --filter '*SfxBench*'
[MemoryDiagnoser]
public class SfxBench
{
    private readonly float[] buffer = new float[1024 * 2];
    private readonly List<AudioSource> sources = new();

    [GlobalSetup]
    public void Setup()
    {
        var explode = Sfx.Clip("explode");
        for (var i = 0; i < 24; i++)
            sources.Add(new AudioSource("b", spatial: true) { MinDistance = 0.5f, MaxDistance = 25f, Position = new Vector3(i, 0, 3), Clip = explode });
    }

    /// <summary>The first use of the longest recipe (1.2 s): what a first railgun shot costs in its frame.</summary>
    [Benchmark]
    public float[] SynthesiseRailgun() =>
        Sfx.Synthesise("w:railgun", 1.2, (t, n) => 0.9 * n * Sfx.Env(t, 0.001, 0.2) + 0.9 * Sfx.Sin(42, t) * Sfx.Env(t, 0.002, 0.35)
            + 0.4 * Sfx.Sweep(3500, 900, 0.5, t) * Sfx.Env(t, 0.001, 0.12));

    /// <summary>One device buffer (1024 stereo frames, 23 ms) with a full pool of 24 positional voices.</summary>
    [Benchmark]
    public void MixFullPool()
    {
        foreach (var s in sources) s.Play();
        Array.Clear(buffer);
        Audio.Render(buffer, 1024);
    }
}
